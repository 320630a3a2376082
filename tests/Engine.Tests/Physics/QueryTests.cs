/*
 * Checks ray casts, sphere overlaps and terrain sampling against distances worked out by hand.
 * Most tests load the layout made by Field into a HeadlessHost, step it twice and then query
 * through the static Physics class, so the expected names and distances all depend on the
 * positions in Field. The two terrain tests build their own ground instead. Each host is disposed
 * when its test ends.
 */
using System.Numerics;
using P = Kestrelon.Engine.Physics;

namespace Kestrelon.Engine.Tests.Physics;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the queries
/// are static calls that name no scene.
/// </summary>
[Collection("Engine")]
public class QueryTests
{
    /// <summary>
    /// Along the line x = 0, y = 1 the near faces lie at z = 4.5 (Zone), 9.5 (Wall), 19 (Ball) and
    /// 29.5 (Ghost). The ground rises 0.02 per unit of z and so reaches y = 1 at z = 50. Moving or
    /// resizing anything here changes the numbers in the tests below.
    /// </summary>
    static void Field(Scene s)
    {
        Build.Terrain(-100, -100, 200, 101, (x, z) => 0.02f * z);
        Build.Box("Wall", new Vector3(0, 1, 10), new Vector3(4, 2, 1));
        Build.Sphere("Ball", new Vector3(0, 1, 20), 1f);
        var zone = Build.Box("Zone", new Vector3(0, 1, 5), new Vector3(4, 4, 1), trigger: true);
        zone.layer = 4;
        var ghost = Build.Capsule("Ghost", new Vector3(0, 1, 30), 0.5f, 2f);
        ghost.layer = 2; // not hit by default ray casts
    }

    /// <summary>
    /// Distances are measured from the origin to the near surface: from z = -5 the Wall is 9.5 + 5
    /// = 14.5 away, so a length of 14 misses it. The slanted ray starts at y = 20 over ground at y
    /// = -1, drops 21 and so travels 21 × √2 ≈ 29.698, which also shows that distance is in world
    /// units although the direction given is not of unit length.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, bool, string?, float> Rays => new()
    {
        // name, origin, direction, length, mask, triggers, expected object, expected distance
        { "nearest solid along the ray", new(0, 1, -5), new(0, 0, 1), 1000f, Layers.DefaultRaycastLayers, false, "Wall", 14.5f },
        { "triggers when asked", new(0, 1, -5), new(0, 0, 1), 1000f, Layers.DefaultRaycastLayers, true, "Zone", 9.5f },
        { "mask leaves out every solid", new(0, 1, -5), new(0, 0, 1), 1000f, 1 << 4, false, null, 0f },
        { "mask leaves out the wall's layer", new(0, 1, 15.5f), new(0, 0, -1), 1000f, ~1, true, "Zone", 10f },
        { "too short to reach", new(0, 1, -5), new(0, 0, 1), 14f, Layers.DefaultRaycastLayers, false, null, 0f },
        { "straight down onto the terrain", new(30, 50, 50), new(0, -1, 0), 1000f, Layers.DefaultRaycastLayers, false, "Ground", 49f },
        { "slanted down onto the terrain", new(-50, 20, -50), new(1, -1, 0), 1000f, Layers.DefaultRaycastLayers, false, "Ground", 29.698f },
        { "behind the wall the ball", new(0, 1, 15), new(0, 0, 1), 1000f, Layers.DefaultRaycastLayers, false, "Ball", 4f },
        { "ignore-raycast layer passes, the rising ground stops it", new(0, 1, 25), new(0, 0, 1), 1000f, Layers.DefaultRaycastLayers, false, "Ground", 25f },
        { "ignore-raycast layer when masked in", new(0, 1, 25), new(0, 0, 1), 1000f, Layers.AllLayers, false, "Ghost", 4.5f },
        { "starting inside a shape misses it", new(0, 1, 10), new(0, 0, 1), 1000f, Layers.DefaultRaycastLayers, false, "Ball", 9f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void RaycastReturnsTheNearestHit(string name, Vector3 origin, Vector3 dir, float length, int mask, bool triggers, string? expect, float distance)
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        host.Load(Field);
        host.Step(2);
        bool hit = P.Raycast(new Ray(origin, dir), out var h, length, mask, triggers);
        // The row's name serves only to tell in the failure message which case broke.
        Assert.True(hit == (expect != null), $"{name}: hit {(hit ? h.sceneObject.name : "nothing")}");
        if (expect == null) return;
        Assert.Equal(expect, h.sceneObject.name);
        Assert.Equal(distance, h.distance, 2);
        Assert.True(Vector3.Distance(h.point, origin + Vector3.Normalize(dir) * h.distance) < 1e-3f);
        Assert.True(Vector3.Dot(h.normal, dir) < 0, "normal faces the ray");
    }

    /// <summary>
    /// No step runs between the changes and the queries, so both must show at once. Late's near
    /// face is at z = 1.5, ahead of the Wall; once it is inactive the ray reaches the Wall again.
    /// </summary>
    [Fact]
    public void RaycastSeesObjectsAddedOrMovedSinceTheStep()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        host.Load(Field);
        host.Step(2);
        var late = Build.Box("Late", new Vector3(0, 1, 2), Vector3.One);
        Assert.True(P.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out var h));
        Assert.Equal("Late", h.sceneObject.name);
        late.SetActive(false);
        Assert.True(P.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out h));
        Assert.Equal("Wall", h.sceneObject.name);
    }

    [Fact]
    public void RaycastAllListsEveryHitNearestFirst()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        host.Load(Field);
        host.Step(2);
        var hits = P.RaycastAll(new Ray(new Vector3(0, 1, -5), Vector3.UnitZ), 1000f, Layers.AllLayers, hitTriggers: true);
        Assert.Equal(new[] { "Zone", "Wall", "Ball", "Ghost", "Ground" }, hits.Select(h => h.sceneObject.name));
        // The buffer is smaller than the five hits, so the call must fill it and return 2, keeping
        // the nearest ones in order: Zone, then Wall.
        var buf = new RaycastHit[2];
        Assert.Equal(2, P.RaycastNonAlloc(new Ray(new Vector3(0, 1, -5), Vector3.UnitZ), buf, 1000f, Layers.AllLayers, true));
        Assert.Equal("Wall", buf[1].sceneObject.name);
    }

    [Fact]
    public void OverlapSphereFindsShapesTouchingTheSphere()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        host.Load(Field);
        host.Step(2);
        // Sorts the names, so the checks don't depend on the order in which shapes are found.
        string Names(Collider[] cs) => string.Join(",", cs.Select(c => c.sceneObject.name).OrderBy(n => n));
        Assert.Equal("Ball,Ground,Wall", Names(P.OverlapSphere(new Vector3(0, 1, 15), 6f)));
        // Triggers count here unless hitTriggers is false, unlike in the short Raycast calls
        // above, which pass through Zone. Zone's far face at z = 5.5 is 2.5 from the centre,
        // within 3.2.
        Assert.Equal("Ground,Wall,Zone", Names(P.OverlapSphere(new Vector3(0, 1, 8), 3.2f)));
        Assert.Equal("Ground,Wall", Names(P.OverlapSphere(new Vector3(0, 1, 8), 3.2f, hitTriggers: false)));
        // The Ball's surface is √5 - 1 ≈ 1.24 away, but the ground, at about y = 0.38 here, is
        // some 2.62 away and stays just outside the radius.
        Assert.Equal("Ball", Names(P.OverlapSphere(new Vector3(0, 3, 19), 2.5f)));
        Assert.Equal("Ball,Ghost,Ground", Names(P.OverlapSphere(new Vector3(0, 1, 25), 4.6f)));
        Assert.Equal("", Names(P.OverlapSphere(new Vector3(0, 50, 15), 3f)));
    }

    [Fact]
    public void CameraRayThroughTheAimPointFindsTheGround()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        Camera cam = null!;
        host.Load(s =>
        {
            Field(s);
            var o = new SceneObject("Main Camera");
            o.transform.position = new Vector3(0, 60, -20);
            o.transform.rotation = Mathx.Euler(70, 0, 0);
            cam = o.AddComponent<Camera>();
        });
        host.Step(2);
        Assert.True(P.Raycast(cam.ViewportPointToRay(new Vector3(0.5f, 0.4f, 0)), out var h, 1000f));
        Assert.Equal("Ground", h.sceneObject.name);
        // A ray pitched down 70° from y = 60 lands about 60 / tan 70° ≈ 22 further along z, near z
        // = 2; aiming at 0.4 rather than 0.5 shifts that somewhat, hence the wide range.
        Assert.InRange(h.point.Z, -10f, 10f);
    }

    [Fact]
    public void TerrainHeightFollowsTheSamples()
    {
        using var host = new HeadlessHost();
        TerrainCollider t = null!;
        host.Load(s => t = Build.Terrain(0, 0, 10, 11, (x, z) => x + 2 * z));
        // Samples lie 1 apart and the height is linear in x and z, so interpolating between them
        // gives the exact value, 12.
        Assert.Equal(3.5f + 2 * 4.25f, t.HeightAt(3.5f, 4.25f), 3);
        Assert.Equal(10f + 20f, t.HeightAt(50, 50), 3); // clamped to the edge
        // The slope is 1 along x and 2 along z, so the normal points along (-1, 1, -2), and its X
        // is -1/√6 ≈ -0.408.
        var n = t.NormalAt(2, 2);
        Assert.Equal(Vector3.Normalize(new Vector3(-1, 1, -2)).X, n.X, 3);
    }

    [Fact]
    public void TerrainCopiedFromATemplateHasItsOwnHeights()
    {
        using var host = new HeadlessHost();
        host.Load(s => { });
        var stored = new SceneObject("Ground", inNoScene: true);
        var t = stored.AddComponent<TerrainCollider>();
        t.heights = new float[,] { { 1, 1 }, { 1, 1 } };
        t.size = new Vector2(10, 10);
        var copy = SceneObject.Spawn(new Template("Ground", stored), new Vector3(0, 0, 0), Quaternion.Identity).GetComponent<TerrainCollider>()!;
        // With a shared array, a change to the heights of one terrain would show up in the other.
        Assert.NotSame(t.heights, copy.heights);
        Assert.Equal(1f, copy.HeightAt(5, 5), 4);
        // The copy must be found without a step: from y = 10 down to ground at height 1 is 9.
        Assert.True(P.Raycast(new Vector3(5, 10, 5), Vector3.UnitY * -1, out var h));
        Assert.Equal(9f, h.distance, 3);
    }
}
