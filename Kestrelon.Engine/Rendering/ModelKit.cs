/*
 * Turns boxes, cylinders and other primitives, listed in YAML or added by code, into flat-shaded
 * triangle meshes and keeps them in a static registry under their names. A load parses the text,
 * reads palettes, then fills one ModelBuilder per model; Build has ModelKit write the triangles,
 * copies in the used models, drops hidden faces, derives far versions and debris pieces, and
 * registers the result. Used models are fetched from that same registry, so a model must be
 * registered before another that uses it is built. Palette and registry are shared static
 * dictionaries without locking, so loading and lookups must not overlap on different threads.
 * Content errors surface as AssetFileException with a position.
 */
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Kestrelon.Engine;

/// <summary>A content file fault; the message starts with "file:line:column:".</summary>
public sealed class AssetFileException : Exception
{
    public readonly string file;
    public readonly int line, column;
    /// <summary>
    /// The position goes into the message as well as the fields, so a plain log line already points
    /// at the spot in the file.
    /// </summary>
    public AssetFileException(string file, int line, int column, string message)
        : base($"{file}:{line}:{column}: {message}") { this.file = file; this.line = line; this.column = column; }

    /// <summary>An asset file's text: a file that is not UTF-8, too big or unreadable is an error at where it breaks.</summary>
    public static string ReadText(string file)
    {
        // Both failure kinds leave as AssetFileException. Bad text carries the line and column
        // where it breaks; a file that cannot be opened has no such place, so it reports 1:1.
        // Other exception types pass through unchanged.
        try { return SafeFile.ReadAllText(file); }
        catch (BadTextException e) { throw new AssetFileException(file, e.Line, e.Column, e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new AssetFileException(file, 1, 1, "cannot read the file: " + e.Message); }
    }
}

/// <summary>Flat-shaded triangles (three vertices each, own normal and colour per vertex), in the engine's left-handed space.</summary>
public sealed class MeshData
{
    /// <summary>
    /// The three lists run in parallel: index i in each describes the same vertex, and entries 3t
    /// to 3t+2 form triangle t. Code that adds or drops vertices must treat the lists alike and
    /// work in whole triangles.
    /// </summary>
    public readonly List<Vector3> positions = new();
    public readonly List<Vector3> normals = new();
    public readonly List<Color> colors = new();
    public int vertexCount => positions.Count;
    public int triangleCount => positions.Count / 3;

    /// <summary>Adds a triangle facing away from <paramref name="inside"/> (a point inside the convex piece).</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 inside)
    {
        // The length of the cross product is twice the triangle's area. Slivers under 1e-9 are
        // dropped because their normal could not be normalised reliably; the shape code relies on
        // this to discard collapsed quads. A right triangle with both legs 1e-5 long gives 1e-10
        // and is left out.
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-9f) return;
        n /= len;
        // A normal pointing toward the inside point means the corners wind the wrong way. Swapping
        // b and c and negating n together keeps winding and normal in step. The inside point must
        // lie off the triangle's plane, or the dot product is zero and the given order simply
        // stands.
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0) { (b, c) = (c, b); n = -n; }
        positions.Add(a); positions.Add(b); positions.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        colors.Add(color); colors.Add(color); colors.Add(color);
    }

    /// <summary>A triangle with a colour per corner (terrain: painted bands blend across faces while light stays faceted).</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc, Vector3 inside)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-9f) return;
        n /= len;
        // The colours of b and c swap along with the corners; otherwise a flipped triangle would
        // show them at each other's vertices.
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0) { (b, c) = (c, b); (cb, cc) = (cc, cb); n = -n; }
        positions.Add(a); positions.Add(b); positions.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        colors.Add(ca); colors.Add(cb); colors.Add(cc);
    }

    /// <summary>
    /// Copies the other mesh in, transformed by m and optionally multiplied by a tint. The other
    /// mesh must not be this one, since the loop reads its count while this list grows.
    /// </summary>
    public void Append(MeshData other, Matrix4x4 m, Color? tint = null)
    {
        for (int i = 0; i < other.positions.Count; i++)
        {
            positions.Add(Vector3.Transform(other.positions[i], m));
            // TransformNormal leaves out the translation, and normalising again removes the length
            // that a scale in m adds.
            normals.Add(Vector3.Normalize(Vector3.TransformNormal(other.normals[i], m)));
            colors.Add(tint is { } t ? other.colors[i] * t : other.colors[i]);
        }
    }

    /// <summary>A copy without the triangles facing down.</summary>
    public MeshData WithoutDownwardFaces()
    {
        var r = new MeshData();
        for (int i = 0; i + 2 < positions.Count; i += 3)
        {
            // Faces are flat, so the first vertex's normal speaks for the whole triangle. The
            // limit of -0.8 drops faces within about 37 degrees of straight down and keeps steeper
            // undersides.
            if (normals[i].Y < -0.8f) continue;
            for (int k = 0; k < 3; k++) { r.positions.Add(positions[i + k]); r.normals.Add(normals[i + k]); r.colors.Add(colors[i + k]); }
        }
        return r;
    }

    /// <summary>
    /// Leaves out faces buried inside another convex part of the same model (an arm's end in the body, a barrel's
    /// root in the turret): no camera can see them. <paramref name="parts"/> are the triangle ranges of convex parts.
    /// </summary>
    public MeshData WithoutBuriedFaces(IReadOnlyList<(int first, int count)> parts)
    {
        // A point must lie at least this far behind a part's faces to count as buried, so faces
        // that merely touch or share a plane with another part stay.
        const float inset = 1e-3f;
        var r = new MeshData();
        int n = positions.Count / 3;
        var owner = new int[n];
        // Triangles outside the given ranges, such as those of used models, keep owner -1. They
        // can be found buried in a part, but they never hide anything themselves.
        Array.Fill(owner, -1);
        var boxes = new (Vector3 min, Vector3 max)[parts.Count];
        for (int k = 0; k < parts.Count; k++)
        {
            var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
            for (int t = parts[k].first; t < parts[k].first + parts[k].count && t < n; t++)
            {
                owner[t] = k;
                for (int j = 0; j < 3; j++) { mn = Vector3.Min(mn, positions[t * 3 + j]); mx = Vector3.Max(mx, positions[t * 3 + j]); }
            }
            boxes[k] = (mn, mx);
        }
        // Tests a point against one convex part: it is inside when it lies behind the plane of
        // each of the part's triangles. With a face at x = 0.5, a point at x = 0.4 gives -0.1 and
        // passes, while x = 0.4995 gives -0.0005, which is above -0.001, and fails. A part that is
        // not convex would give wrong answers here.
        bool Inside(int part, Vector3 p)
        {
            var (first, count) = parts[part];
            // Fewer than four triangles cannot enclose a volume. This also covers parts whose
            // triangles were all dropped as slivers and whose box was therefore never filled.
            if (count < 4) return false;
            var (bmin, bmax) = boxes[part];
            // A cheap box test first, so that the plane loop runs only for points that could be
            // inside.
            if (p.X <= bmin.X || p.Y <= bmin.Y || p.Z <= bmin.Z || p.X >= bmax.X || p.Y >= bmax.Y || p.Z >= bmax.Z) return false;
            for (int t = first; t < first + count; t++)
                if (Vector3.Dot(normals[t * 3], p - positions[t * 3]) > -inset) return false;
            return true;
        }
        for (int t = 0; t < n; t++)
        {
            int i = t * 3;
            bool buried = false;
            // Three corners inside one convex part put the whole triangle inside it. A triangle's
            // own part is skipped, and a triangle spread over two parts stays. The test reads this
            // mesh and not the result, so the order of triangles does not change the outcome.
            for (int k = 0; k < parts.Count && !buried; k++)
                if (k != owner[t] && Inside(k, positions[i]) && Inside(k, positions[i + 1]) && Inside(k, positions[i + 2])) buried = true;
            if (buried) continue;
            for (int j = 0; j < 3; j++) { r.positions.Add(positions[i + j]); r.normals.Add(normals[i + j]); r.colors.Add(colors[i + j]); }
        }
        return r;
    }

    public (Vector3 min, Vector3 max) Bounds()
    {
        // An empty mesh reports a zero box at the origin instead of the reversed extremes the loop
        // starts from.
        if (positions.Count == 0) return (Vector3.Zero, Vector3.Zero);
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        foreach (var p in positions) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        return (mn, mx);
    }
}

/// <summary>
/// Each shape is made in a unit space reaching from -0.5 to 0.5 and then stretched by the part's
/// size. Content files give these names in any letter case, so renaming a member changes what the
/// files may say.
/// </summary>
public enum PrimitiveShape { Box, Cylinder, Cone, Sphere, Wedge, Capsule }

/// <summary>One primitive of a composite model.</summary>
public struct ModelPart
{
    public PrimitiveShape shape;
    /// <summary>
    /// Size is the full extent along each axis before rotation: a box of size 2 reaches 1 to either
    /// side of its position.
    /// </summary>
    public Vector3 position, rotation, size;
    public Color color;
    /// <summary>Sides of round shapes.</summary>
    public int segments;
    /// <summary>Top face scale of boxes (x, z) and top radius of cylinders (x); 1 = straight.</summary>
    public Vector2 taper;
    /// <summary>Debris group this part flies off with.</summary>
    public string piece;
}

/// <summary>A debris piece of a model: its own model (centred on the piece) and where its centre sits in the model.</summary>
public sealed record ModelPiece(string modelName, Vector3 center);

/// <summary>A named model: one merged mesh, its bounding sphere, and the pieces it breaks into.</summary>
public sealed class ModelData
{
    public readonly string name;
    /// <summary>
    /// The bounds are worked out from this mesh once, in the constructor. Vertices added afterwards
    /// would not be covered by them.
    /// </summary>
    public readonly MeshData mesh;
    public readonly Vector3 boundsCenter, boundsMin, boundsMax;
    public readonly float boundsRadius;
    public readonly List<ModelPiece> pieces = new();
    /// <summary>Simpler versions for far away: [0] fewer sides and no small parts, [1] only the big shapes. Empty when none.</summary>
    public MeshData[] lods = Array.Empty<MeshData>();
    /// <summary>Bumped when the model is replaced (the backend re-uploads).</summary>
    public int version;

    public ModelData(string name, MeshData mesh)
    {
        this.name = name; this.mesh = mesh;
        (boundsMin, boundsMax) = mesh.Bounds();
        boundsCenter = (boundsMin + boundsMax) * 0.5f;
        // The radius is the distance from the box centre to the farthest vertex, which can be less
        // than half the box diagonal. A 2 by 2 by 2 box gives about 1.73. The floor of 0.01 keeps
        // the sphere from shrinking to nothing for an empty mesh.
        float r = 0;
        foreach (var p in mesh.positions) r = MathF.Max(r, Vector3.Distance(p, boundsCenter));
        boundsRadius = MathF.Max(r, 0.01f);
    }

    public Vector3 size => boundsMax - boundsMin;
}

/// <summary>Builds a model from primitives in code (the content files use the same kit).</summary>
public sealed class ModelBuilder
{
    readonly string _name;
    readonly List<ModelPart> _parts = new();
    /// <summary>
    /// Used models are held by name and looked up only in Build, so a name may be added here before
    /// its model is registered.
    /// </summary>
    readonly List<(string model, Matrix4x4 m)> _uses = new();
    public ModelBuilder(string name) { _name = name; }

    /// <summary>
    /// Fills the gaps a default struct leaves: segments of zero or less become 8, a taper of (0, 0)
    /// counts as unset and becomes straight, and a null piece becomes the empty name. The part is a
    /// struct copy, so the caller's own value is untouched.
    /// </summary>
    public ModelBuilder Add(ModelPart p) { if (p.segments <= 0) p.segments = 8; if (p.taper == default) p.taper = Vector2.One; p.piece ??= ""; _parts.Add(p); return this; }
    public ModelBuilder Box(Vector3 pos, Vector3 size, Color c, Vector3 rot = default, string piece = "") => Add(new ModelPart { shape = PrimitiveShape.Box, position = pos, size = size, color = c, rotation = rot, piece = piece });
    public ModelBuilder Cylinder(Vector3 pos, Vector3 size, Color c, Vector3 rot = default, int segments = 8, string piece = "") => Add(new ModelPart { shape = PrimitiveShape.Cylinder, position = pos, size = size, color = c, rotation = rot, segments = segments, piece = piece });
    public ModelBuilder Cone(Vector3 pos, Vector3 size, Color c, Vector3 rot = default, int segments = 8, string piece = "") => Add(new ModelPart { shape = PrimitiveShape.Cone, position = pos, size = size, color = c, rotation = rot, segments = segments, piece = piece });
    public ModelBuilder Sphere(Vector3 pos, Vector3 size, Color c, int segments = 8, string piece = "") => Add(new ModelPart { shape = PrimitiveShape.Sphere, position = pos, size = size, color = c, segments = segments, piece = piece });
    public ModelBuilder Wedge(Vector3 pos, Vector3 size, Color c, Vector3 rot = default, string piece = "") => Add(new ModelPart { shape = PrimitiveShape.Wedge, position = pos, size = size, color = c, rotation = rot, piece = piece });
    public ModelBuilder Capsule(Vector3 pos, Vector3 size, Color c, Vector3 rot = default, int segments = 8, string piece = "") => Add(new ModelPart { shape = PrimitiveShape.Capsule, position = pos, size = size, color = c, rotation = rot, segments = segments, piece = piece });
    /// <summary>Includes another library model, placed by a transform.</summary>
    public ModelBuilder Use(string model, Vector3 pos, Vector3 rot = default, Vector3? scale = null)
    {
        // Matrices apply from left to right here: scale, then rotation, then the move. In another
        // order the position would itself be scaled or turned.
        _uses.Add((model, Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(Mathx.Euler(rot)) * Matrix4x4.CreateTranslation(pos)));
        return this;
    }

    public IReadOnlyList<ModelPart> parts => _parts;

    /// <summary>
    /// A cheaper mesh for far away: level 1 has fewer sides and no small details, level 2 only the few biggest shapes.
    /// Both leave out faces pointing straight down, which the camera above never sees.
    /// </summary>
    MeshData BuildLod(int level, ModelData full)
    {
        float extent = MathF.Max(full.size.X, MathF.Max(full.size.Y, full.size.Z));
        var mesh = new MeshData();
        // Sorts a copy, largest first, because Build still deals out debris pieces by the order in
        // _parts.
        var order = new List<ModelPart>(_parts);
        // The volume of the part's enclosing box, not of the shape itself; a cone counts as much
        // as a box of the same size. It serves only to rank and compare parts.
        static float Volume(ModelPart p) => MathF.Abs(p.size.X * p.size.Y * p.size.Z);
        order.Sort((a, b) => Volume(b).CompareTo(Volume(a)));
        float total = 0;
        foreach (var p in order) total += Volume(p);
        var ranges = new List<(int, int)>();
        for (int i = 0; i < order.Count; i++)
        {
            var p = order[i];
            float dim = MathF.Max(p.size.X, MathF.Max(p.size.Y, p.size.Z));
            // The largest part always stays, so small models keep a shape. Level 1 drops parts
            // whose longest side is under 8% of the model's: in a model 10 units long, anything
            // under 0.8.
            if (i > 0 && level == 1 && dim < extent * 0.08f) continue;
            // Level 2 keeps at most the five biggest parts, and after the first only those with at
            // least 3% of the summed volume.
            if (i > 0 && level == 2 && (i >= 5 || Volume(p) < total * 0.03f)) continue;
            // Changes only the local copy of the struct. Level 1 roughly halves the sides, with a
            // floor of five: 8 become 5 and 16 become 9. Level 2 makes round shapes four-sided.
            p.segments = level == 1 ? Math.Max(5, p.segments / 2 + 1) : 4;
            int first = mesh.triangleCount;
            ModelKit.AddPart(mesh, p);
            ranges.Add((first, mesh.triangleCount - first));
        }
        foreach (var (model, m) in _uses)
        {
            var d = ModelLibrary.TryGet(model);
            // Build looks up the same names before it calls this and throws on an unknown one, so
            // nothing needs reporting here.
            if (d == null) continue;
            // Takes the used model's own version for this level, or its full mesh when it was
            // built without far versions.
            var src = d.lods.Length >= level ? d.lods[level - 1] : d.mesh;
            var (mn, mx) = src.Bounds();
            // Judges the size by the box diagonal as placed, so the scale given to Use counts. At
            // level 2 a used model under a fifth of the whole is left out: under 2 units in a
            // model of 10.
            var sz = Vector3.Transform(mx, m) - Vector3.Transform(mn, m);
            if (level == 2 && MathF.Max(MathF.Abs(sz.X), MathF.Max(MathF.Abs(sz.Y), MathF.Abs(sz.Z))) < extent * 0.2f) continue;
            mesh.Append(src, m);
        }
        // Buried faces must go first: the ranges index triangles of the uncut mesh, and the inside
        // test needs each part's full set of faces, undersides included.
        var top = mesh.WithoutBuriedFaces(ranges).WithoutDownwardFaces();
        // A model can lose its last triangle here, for example a flat plate facing down; the full
        // mesh then stands in so that the far version is not empty.
        return top.vertexCount > 0 ? top : full.mesh;
    }

    /// <summary>Merges every part into one mesh and registers the model and its pieces in the library.</summary>
    /// <param name="pieces">False for meshes that never break apart (merged scenery): no debris pieces are made.</param>
    /// <param name="lods">False for meshes always seen big (merged scenery): no far versions are made.</param>
    public ModelData Build(bool register = true, bool pieces = true, bool lods = true)
    {
        var mesh = new MeshData();
        var groups = new Dictionary<string, MeshData>();
        var ranges = new List<(int, int)>();
        foreach (var p in _parts)
        {
            // Records which triangles this part adds, for the buried-face test. A part can add
            // none, which leaves a count of zero.
            int first = mesh.triangleCount;
            ModelKit.AddPart(mesh, p);
            ranges.Add((first, mesh.triangleCount - first));
            if (pieces && p.piece.Length > 0)
            {
                if (!groups.TryGetValue(p.piece, out var g)) groups[p.piece] = g = new MeshData();
                // The piece gets its own uncut copy of the part, because faces hidden in the whole
                // model come into view once the piece has broken off.
                ModelKit.AddPart(g, p);
            }
        }
        int useIndex = 0;
        foreach (var (model, m) in _uses)
        {
            var d = ModelLibrary.TryGet(model) ?? throw new ArgumentException($"Unknown model '{model}' used by '{_name}'.");
            // Used meshes follow the builder's own parts, so the recorded ranges stay valid and do
            // not cover them.
            mesh.Append(d.mesh, m);
            // The used model's debris pieces become this model's, placed where it sits.
            if (pieces)
            foreach (var piece in d.pieces)
            {
                var pd = ModelLibrary.TryGet(piece.modelName);
                if (pd == null) continue;
                // The use's index keeps pieces apart when one model is used twice. A piece
                // "wheel#p0" from the second use gets the key "1.p0", and this model's name is put
                // before it further down.
                var key = useIndex + "." + piece.modelName[(piece.modelName.IndexOf('#') + 1)..];
                if (!groups.TryGetValue(key, out var g)) groups[key] = g = new MeshData();
                // Piece meshes are stored around their own centre, so they are first moved back to
                // their place in the used model and then placed with it.
                g.Append(pd.mesh, Matrix4x4.CreateTranslation(piece.center) * m);
            }
            useIndex++;
        }
        // The far versions need the finished ModelData, since its size decides which parts are
        // small and its mesh is the fallback.
        var data = new ModelData(_name, mesh.WithoutBuriedFaces(ranges));
        if (lods) data.lods = new[] { BuildLod(1, data), BuildLod(2, data) };
        // Without declared pieces, every big part breaks off on its own (at most eight).
        if (pieces && groups.Count == 0 && _parts.Count > 1)
        {
            int i = 0;
            foreach (var p in _parts)
            {
                // Size plays no part in this: the parts are dealt out in turn over eight keys, so
                // the ninth part joins the first in "p0". A model of a single part gets no pieces.
                var key = "p" + (i++ % 8);
                if (!groups.TryGetValue(key, out var g)) groups[key] = g = new MeshData();
                ModelKit.AddPart(g, p);
            }
        }
        foreach (var (key, g) in groups)
        {
            var (mn, mx) = g.Bounds();
            // Each piece is moved so that the middle of its box is the origin, and the offset is
            // kept in the ModelPiece. Adding that centre puts the piece back where it sat in the
            // model.
            var c = (mn + mx) * 0.5f;
            var centred = new MeshData();
            centred.Append(g, Matrix4x4.CreateTranslation(-c));
            var pieceName = _name + "#" + key;
            // With register false the pieces are still listed in the result, but their names are
            // not entered in the library.
            if (register) ModelLibrary.Register(new ModelData(pieceName, centred));
            data.pieces.Add(new ModelPiece(pieceName, c));
        }
        // The model is registered after its pieces, so their names already resolve once it can be
        // found.
        if (register) ModelLibrary.Register(data);
        return data;
    }
}

/// <summary>Primitive shapes as flat-shaded triangles.</summary>
public static class ModelKit
{
    /// <summary>
    /// Appends one part's triangles: the unit shape is scaled by size, turned, then moved. Taper
    /// affects only boxes and cylinders, and a cylinder uses just its X.
    /// </summary>
    public static void AddPart(MeshData mesh, ModelPart p)
    {
        var m = Matrix4x4.CreateScale(p.size) * Matrix4x4.CreateFromQuaternion(Mathx.Euler(p.rotation)) * Matrix4x4.CreateTranslation(p.position);
        // Zero or less means the default of 8; other values are held between 3 and 48, so 2
        // becomes 3 and 100 becomes 48.
        int seg = Math.Clamp(p.segments <= 0 ? 8 : p.segments, 3, 48);
        var taper = p.taper == default ? Vector2.One : p.taper;
        switch (p.shape)
        {
            case PrimitiveShape.Box: Box(mesh, m, p.color, taper); break;
            case PrimitiveShape.Cylinder: Lathe(mesh, m, p.color, seg, new[] { new Vector2(0.5f, -0.5f), new Vector2(0.5f * taper.X, 0.5f) }); break;
            case PrimitiveShape.Cone: Lathe(mesh, m, p.color, seg, new[] { new Vector2(0.5f, -0.5f), new Vector2(0f, 0.5f) }); break;
            case PrimitiveShape.Sphere: Sphere(mesh, m, p.color, seg); break;
            case PrimitiveShape.Wedge: Wedge(mesh, m, p.color); break;
            // The capsule needs the size in advance, because its caps must be shaped to come out
            // round after the matrix has stretched them.
            case PrimitiveShape.Capsule: Capsule(mesh, m, p.color, seg, p.size); break;
        }
    }

    /// <summary>
    /// The corners must follow the outline in order, in either direction. The quad is split along a
    /// to c, and AddTriangle turns each half to face outward.
    /// </summary>
    static void Quad(MeshData mesh, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color col, Vector3 inside)
    {
        mesh.AddTriangle(a, b, c, col, inside);
        mesh.AddTriangle(a, c, d, col, inside);
    }

    static void Box(MeshData mesh, Matrix4x4 m, Color col, Vector2 taper)
    {
        // Only the upper corners are tapered: a taper of (0.5, 1) narrows the top to -0.25 to 0.25
        // in x and leaves its depth alone.
        Vector3 P(float x, float y, float z) => Vector3.Transform(y > 0 ? new Vector3(x * taper.X, y, z * taper.Y) : new Vector3(x, y, z), m);
        var c = Vector3.Transform(Vector3.Zero, m);
        var b0 = P(-.5f, -.5f, -.5f); var b1 = P(.5f, -.5f, -.5f); var b2 = P(.5f, -.5f, .5f); var b3 = P(-.5f, -.5f, .5f);
        var t0 = P(-.5f, .5f, -.5f); var t1 = P(.5f, .5f, -.5f); var t2 = P(.5f, .5f, .5f); var t3 = P(-.5f, .5f, .5f);
        Quad(mesh, b0, b1, b2, b3, col, c);
        Quad(mesh, t0, t1, t2, t3, col, c);
        Quad(mesh, b0, b1, t1, t0, col, c);
        Quad(mesh, b1, b2, t2, t1, col, c);
        Quad(mesh, b2, b3, t3, t2, col, c);
        Quad(mesh, b3, b0, t0, t3, col, c);
    }

    /// <summary>A solid of revolution about Y through a profile of (radius, y) points, capped at both ends.</summary>
    static void Lathe(MeshData mesh, Matrix4x4 m, Color col, int seg, Vector2[] profile)
    {
        // The point on the axis halfway between the profile's ends serves as the inside point. It
        // must lie within the solid, so profiles have to bulge outward around it, as the ones
        // passed here do.
        var c = Vector3.Transform(new Vector3(0, (profile[0].Y + profile[^1].Y) * 0.5f, 0), m);
        // Step i of seg round the circle; step seg is a full turn and closes the ring back onto
        // step 0.
        Vector3 P(Vector2 pr, int i) { float a = i * MathF.PI * 2f / seg; return Vector3.Transform(new Vector3(MathF.Cos(a) * pr.X, pr.Y, MathF.Sin(a) * pr.X), m); }
        for (int k = 0; k + 1 < profile.Length; k++)
        {
            var lo = profile[k]; var hi = profile[k + 1];
            for (int i = 0; i < seg; i++)
            {
                var a = P(lo, i); var b = P(lo, i + 1); var e = P(hi, i + 1); var d = P(hi, i);
                // Where one edge of a band has no radius its quad shrinks to a triangle, so only
                // one is added. A cone with 8 segments comes to 8 side and 8 base triangles.
                if (hi.X <= 1e-5f) mesh.AddTriangle(a, b, d, col, c);
                else if (lo.X <= 1e-5f) mesh.AddTriangle(a, e, d, col, c);
                else Quad(mesh, a, b, e, d, col, c);
            }
        }
        var bot = profile[0]; var top = profile[^1];
        // An end gets a flat cap, fanned out from its centre, only if it has a radius. Cone tips
        // and the poles of spheres and capsules get none.
        if (bot.X > 1e-5f) { var cb = Vector3.Transform(new Vector3(0, bot.Y, 0), m); for (int i = 0; i < seg; i++) mesh.AddTriangle(cb, P(bot, i), P(bot, i + 1), col, c); }
        if (top.X > 1e-5f) { var ct = Vector3.Transform(new Vector3(0, top.Y, 0), m); for (int i = 0; i < seg; i++) mesh.AddTriangle(ct, P(top, i), P(top, i + 1), col, c); }
    }

    static void Sphere(MeshData mesh, Matrix4x4 m, Color col, int seg)
    {
        // Bands from pole to pole grow with the sides: 8 segments give 5 bands, and there are
        // never fewer than 3.
        int rings = Math.Max(3, seg / 2 + 1);
        var profile = new Vector2[rings + 1];
        for (int r = 0; r <= rings; r++)
        {
            float a = -MathF.PI / 2 + MathF.PI * r / rings;
            profile[r] = new Vector2(MathF.Cos(a) * 0.5f, MathF.Sin(a) * 0.5f);
        }
        // The cosine of a rounded quarter turn is not exactly zero; setting it makes the pole a
        // single point.
        profile[0].X = 0; profile[^1].X = 0;
        Lathe(mesh, m, col, seg, profile);
    }

    static void Capsule(MeshData mesh, Matrix4x4 m, Color col, int seg, Vector3 size)
    {
        // Hemispheres keep their round shape: the cap height in unit space is the radius over the height.
        float capH = size.Y <= 1e-5f ? 0.5f : Math.Min(0.5f, size.X * 0.5f / size.Y);
        // Bands per cap: 8 segments give 3. A capsule of size (1, 2, 1) has a cap height of 0.25
        // in unit space, which the height of 2 stretches to 0.5, the same as its radius.
        int rings = Math.Max(2, seg / 4 + 1);
        // The lower cap's points run from the bottom pole up to full radius and the upper cap's
        // from full radius to the top pole. The step between the two arcs becomes the straight
        // wall. When the caps take up the whole height that wall has no height, and AddTriangle
        // drops its triangles.
        var profile = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * r / rings;
            profile.Add(new Vector2(MathF.Cos(a) * 0.5f, -0.5f + capH + MathF.Sin(a) * capH));
        }
        for (int r = 0; r <= rings; r++)
        {
            float a = MathF.PI / 2 * r / rings;
            profile.Add(new Vector2(MathF.Cos(a) * 0.5f, 0.5f - capH + MathF.Sin(a) * capH));
        }
        var arr = profile.ToArray();
        arr[0].X = 0; arr[^1].X = 0;
        Lathe(mesh, m, col, seg, arr);
    }

    static void Wedge(MeshData mesh, Matrix4x4 m, Color col)
    {
        // A ramp: full base and back wall, sloping down toward +Z.
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), m);
        // The centre of the triangular cross-section: the corner heights -0.5, -0.5 and 0.5
        // average to -1/6, and so do the depths. The origin would not do as the inside point,
        // because it lies on the slope itself.
        var c = Vector3.Transform(new Vector3(0, -1f / 6f, -1f / 6f), m);
        var a0 = P(-.5f, -.5f, -.5f); var a1 = P(-.5f, -.5f, .5f); var a2 = P(-.5f, .5f, -.5f);
        var b0 = P(.5f, -.5f, -.5f); var b1 = P(.5f, -.5f, .5f); var b2 = P(.5f, .5f, -.5f);
        mesh.AddTriangle(a0, a1, a2, col, c);
        mesh.AddTriangle(b0, b1, b2, col, c);
        Quad(mesh, a0, a1, b1, b0, col, c);
        Quad(mesh, a0, a2, b2, b0, col, c);
        Quad(mesh, a1, a2, b2, b1, col, c);
    }
}

/// <summary>Every named model: loaded from content/models/*.yaml or built in code.</summary>
public static class ModelLibrary
{
    /// <summary>
    /// Names are matched exactly, including letter case.
    /// </summary>
    static readonly Dictionary<string, ModelData> _models = new(StringComparer.Ordinal);
    /// <summary>
    /// One palette for the loaded files together; an entry read later replaces an earlier one of
    /// the same name.
    /// </summary>
    static readonly Dictionary<string, Color> _palette = new(StringComparer.Ordinal);
    public static readonly Material DefaultMaterial = new("Default");
    /// <summary>
    /// Goes up with each Register, Clear and successful Remove, so a reader can compare it with a
    /// remembered value to notice changes. It is separate from the version on each ModelData.
    /// </summary>
    public static int version { get; private set; }
    public static IEnumerable<string> names => _models.Keys;
    public static int count => _models.Count;
    /// <summary>True once a models folder loaded: from then on a name content gives must be one of these.</summary>
    public static bool folderLoaded { get; private set; }

    public static void Register(ModelData d)
    {
        // A replacement takes the old model's version plus one, so the second model registered
        // under a name has version 1.
        if (_models.TryGetValue(d.name, out var old)) d.version = old.version + 1;
        _models[d.name] = d;
        version++;
    }

    /// <summary>
    /// A null or unknown name gives null; Get is the variant that throws.
    /// </summary>
    public static ModelData? TryGet(string? name) => name != null && _models.TryGetValue(name, out var d) ? d : null;
    public static ModelData Get(string name) => TryGet(name) ?? throw new KeyNotFoundException($"No model named '{name}'.");
    public static bool Contains(string name) => _models.ContainsKey(name);

    /// <summary>
    /// Forgets a model (and the debris pieces made with it) if it is still the one registered under its name, not a
    /// newer one of the same name; the renderer then frees its meshes.
    /// </summary>
    public static void Remove(ModelData d)
    {
        // Without the reference check, disposing of an old model would delete the newer one that
        // took its name.
        if (!_models.TryGetValue(d.name, out var now) || !ReferenceEquals(now, d)) return;
        _models.Remove(d.name);
        foreach (var p in d.pieces) _models.Remove(p.modelName);
        version++;
    }
    /// <summary>
    /// The palette goes too, so colour names from earlier content stop resolving. The version goes
    /// up rather than back to zero, which keeps it different from what readers last saw.
    /// </summary>
    public static void Clear() { _models.Clear(); _palette.Clear(); folderLoaded = false; version++; }

    /// <summary>Loads every *.yaml under a folder (palettes first, so colours may be named anywhere). Returns the models loaded.</summary>
    public static int LoadDirectory(string dir)
    {
        // A missing folder is not an error and leaves folderLoaded as it was.
        if (!Directory.Exists(dir)) return 0;
        var files = Directory.GetFiles(dir, "*.yaml", SearchOption.AllDirectories);
        // A fixed order makes the outcome the same on any file system, which matters when two
        // files define the same palette name and the later one wins.
        Array.Sort(files, StringComparer.Ordinal);
        var docs = new List<(string file, YamlMappingNode root)>();
        foreach (var f in files)
        {
            // The files are all parsed before palettes or models are stored, so a file that does
            // not parse stops the load with the library unchanged.
            var root = Parse(AssetFileException.ReadText(f), f);
            if (root != null) docs.Add((f, root));
        }
        foreach (var (f, root) in docs) LoadPalette(root, f);
        // Files may use models from each other: keep going while some model waits for another.
        var pending = new List<(string file, string name, YamlNode node)>();
        foreach (var (f, root) in docs)
            foreach (var kv in root.Children)
            {
                var key = Scalar(kv.Key, f);
                if (key != "palette") pending.Add((f, key, kv.Value));
            }
        int loaded = 0;
        // Each pass loads the models whose uses are present. With A using B and B using C, listed
        // in that order, the first pass loads C, the second B and the third A. A pass that loads
        // nothing ends in an exception, so the loop cannot run on.
        while (pending.Count > 0)
        {
            int before = pending.Count;
            for (int i = 0; i < pending.Count; i++)
            {
                var (f, name, node) = pending[i];
                if (!UsesReady(node, f)) continue;
                LoadModel(name, node, f);
                // The next entry slides into this index, so stepping back keeps it from being
                // skipped.
                pending.RemoveAt(i--);
                loaded++;
            }
            if (pending.Count == before)
            {
                // Throws if it finds a loop. If it returns, the first waiting model still has a
                // use that is not in the library, so loading it is certain to throw.
                ThrowUseCycle(pending);
                var (f, name, node) = pending[0];
                LoadModel(name, node, f); // throws naming the missing model
            }
        }
        // Reached only when nothing threw; a folder without any models also counts as loaded.
        folderLoaded = true;
        return loaded;
    }

    /// <summary>Loads models from one YAML text (tests, tools). Returns the names loaded.</summary>
    public static List<string> LoadYaml(string text, string file = "<text>")
    {
        var names = new List<string>();
        var root = Parse(text, file);
        if (root == null) return names;
        // Unlike a folder load there is no waiting here: a used model must stand above its user in
        // the text or be registered already. The palette may stand anywhere in the text.
        LoadPalette(root, file);
        foreach (var kv in root.Children)
        {
            var key = Scalar(kv.Key, file);
            if (key == "palette") continue;
            LoadModel(key, kv.Value, file);
            names.Add(key);
        }
        return names;
    }

    static YamlMappingNode? Parse(string text, string file)
    {
        var ys = new YamlStream();
        // The limits are checked on the raw text before the parser builds its tree. Parser errors
        // are turned into AssetFileException at the position they give, with the inner message
        // preferred when there is one.
        try { Content.YamlLimits.Check(text); ys.Load(new StringReader(text)); }
        catch (YamlDotNet.Core.YamlException e) { throw new AssetFileException(file, (int)e.Start.Line, (int)e.Start.Column, e.InnerException?.Message ?? e.Message); }
        // Text without content gives null, which callers take as nothing to load. Only the first
        // document of a stream is read.
        if (ys.Documents.Count == 0) return null;
        var root = ys.Documents[0].RootNode;
        if (root is YamlScalarNode s && string.IsNullOrEmpty(s.Value)) return null;
        if (root is not YamlMappingNode map) throw Err(file, root, "expected a mapping of model names");
        return map;
    }

    static void LoadPalette(YamlMappingNode root, string file)
    {
        foreach (var kv in root.Children)
        {
            if (Scalar(kv.Key, file) != "palette") continue;
            if (kv.Value is not YamlMappingNode pm) throw Err(file, kv.Value, "palette must map names to colours");
            // ParseColor looks in the palette first, so an entry may name one read before it:
            // after rust: "#804020", the line door: rust gives door the same colour.
            foreach (var c in pm.Children) _palette[Scalar(c.Key, file)] = ParseColor(c.Value, file);
        }
    }

    /// <summary>Models still waiting that wait on each other: a loop of uses is named as such, not as an unknown model.</summary>
    static void ThrowUseCycle(List<(string file, string name, YamlNode node)> pending)
    {
        var waiting = new Dictionary<string, (string file, List<(string use, YamlNode at)> uses)>(StringComparer.Ordinal);
        foreach (var (f, name, node) in pending)
        {
            var uses = new List<(string, YamlNode)>();
            if (PartsNode(node, f) is { } parts)
                foreach (var p in parts.Children)
                    if (p is YamlMappingNode pm && pm.Children.TryGetValue(new YamlScalarNode("use"), out var u) && u is YamlScalarNode us && !Contains(us.Value ?? ""))
                        uses.Add((us.Value ?? "", us));
            // Notes which uses are still missing for each waiting model; if a name occurs twice,
            // the first one counts.
            waiting.TryAdd(name, (f, uses));
        }
        foreach (var start in waiting.Keys)
        {
            // Follow the first waiting use from each model; coming back to one seen on this walk is a loop.
            var path = new List<string> { start };
            var at = start;
            while (waiting.TryGetValue(at, out var w))
            {
                // Uses that are not waiting models are passed over; with none left the default
                // tuple has a null name and this walk ends without a loop.
                var next = w.uses.FirstOrDefault(x => waiting.ContainsKey(x.use));
                if (next.use == null) break;
                // If a uses b, b uses c and c uses b, the walk from a is a, b, c and then meets b
                // again at index 1. Skipping to that index reports "b → c → b" without a, at the
                // use in c that closes the loop.
                int seen = path.IndexOf(next.use);
                if (seen >= 0)
                {
                    var loop = path.Skip(seen).Append(next.use);
                    throw Err(w.file, next.at, $"models use each other in a loop: {string.Join(" → ", loop)}");
                }
                path.Add(next.use);
                at = next.use;
            }
        }
    }

    /// <summary>
    /// Asks only whether the library holds the used names, so models registered from code count as
    /// well. Malformed parts are passed as ready, so that LoadModel reports them with its own
    /// message.
    /// </summary>
    static bool UsesReady(YamlNode node, string file)
    {
        var parts = PartsNode(node, file);
        if (parts == null) return true;
        foreach (var p in parts.Children)
            if (p is YamlMappingNode pm && pm.Children.TryGetValue(new YamlScalarNode("use"), out var u) && u is YamlScalarNode us && !Contains(us.Value ?? "")) return false;
        return true;
    }

    /// <summary>
    /// Accepts both forms of a model, a bare list or a mapping with "parts". Null means a mapping
    /// without that key; anything else throws.
    /// </summary>
    static YamlSequenceNode? PartsNode(YamlNode node, string file)
    {
        if (node is YamlSequenceNode seq) return seq;
        if (node is YamlMappingNode m)
        {
            foreach (var kv in m.Children)
            {
                var k = Scalar(kv.Key, file);
                if (k == "parts") return kv.Value as YamlSequenceNode ?? throw Err(file, kv.Value, "parts must be a list");
            }
            return null;
        }
        throw Err(file, node, "a model is a list of parts or a mapping with 'parts'");
    }

    static void LoadModel(string name, YamlNode node, string file)
    {
        var parts = PartsNode(node, file) ?? throw Err(file, node, $"model '{name}' has no parts");
        if (node is YamlMappingNode mm)
            foreach (var kv in mm.Children)
                if (Scalar(kv.Key, file) != "parts") throw Err(file, kv.Key, $"unknown model setting '{Scalar(kv.Key, file)}' (expected 'parts')");
        var b = new ModelBuilder(name);
        foreach (var pn in parts.Children)
        {
            if (pn is not YamlMappingNode pm) throw Err(file, pn, "a part is a mapping such as {shape: box, pos: [0, 1, 0], size: [1, 1, 1], color: \"#808080\"}");
            // What a part gets when it leaves settings out: a white unit box at the origin.
            var part = new ModelPart { shape = PrimitiveShape.Box, size = Vector3.One, color = Color.White, segments = 8, taper = Vector2.One, piece = "" };
            string? use = null;
            Vector3 scale = Vector3.One;
            bool hasShape = false;
            foreach (var kv in pm.Children)
            {
                var k = Scalar(kv.Key, file);
                switch (k)
                {
                    case "shape":
                        var sh = Scalar(kv.Value, file);
                        // Enum parsing also accepts numbers such as "3", so text that reads as an
                        // integer is turned away.
                        if (!Enum.TryParse<PrimitiveShape>(sh, true, out part.shape) || int.TryParse(sh, out _))
                            throw Err(file, kv.Value, $"unknown shape '{sh}' (box, cylinder, cone, sphere, wedge, capsule)");
                        hasShape = true; break;
                    case "pos": part.position = Vec3(kv.Value, file); break;
                    case "rot": part.rotation = Vec3(kv.Value, file); break;
                    case "size": part.size = Vec3(kv.Value, file); break;
                    case "scale": scale = Vec3(kv.Value, file); break;
                    case "color": part.color = ParseColor(kv.Value, file); break;
                    // Fractions are cut off, so 6.9 gives 6; the range is enforced later by the
                    // builder and ModelKit.
                    case "segments": part.segments = (int)Num(kv.Value, file); break;
                    case "taper":
                        // A list gives x and z separately, while a single number such as 0.5 sets
                        // both.
                        if (kv.Value is YamlSequenceNode) { var v = VecN(kv.Value, file, 2); part.taper = new Vector2(v[0], v[1]); }
                        else { float t = Num(kv.Value, file); part.taper = new Vector2(t, t); }
                        break;
                    case "piece": part.piece = Scalar(kv.Value, file); break;
                    case "use": use = Scalar(kv.Value, file); break;
                    default: throw Err(file, kv.Key, $"unknown part setting '{k}' (shape, pos, rot, size, color, segments, taper, piece, use, scale)");
                }
            }
            if (use != null)
            {
                // The shape field starts out as a box, so a separate flag is needed to tell
                // whether the file really named one.
                if (hasShape) throw Err(file, pn, "a part has either 'shape' or 'use', not both");
                // Checked here so that the error carries the place in the file; Build would throw
                // a plain ArgumentException.
                if (!Contains(use)) throw Err(file, pn, $"unknown model '{use}'");
                // Only pos, rot and scale carry over to a used model; the other settings are read
                // but have no effect on it. Scale in turn does nothing for a shape, which goes by
                // size.
                b.Use(use, part.position, part.rotation, scale);
            }
            else b.Add(part);
        }
        // Build registers the model, which is what lets waiting models use it. An error in any
        // part comes before this, so no half-read model is stored.
        b.Build();
    }

    static AssetFileException Err(string file, YamlNode node, string msg) => new(file, (int)node.Start.Line, (int)node.Start.Column, msg);

    static string Scalar(YamlNode n, string file) => n is YamlScalarNode s ? s.Value ?? "" : throw Err(file, n, "expected a single value");

    static float Num(YamlNode n, string file)
    {
        var s = Scalar(n, file);
        // The invariant culture keeps the decimal point the same on machines with other regional
        // settings. Infinity and not-a-number are refused because they would spread through
        // vertices and bounds.
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) throw Err(file, n, $"'{s}' is not a finite number");
        return v;
    }

    static float[] VecN(YamlNode n, string file, int count)
    {
        if (n is not YamlSequenceNode seq || seq.Children.Count != count) throw Err(file, n, $"expected a list of {count} numbers");
        var r = new float[count];
        for (int i = 0; i < count; i++) r[i] = Num(seq.Children[i], file);
        return r;
    }

    static Vector3 Vec3(YamlNode n, string file)
    {
        // A single number fills all three axes, so size: 2 means (2, 2, 2); this holds for pos and
        // rot too.
        if (n is YamlScalarNode) { float v = Num(n, file); return new Vector3(v); }
        var a = VecN(n, file, 3);
        return new Vector3(a[0], a[1], a[2]);
    }

    static Color ParseColor(YamlNode n, string file)
    {
        var s = Scalar(n, file);
        // Palette names come before hex codes, so a palette entry wins even if its name could be
        // read as a hex colour.
        if (_palette.TryGetValue(s, out var c)) return c;
        if (Color.TryParseHex(s, out c)) return c;
        throw Err(file, n, $"'{s}' is not a colour (\"#RRGGBB\" or a palette name)");
    }

    /// <summary>The colour a palette name stands for (game code may share the content palette).</summary>
    public static bool TryGetPaletteColor(string name, out Color c) => _palette.TryGetValue(name, out c);
}
