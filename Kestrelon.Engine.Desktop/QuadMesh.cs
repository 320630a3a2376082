using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Kestrelon.Engine.Desktop;

/// <summary>
/// Quads laid out anew every frame in one mesh and drawn in one call: far pictures, blob shadows. A software GL pays
/// for every separate call and every vertex handed over one at a time; one buffer update per attribute is cheap.
/// </summary>
internal sealed unsafe class QuadMesh : IDisposable
{
    /// <summary>Most quads one mesh holds (16-bit corner numbers).</summary>
    public const int MaxQuads = ushort.MaxValue / 4;

    readonly bool _colors, _frames;
    public Vector3[] pos = Array.Empty<Vector3>(), normal = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public Vector4[] tangent = Array.Empty<Vector4>();
    public RColor[] color = Array.Empty<RColor>();
    Mesh _mesh;
    int _capacity;
    public int count { get; private set; }
    public bool full => count >= MaxQuads;

    /// <param name="colors">a colour per corner</param>
    /// <param name="frames">a normal and a tangent per corner</param>
    public QuadMesh(bool colors, bool frames) { _colors = colors; _frames = frames; }

    /// <summary>Makes room for one more quad and returns its first corner's index (the caller fills four corners).</summary>
    public int Add()
    {
        if (count == _capacity) Grow();
        return count++ * 4;
    }

    void Grow()
    {
        int cap = Math.Min(MaxQuads + 1, Math.Max(64, _capacity * 2));
        if (_capacity > 0) Raylib.UnloadMesh(_mesh);
        _capacity = cap;
        Array.Resize(ref pos, cap * 4); Array.Resize(ref uv, cap * 4);
        if (_colors) Array.Resize(ref color, cap * 4);
        if (_frames) { Array.Resize(ref normal, cap * 4); Array.Resize(ref tangent, cap * 4); }
        var m = new Mesh(cap * 4, cap * 2);
        m.AllocVertices(); m.AllocTexCoords(); m.AllocIndices();
        if (_colors) m.AllocColors();
        if (_frames) { m.AllocNormals(); m.AllocTangents(); }
        var ix = m.IndicesAs<ushort>();
        for (int q = 0; q < cap; q++)
        {
            int v = q * 4, t = q * 6;
            ix[t] = (ushort)v; ix[t + 1] = (ushort)(v + 1); ix[t + 2] = (ushort)(v + 2);
            ix[t + 3] = (ushort)v; ix[t + 4] = (ushort)(v + 2); ix[t + 5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(ref m, true);
        _mesh = m;
    }

    /// <summary>Hands the quads laid out since the last draw to GL, draws them and starts empty again.</summary>
    public void Draw(RMaterial material)
    {
        if (count == 0) return;
        int n = count * 4;
        fixed (Vector3* p = pos) Raylib.UpdateMeshBuffer(_mesh, 0, p, n * sizeof(Vector3), 0);
        fixed (Vector2* p = uv) Raylib.UpdateMeshBuffer(_mesh, 1, p, n * sizeof(Vector2), 0);
        if (_colors) fixed (RColor* p = color) Raylib.UpdateMeshBuffer(_mesh, 3, p, n * sizeof(RColor), 0);
        if (_frames)
        {
            fixed (Vector3* p = normal) Raylib.UpdateMeshBuffer(_mesh, 2, p, n * sizeof(Vector3), 0);
            fixed (Vector4* p = tangent) Raylib.UpdateMeshBuffer(_mesh, 4, p, n * sizeof(Vector4), 0);
        }
        var m = _mesh;
        m.TriangleCount = count * 2;
        Raylib.DrawMesh(m, material, Matrix4x4.Identity);
        count = 0;
    }

    public void Dispose()
    {
        if (_capacity > 0) Raylib.UnloadMesh(_mesh);
        _capacity = 0; count = 0;
    }
}
