/*
 * Builds meshes from primitive parts and checks what Renderer.ShareCorners makes of them: a
 * shorter vertex list plus indices, in place of three separate vertices per triangle. One test
 * walks the triangles and compares each with its source, converted by Renderer.ToGl. The other
 * holds that a triangle with three different colours gives null. Neither needs a window or a
 * running engine.
 */
using System.Numerics;
using Kestrelon.Engine.Desktop;

namespace Kestrelon.Engine.Tests.Desktop;

/// <summary>Models uploaded with shared corners must draw every face as before: same corners, winding and face look.</summary>
public class SharedCornerTests
{
    /// <summary>
    /// Shifts each part by 0.4 and turns it by 30 more than the one before, so parts overlap with
    /// different corners and normals. Colours repeat after four, so a fifth shape is red again.
    /// </summary>
    static MeshData Model(params PrimitiveShape[] shapes)
    {
        var mesh = new MeshData();
        var colors = new[] { Color.Red, Color.Green, Color.Blue, Color.White };
        for (int i = 0; i < shapes.Length; i++)
            ModelKit.AddPart(mesh, new ModelPart { shape = shapes[i], position = new Vector3(i * 0.4f, 0.5f, 0), rotation = new Vector3(0, i * 30, 0), size = Vector3.One, color = colors[i % colors.Length], segments = 8, taper = Vector2.One, piece = "" });
        return mesh;
    }

    [Theory]
    [InlineData(new[] { PrimitiveShape.Box }, 10)]
    [InlineData(new[] { PrimitiveShape.Cylinder, PrimitiveShape.Sphere }, 0)]
    [InlineData(new[] { PrimitiveShape.Box, PrimitiveShape.Cone, PrimitiveShape.Wedge, PrimitiveShape.Capsule, PrimitiveShape.Box }, 0)]
    public void EveryFaceKeepsItsCornersWindingAndLook(PrimitiveShape[] shapes, int mostCorners)
    {
        var d = Model(shapes);
        var s = Renderer.ShareCorners(d);
        Assert.NotNull(s);
        Assert.Equal(d.vertexCount, s!.indices.Length);
        Assert.True(s.positions.Length < d.vertexCount / 2, $"{s.positions.Length} corners for {d.triangleCount} faces");
        // A limit of 0 means the case sets none. A box has 8 distinct corners, so fewer would mean
        // lost geometry.
        if (mostCorners > 0) Assert.InRange(s.positions.Length, 8, mostCorners);
        for (int t = 0; t < d.triangleCount; t++)
        {
            var a = s.positions[s.indices[t * 3]]; var b = s.positions[s.indices[t * 3 + 1]]; var c = s.positions[s.indices[t * 3 + 2]];
            // Same triangle in GL space (Z mirrored, winding swapped), possibly rotated.
            var want = new[] { Renderer.ToGl(d.positions[t * 3]), Renderer.ToGl(d.positions[t * 3 + 2]), Renderer.ToGl(d.positions[t * 3 + 1]) };
            // The triangle may start at any corner: if a is want[1], then b must be want[2] and c
            // want[0]. Reversed winding fails on b.
            int r = Array.IndexOf(want, a);
            Assert.True(r >= 0, $"face {t} lost a corner");
            Assert.Equal(want[(r + 1) % 3], b);
            Assert.Equal(want[(r + 2) % 3], c);
            // The last corner is where GL reads the face's flat colour and normal.
            int last = s.indices[t * 3 + 2];
            // Only this corner's normal and colour are compared, since the other two may carry the
            // look of a neighbouring face.
            Assert.Equal(Renderer.ToGl(d.normals[t * 3]), s.normals[last]);
            var col = d.colors[t * 3];
            Assert.Equal((byte)(col.r * 255), s.colors[last].R);
            Assert.Equal((byte)(col.g * 255), s.colors[last].G);
        }
    }

    [Fact]
    public void FacesBlendingColoursAcrossCornersStayUnshared()
    {
        var d = new MeshData();
        d.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Color.Red, Color.Green, Color.Blue, -Vector3.UnitY);
        Assert.Null(Renderer.ShareCorners(d));
    }
}
