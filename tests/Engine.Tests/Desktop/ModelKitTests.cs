/*
 * Tests how models are made from parts: single primitives, YAML model files, parts merged by
 * ModelBuilder, and the shipped content folder. Most checks work on the finished mesh, through
 * winding, triangle counts, bounds and the simpler far-away versions, and the YAML cases also
 * check where errors are reported. ModelLibrary is static, so tests that load files clear it
 * first, or names from an earlier test could resolve.
 */
using System.Numerics;

namespace Kestrelon.Engine.Tests.Desktop;

[Collection("Engine")]
public class ModelKitTests
{
    [Theory]
    [InlineData(PrimitiveShape.Box)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Cone)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Wedge)]
    [InlineData(PrimitiveShape.Capsule)]
    public void PrimitivesFaceOutwardAfterTransform(PrimitiveShape shape)
    {
        // The uneven size, tilted rotation and offset are deliberate: normals transformed like
        // positions would come out wrong here, but pass on an unscaled, unturned part.
        var part = new ModelPart { shape = shape, position = new Vector3(1, 2, 3), rotation = new Vector3(20, 35, -10), size = new Vector3(1.5f, 2.5f, 0.8f), color = Color.Red, segments = 8, taper = Vector2.One, piece = "" };
        var mesh = new MeshData();
        ModelKit.AddPart(mesh, part);
        Assert.True(mesh.triangleCount >= 4);
        var inside = part.position; // the shape's own centre, on its axis
        // A wedge fills half its box, so the box centre lies on the slope and is no inside point.
        // The centroid of its right-angled side is a third of the way from each straight edge:
        // -1/2 + 1/3 = -1/6 in Y and Z. It is scaled, turned and moved like the part itself.
        if (shape == PrimitiveShape.Wedge) inside = Vector3.Transform(new Vector3(0, -1f / 6, -1f / 6) * part.size, Mathx.Euler(part.rotation)) + part.position;
        // Vertices are not shared between triangles, so each run of three is one face.
        for (int i = 0; i < mesh.vertexCount; i += 3)
        {
            var a = mesh.positions[i]; var b = mesh.positions[i + 1]; var c = mesh.positions[i + 2];
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.True(Vector3.Dot(n, mesh.normals[i]) > 0.99f, "stored normal matches the winding");
            // For a convex shape, the line from an inside point to a face's middle runs along that
            // face's outward normal; a negative product means the winding is flipped.
            Assert.True(Vector3.Dot(n, (a + b + c) / 3 - inside) > -1e-4f, $"{shape} face {i / 3} points inward");
        }
    }

    [Theory]
    [InlineData("m:\n  parts:\n    - {shape: blob, size: 1}", 3, "unknown shape 'blob'")]
    [InlineData("m:\n  parts:\n    - {shape: box, color: \"#zz\"}", 3, "is not a colour")]
    [InlineData("m:\n  parts:\n    - {shape: box, sise: [1, 1, 1]}", 3, "unknown part setting 'sise'")]
    [InlineData("m:\n  parts:\n    - {use: nothing_here}", 3, "unknown model 'nothing_here'")]
    [InlineData("m:\n  parts:\n    - {shape: box, pos: [1, 2]}", 3, "expected a list of 3 numbers")]
    [InlineData("m:\n  parts: [\n", 3, "")]
    public void BrokenModelFilesNameFileLineAndColumn(string yaml, int line, string fragment)
    {
        ModelLibrary.Clear();
        var e = Assert.Throws<AssetFileException>(() => ModelLibrary.LoadYaml(yaml, "units.yaml"));
        Assert.StartsWith($"units.yaml:{line}:", e.Message);
        Assert.True(e.column > 0);
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void PaletteNamesUsesAndPiecesBuildOneMergedModel()
    {
        ModelLibrary.Clear();
        ModelLibrary.LoadYaml("""
            palette:
              olive: "#5f6b3a"
            wheel:
              parts:
                - {shape: cylinder, size: [1, 0.4, 1], rot: [0, 0, 90], color: olive}
            cart:
              parts:
                - {shape: box, pos: [0, 1, 0], size: [2, 1, 3], color: olive, piece: body}
                - {use: wheel, pos: [1, 0.5, 1]}
                - {use: wheel, pos: [-1, 0.5, 1]}
            """, "cart.yaml");
        var wheel = ModelLibrary.Get("wheel");
        var cart = ModelLibrary.Get("cart");
        // 12 is the body box, two triangles for each of six sides. The two uses of wheel must each
        // add the wheel's full count.
        Assert.Equal(12 + 2 * wheel.mesh.triangleCount, cart.mesh.triangleCount);
        Assert.True(Color.TryParseHex("#5f6b3a", out var olive));
        // The box is the first part, so vertex 0 shows that "olive" was looked up in the palette.
        Assert.Equal(olive, cart.mesh.colors[0]);
        // A named piece becomes a model of its own, called by the model's name, '#' and the
        // piece's name.
        Assert.Contains(cart.pieces, p => p.modelName == "cart#body");
        Assert.True(cart.boundsRadius > 1.5f);
        // Far-away versions never cost more than the model itself.
        Assert.All(cart.lods, l => Assert.True(l.vertexCount <= cart.mesh.vertexCount));
    }

    [Theory]
    [InlineData(0f, 0.5f, 12)]      // wholly inside the big box: never seen
    [InlineData(0.9f, 0.5f, 22)]    // sticks out on one side: only its inner end is buried
    [InlineData(0f, 2f, 24)]        // same size, sharing the big box's faces
    public void FacesBuriedInsideAnotherPartAreLeftOut(float offset, float size, int triangles)
    {
        // The big box spans -1 to 1. At offset 0.9 and size 0.5 the small one spans 0.65 to 1.15
        // in X, so only its end at 0.65 is wholly buried: 24 - 2 = 22. Faces that cross the
        // surface stay whole, and so do those lying exactly on it.
        var d = new ModelBuilder("buried_test").Box(Vector3.Zero, new Vector3(2f), Color.Red).Box(new Vector3(offset, 0, 0), new Vector3(size), Color.Blue).Build(register: false);
        Assert.Equal(triangles, d.mesh.triangleCount);
        Assert.Equal(new Vector3(-1), d.boundsMin);
        Assert.All(d.lods, l => Assert.True(l.triangleCount <= d.mesh.triangleCount));
    }

    [Fact]
    public void ShippedModelsLoadWithDebrisPieces()
    {
        ModelLibrary.Clear();
        int n = ModelLibrary.LoadDirectory(Path.Combine(ContentDir(), "models"));
        Assert.True(n > 40);
        foreach (var unit in new[] { "drone", "tank", "friend_tank", "jeep", "truck", "soldier", "rocket_soldier", "helicopter", "jet", "enemy_drone", "boat",
                                     "civilian_a", "house", "building_block", "warehouse", "tower", "tree_pine", "rock", "fence", "crate", "barrel", "rocket", "missile", "bullet" })
        {
            var d = ModelLibrary.Get(unit);
            Assert.True(d.mesh.triangleCount > 0, unit);
            if (unit is not ("bullet" or "rocket" or "missile")) Assert.NotEmpty(d.pieces);
            // Pieces refer to their models by name, so each name must be found in the library.
            foreach (var p in d.pieces) Assert.NotNull(ModelLibrary.TryGet(p.modelName));
        }
    }

    /// <summary>
    /// Climbs from the test binaries towards the drive root and takes the first "content" folder
    /// that has "models" in it, so a build output folder that is merely called "content" is passed
    /// over.
    /// </summary>
    internal static string ContentDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "models"))) return c;
        }
        throw new DirectoryNotFoundException("content folder not found above the test binaries");
    }
}
