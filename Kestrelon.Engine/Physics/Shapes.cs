/*
 * Finds where two collider shapes touch, where a ray enters one, and which point of one lies
 * nearest to a given point. Collide puts the pair in a fixed order, lets the test for that pair of
 * kinds push candidate points into static scratch arrays, then reduces them to a Manifold of at
 * most four points in the caller's order. Raycast and ClosestPoint switch on the collider's kind
 * and do not use the scratch. The tests read the world pose held on the colliders, so callers
 * bring it up to date first, as PhysicsWorld does with EnsureShape.
 */
using System.Numerics;

namespace Kestrelon.Engine;

/// <summary>Up to four contact points sharing one normal, which points from the second shape toward the first.</summary>
internal struct Manifold
{
    public Vector3 n;
    /// <summary>
    /// The first count entries of p0 to p3 and s0 to s3 are in use. Each s is a signed distance
    /// along the normal: above zero is a gap, below zero a penetration, so -0.02 means 0.02 units
    /// deep.
    /// </summary>
    public int count;
    public Vector3 p0, p1, p2, p3;
    public float s0, s1, s2, s3;

    /// <summary>
    /// Does not check the index: anything other than 0, 1 or 2 reads the fourth slot, so callers
    /// stay below count.
    /// </summary>
    public readonly Vector3 P(int i) => i switch { 0 => p0, 1 => p1, 2 => p2, _ => p3 };
    public readonly float S(int i) => i switch { 0 => s0, 1 => s1, 2 => s2, _ => s3 };
    /// <summary>
    /// Stores a point without touching count; Reduce and AddUnique set that themselves.
    /// </summary>
    public void Set(int i, Vector3 p, float s)
    {
        switch (i) { case 0: p0 = p; s0 = s; break; case 1: p1 = p; s1 = s; break; case 2: p2 = p; s2 = s; break; default: p3 = p; s3 = s; break; }
    }
    /// <summary>
    /// The deepest point decides for the whole manifold. With count 0 the result is float.MaxValue,
    /// which reads as far apart in each threshold test.
    /// </summary>
    public readonly float MinSeparation
    {
        get { float m = float.MaxValue; for (int i = 0; i < count; i++) m = MathF.Min(m, S(i)); return m; }
    }
}

/// <summary>Shape against shape contacts, ray casts and closest points. Single-threaded: scratch buffers are shared.</summary>
internal static class Shapes
{
    /// <summary>
    /// The fullest case is box against box, which can push 8 corners from each side, 16 in all; a
    /// capsule pushes at most 3 points and a box on terrain at most 8.
    /// </summary>
    const int MaxScratch = 32;
    /// <summary>
    /// Position, normal and separation of candidate i sit at the same index in three parallel
    /// arrays, valid below _sc. Collide resets _sc, so the contents last until the next call.
    /// </summary>
    static readonly Vector3[] _sp = new Vector3[MaxScratch];
    static readonly Vector3[] _sn = new Vector3[MaxScratch];
    static readonly float[] _ss = new float[MaxScratch];
    static int _sc;
    /// <summary>
    /// BoxBox fills this twice, first with the corners of a and then with those of b, so the first
    /// loop has to finish before the second fill.
    /// </summary>
    static readonly Vector3[] _corners = new Vector3[8];

    /// <summary>
    /// Candidates beyond the scratch size are dropped, not written past the end.
    /// </summary>
    static void Push(Vector3 p, Vector3 n, float s)
    {
        if (_sc >= MaxScratch) return;
        _sp[_sc] = p; _sn[_sc] = n; _ss[_sc] = s; _sc++;
    }

    // ---- contacts ----

    /// <summary>Contact between two shapes within <paramref name="margin"/> of touching; the normal points from b to a.</summary>
    public static bool Collide(Collider a, Collider b, float margin, ref Manifold m)
    {
        var ka = a.Kind; var kb = b.Kind;
        if (ka == ShapeKind.Terrain && kb == ShapeKind.Terrain) return false;
        // After the swap the first shape has the lower or equal order, so the switch needs no case
        // for box against sphere, for instance. Such a call runs as sphere against box, and the
        // normal is negated at the end to point from the caller's b to the caller's a again.
        bool flip = Order(ka) > Order(kb);
        if (flip) (a, b) = (b, a);
        _sc = 0;
        Vector3 n = default;
        bool fixedNormal = false;
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                SphereVs(a._wc, a._radius, b, margin);
                break;
            case ShapeKind.Capsule:
                CapsuleVs(a, b, margin);
                break;
            case ShapeKind.Box:
                // Both box tests choose one normal for all their points, so the search for the
                // deepest normal below is skipped. They return false when the shapes are further
                // apart than the margin.
                if (b.Kind == ShapeKind.Box) { if (!BoxBox(a, b, margin, out n)) return false; fixedNormal = true; }
                else if (b.Kind == ShapeKind.Terrain) { if (!BoxTerrain(a, (TerrainCollider)b, margin, out n)) return false; fixedNormal = true; }
                break;
        }
        if (_sc == 0) return false;
        // Sphere and capsule tests push a normal with each point, but a manifold holds one. The
        // normal of the deepest point is used for all; on equal depth the earlier point wins.
        if (!fixedNormal)
        {
            int deepest = 0;
            for (int i = 1; i < _sc; i++) if (_ss[i] < _ss[deepest]) deepest = i;
            n = _sn[deepest];
        }
        Reduce(ref m, n);
        if (flip) m.n = -m.n;
        return true;
    }

    // Sphere first, then capsule, then box, then terrain: the first shape of a pair is the one with the simpler test.
    static int Order(ShapeKind k) => k switch { ShapeKind.Sphere => 0, ShapeKind.Capsule => 1, ShapeKind.Box => 2, _ => 3 };

    /// <summary>
    /// Turns the scratch candidates into at most four points. Two equal boxes stacked squarely push
    /// 8 corners, more than the solver needs to keep the upper one level, so the extremes are kept
    /// and the rest dropped.
    /// </summary>
    static void Reduce(ref Manifold m, Vector3 n)
    {
        m.n = n;
        if (_sc <= 4)
        {
            m.count = _sc;
            for (int i = 0; i < _sc; i++) m.Set(i, _sp[i], _ss[i]);
            return;
        }
        // Keep the deepest point and the extremes along two directions across the normal.
        Tangents(n, out var t1, out var t2);
        // One candidate may win several of these roles, for example both deepest and furthest
        // along t1. AddUnique then stores it once, and the manifold ends with fewer than four
        // points.
        int deep = 0, a = 0, b = 0, c = 0;
        float amax = float.MinValue, bmin = float.MaxValue, cmax = float.MinValue;
        for (int i = 0; i < _sc; i++)
        {
            if (_ss[i] < _ss[deep]) deep = i;
            float d1 = Vector3.Dot(_sp[i], t1), d2 = Vector3.Dot(_sp[i], t2);
            if (d1 > amax) { amax = d1; a = i; }
            if (d2 < bmin) { bmin = d2; b = i; }
            if (d2 > cmax) { cmax = d2; c = i; }
        }
        // AddUnique appends at m.count, so the count has to start from zero here, whatever the
        // caller's struct held.
        m.count = 0;
        AddUnique(ref m, deep); AddUnique(ref m, a); AddUnique(ref m, b); AddUnique(ref m, c);
    }

    /// <summary>
    /// Points closer than 0.0001 units (squared, 1e-8) count as the same. Keeping both would make
    /// the solver treat one spot as two contacts.
    /// </summary>
    static void AddUnique(ref Manifold m, int i)
    {
        for (int k = 0; k < m.count; k++) if (Vector3.DistanceSquared(m.P(k), _sp[i]) < 1e-8f) return;
        m.Set(m.count++, _sp[i], _ss[i]);
    }

    /// <summary>
    /// Builds two directions across a unit normal. If X is above 0.57 in size the first formula has
    /// a length of at least 0.57, otherwise the second has at least 0.82, so the vector being
    /// normalised is not near zero. For n = (0, 1, 0) it gives t1 = (0, 0, -1) and t2 = (-1, 0, 0).
    /// The same normal gives the same pair again, which the solver's remembered friction impulses
    /// depend on.
    /// </summary>
    public static void Tangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        t1 = MathF.Abs(n.X) > 0.57f ? new Vector3(n.Y, -n.X, 0) : new Vector3(0, n.Z, -n.Y);
        t1 = Vector3.Normalize(t1);
        t2 = Vector3.Cross(n, t1);
    }

    /// <summary>A sphere (centre c, radius r) against any shape: at most one point.</summary>
    static void SphereVs(Vector3 c, float r, Collider b, float margin)
    {
        switch (b.Kind)
        {
            case ShapeKind.Sphere: PointPoint(c, r, b._wc, b._radius, margin); break;
            case ShapeKind.Capsule:
                {
                    // The capsule is treated as a sphere placed at the point of its axis segment
                    // nearest to c, which reduces the case to two spheres.
                    var q = ClosestOnSegment(b._wc - b._axis * b._halfSeg, b._wc + b._axis * b._halfSeg, c);
                    PointPoint(c, r, q, b._radius, margin);
                    break;
                }
            case ShapeKind.Box: SphereBox(c, r, b, margin); break;
            case ShapeKind.Terrain: SphereTerrain(c, r, (TerrainCollider)b, margin); break;
        }
    }

    /// <summary>
    /// The contact point lies midway between the two surfaces. With radii of 1 and centres 1.8
    /// apart the separation is -0.2 and the point is 0.9 from b.
    /// </summary>
    static void PointPoint(Vector3 a, float ra, Vector3 b, float rb, float margin)
    {
        var d = a - b;
        float dist = d.Length();
        float sep = dist - ra - rb;
        if (sep > margin) return;
        // Coincident centres give no direction, so straight up is used rather than dividing by
        // zero.
        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        Push(b + n * (rb + sep * 0.5f), n, sep);
    }

    /// <summary>
    /// Works in the box's own frame, where the nearest point is a plain clamp, and turns the result
    /// back into world space at the end.
    /// </summary>
    static void SphereBox(Vector3 c, float r, Collider b, float margin)
    {
        var inv = Quaternion.Conjugate(b._wr);
        var l = Vector3.Transform(c - b._wc, inv);
        var h = b._half;
        var q = Vector3.Clamp(l, -h, h);
        Vector3 n; float sep; Vector3 pLocal;
        // Clamping leaves the centre unchanged when it is inside the box or on its surface. There
        // is then no direction from box to centre, so the nearest face supplies the normal.
        if (q == l)
        {
            // Centre inside: leave through the nearest face.
            float dx = h.X - MathF.Abs(l.X), dy = h.Y - MathF.Abs(l.Y), dz = h.Z - MathF.Abs(l.Z);
            Vector3 ln;
            // To get free the centre must travel to the face and then one radius more. With a half
            // size of 1, a centre at 0.7 and a radius of 0.5, dx is 0.3 and the separation -0.8. A
            // centre exactly in the middle leaves on the positive side.
            if (dx <= dy && dx <= dz) { ln = new Vector3(MathF.Sign(l.X) >= 0 ? 1 : -1, 0, 0); sep = -dx - r; pLocal = new Vector3(ln.X * h.X, l.Y, l.Z); }
            else if (dy <= dz) { ln = new Vector3(0, MathF.Sign(l.Y) >= 0 ? 1 : -1, 0); sep = -dy - r; pLocal = new Vector3(l.X, ln.Y * h.Y, l.Z); }
            else { ln = new Vector3(0, 0, MathF.Sign(l.Z) >= 0 ? 1 : -1); sep = -dz - r; pLocal = new Vector3(l.X, l.Y, ln.Z * h.Z); }
            n = Vector3.Transform(ln, b._wr);
        }
        else
        {
            // Here q differs from l, so their difference gives the normal's direction.
            var d = l - q;
            float dist = d.Length();
            sep = dist - r;
            if (sep > margin) return;
            n = Vector3.Transform(d / dist, b._wr);
            pLocal = q;
        }
        Push(b._wc + Vector3.Transform(pLocal, b._wr), n, sep);
    }

    /// <summary>
    /// Tries the cheap answers first: outside the field, centre below the surface, clearly above
    /// it, or covering too many cells. What remains is a search for the nearest triangle. Padding
    /// the field by r keeps a sphere that overhangs the border in play.
    /// </summary>
    static void SphereTerrain(Vector3 c, float r, TerrainCollider t, float margin)
    {
        if (!InsideField(t, c.X, c.Z, r)) return;
        float h = TerrainHeight(t, c.X, c.Z, out var sn);
        // A centre under the surface is pushed out along the normal of the triangle above it.
        // Multiplying the vertical depth by sn.Y gives the depth across the slope: 2 units down
        // under a 45 degree slope is about 1.41.
        if (c.Y <= h)
        {
            Push(new Vector3(c.X, h, c.Z), sn, (c.Y - h) * sn.Y - r);
            return;
        }
        // Leaves early only when the sphere's lowest point clears the highest sample by more than
        // the margin, so no triangle can be in reach.
        if (c.Y - h > r + margin + (t._maxH - t._minH) && c.Y - t._origin.Y - t._maxH > r + margin) return;
        // Nearest triangle under the sphere's footprint.
        GridRange(t, c.X - r, c.Z - r, c.X + r, c.Z + r, out int i0, out int j0, out int i1, out int j1);
        // Beyond 256 cells the plane of the triangle under the centre stands in for the search,
        // which bounds the cost for a large sphere on a fine grid.
        if ((i1 - i0 + 1) * (j1 - j0 + 1) > 256)
        {
            float sep = (c.Y - h) * sn.Y - r;
            if (sep <= margin) Push(new Vector3(c.X, h, c.Z), sn, sep);
            return;
        }
        float best = float.MaxValue; Vector3 bq = default;
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                // Each cell is split along the diagonal from v00 to v11. TerrainHeight and
                // RayTerrain use the same split; all three must agree or contacts, heights and ray
                // hits would describe different surfaces.
                CellCorners(t, i, j, out var v00, out var v10, out var v01, out var v11);
                var q1 = ClosestOnTriangle(c, v00, v11, v10);
                float d1 = Vector3.DistanceSquared(c, q1);
                if (d1 < best) { best = d1; bq = q1; }
                var q2 = ClosestOnTriangle(c, v00, v01, v11);
                float d2 = Vector3.DistanceSquared(c, q2);
                if (d2 < best) { best = d2; bq = q2; }
            }
        // The range holds at least one cell, so best stays untouched only when the distances
        // compare false, as NaN does.
        if (best == float.MaxValue) return;
        float dist = MathF.Sqrt(best);
        float s = dist - r;
        if (s > margin) return;
        var n = dist > 1e-6f ? (c - bq) / dist : sn;
        Push(bq, n, s);
    }

    /// <summary>
    /// Treats the capsule as up to three spheres on its axis. The two ends give a capsule lying
    /// flat two supports, so it does not tip about a single point; the near sample catches a shape
    /// that meets it between the ends.
    /// </summary>
    static void CapsuleVs(Collider a, Collider b, float margin)
    {
        var p0 = a._wc - a._axis * a._halfSeg;
        var p1 = a._wc + a._axis * a._halfSeg;
        float r = a._radius;
        // Sample the segment at its ends and at the point nearest the other shape.
        Vector3 near;
        switch (b.Kind)
        {
            case ShapeKind.Sphere: near = ClosestOnSegment(p0, p1, b._wc); break;
            case ShapeKind.Capsule:
                SegmentSegment(p0, p1, b._wc - b._axis * b._halfSeg, b._wc + b._axis * b._halfSeg, out near, out _);
                break;
            case ShapeKind.Box:
                {
                    near = ClosestOnSegment(p0, p1, b._wc);
                    // Goes back and forth between box and segment: nearest box point to the
                    // current guess, then nearest segment point to that. Two rounds move the guess
                    // from the box's centre towards the side that faces the capsule.
                    for (int k = 0; k < 2; k++) near = ClosestOnSegment(p0, p1, ClosestOnBox(b, near));
                    break;
                }
            // Terrain has no single point to aim at, so the capsule's middle is the third sample.
            default:
                near = a._wc;
                break;
        }
        // A sphere can touch a capsule at one place only, so the end samples are left out.
        if (b.Kind == ShapeKind.Sphere) { SphereVs(near, r, b, margin); return; }
        SphereVs(p0, r, b, margin);
        SphereVs(p1, r, b, margin);
        // A near point within 0.01 units of an end would repeat that end's contact.
        if (Vector3.DistanceSquared(near, p0) > 1e-4f && Vector3.DistanceSquared(near, p1) > 1e-4f) SphereVs(near, r, b, margin);
    }

    /// <summary>
    /// The index bits give the signs: bit 0 for X, bit 1 for Y, bit 2 for Z. Corner 5 (binary 101)
    /// is therefore +X, -Y, +Z in the box's frame.
    /// </summary>
    static void BoxCorners(Collider b, Vector3[] into)
    {
        var ax = Vector3.Transform(Vector3.UnitX, b._wr) * b._half.X;
        var ay = Vector3.Transform(Vector3.UnitY, b._wr) * b._half.Y;
        var az = Vector3.Transform(Vector3.UnitZ, b._wr) * b._half.Z;
        var c = b._wc;
        into[0] = c - ax - ay - az; into[1] = c + ax - ay - az; into[2] = c - ax + ay - az; into[3] = c + ax + ay - az;
        into[4] = c - ax - ay + az; into[5] = c + ax - ay + az; into[6] = c - ax + ay + az; into[7] = c + ax + ay + az;
    }

    /// <summary>
    /// Tests the eight corners of the box against the height under each. Corners outside the field
    /// are skipped, and with no corner within the margin there is no contact.
    /// </summary>
    static bool BoxTerrain(Collider a, TerrainCollider t, float margin, out Vector3 n)
    {
        n = Vector3.UnitY;
        BoxCorners(a, _corners);
        Vector3 sum = default;
        for (int i = 0; i < 8; i++)
        {
            var p = _corners[i];
            if (!InsideField(t, p.X, p.Z, 0f)) continue;
            float h = TerrainHeight(t, p.X, p.Z, out var sn);
            float sep = (p.Y - h) * sn.Y;
            if (sep > margin) continue;
            Push(p, sn, sep);
            // Deeper corners weigh more in the shared normal: with a margin of 0.02, one 0.1 deep
            // counts 0.12. The floor of 0.01 keeps a corner exactly at the margin from adding
            // nothing, and as terrain normals point upward the sum cannot cancel to zero.
            sum += sn * MathF.Max(0.01f, margin - sep);
        }
        if (_sc == 0) return false;
        n = Vector3.Normalize(sum);
        return true;
    }

    /// <summary>
    /// Half the length of the box's shadow on a unit axis. bx, by and bz are the box's own axes in
    /// world space, passed in so that they are not rotated again for each of the 15 tests.
    /// </summary>
    static float Project(Collider b, Vector3 axis, Vector3 bx, Vector3 by, Vector3 bz)
        => MathF.Abs(Vector3.Dot(bx, axis)) * b._half.X + MathF.Abs(Vector3.Dot(by, axis)) * b._half.Y + MathF.Abs(Vector3.Dot(bz, axis)) * b._half.Z;

    /// <summary>
    /// Separating axis test. Two boxes are apart if their shadows are apart on one of 15 axes:
    /// three face normals of each box and the nine cross products of their edges. If none separates
    /// them, the axis with the least overlap becomes the normal, and the corners of each box found
    /// inside the other become the points.
    /// </summary>
    static bool BoxBox(Collider a, Collider b, float margin, out Vector3 n)
    {
        n = Vector3.UnitY;
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> bx = stackalloc Vector3[3];
        ax[0] = Vector3.Transform(Vector3.UnitX, a._wr); ax[1] = Vector3.Transform(Vector3.UnitY, a._wr); ax[2] = Vector3.Transform(Vector3.UnitZ, a._wr);
        bx[0] = Vector3.Transform(Vector3.UnitX, b._wr); bx[1] = Vector3.Transform(Vector3.UnitY, b._wr); bx[2] = Vector3.Transform(Vector3.UnitZ, b._wr);
        var d = a._wc - b._wc;
        float best = float.MaxValue; Vector3 bestAxis = Vector3.UnitY;
        for (int k = 0; k < 15; k++)
        {
            Vector3 L;
            if (k < 3) L = ax[k];
            else if (k < 6) L = bx[k - 3];
            else
            {
                // For k from 6 to 14 this runs through the edge pairs: k = 10 gives ax[1] with
                // bx[1].
                L = Vector3.Cross(ax[(k - 6) / 3], bx[(k - 6) % 3]);
                float len = L.Length();
                // Parallel edges give a cross product near zero, which cannot be normalised. The
                // face axes already cover that case.
                if (len < 1e-4f) continue;
                L /= len;
            }
            float pa = Project(a, L, ax[0], ax[1], ax[2]);
            float pb = Project(b, L, bx[0], bx[1], bx[2]);
            float dist = Vector3.Dot(d, L);
            // Negative overlap is a gap. Half sizes of 1 and 1 with centres 1.9 apart overlap by
            // 0.1; at 2.1 they are 0.1 apart, and a margin below that ends the test.
            float overlap = pa + pb - MathF.Abs(dist);
            if (overlap < -margin) return false;
            // Face axes win near ties: they give steadier resting contacts than edge axes.
            float score = k < 6 ? overlap : overlap * 1.05f + 0.01f;
            // With the score above, an edge axis overlapping by 0.10 counts as 0.115, so a face
            // axis up to that depth is preferred. The sign is set so that the normal points from b
            // to a.
            if (score < best) { best = score; bestAxis = dist >= 0 ? L : -L; }
        }
        n = bestAxis;
        // topB is how far b reaches along the normal and botA where a begins. Corners of a are
        // measured against topB and corners of b against botA: if topB is 2.00 and botA is 1.98, a
        // lowest corner of a gets -0.02.
        float topB = Vector3.Dot(b._wc, n) + Project(b, n, bx[0], bx[1], bx[2]);
        float botA = Vector3.Dot(a._wc, n) - Project(a, n, ax[0], ax[1], ax[2]);
        BoxCorners(a, _corners);
        for (int i = 0; i < 8; i++)
            if (InsideBox(b, _corners[i], margin)) Push(_corners[i], n, Vector3.Dot(_corners[i], n) - topB);
        BoxCorners(b, _corners);
        for (int i = 0; i < 8; i++)
            if (InsideBox(a, _corners[i], margin)) Push(_corners[i], n, botA - Vector3.Dot(_corners[i], n));
        // Crossed edges can overlap while neither box has a corner inside the other. Without this
        // fallback such a pair would return true with no points.
        if (_sc == 0)
        {
            // Edge against edge: meet halfway between the two deepest points.
            var sa = Support(a, -n, ax[0], ax[1], ax[2]);
            var sb = Support(b, n, bx[0], bx[1], bx[2]);
            // sa is the point of a furthest towards b and sb the point of b furthest towards a, so
            // the difference along n is negative when they overlap.
            Push((sa + sb) * 0.5f, n, Vector3.Dot(sa - sb, n));
        }
        return true;
    }

    /// <summary>
    /// The corner of the box furthest along dir, found by choosing the sign of each half size. On a
    /// zero dot product the positive side is taken.
    /// </summary>
    static Vector3 Support(Collider b, Vector3 dir, Vector3 x, Vector3 y, Vector3 z)
        => b._wc + x * (Vector3.Dot(x, dir) >= 0 ? b._half.X : -b._half.X)
                 + y * (Vector3.Dot(y, dir) >= 0 ? b._half.Y : -b._half.Y)
                 + z * (Vector3.Dot(z, dir) >= 0 ? b._half.Z : -b._half.Z);

    /// <summary>
    /// Growing the box by the margin lets corners that are close but not yet touching become
    /// contacts, which the solver needs in order to stop them in time.
    /// </summary>
    static bool InsideBox(Collider b, Vector3 p, float margin)
    {
        var l = Vector3.Transform(p - b._wc, Quaternion.Conjugate(b._wr));
        var h = b._half + new Vector3(margin);
        return MathF.Abs(l.X) <= h.X && MathF.Abs(l.Y) <= h.Y && MathF.Abs(l.Z) <= h.Z;
    }

    // ---- terrain helpers ----

    internal static bool InsideField(TerrainCollider t, float x, float z, float pad)
        => x >= t._origin.X - pad && z >= t._origin.Z - pad && x <= t._origin.X + t.size.X + pad && z <= t._origin.Z + t.size.Y + pad;

    /// <summary>
    /// Samples are stored with the Z index first and the X index second. Indexes past the border
    /// repeat the border sample.
    /// </summary>
    internal static float H(TerrainCollider t, int i, int j) => t.heights[Math.Clamp(j, 0, t._nz - 1), Math.Clamp(i, 0, t._nx - 1)];

    /// <summary>
    /// Returns the world height and an upward unit normal. Positions outside the field are clamped
    /// to its border, so callers that care test InsideField first.
    /// </summary>
    internal static float TerrainHeight(TerrainCollider t, float x, float z, out Vector3 normal)
    {
        normal = Vector3.UnitY;
        // With fewer than two samples on a side there is no cell to interpolate, so the field
        // counts as flat at its first height, or at the origin if it has none.
        if (t._nx < 2 || t._nz < 2 || t._dx <= 0 || t._dz <= 0) return t._origin.Y + (t.heights.Length > 0 ? t.heights[0, 0] : 0f);
        float fx = Math.Clamp((x - t._origin.X) / t._dx, 0f, t._nx - 1);
        float fz = Math.Clamp((z - t._origin.Z) / t._dz, 0f, t._nz - 1);
        // The far border belongs to the last cell, with u or v equal to 1. With 5 samples and x at
        // the end, fx is 4, i is 3 and u is 1.
        int i = Math.Min((int)fx, t._nx - 2), j = Math.Min((int)fz, t._nz - 2);
        float u = fx - i, v = fz - j;
        float h00 = H(t, i, j), h10 = H(t, i + 1, j), h01 = H(t, i, j + 1), h11 = H(t, i + 1, j + 1);
        float h, gx, gz;
        // u >= v picks the triangle v00, v10, v11, otherwise v00, v01, v11. Both formulas agree on
        // the diagonal, so the surface has no step there. With h00 = 0, h10 = 1, h11 = 3, u = 0.5
        // and v = 0.25 the height is 0.5 + 0.5 = 1.
        if (u >= v) { h = h00 + u * (h10 - h00) + v * (h11 - h10); gx = (h10 - h00) / t._dx; gz = (h11 - h10) / t._dz; }
        else { h = h00 + v * (h01 - h00) + u * (h11 - h01); gx = (h11 - h01) / t._dx; gz = (h01 - h00) / t._dz; }
        normal = Vector3.Normalize(new Vector3(-gx, 1f, -gz));
        return t._origin.Y + h;
    }

    /// <summary>
    /// Inclusive range of cells under a rectangle, clamped to the grid. N samples make N - 1 cells,
    /// so the last index is N - 2.
    /// </summary>
    static void GridRange(TerrainCollider t, float x0, float z0, float x1, float z1, out int i0, out int j0, out int i1, out int j1)
    {
        int mx = Math.Max(t._nx - 2, 0), mz = Math.Max(t._nz - 2, 0);
        i0 = Math.Clamp((int)MathF.Floor((x0 - t._origin.X) / t._dx), 0, mx);
        i1 = Math.Clamp((int)MathF.Floor((x1 - t._origin.X) / t._dx), 0, mx);
        j0 = Math.Clamp((int)MathF.Floor((z0 - t._origin.Z) / t._dz), 0, mz);
        j1 = Math.Clamp((int)MathF.Floor((z1 - t._origin.Z) / t._dz), 0, mz);
    }

    /// <summary>
    /// In the names the first digit steps along X and the second along Z.
    /// </summary>
    static void CellCorners(TerrainCollider t, int i, int j, out Vector3 v00, out Vector3 v10, out Vector3 v01, out Vector3 v11)
    {
        var o = t._origin;
        float x0 = o.X + i * t._dx, x1 = x0 + t._dx, z0 = o.Z + j * t._dz, z1 = z0 + t._dz;
        v00 = new Vector3(x0, o.Y + H(t, i, j), z0);
        v10 = new Vector3(x1, o.Y + H(t, i + 1, j), z0);
        v01 = new Vector3(x0, o.Y + H(t, i, j + 1), z1);
        v11 = new Vector3(x1, o.Y + H(t, i + 1, j + 1), z1);
    }

    // ---- geometry ----

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        // A segment with almost no length returns its start, which also covers a capsule without a
        // straight part.
        if (l2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Closest points of two segments, as fractions s and t along each. Near-zero lengths are
    /// handled first, because the general formula divides by them.
    /// </summary>
    static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-10f && e <= 1e-10f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-10f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-10f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                // Parallel segments have many equally close pairs, so the middle of the first is
                // taken and t follows from it.
                s = denom > 1e-10f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0.5f;
                t = (b * s + f) / e;
                // When t has to be clamped to an end of the second segment, s is worked out again
                // for that end; keeping the old s would not give the nearest point.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
    }

    /// <summary>
    /// A point inside the box comes back unchanged.
    /// </summary>
    static Vector3 ClosestOnBox(Collider b, Vector3 p)
    {
        var l = Vector3.Transform(p - b._wc, Quaternion.Conjugate(b._wr));
        return b._wc + Vector3.Transform(Vector3.Clamp(l, -b._half, b._half), b._wr);
    }

    /// <summary>
    /// Checks in turn whether p lies nearest a corner, an edge or the face, using dot products with
    /// the edges from a. The order matters: the edge formulas assume that the corners tested before
    /// them are ruled out.
    /// </summary>
    static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// Points inside a shape come back unchanged, so their distance is 0. For terrain the solid
    /// part is all that lies below the surface within the field.
    /// </summary>
    public static Vector3 ClosestPoint(Collider c, Vector3 p)
    {
        switch (c.Kind)
        {
            case ShapeKind.Sphere:
                {
                    var d = p - c._wc;
                    float l = d.Length();
                    return l <= c._radius ? p : c._wc + d * (c._radius / l);
                }
            case ShapeKind.Capsule:
                {
                    var q = ClosestOnSegment(c._wc - c._axis * c._halfSeg, c._wc + c._axis * c._halfSeg, p);
                    var d = p - q;
                    float l = d.Length();
                    return l <= c._radius ? p : q + d * (c._radius / l);
                }
            case ShapeKind.Box: return ClosestOnBox(c, p);
            default:
                {
                    var t = (TerrainCollider)c;
                    float x = Math.Clamp(p.X, t._origin.X, t._origin.X + t.size.X);
                    float z = Math.Clamp(p.Z, t._origin.Z, t._origin.Z + t.size.Y);
                    float h = TerrainHeight(t, x, z, out _);
                    return new Vector3(x, p.Y < h && x == p.X && z == p.Z ? p.Y : h, z);
                }
        }
    }

    /// <summary>
    /// The limit is inclusive, and a centre inside the shape overlaps even with a radius of 0.
    /// </summary>
    public static bool SphereOverlaps(Collider c, Vector3 center, float r)
        => Vector3.DistanceSquared(ClosestPoint(c, center), center) <= r * r;

    // ---- ray casts ----

    /// <summary>First entry of a ray (unit direction) into a shape grown by <paramref name="inflate"/>; rays starting inside miss.</summary>
    public static bool Raycast(Collider c, Vector3 o, Vector3 d, float maxT, float inflate, out float t, out Vector3 n)
    {
        t = 0; n = default;
        switch (c.Kind)
        {
            case ShapeKind.Sphere: return RaySphere(o, d, c._wc, c._radius + inflate, maxT, out t, out n);
            case ShapeKind.Box: return RayBox(c, o, d, maxT, inflate, out t, out n);
            case ShapeKind.Capsule: return RayCapsule(c, o, d, maxT, inflate, out t, out n);
            default: return RayTerrain((TerrainCollider)c, o, d, maxT, inflate, out t, out n);
        }
    }

    static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var m = o - c;
        float b = Vector3.Dot(m, d), cc = m.LengthSquared() - r * r;
        // cc <= 0 means the ray starts inside, and b > 0 that it heads away. From 5 units off with
        // a radius of 1, b is -5, cc is 24 and disc is 1, so t = 5 - 1 = 4.
        if (cc <= 0) return false;
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxT) return false;
        n = Vector3.Normalize(o + d * t - c);
        return true;
    }

    /// <summary>
    /// Slab test in the box's frame: the ray is inside where its spans between the three pairs of
    /// faces overlap. The last face to be entered gives the normal.
    /// </summary>
    static bool RayBox(Collider c, Vector3 o, Vector3 d, float maxT, float inflate, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var inv = Quaternion.Conjugate(c._wr);
        var lo = Vector3.Transform(o - c._wc, inv);
        var ld = Vector3.Transform(d, inv);
        var h = c._half + new Vector3(inflate);
        float tmin = 0f, tmax = maxT; int axis = -1; float sign = 0;
        for (int k = 0; k < 3; k++)
        {
            float oo = k == 0 ? lo.X : k == 1 ? lo.Y : lo.Z;
            float dd = k == 0 ? ld.X : k == 1 ? ld.Y : ld.Z;
            float hh = k == 0 ? h.X : k == 1 ? h.Y : h.Z;
            if (MathF.Abs(dd) < 1e-9f) { if (oo < -hh || oo > hh) return false; continue; }
            float t1 = (-hh - oo) / dd, t2 = (hh - oo) / dd;
            float s = -1;
            // Going in the positive direction the ray enters by the low face, whose normal is -1;
            // a swap shows that it travels the other way and meets the high face.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axis = k; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0) return false; // started inside
        t = tmin;
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        n = Vector3.Transform(ln, c._wr);
        return true;
    }

    /// <summary>
    /// Takes the earliest of three hits: the straight side and a sphere at each end.
    /// </summary>
    static bool RayCapsule(Collider c, Vector3 o, Vector3 d, float maxT, float inflate, out float t, out Vector3 n)
    {
        t = 0; n = default;
        float r = c._radius + inflate;
        var a = c._wc - c._axis * c._halfSeg;
        var b = c._wc + c._axis * c._halfSeg;
        // Starting inside misses.
        if (Vector3.DistanceSquared(ClosestOnSegment(a, b, o), o) <= r * r) return false;
        float best = float.MaxValue; Vector3 bn = default;
        if (c._halfSeg > 1e-6f)
        {
            var ax = c._axis;
            var m = o - c._wc;
            var dp = d - ax * Vector3.Dot(d, ax);
            var mp = m - ax * Vector3.Dot(m, ax);
            float qa = dp.LengthSquared(), qb = 2 * Vector3.Dot(dp, mp), qc = mp.LengthSquared() - r * r;
            // A ray along the axis has no part across it and can only hit the end spheres.
            if (qa > 1e-12f)
            {
                float disc = qb * qb - 4 * qa * qc;
                if (disc >= 0)
                {
                    float tt = (-qb - MathF.Sqrt(disc)) / (2 * qa);
                    if (tt >= 0 && tt <= maxT)
                    {
                        var p = o + d * tt;
                        float s = Vector3.Dot(p - c._wc, ax);
                        // The quadratic describes an endless cylinder, so a hit counts only if it
                        // falls between the segment's ends.
                        if (MathF.Abs(s) <= c._halfSeg) { best = tt; bn = Vector3.Normalize(p - (c._wc + ax * s)); }
                    }
                }
            }
        }
        if (RaySphere(o, d, a, r, maxT, out var t1, out var n1) && t1 < best) { best = t1; bn = n1; }
        if (RaySphere(o, d, b, r, maxT, out var t2, out var n2) && t2 < best) { best = t2; bn = n2; }
        if (best == float.MaxValue) return false;
        t = best; n = bn;
        return true;
    }

    /// <summary>
    /// Hits the triangle from either side. The small tolerance on u and v keeps a ray aimed at a
    /// shared edge from slipping between two triangles. t has no upper limit here; RayTerrain
    /// compares it with its own.
    /// </summary>
    static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -1e-6f || u > 1 + 1e-6f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -1e-6f || u + v > 1 + 1e-6f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    /// <summary>
    /// Clips the ray to the field's bounds, then steps from cell to cell in ray order and tests two
    /// triangles in each, so the first hit found is the nearest.
    /// </summary>
    static bool RayTerrain(TerrainCollider tc, Vector3 o, Vector3 d, float maxT, float inflate, out float t, out Vector3 n)
    {
        t = 0; n = default;
        if (tc._nx < 2 || tc._nz < 2) return false;
        // The grown surface is the field lifted by the inflation.
        o -= new Vector3(0, inflate, 0);
        var mn = tc._min; var mx = tc._max;
        float t0 = 0, t1 = maxT;
        for (int k = 0; k < 3; k++)
        {
            float oo = k == 0 ? o.X : k == 1 ? o.Y : o.Z, dd = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            // The small padding in Y gives a perfectly flat field some thickness for the clip.
            float lo = k == 0 ? mn.X : k == 1 ? mn.Y - 1e-3f : mn.Z, hi = k == 0 ? mx.X : k == 1 ? mx.Y + 1e-3f : mx.Z;
            if (MathF.Abs(dd) < 1e-9f) { if (oo < lo || oo > hi) return false; continue; }
            float a = (lo - oo) / dd, b = (hi - oo) / dd;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        // A ray starting under the surface does not hit it from below.
        if (t0 == 0 && o.Y < TerrainHeight(tc, o.X, o.Z, out _)) return false;
        var start = o + d * t0;
        float fx = (start.X - tc._origin.X) / tc._dx, fz = (start.Z - tc._origin.Z) / tc._dz;
        int i = Math.Clamp((int)MathF.Floor(fx), 0, tc._nx - 2), j = Math.Clamp((int)MathF.Floor(fz), 0, tc._nz - 2);
        int si = d.X > 0 ? 1 : d.X < 0 ? -1 : 0, sj = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        // Ray length between two grid lines: a cell of 2 with d.X = 0.5 takes 4. nextX and nextZ
        // hold the ray distance of the next line in each direction, and infinity marks an axis
        // along which the ray does not move.
        float tdx = si != 0 ? tc._dx / MathF.Abs(d.X) : float.PositiveInfinity;
        float tdz = sj != 0 ? tc._dz / MathF.Abs(d.Z) : float.PositiveInfinity;
        float nextX = si > 0 ? t0 + ((i + 1) * tc._dx + tc._origin.X - start.X) / d.X : si < 0 ? t0 + (i * tc._dx + tc._origin.X - start.X) / d.X : float.PositiveInfinity;
        float nextZ = sj > 0 ? t0 + ((j + 1) * tc._dz + tc._origin.Z - start.Z) / d.Z : sj < 0 ? t0 + (j * tc._dz + tc._origin.Z - start.Z) / d.Z : float.PositiveInfinity;
        // A straight ray changes cell fewer than nx + nz times, so this bound ends the loop even
        // if rounding spoils the stepping.
        int guard = tc._nx + tc._nz + 4;
        while (guard-- > 0)
        {
            CellCorners(tc, i, j, out var v00, out var v10, out var v01, out var v11);
            float best = float.MaxValue; Vector3 bn = default;
            if (RayTriangle(o, d, v00, v11, v10, out var ta) && ta < best) { best = ta; bn = Vector3.Cross(v11 - v00, v10 - v00); }
            if (RayTriangle(o, d, v00, v01, v11, out var tb) && tb < best) { best = tb; bn = Vector3.Cross(v01 - v00, v11 - v00); }
            // best stays at float.MaxValue without a hit and then fails this test; t1 already
            // includes maxT.
            if (best <= t1)
            {
                t = best;
                n = Vector3.Normalize(bn);
                if (n.Y < 0) n = -n;
                return true;
            }
            float tn = MathF.Min(nextX, nextZ);
            if (tn > t1) return false;
            if (nextX < nextZ) { i += si; nextX += tdx; } else { j += sj; nextZ += tdz; }
            if (i < 0 || j < 0 || i > tc._nx - 2 || j > tc._nz - 2) return false;
        }
        return false;
    }
}
