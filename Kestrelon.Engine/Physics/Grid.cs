using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrelon.Engine;

/// <summary>
/// A uniform grid over all space, stored as a hash of occupied cells. Built in one pass (count, then place),
/// so a rebuild costs time linear in the number of entries and allocates nothing once warm.
/// </summary>
internal sealed class HashGrid
{
    internal float inv = 1f / 8f;
    Collider[] _ec = new Collider[256];
    long[] _ek = new long[256];
    int _n;
    Collider[] _sc = new Collider[256];
    long[] _sk = new long[256];
    int[] _start = new int[65];
    int _mask = 63;
    internal Vector3 min, max;
    internal int Count => _n;

    public void Begin(float cellSize)
    {
        inv = 1f / cellSize;
        _n = 0;
        min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Cell(float v) => (int)MathF.Floor(v * inv);

    public long KeyOf(Vector3 p) => Key(Cell(p.X), Cell(p.Y), Cell(p.Z));

    /// <summary>Number of cells a box covers (to send very large shapes elsewhere).</summary>
    public long CellsCovered(Vector3 mn, Vector3 mx)
        => (long)(Cell(mx.X) - Cell(mn.X) + 1) * (Cell(mx.Y) - Cell(mn.Y) + 1) * (Cell(mx.Z) - Cell(mn.Z) + 1);

    public void Add(Collider c, Vector3 mn, Vector3 mx)
    {
        int x0 = Cell(mn.X), x1 = Cell(mx.X), y0 = Cell(mn.Y), y1 = Cell(mx.Y), z0 = Cell(mn.Z), z1 = Cell(mx.Z);
        int need = _n + (x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (need > _ec.Length)
        {
            int size = Math.Max(need, _ec.Length * 2);
            Array.Resize(ref _ec, size); Array.Resize(ref _ek, size);
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    _ec[_n] = c; _ek[_n] = Key(x, y, z); _n++;
                }
        min = Vector3.Min(min, mn); max = Vector3.Max(max, mx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Hash(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 40) & _mask;

    public void Build()
    {
        int size = 64;
        while (size < _n * 2) size <<= 1;
        if (_start.Length < size + 1) _start = new int[size + 1];
        _mask = size - 1;
        if (_sc.Length < _n) { _sc = new Collider[_ec.Length]; _sk = new long[_ec.Length]; }
        Array.Clear(_start, 0, size + 1);
        for (int i = 0; i < _n; i++) _start[Hash(_ek[i]) + 1]++;
        for (int i = 0; i < size; i++) _start[i + 1] += _start[i];
        // Place each entry at the next free slot of its bucket; _start[b] walks forward and is restored after.
        for (int i = 0; i < _n; i++)
        {
            int b = Hash(_ek[i]);
            int at = _start[b]++;
            _sc[at] = _ec[i]; _sk[at] = _ek[i];
        }
        for (int i = size; i > 0; i--) _start[i] = _start[i - 1];
        _start[0] = 0;
        // Drop references held by the unsorted copy so removed colliders can be collected.
        Array.Clear(_ec, 0, _n);
        if (_n == 0) { min = max = Vector3.Zero; }
    }

    /// <summary>Releases every reference (scene unload).</summary>
    public void Clear()
    {
        Array.Clear(_sc); Array.Clear(_ec); _n = 0;
        Array.Clear(_start);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Bucket(long key, out int s, out int e)
    {
        int b = Hash(key);
        s = _start[b]; e = _start[b + 1];
    }

    public int BucketCount => _mask + 1;
    public void BucketAt(int b, out int s, out int e) { s = _start[b]; e = _start[b + 1]; }
    public Collider ColliderAt(int i) => _sc[i];
    public long KeyAt(int i) => _sk[i];
}
