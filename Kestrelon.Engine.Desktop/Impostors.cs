using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Kestrelon.Engine.Desktop;

/// <summary>
/// Far models as pictures: each model is photographed once from a ring of directions into a colour sheet and a
/// sheet of normals and depths, and a far copy is drawn as one camera-facing quad showing the nearest photograph,
/// lit per pixel from the stored normals (so a turned tank is still lit from the sun's side) and depth-tested per
/// pixel (so the ground and what stands in front hide it as they would the mesh). A software rasteriser pays for
/// every triangle on one thread; a field of small units costs two triangles each this way.
/// </summary>
internal sealed unsafe class Impostors : IDisposable
{
    /// <summary>Photographs around the model and from the horizon up to straight down.</summary>
    public const int Yaws = 32, Rows = 6, Cell = 64, Margin = 2;
    const float RowStep = 90f / (Rows - 1);

    sealed class Sheet
    {
        public Texture2D color, normal;
        public Vector4[] bounds = Array.Empty<Vector4>();
        public RMaterial mat;
        public readonly QuadMesh quads = new(colors: false, frames: true);
        public bool used;
    }

    readonly Dictionary<ModelData, Sheet> _sheets = new(ReferenceEqualityComparer.Instance);
    readonly List<Sheet> _drawList = new();
    readonly List<(ModelData data, Mesh mesh)> _pending = new();
    readonly HashSet<ModelData> _pendingSet = new(ReferenceEqualityComparer.Instance);
    Shader _capture;
    RMaterial _captureMat;
    int _locR, _locU, _locB, _locCenter, _locRadius;
    public readonly Renderer.Prog prog;
    public int drawCalls { get; private set; }
    /// <summary>Set when this GL cannot draw into two pictures at once: every model then stays a mesh.</summary>
    bool _unavailable;

    public Impostors(Renderer.Prog prog)
    {
        this.prog = prog;
        _capture = Raylib.LoadShaderFromMemory(Shaders.CaptureVs, Shaders.CaptureFs);
        _captureMat = Raylib.LoadMaterialDefault();
        _captureMat.Shader = _capture;
        _locR = Raylib.GetShaderLocation(_capture, "axR"); _locU = Raylib.GetShaderLocation(_capture, "axU"); _locB = Raylib.GetShaderLocation(_capture, "axB");
        _locCenter = Raylib.GetShaderLocation(_capture, "center"); _locRadius = Raylib.GetShaderLocation(_capture, "radius");
    }

    /// <summary>Direction to the camera for photograph (column, row), in the model's own (engine) space.</summary>
    static Vector3 ToCamera(float yawDeg, float elevDeg)
    {
        float y = yawDeg * Mathx.Deg2Rad, e = elevDeg * Mathx.Deg2Rad;
        return new Vector3(MathF.Sin(y) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(y) * MathF.Cos(e));
    }

    /// <summary>Screen-up of a picture taken from (yaw, elevation): the model's up tipped away from the camera; also defined looking straight down.</summary>
    static Vector3 PictureUp(float yawDeg, float elevDeg)
    {
        float y = yawDeg * Mathx.Deg2Rad, e = elevDeg * Mathx.Deg2Rad;
        return new Vector3(-MathF.Sin(y) * MathF.Sin(e), MathF.Cos(e), -MathF.Cos(y) * MathF.Sin(e));
    }

    /// <summary>
    /// Queues a far copy; false when its pictures are not taken yet (the caller draws the model this frame and the
    /// pictures are taken before the next).
    /// </summary>
    public bool Add(ModelData data, Mesh fullMesh, Quaternion rotation, Vector3 center, float radius, Vector3 camPos)
    {
        if (_unavailable) return false;
        if (!_sheets.TryGetValue(data, out var s))
        {
            if (_pendingSet.Add(data)) _pending.Add((data, fullMesh));
            return false;
        }
        var toCamWorld = camPos - center;
        float dist = toCamWorld.Length();
        if (dist <= radius * 2f) return false;
        var b = toCamWorld / dist;
        var local = Vector3.Transform(b, Quaternion.Conjugate(rotation));
        float elev = MathF.Asin(Math.Clamp(local.Y, -1f, 1f)) * Mathx.Rad2Deg;
        float yaw = MathF.Atan2(local.X, local.Z) * Mathx.Rad2Deg;
        int row = Math.Clamp((int)MathF.Round(MathF.Max(0, elev) / RowStep), 0, Rows - 1);
        int col = ((int)MathF.Round(yaw / (360f / Yaws)) % Yaws + Yaws) % Yaws;
        // The quad faces the camera exactly; its up is the chosen picture's up, so the picture keeps its bearing.
        var u = Vector3.Transform(PictureUp(col * 360f / Yaws, row * RowStep), rotation);
        u -= b * Vector3.Dot(u, b);
        if (u.LengthSquared() < 1e-8f) return false;
        u = Vector3.Normalize(u);
        float half = radius * Cell / (Cell - 2f * Margin);
        var bGl = Renderer.ToGl(b); var uGl = Renderer.ToGl(u);
        var rGl = Vector3.Cross(uGl, bGl);
        var cGl = Renderer.ToGl(center);
        var bb = s.bounds[row * Yaws + col];
        if (bb.Z <= bb.X) return true; // nothing to see from here
        if (!s.used) { s.used = true; _drawList.Add(s); }
        var q = s.quads;
        int i = q.Add();
        float u0 = (col + bb.X) / Yaws, u1 = (col + bb.Z) / Yaws, v0 = (row + bb.Y) / Rows, v1 = (row + bb.W) / Rows;
        var rh = rGl * half; var uh = uGl * half;
        Vector3 Corner(float fx, float fy) => cGl + rh * (fx * 2 - 1) + uh * (fy * 2 - 1);
        q.pos[i] = Corner(bb.X, bb.Y); q.pos[i + 1] = Corner(bb.Z, bb.Y); q.pos[i + 2] = Corner(bb.Z, bb.W); q.pos[i + 3] = Corner(bb.X, bb.W);
        q.uv[i] = new(u0, v0); q.uv[i + 1] = new(u1, v0); q.uv[i + 2] = new(u1, v1); q.uv[i + 3] = new(u0, v1);
        // The quad's right goes in the normal, its up and the model's radius in the tangent.
        var up4 = new Vector4(uGl, radius);
        for (int k = 0; k < 4; k++) { q.normal[i + k] = rGl; q.tangent[i + k] = up4; }
        return true;
    }

    const int GlTextureMinFilter = 0x2801, GlTextureMagFilter = 0x2800, GlLinearMipmapNearest = 0x2701, GlLinear = 0x2601;

    /// <summary>Whether a model's quads are at their most this frame (the rest fall back to meshes).</summary>
    public bool Full(ModelData data) => _sheets.TryGetValue(data, out var s) && s.quads.full;

    /// <summary>Draws the queued quads, one call per model, and empties the queue.</summary>
    public void Draw()
    {
        drawCalls = 0;
        if (_drawList.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        foreach (var s in _drawList)
        {
            drawCalls++;
            s.quads.Draw(s.mat);
            s.used = false;
        }
        _drawList.Clear();
        // Drawing with two textures leaves the second unit active; the batched quads drawn later expect the first.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Takes the pictures of models first seen far away last frame (call outside any drawing target): at least one,
    /// then more while the frame's allowance lasts, so a new kind of unit costs a short hitch, not a long one.
    /// </summary>
    public void TakePending(double allowanceMs)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_pending.Count > 0 && !_unavailable)
        {
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds > allowanceMs) break;
            var (data, mesh) = _pending[^1];
            _pending.RemoveAt(_pending.Count - 1);
            _pendingSet.Remove(data);
            if (!_sheets.ContainsKey(data) && Photograph(data, mesh) is { } sheet) _sheets[data] = sheet;
        }
        if (_pending.Count == 0) { FreeMipBuffer(); FreeFilm(); }
    }

    uint* _mip;
    int _mipLength;

    void FreeMipBuffer()
    {
        System.Runtime.InteropServices.NativeMemory.Free(_mip);
        _mip = null; _mipLength = 0;
    }

    public bool hasPending => _pending.Count > 0;
    public int sheetCount => _sheets.Count;

    /// <summary>One drawing target shared by every photograph, colour and normal pictures at once; read back into plain textures.</summary>
    RenderTexture2D _film;
    uint _filmNormal;
    bool _hasFilm;

    void LoadFilm(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        _filmNormal = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        uint depth = Rlgl.LoadTextureDepth(w, h, true);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, _filmNormal, FramebufferAttachType.ColorChannel1, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, (FramebufferAttachTextureType)200, 0); // a render buffer
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Log.Warning("Far models stay meshes: this graphics driver cannot draw into two pictures at once.");
            _unavailable = true;
        }
        _film = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        _hasFilm = true;
    }

    Sheet? Photograph(ModelData data, Mesh mesh)
    {
        int w = Yaws * Cell, h = Rows * Cell;
        if (!_hasFilm) LoadFilm(w, h);
        if (_unavailable) { _pending.Clear(); _pendingSet.Clear(); return null; }
        var s = new Sheet();
        var center = Renderer.ToGl(data.boundsCenter);
        float r = data.boundsRadius * Cell / (Cell - 2f * Margin);
        Raylib.SetShaderValue(_capture, _locCenter, center, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_capture, _locRadius, data.boundsRadius, ShaderUniformDataType.Float);
        Raylib.BeginTextureMode(_film);
        Rlgl.ActiveDrawBuffers(2);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Rlgl.EnableDepthTest();
        // The normal picture's alpha holds depth, not cover: it must be written as it is.
        Rlgl.DisableColorBlend();
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Yaws; col++)
            {
                float yaw = col * 360f / Yaws, elev = row * RowStep;
                var b = Renderer.ToGl(ToCamera(yaw, elev)); var u = Renderer.ToGl(PictureUp(yaw, elev));
                var rt = Vector3.Cross(u, b);
                Raylib.SetShaderValue(_capture, _locR, rt, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(_capture, _locU, u, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(_capture, _locB, b, ShaderUniformDataType.Vec3);
                Rlgl.Viewport(col * Cell, row * Cell, Cell, Cell);
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.LoadIdentity();
                Rlgl.Ortho(-r, r, -r, r, 0.01, r * 4);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.MultMatrixf(Raymath.MatrixLookAt(center + b * r * 2, center, u));
                Raylib.DrawMesh(mesh, _captureMat, Matrix4x4.Identity);
            }
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.ActiveDrawBuffers(1);
        Raylib.EndTextureMode();
        for (int pass = 0; pass < 2; pass++)
        {
            var px = (uint*)Rlgl.ReadTexturePixels(pass == 0 ? _film.Texture.Id : _filmNormal, w, h, PixelFormat.UncompressedR8G8B8A8);
            var level0 = new ReadOnlySpan<uint>(px, w * h);
            if (pass == 0) { s.color = MipmappedTexture(level0, w, h); s.bounds = CellBounds(level0, w); }
            else s.normal = MipmappedTexture(level0, w, h);
            Raylib.MemFree(px);
        }
        s.mat = Raylib.LoadMaterialDefault();
        s.mat.Shader = prog.sh;
        s.mat.Maps[0].Texture = s.color;
        s.mat.Maps[1].Texture = s.normal;
        return s;
    }

    /// <summary>Each picture's covered part (in cell fractions, a texel of room for filtering), so quads skip the empty corners.</summary>
    static Vector4[] CellBounds(ReadOnlySpan<uint> px, int width)
    {
        var b = new Vector4[Yaws * Rows];
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Yaws; col++)
            {
                int x0 = Cell, y0 = Cell, x1 = -1, y1 = -1;
                for (int y = 0; y < Cell; y++)
                {
                    var line = px.Slice((row * Cell + y) * width + col * Cell, Cell);
                    for (int x = 0; x < Cell; x++)
                        if (line[x] >> 24 != 0) { if (x < x0) x0 = x; if (x > x1) x1 = x; if (y < y0) y0 = y; y1 = y; }
                }
                b[row * Yaws + col] = x1 < 0 ? default
                    : new Vector4(Math.Max(0, x0 - 1), Math.Max(0, y0 - 1), Math.Min(Cell, x1 + 2), Math.Min(Cell, y1 + 2)) / Cell;
            }
        return b;
    }

    /// <summary>
    /// A texture with its smaller versions made here by averaging 2×2 texels (the transparent background averages in as
    /// black, which the picture shader divides back out). Four 8-bit channels are averaged two at a time in 16-bit lanes.
    /// </summary>
    Texture2D MipmappedTexture(ReadOnlySpan<uint> level0, int w, int h)
    {
        int total = 0, levels = 0;
        for (int lw = w, lh = h; ; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) { total += lw * lh; levels++; if (lw == 1 && lh == 1) break; }
        // Built in one native buffer kept while photographs are queued: a managed one per picture was megabytes
        // of large-object garbage each time, which the heap kept long after.
        if (_mipLength < total)
        {
            System.Runtime.InteropServices.NativeMemory.Free(_mip);
            _mip = (uint*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)total, sizeof(uint));
            _mipLength = total;
        }
        level0.CopyTo(new Span<uint>(_mip, total));
        {
            uint* p = _mip;
            uint* src = p, dst = p + w * h;
            int sw = w, sh = h;
            while (sw > 1 || sh > 1)
            {
                int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
                for (int y = 0; y < dh; y++)
                {
                    uint* ra = src + Math.Min(2 * y, sh - 1) * sw, rb = src + Math.Min(2 * y + 1, sh - 1) * sw;
                    for (int x = 0; x < dw; x++)
                    {
                        int xa = Math.Min(2 * x, sw - 1), xb = Math.Min(2 * x + 1, sw - 1);
                        uint a = ra[xa], b = ra[xb], c = rb[xa], d = rb[xb];
                        uint even = (a & 0x00FF00FF) + (b & 0x00FF00FF) + (c & 0x00FF00FF) + (d & 0x00FF00FF) + 0x00020002;
                        uint odd = ((a >> 8) & 0x00FF00FF) + ((b >> 8) & 0x00FF00FF) + ((c >> 8) & 0x00FF00FF) + ((d >> 8) & 0x00FF00FF) + 0x00020002;
                        dst[y * dw + x] = ((even >> 2) & 0x00FF00FF) | (((odd >> 2) & 0x00FF00FF) << 8);
                    }
                }
                src = dst; dst += dw * dh; sw = dw; sh = dh;
            }
            uint id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, levels);
            var tex = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            // Bilinear within the nearest size: blending two sizes costs a software GL a third of the pictures' time.
            Rlgl.TextureParameters(id, GlTextureMinFilter, GlLinearMipmapNearest);
            Rlgl.TextureParameters(id, GlTextureMagFilter, GlLinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
    }

    /// <summary>Forgets the pictures of a model that was replaced.</summary>
    public void Forget(ModelData data)
    {
        // A queued photograph would use the replaced model's mesh, which is unloaded.
        if (_pendingSet.Remove(data)) _pending.RemoveAll(p => ReferenceEquals(p.data, data));
        if (_sheets.Remove(data, out var s)) { Unload(s); _drawList.Remove(s); }
    }

    /// <summary>The sheet's material shares the program and the sheets' textures: only its own map list is freed.</summary>
    static void Unload(Sheet s)
    {
        Raylib.MemFree(s.mat.Maps);
        Raylib.UnloadTexture(s.color); Raylib.UnloadTexture(s.normal);
        s.quads.Dispose();
    }

    /// <summary>
    /// Drops every model's pictures (a new scene): each kind of unit costs two large pictures, and those of every
    /// battlefield seen before would pile up; the ones the new scene shows far away are taken again in a frame or two.
    /// </summary>
    public void ForgetAll()
    {
        foreach (var s in _sheets.Values) Unload(s);
        _sheets.Clear();
        _drawList.Clear();
    }

    /// <summary>The drawing target (three full sheets) is only needed while photographs are queued.</summary>
    void FreeFilm()
    {
        if (!_hasFilm) return;
        Raylib.UnloadRenderTexture(_film); Rlgl.UnloadTexture(_filmNormal);
        _hasFilm = false;
    }

    public void Dispose()
    {
        FreeMipBuffer();
        FreeFilm();
        foreach (var s in _sheets.Values) Unload(s);
        _sheets.Clear();
        Raylib.MemFree(_captureMat.Maps);
        Raylib.UnloadShader(_capture);
    }
}
