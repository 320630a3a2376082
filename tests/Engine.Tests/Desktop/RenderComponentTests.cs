/*
 * Checks renderer components, terrain, lines and render settings without a window. The tests that
 * need a scene create objects in the callback given to host.Load, then change components and
 * assert on what the engine reports, with a host.Step where the effect may come a frame later.
 * Tests that need geometry call Box first, because a ModelRenderer is given its model by name. The
 * model library, the list of active renderers and the render settings are static, so the class
 * sits in the Engine collection, which does not run in parallel.
 */
using System.Numerics;

namespace Kestrelon.Engine.Tests.Desktop;

[Collection("Engine")]
public class RenderComponentTests
{
    /// <summary>
    /// Stacks two unit cubes, centred at y 0.5 and 1.5, as pieces "a" and "b". The Contains check
    /// lets several tests ask for the same name in any order, and the two pieces are what the
    /// break-apart test later counts.
    /// </summary>
    static void Box(string name)
    {
        if (!ModelLibrary.Contains(name))
            new ModelBuilder(name).Box(new Vector3(0, 0.5f, 0), Vector3.One, Color.White, piece: "a").Box(new Vector3(0, 1.5f, 0), Vector3.One, Color.Red, piece: "b").Build();
    }

    [Fact]
    public void ReadingMaterialGivesThisRendererItsOwnCopy()
    {
        using var host = new HeadlessHost();
        Box("crate_t");
        ModelRenderer a = null!, b = null!;
        var shared = new Material("Olive") { color = new Color(0.3f, 0.4f, 0.2f) };
        host.Load(_ =>
        {
            a = new SceneObject("A").AddComponent<ModelRenderer>(); a.model = "crate_t"; a.sharedMaterial = shared;
            b = new SceneObject("B").AddComponent<ModelRenderer>(); b.model = "crate_t"; b.sharedMaterial = shared;
        });
        // Reading material is what gives this renderer its own copy, so the write lands there.
        // Renderer b and the shared material keep black emission, while the copy still carries the
        // shared colour.
        a.material.emissionColor = Color.White;
        Assert.True(a.hasInstanceMaterial);
        Assert.False(b.hasInstanceMaterial);
        Assert.Equal(Color.Black, b.sharedMaterial.emissionColor);
        Assert.Equal(Color.Black, shared.emissionColor);
        Assert.Equal(shared.color, a.material.color);
        // Spawned from an object that already owns a copy, the clone must get one of its own: red
        // on the clone leaves white on a.
        var copy = SceneObject.Spawn(a.sceneObject, Vector3.Zero, Quaternion.Identity).GetComponent<ModelRenderer>()!;
        copy.material.emissionColor = Color.Red;
        Assert.Equal(Color.White, a.material.emissionColor);
        Assert.Contains(copy, ModelRenderer.active);
    }

    [Fact]
    public void DisabledAndDestroyedRenderersLeaveTheDrawList()
    {
        using var host = new HeadlessHost();
        Box("crate_t");
        ModelRenderer r = null!;
        host.Load(_ => { r = new SceneObject("A").AddComponent<ModelRenderer>(); r.model = "crate_t"; });
        Assert.Contains(r, ModelRenderer.active);
        r.sceneObject.SetActive(false);
        Assert.DoesNotContain(r, ModelRenderer.active);
        // Switched on again first, so that the last check tests Destroy and not the earlier
        // deactivation.
        r.sceneObject.SetActive(true);
        SceneObject.Destroy(r.sceneObject);
        host.Step();
        Assert.DoesNotContain(r, ModelRenderer.active);
    }

    [Fact]
    public void BreakApartThrowsDebrisThatLandsAndExpires()
    {
        using var host = new HeadlessHost();
        Box("crate_t");
        ModelRenderer r = null!;
        host.Load(_ => { r = new SceneObject("Tank").AddComponent<ModelRenderer>(); r.model = "crate_t"; r.transform.position = new Vector3(0, 0, 5); });
        Assert.Equal(2, r.BreakApart(force: 8, lifetime: 3));
        Assert.False(r.visible);
        host.Step();
        var debris = Component.FindObjectsOfType<DebrisMotion>();
        Assert.Equal(2, debris.Length);
        // Two seconds lie within the lifetime of 3, so the ground check sees live pieces; with 1.5
        // s more the run passes the lifetime and the search must come back empty.
        host.RunSeconds(2);
        Assert.All(debris, d => Assert.True(d.transform.position.Y >= -1e-3f, "debris stops on the ground"));
        host.RunSeconds(1.5f);
        Assert.Empty(Component.FindObjectsOfType<DebrisMotion>());
    }

    [Fact]
    public void TerrainRendererDrawsThePhysicsHeights()
    {
        using var host = new HeadlessHost();
        TerrainRenderer tr = null!;
        TerrainCollider tc = null!;
        host.Load(_ =>
        {
            var o = new SceneObject("Terrain");
            o.transform.position = new Vector3(-10, 1, -10);
            tc = o.AddComponent<TerrainCollider>();
            tc.heights = new float[,] { { 0, 2 }, { 4, 6 } };
            tc.size = new Vector2(20, 20);
            tr = o.AddComponent<TerrainRenderer>();
        });
        // The renderer was given no heights or size here, so both must come from the collider on
        // the same object, and the heights must be the very same array.
        Assert.Same(tc.heights, tr.heights);
        Assert.Equal(new Vector2(20, 20), tr.size);
        Assert.Equal(1f + 3f, tr.HeightAt(0, 0), 3);   // centre: mean of the corners, plus the object's height
        Assert.Equal(1f + 0f, tr.HeightAt(-50, -50), 3); // outside clamps to the edge
        // The static lookup takes no renderer and has to find the terrain under the point itself:
        // mean height 3 plus the object's 1 gives 4.
        Assert.Equal(4f, TerrainRenderer.GroundHeightAt(0, 0), 3);
        // Replacing the heights must raise the version and also reach the collider, whose first
        // dimension goes from 2 to 3.
        int v = tr.version;
        tr.heights = new float[3, 3];
        Assert.True(tr.version > v);
        Assert.Equal(3, tc.heights.GetLength(0));
    }

    [Fact]
    public void NightIsDarkerAndBluerThanNoon()
    {
        RenderSettings.SetTimeOfDay(12);
        // The noon values are read before the hour changes, because the settings are static and
        // the next call overwrites them.
        var noonAmb = RenderSettings.ambientSky; float noonSun = RenderSettings.sunIntensity;
        Assert.True(RenderSettings.sunDirection.Y < -0.3f, "the sun shines down");
        RenderSettings.SetTimeOfDay(23);
        Assert.True(RenderSettings.isNight);
        Assert.True(RenderSettings.sunIntensity < noonSun * 0.5f);
        Assert.True(RenderSettings.ambientSky.r + RenderSettings.ambientSky.g < noonAmb.r + noonAmb.g);
        Assert.True(RenderSettings.ambientSky.b > RenderSettings.ambientSky.r);
        RenderSettings.Reset();
        Assert.Equal(12f, RenderSettings.timeOfDay);
    }

    [Fact]
    public void LineRendererGrowsAndConvertsLocalPoints()
    {
        using var host = new HeadlessHost();
        LineRenderer l = null!;
        host.Load(_ => { l = new SceneObject("Beam").AddComponent<LineRenderer>(); l.transform.position = new Vector3(0, 10, 0); });
        l.SetPositions(new[] { Vector3.Zero, new Vector3(0, 0, 5), new Vector3(1, 0, 5) });
        Assert.Equal(3, l.positionCount);
        l.useWorldSpace = false;
        // In local mode the object's position is added: (1, 0, 5) on an object at (0, 10, 0) gives
        // (1, 10, 5).
        Assert.Equal(new Vector3(1, 10, 5), l.WorldPosition(2));
        l.SetPosition(7, Vector3.One); // out of range: ignored
        Assert.Equal(Vector3.Zero, l.GetPosition(7));
    }
}
