using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Kestrelon.Engine.Desktop;

/// <summary>
/// Draws the engine's scene with Raylib. The engine is left-handed (+Z forward); OpenGL is right-handed, so every
/// position, direction and matrix is mirrored in Z on the way in (and triangle order swapped to keep front faces).
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    /// <summary>One compiled shader variant, its Raylib material, its uniform locations and the values last set.</summary>
    internal sealed class Prog
    {
        public Shader sh;
        public RMaterial mat;
        readonly Dictionary<string, int> _locs = new(StringComparer.Ordinal);
        public Vector3 emission = new(-1); public float scorched = -1; public int pattern = -1, unlit = -1; public Vector2 offset = new(-999), scale = new(-999);
        /// <summary>Which of the frame's lights the program was last given (bit per light), -1 when unknown.</summary>
        public int lightMask = -1;
        public int frameStamp = -1;
        public int Loc(string name) { if (!_locs.TryGetValue(name, out var l)) _locs[name] = l = Raylib.GetShaderLocation(sh, name); return l; }
        public void Set<T>(string name, T v, ShaderUniformDataType t) where T : unmanaged { int l = Loc(name); if (l >= 0) Raylib.SetShaderValue(sh, l, v, t); }
        public void ResetCache() { emission = new(-1); scorched = -1; pattern = -1; unlit = -1; offset = new(-999); scale = new(-999); lightMask = -1; }
    }

    /// <summary>The programs of one kind, by the number of point lights they sum (0 = the sun only); made when first needed.</summary>
    sealed class Variants
    {
        public readonly Prog?[] byLights = new Prog?[9];
        public readonly bool instanced, flat, fancy;
        public Variants(bool instanced, bool flat, bool fancy) { this.instanced = instanced; this.flat = flat; this.fancy = fancy; }
    }
    // Models take colour and light per face from shared corners; the terrain blends its colours across faces.
    readonly Variants _plain = new(false, true, false), _inst = new(true, true, false), _fancy = new(false, true, true), _terrain = new(false, false, false);
    readonly Variants[] _kinds;

    public Renderer() { _kinds = new[] { _plain, _inst, _fancy, _terrain }; }
    Prog _water = null!;
    Shader _night, _haze;
    int _locHazeTime, _locHazeStrength;

    sealed class Batch { public Mesh mesh; public int lights; public Matrix4x4[] mats = new Matrix4x4[64]; public int count; }
    /// <summary>Copies of one mesh reached by the same lights, by mesh and light bits.</summary>
    readonly Dictionary<ulong, Batch> _batches = new();
    readonly List<Batch> _batchList = new();
    /// <summary>Copies of one mesh with the plain material are drawn together in one instanced call.</summary>
    public bool instancing = Environment.GetEnvironmentVariable("KESTRELON_NO_INSTANCING") != "1";
    public int modelsDrawn { get; private set; }
    public int verticesDrawn { get; private set; }
    public int trianglesDrawn { get; private set; }
    /// <summary>Parts of the frame left out (benchmark breakdowns).</summary>
    public string skip = Environment.GetEnvironmentVariable("KESTRELON_RENDER_SKIP") ?? "";
    readonly Dictionary<string, (ModelData data, Mesh mesh)> _meshes = new(StringComparer.Ordinal);
    readonly Dictionary<ModelData, Mesh[]> _lods = new(ReferenceEqualityComparer.Instance);
    /// <summary>Pixel radius below which a model draws its simpler versions.</summary>
    public float lod1Pixels = float.TryParse(Environment.GetEnvironmentVariable("KESTRELON_LOD1"), out var l1) ? l1 : 18f, lod2Pixels = float.TryParse(Environment.GetEnvironmentVariable("KESTRELON_LOD2"), out var l2) ? l2 : 8f;
    public int lodDraws { get; private set; }
    /// <summary>Pixel radius below which a plain model is drawn as a picture of itself (0 turns pictures off).</summary>
    public float impostorPixels { get => RenderQuality.impostorPixels; set => RenderQuality.impostorPixels = value; }
    public int impostorsDrawn { get; private set; }
    /// <summary>Models photographed so far (each keeps its pictures until the model leaves the library).</summary>
    public int impostorSheets => _impostors?.sheetCount ?? 0;
    public int meshesLoaded => _meshes.Count;
    Impostors _impostors = null!;
    bool _inPost;
    readonly record struct TerrainChunk(Mesh mesh, Vector3 center, float radius);
    readonly Dictionary<TerrainRenderer, (int version, TerrainChunk[] chunks)> _terrains = new();
    Mesh _waterMesh;
    Texture2D _soft, _ring, _scorch, _blob;
    RenderTexture2D _target;
    int _targetW, _targetH;
    bool _loaded;

    int _locNightTime, _locNightRes;

    public int drawCalls { get; private set; }
    public int culled { get; private set; }
    public int particlesDrawn { get; private set; }

    public static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1, 1, -1);
    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);
    static RColor ToRl(Engine.Color c) => new((byte)(Mathx.Clamp01(c.r) * 255), (byte)(Mathx.Clamp01(c.g) * 255), (byte)(Mathx.Clamp01(c.b) * 255), (byte)(Mathx.Clamp01(c.a) * 255));
    static Vector3 V3(Engine.Color c) => new(c.r, c.g, c.b);

    public void Load()
    {
        if (_loaded) return;
        _loaded = true;
        foreach (var v in _kinds) Variant(v, 0);
        _water = MakeProg(Shaders.Vs(false, 0), Shaders.WaterFs);
        _impostors = new Impostors(MakeProg(Shaders.ImpostorVs, Shaders.ImpostorFs));
        _made.Add(_water); _made.Add(_impostors.prog);
        _night = Raylib.LoadShaderFromMemory(null, Shaders.NightFs);
        _locNightTime = Raylib.GetShaderLocation(_night, "time"); _locNightRes = Raylib.GetShaderLocation(_night, "resolution");
        _haze = Raylib.LoadShaderFromMemory(null, Shaders.HazeFs);
        _locHazeTime = Raylib.GetShaderLocation(_haze, "time"); _locHazeStrength = Raylib.GetShaderLocation(_haze, "strength");
        _waterMesh = BuildPlane(48);
        _soft = MakeTexture(64, (x, y) => { float d = MathF.Sqrt(x * x + y * y); float a = Mathx.Clamp01(1f - d); return (255, 255, 255, (byte)(a * a * (3 - 2 * a) * 255)); });
        _blob = MakeTexture(64, (x, y) => { float d = MathF.Sqrt(x * x + y * y); float a = Mathx.Clamp01((1f - d) / 0.45f); return (255, 255, 255, (byte)(a * a * (3 - 2 * a) * 255)); });
        _ring = MakeTexture(128, (x, y) => { float d = MathF.Sqrt(x * x + y * y); float a = Mathx.Clamp01(1f - MathF.Abs(d - 0.85f) / 0.12f) * (d < 1 ? 1 : 0); return (255, 255, 255, (byte)(a * 255)); });
        _shadowMat = Raylib.LoadMaterialDefault();
        _shadowMat.Maps[0].Texture = _blob;
        _scorch = MakeTexture(64, (x, y) =>
        {
            float d = MathF.Sqrt(x * x + y * y);
            float ang = MathF.Atan2(y, x);
            float edge = 0.78f + 0.09f * MathF.Sin(ang * 5f) + 0.05f * MathF.Sin(ang * 13f);
            float a = Mathx.Clamp01((edge - d) / 0.5f) * 0.9f;
            return (255, 255, 255, (byte)(a * 255));
        });
    }

    static Prog MakeProg(string vs, string fs)
    {
        var p = new Prog { sh = Raylib.LoadShaderFromMemory(vs, fs) };
        p.mat = Raylib.LoadMaterialDefault();
        p.mat.Shader = p.sh;
        return p;
    }

    /// <summary>Every program made so far (they are freed together).</summary>
    readonly List<Prog> _made = new();

    /// <summary>The kind's program for a number of lights, compiled the first time a draw needs it.</summary>
    Prog Variant(Variants v, int lights)
    {
        if (v.byLights[lights] is { } made) return made;
        var fs = v.fancy ? Shaders.FancyFs(lights, v.flat) : Shaders.PlainFs(lights, v.flat);
        var p = MakeProg(Shaders.Vs(v.instanced, lights, v.flat), fs);
        if (v.instanced)
        {
            // Raylib feeds per-instance matrices to the attribute registered as the model matrix.
            p.sh.Locs[9] = Raylib.GetShaderLocationAttrib(p.sh, "instanceTransform");
            p.mat.Shader = p.sh;
        }
        _made.Add(p);
        return v.byLights[lights] = p;
    }

    static Texture2D MakeTexture(int size, Func<float, float, (byte, byte, byte, byte)> f)
    {
        var img = Raylib.GenImageColor(size, size, new RColor(0, 0, 0, 0));
        var px = (RColor*)img.Data;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var (r, g, b, a) = f((x + 0.5f) / size * 2 - 1, (y + 0.5f) / size * 2 - 1);
                px[y * size + x] = new RColor(r, g, b, a);
            }
        var t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }

    /// <summary>Uploads engine triangles as a Raylib mesh (mirrored in Z, order swapped).</summary>
    public static Mesh Upload(MeshData d)
    {
        int n = d.vertexCount;
        var mesh = new Mesh(n, n / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocColors();
        var v = mesh.VerticesAs<Vector3>(); var nn = mesh.NormalsAs<Vector3>(); var c = mesh.ColorsAs<RColor>();
        for (int i = 0; i + 2 < n; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int src = i + (k == 0 ? 0 : (k == 1 ? 2 : 1));
                v[i + k] = ToGl(d.positions[src]);
                nn[i + k] = ToGl(d.normals[src]);
                c[i + k] = ToRl(d.colors[src]);
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        DropCpuCopy(ref mesh);
        return mesh;
    }

    /// <summary>
    /// Frees the corners a static mesh was uploaded from: GL keeps its own copy (a software GL in main memory too),
    /// and nothing reads them back, so keeping both would pay for every model and terrain piece twice. The indices
    /// stay: Raylib draws a mesh indexed only while it still has them.
    /// </summary>
    static void DropCpuCopy(ref Mesh mesh)
    {
        Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
        Raylib.MemFree(mesh.Normals); mesh.Normals = null;
        Raylib.MemFree(mesh.Colors); mesh.Colors = null;
    }

    /// <summary>A mesh in GL space with corners shared between faces: corner positions, normals, colours and triangles.</summary>
    public sealed record SharedMesh(Vector3[] positions, Vector3[] normals, RColor[] colors, ushort[] indices);

    /// <summary>
    /// Shares a flat-shaded model's corners between its faces (GL space, Z mirrored): each triangle is turned so its
    /// last corner, the one GL takes flat values from, carries the face's normal and colour. A closed box shades 8
    /// corners instead of 36. Null when faces vary in colour or normal across corners, or for too many corners.
    /// </summary>
    public static SharedMesh? ShareCorners(MeshData d)
    {
        int n = d.vertexCount - d.vertexCount % 3;
        for (int i = 0; i < n; i += 3)
            if (d.colors[i] != d.colors[i + 1] || d.colors[i] != d.colors[i + 2] || d.normals[i] != d.normals[i + 1] || d.normals[i] != d.normals[i + 2])
                return null;
        // Corners by position: each may be claimed by one face look (normal and colour) as the face's flat source.
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var col = new List<RColor>(); var claimed = new List<bool>();
        var byPos = new Dictionary<Vector3, List<int>>();
        var idx = new List<int>(n);
        Span<int> tri = stackalloc int[3];
        Span<Vector3> p = stackalloc Vector3[3];
        for (int i = 0; i < n; i += 3)
        {
            // GL order: mirrored in Z, so the winding is swapped.
            p[0] = ToGl(d.positions[i]); p[1] = ToGl(d.positions[i + 2]); p[2] = ToGl(d.positions[i + 1]);
            var fn = ToGl(d.normals[i]); var fc = ToRl(d.colors[i]);
            int prov = -1, provCorner = -1;
            // A corner already carrying this face's look, else one nobody claimed yet, else a new corner.
            for (int k = 0; k < 3 && prov < 0; k++)
                if (byPos.TryGetValue(p[k], out var slots))
                    foreach (var sIdx in slots)
                        if (claimed[sIdx] && nor[sIdx] == fn && col[sIdx].Equals(fc)) { prov = sIdx; provCorner = k; break; }
            for (int k = 0; k < 3 && prov < 0; k++)
                if (byPos.TryGetValue(p[k], out var slots))
                    foreach (var sIdx in slots)
                        if (!claimed[sIdx]) { prov = sIdx; provCorner = k; claimed[sIdx] = true; nor[sIdx] = fn; col[sIdx] = fc; break; }
            if (prov < 0) { provCorner = 0; prov = AddCorner(p[0], fn, fc, true); }
            for (int k = 0; k < 3; k++)
            {
                if (k == provCorner) { tri[k] = prov; continue; }
                tri[k] = byPos.TryGetValue(p[k], out var slots) ? slots[0] : AddCorner(p[k], fn, fc, false);
            }
            // Rotate (keeps the winding) so the claimed corner comes last.
            idx.Add(tri[(provCorner + 1) % 3]); idx.Add(tri[(provCorner + 2) % 3]); idx.Add(tri[provCorner]);
        }
        if (pos.Count > ushort.MaxValue) return null;
        var ix = new ushort[idx.Count];
        for (int i = 0; i < ix.Length; i++) ix[i] = (ushort)idx[i];
        return new SharedMesh(pos.ToArray(), nor.ToArray(), col.ToArray(), ix);

        int AddCorner(Vector3 at, Vector3 normal, RColor color, bool claim)
        {
            if (!byPos.TryGetValue(at, out var slots)) byPos[at] = slots = new List<int>(2);
            slots.Add(pos.Count);
            pos.Add(at); nor.Add(normal); col.Add(color); claimed.Add(claim);
            return pos.Count - 1;
        }
    }

    /// <summary>Uploads a model with shared corners (drawn by the flat programs), or unshared when it cannot be.</summary>
    public static Mesh UploadShared(MeshData d)
    {
        var s = ShareCorners(d);
        if (s == null) return Upload(d);
        var mesh = new Mesh(s.positions.Length, s.indices.Length / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocColors(); mesh.AllocIndices();
        s.positions.CopyTo(mesh.VerticesAs<Vector3>()); s.normals.CopyTo(mesh.NormalsAs<Vector3>());
        s.colors.CopyTo(mesh.ColorsAs<RColor>()); s.indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        DropCpuCopy(ref mesh);
        return mesh;
    }

    static Mesh BuildPlane(int cells)
    {
        var d = new MeshData();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                float x0 = x / (float)cells - 0.5f, x1 = (x + 1) / (float)cells - 0.5f, z0 = z / (float)cells - 0.5f, z1 = (z + 1) / (float)cells - 0.5f;
                var inside = new Vector3(0, -1, 0);
                d.AddTriangle(new(x0, 0, z0), new(x1, 0, z0), new(x1, 0, z1), Engine.Color.White, new Vector3((x0 + x1) / 2, -1, (z0 + z1) / 2));
                d.AddTriangle(new(x0, 0, z0), new(x1, 0, z1), new(x0, 0, z1), Engine.Color.White, new Vector3((x0 + x1) / 2, -1, (z0 + z1) / 2));
                _ = inside;
            }
        return Upload(d);
    }

    readonly HashSet<string> _unknownModels = new(StringComparer.Ordinal);

    public bool TryGetMesh(string model, out Mesh mesh, out ModelData? data)
    {
        data = ModelLibrary.TryGet(model);
        if (data == null)
        {
            // An invisible unit with nothing said is a puzzle: name the missing model once.
            if (!string.IsNullOrEmpty(model) && _unknownModels.Add(model)) Log.Warning($"No model named '{model}': objects using it are not drawn.");
            mesh = default;
            return false;
        }
        if (_meshes.TryGetValue(model, out var e) && ReferenceEquals(e.data, data)) { mesh = e.mesh; return true; }
        if (e.data != null)
        {
            Raylib.UnloadMesh(e.mesh);
            _impostors.Forget(e.data);
            if (_lods.Remove(e.data, out var old))
                for (int i = 0; i < old.Length; i++) if (!ReferenceEquals(e.data.lods[i], e.data.mesh)) Raylib.UnloadMesh(old[i]);
        }
        mesh = UploadShared(data.mesh);
        _meshes[model] = (data, mesh);
        return true;
    }

    Mesh LodMesh(ModelData data, int level, Mesh full)
    {
        if (data.lods.Length < level) return full;
        if (!_lods.TryGetValue(data, out var arr))
        {
            arr = new Mesh[data.lods.Length];
            for (int i = 0; i < arr.Length; i++) arr[i] = ReferenceEquals(data.lods[i], data.mesh) ? full : UploadShared(data.lods[i]);
            _lods[data] = arr;
        }
        return arr[level - 1];
    }

    /// <summary>Cells a side of one terrain piece: pieces out of view are not drawn at all.</summary>
    const int TerrainChunkCells = 16;

    int _seenLoads = -1;

    /// <summary>
    /// A terrain of a scene that has unloaded leaves the cache with its meshes, or every battle's ground stays in memory;
    /// so do the far pictures of the scene before.
    /// </summary>
    void ForgetGoneTerrains()
    {
        _seenLoads = Scenes.loadCount;
        _impostors.ForgetAll();
        List<TerrainRenderer>? gone = null;
        foreach (var (t, _) in _terrains) if (t.destroyed) (gone ??= new()).Add(t);
        if (gone == null) return;
        foreach (var t in gone)
        {
            foreach (var c in _terrains[t].chunks) Raylib.UnloadMesh(c.mesh);
            _terrains.Remove(t);
        }
    }

    TerrainChunk[] TerrainChunks(TerrainRenderer t)
    {
        if (_terrains.TryGetValue(t, out var e) && e.version == t.version) return e.chunks;
        if (e.chunks != null) foreach (var c in e.chunks) Raylib.UnloadMesh(c.mesh);
        var h = t.heights;
        int nx = h.GetLength(1), nz = h.GetLength(0);
        var size = t.size;
        float cx = size.X / Math.Max(1, nx - 1), cz = size.Y / Math.Max(1, nz - 1);
        var cols = new Engine.Color[nz, nx];
        for (int z = 0; z < nz; z++) for (int x = 0; x < nx; x++) cols[z, x] = t.ColorAt(x, z);
        var chunks = new List<TerrainChunk>();
        for (int z0 = 0; z0 + 1 < nz; z0 += TerrainChunkCells)
            for (int x0 = 0; x0 + 1 < nx; x0 += TerrainChunkCells)
            {
                var d = new MeshData();
                for (int z = z0; z + 1 < nz && z < z0 + TerrainChunkCells; z++)
                    for (int x = x0; x + 1 < nx && x < x0 + TerrainChunkCells; x++)
                    {
                        var p00 = new Vector3(x * cx, h[z, x], z * cz); var p10 = new Vector3((x + 1) * cx, h[z, x + 1], z * cz);
                        var p01 = new Vector3(x * cx, h[z + 1, x], (z + 1) * cz); var p11 = new Vector3((x + 1) * cx, h[z + 1, x + 1], (z + 1) * cz);
                        // Alternate the diagonal so the facets do not line up in stripes.
                        bool flip = ((x + z) & 1) == 0;
                        var below = new Vector3(0, -1000, 0);
                        if (flip)
                        {
                            d.AddTriangle(p00, p10, p11, cols[z, x], cols[z, x + 1], cols[z + 1, x + 1], p00 + below);
                            d.AddTriangle(p00, p11, p01, cols[z, x], cols[z + 1, x + 1], cols[z + 1, x], p00 + below);
                        }
                        else
                        {
                            d.AddTriangle(p00, p10, p01, cols[z, x], cols[z, x + 1], cols[z + 1, x], p00 + below);
                            d.AddTriangle(p10, p11, p01, cols[z, x + 1], cols[z + 1, x + 1], cols[z + 1, x], p00 + below);
                        }
                    }
                if (d.vertexCount == 0) continue;
                var (mn, mx) = d.Bounds();
                chunks.Add(new TerrainChunk(Upload(d), (mn + mx) * 0.5f, MathF.Max(0.01f, Vector3.Distance(mn, mx) * 0.5f)));
            }
        var arr = chunks.ToArray();
        _terrains[t] = (t.version, arr);
        return arr;
    }


    /// <summary>The GL model matrix (Raylib's column layout) for an engine transform matrix.</summary>
    public static Matrix4x4 GlMatrix(Matrix4x4 engineLocalToWorld) => Matrix4x4.Transpose(Flip * engineLocalToWorld * Flip);

    /// <summary>Picks the program for a material, sets its per-draw uniforms (only those that changed) and returns it.</summary>
    Prog UseMaterial(Engine.Material m, int lights)
    {
        int pat = Pattern(m.texture);
        bool fancy = pat != 0 || m.scorched > 0;
        var p = Pick(fancy ? _fancy : _plain, lights);
        p.mat.Maps[0].Color = ToRl(m.finalColor);
        var e = V3(m.emissionColor);
        if (e != p.emission) { p.emission = e; p.Set("emission", e, ShaderUniformDataType.Vec3); }
        int unlit = m.shader == "Unlit" ? 1 : 0;
        if (unlit != p.unlit) { p.unlit = unlit; p.Set("unlit", unlit, ShaderUniformDataType.Int); }
        if (fancy)
        {
            if (m.scorched != p.scorched) { p.scorched = m.scorched; p.Set("scorched", m.scorched, ShaderUniformDataType.Float); }
            if (pat != p.pattern) { p.pattern = pat; p.Set("pattern", pat, ShaderUniformDataType.Int); }
            if (m.textureOffset != p.offset) { p.offset = m.textureOffset; p.Set("texOffset", m.textureOffset, ShaderUniformDataType.Vec2); }
            if (m.textureScale != p.scale) { p.scale = m.textureScale; p.Set("texScale", m.textureScale, ShaderUniformDataType.Vec2); }
        }
        return p;
    }

    /// <summary>The plain program with a white, lit, non-glowing material.</summary>
    Prog UsePlain(int lights)
    {
        var p = Pick(_plain, lights);
        p.mat.Maps[0].Color = RColor.White;
        if (p.emission != Vector3.Zero) { p.emission = Vector3.Zero; p.Set("emission", Vector3.Zero, ShaderUniformDataType.Vec3); }
        if (p.unlit != 0) { p.unlit = 0; p.Set("unlit", 0, ShaderUniformDataType.Int); }
        return p;
    }

    static int Pattern(string t) => t switch { "" => 0, "camo" => 1, "stripes" => 2, "grid" => 3, "noise" => 4, "checker" => 5, "scorch" => 4, _ => 0 };

    void SetFrameUniforms(Vector3 camPosEngine)
    {
        var sun = Light.sun;
        Vector3 sunDir; Engine.Color sunCol; float sunI;
        if (sun != null) { sunDir = sun.direction; sunCol = sun.color; sunI = sun.intensity; }
        else { sunDir = RenderSettings.sunDirection; sunCol = RenderSettings.sunColor; sunI = RenderSettings.sunIntensity; }
        var fog = RenderSettings.fog ? new Vector3(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogDensity) : new Vector3(1e6f, 2e6f, 0);
        Span<Vector4> lp = stackalloc Vector4[8];
        Span<Vector3> lc = stackalloc Vector3[8];
        int n = 0;
        // The eight lights nearest the ground the camera looks at (lamps of a whole town cannot all be lit at once).
        var cf = Engine.Camera.main?.transform;
        var focus = cf != null ? cf.position + cf.forward * 32f : camPosEngine;
        bool night = RenderSettings.isNight;
        for (int i = 0; i < Light._active.Count; i++)
        {
            var l = Light._active[i];
            if (l.type == LightType.Directional || l.destroyed || !l.isActiveAndEnabled || (l.nightOnly && !night)) continue;
            float d = Vector3.DistanceSquared(l.transform.position, focus);
            int cap = maxPointLights;
            int at = n < cap ? n : cap;
            while (at > 0 && _nearDist[at - 1] > d) { if (at < cap) { _nearDist[at] = _nearDist[at - 1]; _near[at] = _near[at - 1]; } at--; }
            if (at >= cap) continue;
            _nearDist[at] = d; _near[at] = l;
            if (n < cap) n++;
        }
        for (int i = 0; i < n; i++)
        {
            var l = _near[i]!;
            lp[i] = new Vector4(ToGl(l.transform.position), MathF.Max(0.1f, l.range));
            lc[i] = V3(l.color) * l.intensity;
            _near[i] = null;
        }
        _lightCount = n;
        _allLights = (1 << n) - 1;
        for (int i = 0; i < n; i++)
        {
            _lightPos[i] = lp[i]; _lightCol[i] = lc[i];
            _lightAt[i] = new Vector3(lp[i].X, lp[i].Y, -lp[i].Z);
        }
        _frame = new FrameUniforms(Vector3.Normalize(ToGl(sunDir)), V3(sunCol) * sunI, V3(RenderSettings.ambientSky), V3(RenderSettings.ambientGround),
            V3(RenderSettings.fogColor), fog, ToGl(camPosEngine), Time.time);
        _frameStamp++;
        // The programs every frame uses; the lit ones get theirs when a draw first picks them.
        Ready(_water); Ready(_impostors.prog);
        foreach (var v in _kinds) Ready(Variant(v, 0));
    }

    readonly record struct FrameUniforms(Vector3 sunDir, Vector3 sunColor, Vector3 ambSky, Vector3 ambGround, Vector3 fogColor, Vector3 fogParams, Vector3 camPos, float time);
    FrameUniforms _frame;
    int _frameStamp;

    /// <summary>Gives a program this frame's sun, sky, fog and camera once per frame, and forgets what its draws set before.</summary>
    void Ready(Prog p)
    {
        if (p.frameStamp == _frameStamp) return;
        p.frameStamp = _frameStamp;
        var f = _frame;
        p.Set("sunDir", f.sunDir, ShaderUniformDataType.Vec3);
        p.Set("sunColor", f.sunColor, ShaderUniformDataType.Vec3);
        p.Set("ambSky", f.ambSky, ShaderUniformDataType.Vec3);
        p.Set("ambGround", f.ambGround, ShaderUniformDataType.Vec3);
        p.Set("fogColor", f.fogColor, ShaderUniformDataType.Vec3);
        p.Set("fogParams", f.fogParams, ShaderUniformDataType.Vec3);
        p.Set("camPos", f.camPos, ShaderUniformDataType.Vec3);
        p.Set("time", f.time, ShaderUniformDataType.Float);
        p.ResetCache();
        p.Set("unlit", 0, ShaderUniformDataType.Int); p.unlit = 0;
        p.Set("emission", Vector3.Zero, ShaderUniformDataType.Vec3); p.emission = Vector3.Zero;
    }

    int _lightCount, _allLights;
    readonly Vector4[] _lightPos = new Vector4[8];
    readonly Vector3[] _lightCol = new Vector3[8];
    readonly Vector3[] _lightAt = new Vector3[8];

    /// <summary>
    /// The frame's lights that reach a sphere (engine space), a bit each. A software GL runs every light a program is
    /// given on every pixel; a lamp's light ends at its range, so leaving out the ones that cannot reach changes nothing seen.
    /// </summary>
    int LightsReaching(Vector3 center, float radius)
    {
        int mask = 0;
        for (int i = 0; i < _lightCount; i++)
        {
            float r = radius + _lightPos[i].W;
            if (Vector3.DistanceSquared(center, _lightAt[i]) < r * r) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>The sun-only variant when no light reaches, else the one summing as many lights as reach, given just those.</summary>
    Prog Pick(Variants variants, int lights)
    {
        var p = Variant(variants, System.Numerics.BitOperations.PopCount((uint)lights));
        Ready(p);
        if (lights != 0) GiveLights(p, lights);
        return p;
    }

    void GiveLights(Prog p, int lights)
    {
        if (p.lightMask == lights) return;
        p.lightMask = lights;
        Span<Vector4> lp = stackalloc Vector4[8];
        Span<Vector3> lc = stackalloc Vector3[8];
        int k = 0;
        for (int i = 0; i < _lightCount; i++)
            if ((lights & (1 << i)) != 0) { lp[k] = _lightPos[i]; lc[k] = _lightCol[i]; k++; }
        if (k == 0) return;
        Raylib.SetShaderValueV(p.sh, p.Loc("lightPos"), lp, ShaderUniformDataType.Vec4, k);
        Raylib.SetShaderValueV(p.sh, p.Loc("lightCol"), lc, ShaderUniformDataType.Vec3, k);
    }

    /// <summary>Point lights lit at once (1 to 8), the ones nearest what the camera looks at: each costs on every pixel.</summary>
    public int maxPointLights = int.TryParse(Environment.GetEnvironmentVariable("KESTRELON_LIGHTS"), out var ml) ? Math.Clamp(ml, 1, 8) : 8;
    readonly Light?[] _near = new Light?[8];
    readonly float[] _nearDist = new float[8];

    /// <summary>Pictures are taken unscaled: stretched models keep their meshes.</summary>
    static bool NearlyUniform(Vector3 s)
    {
        float a = MathF.Abs(s.X), b = MathF.Abs(s.Y), c = MathF.Abs(s.Z);
        float lo = MathF.Min(a, MathF.Min(b, c)), hi = MathF.Max(a, MathF.Max(b, c));
        return hi > 0 && lo / hi > 0.95f;
    }

    static bool Plain(Engine.Material m)
        => m.shader == "Lit" && m.texture.Length == 0 && m.scorched <= 0 && m.emissionColor.r <= 0 && m.emissionColor.g <= 0 && m.emissionColor.b <= 0
           && m.color == Engine.Color.White && m.tintColor == Engine.Color.White;

    void AddInstance(Mesh mesh, Matrix4x4 glMatrix, int lights, bool hot = false)
    {
        var batches = hot ? _hotBatches : _batches;
        ulong key = mesh.VaoId | ((ulong)(uint)lights << 32);
        if (!batches.TryGetValue(key, out var b))
        {
            // Light sets change as the camera and units move: batches live for one frame and go back to a pool.
            b = _spareBatches.Count > 0 ? _spareBatches.Pop() : new Batch();
            b.mesh = mesh; b.lights = lights; b.count = 0;
            batches[key] = b;
        }
        if (b.count == 0) (hot ? _hotList : _batchList).Add(b);
        if (b.count == b.mats.Length) Array.Resize(ref b.mats, b.mats.Length * 2);
        b.mats[b.count++] = glMatrix;
    }

    readonly Dictionary<ulong, Batch> _hotBatches = new();
    readonly Stack<Batch> _spareBatches = new();
    readonly List<Batch> _hotList = new();

    /// <summary>Glow added to small models (units, vehicles) under night vision, so they stand out bright against the ground.</summary>
    const float HotRadius = 6f;
    static readonly Vector3 NightVisionHeat = new(0.42f, 0.42f, 0.40f);

    /// <summary>The small models under night vision: drawn as meshes with the heat glow, never as pictures.</summary>
    void FlushHot()
    {
        if (_hotList.Count == 0) return;
        var plain = Pick(_plain, _allLights); var inst = Pick(_inst, _allLights);
        plain.mat.Maps[0].Color = RColor.White;
        if (plain.unlit != 0) { plain.unlit = 0; plain.Set("unlit", 0, ShaderUniformDataType.Int); }
        plain.Set("emission", NightVisionHeat, ShaderUniformDataType.Vec3); plain.emission = NightVisionHeat;
        inst.Set("emission", NightVisionHeat, ShaderUniformDataType.Vec3); inst.emission = NightVisionHeat;
        foreach (var b in _hotList)
        {
            if (b.count == 1) Raylib.DrawMesh(b.mesh, plain.mat, b.mats[0]);
            else Raylib.DrawMeshInstanced(b.mesh, inst.mat, b.mats, b.count);
            drawCalls++;
            b.count = 0;
            _spareBatches.Push(b);
        }
        _hotList.Clear();
        _hotBatches.Clear();
        inst.Set("emission", Vector3.Zero, ShaderUniformDataType.Vec3); inst.emission = Vector3.Zero;
    }

    void FlushInstances()
    {
        foreach (var b in _batchList)
        {
            if (b.count == 1) Raylib.DrawMesh(b.mesh, UsePlain(b.lights).mat, b.mats[0]);
            else Raylib.DrawMeshInstanced(b.mesh, Pick(_inst, b.lights).mat, b.mats, b.count);
            drawCalls++;
            b.count = 0;
            _spareBatches.Push(b);
        }
        _batchList.Clear();
        _batches.Clear();
    }

    int _libraryVersion = -1, _sweepFrame;
    readonly List<string> _gone = new();
    readonly List<TerrainRenderer> _goneTerrains = new();

    /// <summary>
    /// Frees the meshes of models taken out of the library and of terrains destroyed with their scene, so one
    /// battlefield after another does not pile up in memory.
    /// </summary>
    void Sweep()
    {
        if (_libraryVersion != ModelLibrary.version)
        {
            _libraryVersion = ModelLibrary.version;
            foreach (var (name, e) in _meshes) if (ModelLibrary.TryGet(name) == null) _gone.Add(name);
            foreach (var name in _gone)
            {
                var e = _meshes[name];
                Raylib.UnloadMesh(e.mesh);
                _impostors.Forget(e.data);
                if (_lods.Remove(e.data, out var old))
                    for (int i = 0; i < old.Length; i++) if (!ReferenceEquals(e.data.lods[i], e.data.mesh)) Raylib.UnloadMesh(old[i]);
                _meshes.Remove(name);
            }
            _gone.Clear();
        }
        if ((++_sweepFrame & 63) != 0) return;
        foreach (var (t, _) in _terrains) if (t.destroyed) _goneTerrains.Add(t);
        foreach (var t in _goneTerrains)
        {
            foreach (var c in _terrains[t].chunks) Raylib.UnloadMesh(c.mesh);
            _terrains.Remove(t);
        }
        _goneTerrains.Clear();
    }

    /// <summary>Draws one camera's view into the current target (window or render texture), sky first.</summary>
    public void DrawView(Engine.Camera cam, int width, int height)
    {
        Load();
        Sweep();
        if (_seenLoads != Scenes.loadCount) ForgetGoneTerrains();
        if (_impostors.hasPending)
        {
            // Pictures are taken into their own targets, which ends the night-vision target: take it up again.
            _impostors.TakePending(allowanceMs: 6);
            if (_inPost) Raylib.BeginTextureMode(_target);
        }
        drawCalls = 0; culled = 0; particlesDrawn = 0;
        DrawSky(cam, width, height);
        var ct = cam.transform;
        var pos = ct.position;
        var camera = new Camera3D
        {
            Position = ToGl(pos),
            Target = ToGl(pos + ct.forward),
            Up = ToGl(ct.up),
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(Math.Max(0.05f, cam.nearClipPlane), Math.Max(cam.nearClipPlane + 1, cam.farClipPlane));
        Raylib.BeginMode3D(camera);
        SetFrameUniforms(pos);

        // Models
        var list = ModelRenderer._active;
        int culledCount = 0, lodCount = 0, impostorCount = 0, drawnCount = 0, vertexCount = 0, triangleCount = 0;
        var camPosForLod = pos;
        float lodScale = height * 0.5f / MathF.Tan(cam.fieldOfView * Mathx.Deg2Rad * 0.5f);
        _shadowed.Clear();
        bool hotModels = RenderSettings.nightVision;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.visible || r.model.Length == 0 || skip.Contains("models")) { r.isVisible = false; continue; }
            if (!TryGetMesh(r.model, out var mesh, out var data)) { r.isVisible = false; continue; }
            var m = r.transform.localToWorldMatrix;
            var s = r.transform.lossyScale;
            float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            var center = Vector3.Transform(data!.boundsCenter, m);
            if (!cam.SphereVisible(center, data.boundsRadius * k)) { r.isVisible = false; culledCount++; continue; }
            r.isVisible = true;
            int lights = _lightCount == 0 ? 0 : LightsReaching(center, data.boundsRadius * k);
            float dist = Vector3.Distance(center, camPosForLod);
            float px = data.boundsRadius * k * lodScale / MathF.Max(0.01f, dist);
            if (r.castShadows && data.boundsRadius < 7f && data.size.Y > 0.3f) _shadowed.Add(r);
            var mat = r.sharedMaterial;
            drawnCount++;
            if (hotModels && instancing && Plain(mat) && data.boundsRadius < HotRadius)
            {
                if (px < lod1Pixels) { mesh = LodMesh(data, px < lod2Pixels ? 2 : 1, mesh); lodCount++; }
                vertexCount += mesh.VertexCount; triangleCount += mesh.TriangleCount;
                AddInstance(mesh, GlMatrix(m), _allLights, hot: true);
                continue;
            }
            if (px < impostorPixels && instancing && Plain(mat) && NearlyUniform(s) && !_impostors.Full(data)
                && _impostors.Add(data, mesh, r.transform.rotation, center, data.boundsRadius * k, pos))
            {
                impostorCount++; vertexCount += 4; triangleCount += 2;
                continue;
            }
            if (px < lod1Pixels) { mesh = LodMesh(data, px < lod2Pixels ? 2 : 1, mesh); lodCount++; }
            vertexCount += mesh.VertexCount;
            triangleCount += mesh.TriangleCount;
            if (instancing && Plain(mat)) { AddInstance(mesh, GlMatrix(m), lights); continue; }
            // See-through models wait for the ground, so they blend over it rather than over the cleared sky.
            if (mat.finalColor.a < 0.999f) { _seeThrough.Add((mesh, mat, GlMatrix(m), lights)); continue; }
            var prog = UseMaterial(mat, lights);
            if (hotModels && data.boundsRadius < HotRadius)
            {
                var e = V3(mat.emissionColor) + NightVisionHeat;
                prog.Set("emission", e, ShaderUniformDataType.Vec3); prog.emission = e;
            }
            Raylib.DrawMesh(mesh, prog.mat, GlMatrix(m));
            drawCalls++;
        }
        FlushInstances();
        FlushHot();
        // A software GL rasterises what it was handed while the rest of the frame is still being handed over.
        Gl.Flush();
        _impostors.Draw();
        drawCalls += _impostors.drawCalls;
        Gl.Flush();
        // The ground after the models: the depth test then skips the ground the models already cover.
        DrawTerrain(cam);
        Gl.Flush();
        foreach (var (mesh, mat, gm, lights) in _seeThrough) { Raylib.DrawMesh(mesh, UseMaterial(mat, lights).mat, gm); drawCalls++; }
        _seeThrough.Clear();
        modelsDrawn = drawnCount;
        verticesDrawn = vertexCount;
        trianglesDrawn = triangleCount;
        culled = culledCount;
        lodDraws = lodCount;
        impostorsDrawn = impostorCount;
        DrawBlobShadows();

        // Water (blended, after the opaque world)
        foreach (var w in WaterPlane._active)
        {
            if (!w.isActiveAndEnabled) continue;
            _water.mat.Maps[0].Color = ToRl(w.shallowColor);
            var m = Matrix4x4.CreateScale(w.size.X, 1, w.size.Y) * w.transform.localToWorldMatrix;
            Raylib.DrawMesh(_waterMesh, _water.mat, GlMatrix(m));
            drawCalls++;
        }

        DrawDecals();
        if (!skip.Contains("particles")) DrawParticlesAndLines(cam);
        if (!skip.Contains("weather")) { if (!skip.Contains("glows")) DrawGlows(cam); if (!skip.Contains("precipitation")) DrawWeather(cam); }
        Raylib.EndMode3D();
    }

    readonly List<(Mesh mesh, Engine.Material mat, Matrix4x4 gl, int lights)> _seeThrough = new();

    void DrawTerrain(Engine.Camera cam)
    {
        foreach (var t in TerrainRenderer._active)
        {
            if (!t.isActiveAndEnabled || skip.Contains("terrain")) continue;
            var origin = t.transform.position;
            var m = GlMatrix(Matrix4x4.CreateTranslation(origin));
            foreach (var c in TerrainChunks(t))
            {
                if (!cam.SphereVisible(origin + c.center, c.radius)) continue;
                Raylib.DrawMesh(c.mesh, Pick(_terrain, _lightCount == 0 ? 0 : LightsReaching(origin + c.center, c.radius)).mat, m);
                drawCalls++;
            }
        }
    }

    void DrawSky(Engine.Camera cam, int width, int height)
    {
        var top = ToRl(RenderSettings.skyTopColor);
        var hor = ToRl(RenderSettings.fogColor);
        Raylib.ClearBackground(hor);
        // Where the horizon crosses the screen: a far point straight ahead at eye level.
        var f = cam.transform.forward; f.Y = 0;
        if (f.LengthSquared() < 1e-6f) f = Mathx.Forward;
        var far = cam.transform.position + Vector3.Normalize(f) * cam.farClipPlane * 0.9f;
        var sp = cam.WorldToScreenPoint(far);
        float horizonY = height - sp.Y; // from the top
        if (sp.Z > 0 && horizonY > 0)
        {
            int hy = (int)Math.Min(height, horizonY);
            Raylib.DrawRectangleGradientV(0, 0, width, hy, top, ToRl(RenderSettings.skyHorizonColor));
            Raylib.DrawRectangleGradientV(0, hy, width, Math.Max(1, (int)(height * 0.06f)), ToRl(RenderSettings.skyHorizonColor), hor);
        }
    }

    readonly List<ModelRenderer> _shadowed = new();
    readonly QuadMesh _shadowQuads = new(colors: true, frames: false);
    RMaterial _shadowMat;

    /// <summary>Soft dark ovals on the ground under small models: they seat units on the terrain and show how high aircraft fly.</summary>
    void DrawBlobShadows()
    {
        if (_shadowed.Count == 0 || !RenderQuality.shadows || skip.Contains("shadows")) return;
        var sun = Light.sun?.direction ?? RenderSettings.sunDirection;
        var off = new Vector3(sun.X, 0, sun.Z);
        var q = _shadowQuads;
        foreach (var r in _shadowed)
        {
            var data = r.modelData;
            if (data == null || q.full) continue;
            var t = r.transform;
            var p = t.position;
            float ground = TerrainRenderer.GroundHeightAt(p.X, p.Z);
            float above = MathF.Max(0, p.Y + data.boundsMin.Y - ground);
            float a = 0.6f * Mathx.Clamp01(1f - above / 30f);
            if (a <= 0.01f) continue;
            var s = t.lossyScale;
            var fw = t.forward; fw.Y = 0; if (fw.LengthSquared() < 1e-4f) fw = Mathx.Forward; fw = Vector3.Normalize(fw);
            var rt = new Vector3(fw.Z, 0, -fw.X);
            float hx = MathF.Max(0.4f, data.size.X * 0.5f * MathF.Abs(s.X)) * 1.15f, hz = MathF.Max(0.4f, data.size.Z * 0.5f * MathF.Abs(s.Z)) * 1.1f;
            var c = p + off * (above * 0.35f + 0.2f);
            c.Y = ground + 0.22f;
            var col = new RColor((byte)10, (byte)12, (byte)16, (byte)(a * 255));
            var rx = rt * hx; var fz = fw * hz;
            int i = q.Add();
            q.pos[i] = ToGl(c - rx - fz); q.pos[i + 1] = ToGl(c - rx + fz); q.pos[i + 2] = ToGl(c + rx + fz); q.pos[i + 3] = ToGl(c + rx - fz);
            q.uv[i] = new(0, 0); q.uv[i + 1] = new(0, 1); q.uv[i + 2] = new(1, 1); q.uv[i + 3] = new(1, 0);
            q.color[i] = q.color[i + 1] = q.color[i + 2] = q.color[i + 3] = col;
        }
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        q.Draw(_shadowMat);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawDecals()
    {
        if (Decal._active.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_scorch.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var d in Decal._active)
        {
            if (!d.isActiveAndEnabled) continue;
            var t = d.transform;
            var c = d.color; c.a *= d.fade;
            var rc = ToRl(c);
            var p = t.position + t.up * 0.04f;
            var r = t.right * (d.size.X * 0.5f);
            var f = t.forward * (d.size.Y * 0.5f);
            Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
            V(p - r - f, 0, 0); V(p - r + f, 0, 1); V(p + r + f, 1, 1); V(p + r - f, 1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    static void V(Vector3 p, float u, float v) { Rlgl.TexCoord2f(u, v); Rlgl.Vertex3f(p.X, p.Y, -p.Z); }

    void DrawParticlesAndLines(Engine.Camera cam)
    {
        var ct = cam.transform;
        var right = ct.right; var up = ct.up; var camPos = ct.position;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
            // Soft billboards and streaks.
            Rlgl.SetTexture(_soft.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (var ps in ParticleSystem._active)
            {
                var parts = ps.particles;
                for (int i = 0; i < parts.Length; i++)
                {
                    ref readonly var p = ref parts[i];
                    if (p.additive != additive || p.shape == ParticleShape.Ring) continue;
                    float t = p.t;
                    var c = ps.ColorAt(t);
                    var rc = ToRl(c);
                    Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
                    float size = p.size0 + (p.size1 - p.size0) * t;
                    if (p.shape == ParticleShape.Streak)
                    {
                        var dir = p.velocity * 0.045f;
                        Streak(p.position - dir, p.position + dir, size, size, camPos);
                    }
                    else
                    {
                        float a = p.spin * p.age;
                        float cs = MathF.Cos(a) * size * 0.5f, sn = MathF.Sin(a) * size * 0.5f;
                        var rx = right * cs + up * sn; var ry = up * cs - right * sn;
                        V(p.position - rx - ry, 0, 0); V(p.position + rx - ry, 1, 0); V(p.position + rx + ry, 1, 1); V(p.position - rx + ry, 0, 1);
                    }
                    particlesDrawn++;
                }
            }
            if (additive)
            {
                // Line renderers: tracers and beams.
                foreach (var l in LineRenderer._active)
                {
                    if (!l.isActiveAndEnabled || !l.additive) continue;
                    DrawLine(l, camPos);
                }
            }
            else
            {
                foreach (var l in LineRenderer._active)
                {
                    if (!l.isActiveAndEnabled || l.additive) continue;
                    DrawLine(l, camPos);
                }
            }
            Rlgl.End();
            if (additive)
            {
                Rlgl.SetTexture(_ring.Id);
                Rlgl.Begin(DrawMode.Quads);
                foreach (var ps in ParticleSystem._active)
                {
                    var parts = ps.particles;
                    for (int i = 0; i < parts.Length; i++)
                    {
                        ref readonly var p = ref parts[i];
                        if (p.shape != ParticleShape.Ring) continue;
                        float t = p.t;
                        var rc = ToRl(new Engine.Color(1f, 0.85f, 0.6f, 0.7f * (1 - t)));
                        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
                        float s = (p.size0 + (p.size1 - p.size0) * MathF.Sqrt(t)) * 0.5f;
                        var x = new Vector3(s, 0, 0); var z = new Vector3(0, 0, s);
                        V(p.position - x - z, 0, 0); V(p.position - x + z, 0, 1); V(p.position + x + z, 1, 1); V(p.position + x - z, 1, 0);
                    }
                }
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            if (additive) Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Lamps and lit windows: soft additive glows, fading with distance into the fog.</summary>
    void DrawGlows(Engine.Camera cam)
    {
        if (GlowField._active.Count == 0) return;
        bool night = RenderSettings.isNight;
        var ct = cam.transform;
        var right = ct.right; var up = ct.up; var camPos = ct.position;
        float far = MathF.Max(50f, RenderSettings.fog ? RenderSettings.fogEndDistance : cam.farClipPlane);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var g in GlowField._active)
        {
            if (!g.isActiveAndEnabled || (!night && !g.always)) continue;
            var pts = g.points; var cols = g.colours;
            float h = g.size * 0.5f;
            for (int i = 0; i < pts.Length; i++)
            {
                var p = pts[i];
                float d = Vector3.Distance(p, camPos);
                float fade = Mathx.Clamp01(1f - d / far);
                if (fade <= 0.01f || !cam.SphereVisible(p, h)) continue;
                var c = i < cols.Length ? cols[i] : g.colour;
                var rc = ToRl(new Engine.Color(c.r, c.g, c.b, c.a * 0.9f * fade));
                Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
                var rx = right * h; var ry = up * h;
                V(p - rx - ry, 0, 0); V(p + rx - ry, 1, 0); V(p + rx + ry, 1, 1); V(p - rx + ry, 0, 1);
                particlesDrawn++;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    static float Hash(int i, int k)
    {
        uint h = (uint)(i * 374761393 + k * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777216f;
    }

    static float Wrap(float v, float origin, float size) { float l = (v - origin) / size; return origin + (l - MathF.Floor(l)) * size; }

    /// <summary>
    /// Rain, snow, blown dust and mist banks in a box round what the camera sees: each drop's place is a function
    /// of its number and the time, wrapped into the box, so nothing is stored and drops stay put as the camera moves.
    /// </summary>
    void DrawWeather(Engine.Camera cam)
    {
        var kind = RenderSettings.precipitation;
        float amount = RenderSettings.precipitationAmount;
        if (kind == Precipitation.None || amount <= 0) return;
        var ct = cam.transform;
        var right = ct.right; var up = ct.up; var camPos = ct.position;
        float t = Time.time;
        var look = camPos + ct.forward * 30f;
        var centre = Vector3.Lerp(camPos, look, 0.55f);
        var box = kind == Precipitation.Mist ? new Vector3(240, 8, 240) : kind == Precipitation.Dust ? new Vector3(120, 30, 120) : new Vector3(70, 46, 70);
        var origin = centre - box * 0.5f;
        // Drops are lit like the scene: bright by day, dim by night.
        var amb = RenderSettings.ambientSky;
        float light = Mathx.Clamp01((amb.r + amb.g + amb.b) / 3f * 1.3f + RenderSettings.sunIntensity * 0.35f);
        int count = kind switch { Precipitation.Rain => 1600, Precipitation.Snow => 1300, Precipitation.Dust => 320, _ => 90 };
        count = (int)(count * Mathx.Clamp01(amount));
        float wind = RenderSettings.wind;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Begin(DrawMode.Quads);
        var fogC = RenderSettings.fogColor;
        for (int i = 0; i < count; i++)
        {
            float hx = Hash(i, 1), hy = Hash(i, 2), hz = Hash(i, 3), hs = Hash(i, 4);
            Vector3 p;
            switch (kind)
            {
                case Precipitation.Rain:
                {
                    var v = new Vector3(wind * 0.7f, -26f - hs * 8f, wind * 0.35f);
                    p = new Vector3(Wrap(hx * box.X + v.X * t, origin.X, box.X), Wrap(hy * box.Y + v.Y * t, origin.Y, box.Y), Wrap(hz * box.Z + v.Z * t, origin.Z, box.Z));
                    // Drops right by the lens would be long white bars across the view.
                    if (Vector3.DistanceSquared(p, camPos) < 100f) continue;
                    var rc = ToRl(new Engine.Color(0.72f * light + 0.1f, 0.76f * light + 0.1f, 0.85f * light + 0.12f, 0.42f));
                    Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
                    var dir = v * 0.038f;
                    Streak(p - dir, p + dir, 0.035f, 0.035f, camPos);
                    break;
                }
                case Precipitation.Snow:
                {
                    float sway = MathF.Sin(t * (0.8f + hs) + i) * 0.9f;
                    var v = new Vector3(wind * 0.6f, -2.4f - hs * 1.4f, wind * 0.3f);
                    p = new Vector3(Wrap(hx * box.X + v.X * t + sway, origin.X, box.X), Wrap(hy * box.Y + v.Y * t, origin.Y, box.Y), Wrap(hz * box.Z + v.Z * t, origin.Z, box.Z));
                    var rc = ToRl(new Engine.Color(0.95f * light + 0.05f, 0.96f * light + 0.05f, light + 0.06f, 0.9f));
                    Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
                    float s = 0.13f + hs * 0.12f;
                    var rx = right * s; var ry = up * s;
                    V(p - rx - ry, 0, 0); V(p + rx - ry, 1, 0); V(p + rx + ry, 1, 1); V(p - rx + ry, 0, 1);
                    break;
                }
                case Precipitation.Dust:
                {
                    var v = new Vector3(wind, -0.2f + MathF.Sin(t * 0.7f + i) * 0.6f, wind * 0.45f) * (0.7f + hs * 0.6f);
                    p = new Vector3(Wrap(hx * box.X + v.X * t, origin.X, box.X), Wrap(hy * box.Y + v.Y * t, origin.Y, box.Y), Wrap(hz * box.Z + v.Z * t, origin.Z, box.Z));
                    float ground = TerrainRenderer.GroundHeightAt(p.X, p.Z);
                    if (p.Y < ground + 0.5f) p.Y = ground + 0.5f + hy * 3f;
                    var rc = ToRl(new Engine.Color(fogC.r, fogC.g * 0.97f, fogC.b * 0.92f, 0.16f));
                    Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
                    float s = 2.5f + hs * 4.5f;
                    var rx = right * s; var ry = up * s;
                    V(p - rx - ry, 0, 0); V(p + rx - ry, 1, 0); V(p + rx + ry, 1, 1); V(p - rx + ry, 0, 1);
                    break;
                }
                default:
                {
                    // Mist lies in banks on the ground, drifting slowly.
                    float x = Wrap(hx * box.X + wind * t * (0.5f + hs), origin.X, box.X), z = Wrap(hz * box.Z + wind * 0.4f * t, origin.Z, box.Z);
                    p = new Vector3(x, TerrainRenderer.GroundHeightAt(x, z) + 1.5f + hy * 4f, z);
                    float s = 12f + hs * 14f;
                    // A bank out of the view costs vertices and binning for nothing.
                    if (!cam.SphereVisible(p, s * 1.17f)) continue;
                    var rc = ToRl(new Engine.Color(fogC.r, fogC.g, fogC.b, 0.22f * MathF.Min(1f, amount + 0.2f)));
                    Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
                    var rx = right * s; var ry = up * s * 0.6f;
                    MistBank(p, rx, ry);
                    break;
                }
            }
            particlesDrawn++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawLine(LineRenderer l, Vector3 camPos)
    {
        int n = l.positionCount;
        for (int i = 0; i + 1 < n; i++)
        {
            float t0 = i / (float)Math.Max(1, n - 1), t1 = (i + 1) / (float)Math.Max(1, n - 1);
            var c0 = ToRl(Engine.Color.Lerp(l.startColor, l.endColor, t0));
            var c1 = ToRl(Engine.Color.Lerp(l.startColor, l.endColor, t1));
            float w0 = Mathx.Lerp(l.startWidth, l.endWidth, t0), w1 = Mathx.Lerp(l.startWidth, l.endWidth, t1);
            var a = l.WorldPosition(i); var b = l.WorldPosition(i + 1);
            var dir = b - a;
            var side = Vector3.Cross(dir, (a + b) * 0.5f - camPos);
            if (side.LengthSquared() < 1e-10f) continue;
            side = Vector3.Normalize(side);
            // The soft texture's middle row keeps line edges smooth.
            Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); V(a - side * w0 * 0.5f, 0.5f, 0); V(a + side * w0 * 0.5f, 0.5f, 1);
            Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); V(b + side * w1 * 0.5f, 0.5f, 1); V(b - side * w1 * 0.5f, 0.5f, 0);
        }
    }

    /// <summary>
    /// The soft disc's square with its clear corners cut off: an octagon round the disc (and the texels bilinear
    /// filtering reaches past its rim) draws the same pixels with about a seventh less fill, and banks cover much of the view.
    /// </summary>
    static void MistBank(Vector3 p, Vector3 rx, Vector3 ry)
    {
        const float k = MistCut;
        Corner(p, rx, ry, -1, -k); Corner(p, rx, ry, -k, -1); Corner(p, rx, ry, k, -1); Corner(p, rx, ry, 1, -k);
        Corner(p, rx, ry, -1, -k); Corner(p, rx, ry, 1, -k); Corner(p, rx, ry, 1, k); Corner(p, rx, ry, -1, k);
        Corner(p, rx, ry, -1, k); Corner(p, rx, ry, 1, k); Corner(p, rx, ry, k, 1); Corner(p, rx, ry, -k, 1);
        static void Corner(Vector3 p, Vector3 rx, Vector3 ry, float x, float y) => V(p + rx * x + ry * y, (x + 1) * 0.5f, (y + 1) * 0.5f);
    }

    /// <summary>Where the octagon's corner cuts meet the square's sides: tangent to a circle of 1 + 1.5 texels of the 64-texel soft disc.</summary>
    internal const float MistCut = 1.047f * 1.41421356f - 1f;

    static void Streak(Vector3 a, Vector3 b, float w0, float w1, Vector3 camPos)
    {
        var dir = b - a;
        var side = Vector3.Cross(dir, (a + b) * 0.5f - camPos);
        if (side.LengthSquared() < 1e-10f) return;
        side = Vector3.Normalize(side);
        V(a - side * w0, 0.5f, 0); V(a + side * w0, 0.5f, 1); V(b + side * w1, 0.5f, 1); V(b - side * w1, 0.5f, 0);
    }

    /// <summary>Begins drawing the world into an off-screen target when night vision is on; returns whether it did.</summary>
    public bool BeginPost(int width, int height)
    {
        Load();
        if (!RenderSettings.nightVision && RenderSettings.haze <= 0) return false;
        if (_targetW != width || _targetH != height)
        {
            if (_targetW > 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            _targetW = width; _targetH = height;
        }
        Raylib.BeginTextureMode(_target);
        _inPost = true;
        return true;
    }

    public void EndPost(int width, int height)
    {
        Raylib.EndTextureMode();
        _inPost = false;
        if (RenderSettings.nightVision)
        {
            Raylib.SetShaderValue(_night, _locNightTime, Time.unscaledTime, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_night, _locNightRes, new Vector2(width, height), ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(_night);
        }
        else
        {
            // Heat haze (night vision hides it).
            Raylib.SetShaderValue(_haze, _locHazeTime, Time.unscaledTime, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_haze, _locHazeStrength, Mathx.Clamp01(RenderSettings.haze), ShaderUniformDataType.Float);
            Raylib.BeginShaderMode(_haze);
        }
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, RColor.White);
        Raylib.EndShaderMode();
    }

    /// <summary>Draws a mesh through the lit shader with a plain white material (the reference path of the benchmark).</summary>
    public void DrawRaw(Mesh mesh, Matrix4x4 glMatrix) => Raylib.DrawMesh(mesh, UsePlain(_allLights).mat, glMatrix);

    public void Dispose()
    {
        if (!_loaded) return;
        foreach (var (d, arr) in _lods) for (int i = 0; i < arr.Length; i++) if (!ReferenceEquals(d.lods[i], d.mesh)) Raylib.UnloadMesh(arr[i]);
        _lods.Clear();
        _impostors.Dispose();
        foreach (var (_, e) in _meshes) Raylib.UnloadMesh(e.mesh);
        foreach (var (_, e) in _terrains) foreach (var c in e.chunks) Raylib.UnloadMesh(c.mesh);
        _meshes.Clear(); _terrains.Clear();
        Raylib.UnloadMesh(_waterMesh);
        _shadowQuads.Dispose();
        Raylib.MemFree(_shadowMat.Maps);
        Raylib.UnloadTexture(_soft); Raylib.UnloadTexture(_blob); Raylib.UnloadTexture(_ring); Raylib.UnloadTexture(_scorch);
        if (_targetW > 0) Raylib.UnloadRenderTexture(_target);
        foreach (var p in _made) Raylib.UnloadShader(p.sh);
        _made.Clear();
        foreach (var v in _kinds) Array.Clear(v.byLights);
        Raylib.UnloadShader(_night);
        Raylib.UnloadShader(_haze);
        _loaded = false;
    }
}
