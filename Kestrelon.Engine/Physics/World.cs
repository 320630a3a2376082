/*
 * Runs a scene's physics in fixed steps and answers ray and overlap queries from the same grids. A
 * step sorts colliders into resting, active and large sets, applies forces, finds touching pairs,
 * solves contact velocities, moves the bodies, ends pairs that parted and then delivers events.
 * Each phase relies on what the one before it left behind, so their order is fixed. Colliders and
 * bodies carry their own bookkeeping fields, such as _set, _index and _bmin, which this class
 * writes. Queries share one hit buffer and one mark counter, so a result has to be copied out
 * before the next query starts.
 */
using System.Numerics;

namespace Kestrelon.Engine;

/// <summary>
/// One scene's physics: the registered colliders and bodies, the broadphase grids, the contact solver and the
/// contact and trigger events. A step runs after every component's FixedUpdate; events are delivered at its end.
/// Collision objects handed to OnContactEnter/Exit are reused by the next step: handlers must not keep them.
/// </summary>
public sealed class PhysicsWorld
{
    // Tuning, in world units and seconds.
    const float ContactMargin = 0.02f;   // shapes this close count as candidates for contact
    /// <summary>
    /// Lower than TouchStay on purpose: at 0.03 apart a pair that already touches goes on, while a
    /// new one does not start.
    /// </summary>
    const float TouchEnter = 0.01f;      // separation that starts a contact
    const float TouchStay = 0.05f;       // separation that keeps one going (no flicker at rest)
    const float Slop = 0.005f;           // penetration left alone
    /// <summary>
    /// Share of the remaining penetration removed per step. At 0.055 deep, with the slop taken off
    /// and dt 0.02, the push is 0.2 * 0.05 / 0.02 = 0.5 units per second.
    /// </summary>
    const float Baumgarte = 0.2f;
    /// <summary>
    /// Upper limit of that push in units per second, so deeply overlapping bodies part gradually.
    /// </summary>
    const float MaxPush = 4f;
    const float Friction = 0.5f;
    /// <summary>
    /// The first two are squared speeds: 0.02 is about 0.14 units or radians per second. A body has
    /// to stay below both for SleepAfter seconds.
    /// </summary>
    const float SleepLinear2 = 0.02f, SleepAngular2 = 0.02f, SleepAfter = 0.5f;
    /// <summary>
    /// Steps without motion before a collider leaves the active list; at 0.02 seconds each this is
    /// half a second.
    /// </summary>
    const int IdleStepsToRest = 25;
    const float MaxSweep = 25f;          // longest path of a shape moved by its components that is swept (1250 units/s)      // a collider that has not moved for this long leaves the active list

    readonly Scene _scene;
    readonly List<Collider> _colliders = new();
    readonly List<Body> _bodies = new();
    /// <summary>
    /// Rebuilt from nothing by each Sync. _large is kept up to date as colliders change instead.
    /// </summary>
    readonly List<Collider> _active = new();
    readonly List<Collider> _large = new();
    /// <summary>
    /// Colliders added since the last Sync. They are in no grid yet, so queries test them one by
    /// one; otherwise an object created this frame could not be hit.
    /// </summary>
    readonly List<Collider> _fresh = new();
    readonly List<Collider> _bodyScratch = new();
    /// <summary>
    /// Resting shapes are built into their grid only when _restDirty is set, while the active grid
    /// is rebuilt in each step. This keeps a large still scene cheap.
    /// </summary>
    readonly HashGrid _rest = new(), _act = new();
    bool _restDirty = true;
    int _step;
    float _dt = 0.02f;
    /// <summary>
    /// Number of the current query. A collider stamped with it has been tested already, which
    /// matters because a shape is listed in each cell it covers.
    /// </summary>
    int _mark;

    // Pairs that touch (or touched at the last look).
    struct Pair { public Collider a, b; public int seen; public bool trigger, alive; }
    /// <summary>
    /// Slots are reused through _freePairs, and _pairTop is one past the highest slot used. Loops
    /// over the slots must therefore check alive.
    /// </summary>
    Pair[] _pairs = new Pair[256];
    int _pairTop;
    readonly Stack<int> _freePairs = new();
    /// <summary>
    /// Maps the pair's key, which is the same for both orders of the colliders, to its slot.
    /// </summary>
    readonly Dictionary<long, int> _pairIndex = new();

    // This step's manifolds and solver points.
    struct ManRec { public Collider a, b; public Manifold m; public Vector3 impulse; public int pair; }
    /// <summary>
    /// pair is the slot in _pairs, or -1 if the shapes are near but not recorded as touching.
    /// impulse gathers the solver's normal impulses for the events.
    /// </summary>
    ManRec[] _mans = new ManRec[256];
    int _manCount;
    struct SolverPoint
    {
        /// <summary>
        /// A or B is null when that side does not react in this step; vA or vB then holds its given
        /// velocity. rA and rB run from the body's position to the contact point.
        /// </summary>
        public int man; public Body? A, B; public Vector3 rA, rB, n, t1, t2, vA, vB;
        /// <summary>
        /// mN, mT1 and mT2 are effective masses along the normal and the tangents. pN, pT1 and pT2
        /// are the impulses summed so far, and pP the sum for pushing out penetration.
        /// </summary>
        public float mN, mT1, mT2, sep, pN, pT1, pT2, pP;
    }
    SolverPoint[] _sp = new SolverPoint[512];
    int _spCount;

    enum EvKind : byte { ContactEnter, ContactExit, TriggerEnter, TriggerExit }
    /// <summary>
    /// man is an index into _mans, or -1 if no solver contact belongs to the event. The impulse is
    /// not known when the event is queued, so Dispatch looks it up through man.
    /// </summary>
    struct Ev { public EvKind kind; public Collider a, b; public Manifold m; public int man; public Vector3 relVel; }
    Ev[] _events = new Ev[64];
    int _evCount;
    bool _dispatching;
    readonly List<Collision> _collisionPool = new();
    int _collisionUsed;

    // Query results.
    RaycastHit[] _hits = new RaycastHit[64];
    int _hitCount;
    Collider[] _overlaps = new Collider[64];

    internal PhysicsWorld(Scene scene) { _scene = scene; }

    // ---- counters for tests and tools ----
    public int colliderCount => _colliders.Count;
    /// <summary>
    /// Counts sleeping and kinematic bodies too.
    /// </summary>
    public int bodyCount => _bodies.Count;
    public int activeCount => _active.Count;
    /// <summary>
    /// Trigger pairs are included.
    /// </summary>
    public int touchingPairs => _pairIndex.Count;
    public int stepCount => _step;

    // ---- registration ----

    internal void AddCollider(Collider c)
    {
        if (c._world == this) return;
        // A collider belongs to one world at a time; leaving the old one first ends its pairs
        // there.
        c._world?.RemoveCollider(c);
        c._world = this;
        c._index = _colliders.Count;
        _colliders.Add(c);
        // Clears what an earlier world left behind, so the shape is worked out afresh and belongs
        // to no set yet.
        c._tracked = false; c._everMoved = false; c._set = 0; c._large = false; c._shapeValid = false;
        // Sync keeps a collider active while _step - _born is below 2, which is the next step
        // only. Added after step 5, it is active in step 6 whether it moves or not, and so meets
        // what already rests around it.
        c._born = _step;
        c.EnsureShape();
        // The current pose becomes the previous one, so being placed does not count as motion. The
        // idle count starts at the limit, which lets a still collider rest right after that first
        // step.
        c._tracked = true; c._prevC = c._wc; c._prevR = c._wr; c._idleSteps = IdleStepsToRest;
        _fresh.Add(c);
        var b = FindBody(c);
        c._body = b;
        if (b != null) { b._colliders.Add(c); b._massDirty = true; }
    }

    /// <summary>
    /// Ends the collider's pairs, then takes it out of each list. The pairs go first, because the
    /// exit events and the waking of neighbours need the colliders and bodies still linked.
    /// </summary>
    internal void RemoveCollider(Collider c)
    {
        if (c._world != this) return;
        // The other side of every touching pair hears that it ended.
        if (_pairIndex.Count > 0)
            for (int i = 0; i < _pairTop; i++)
            {
                ref var p = ref _pairs[i];
                if (!p.alive || (p.a != c && p.b != c)) continue;
                // Whatever rested on it must fall now.
                var other = p.a == c ? p.b : p.a;
                if (other._body is { isKinematic: false, IsSleeping: true } sb) sb.WakeUp();
                // The order matters: FreePair clears the slot's colliders, which the exit event
                // still has to copy.
                QueueExit(ref p);
                FreePair(i);
            }
        // The last collider fills the gap, so removal does not shift the list. The moved
        // collider's _index has to follow, or its own removal would look in the wrong place.
        int idx = c._index, last = _colliders.Count - 1;
        if (idx >= 0 && idx <= last && _colliders[idx] == c)
        {
            _colliders[idx] = _colliders[last];
            _colliders[idx]._index = idx;
            _colliders.RemoveAt(last);
        }
        // The resting grid goes on listing the collider until it is rebuilt; until then
        // QueryFilter rejects it because its _world has changed.
        if (c._set == 1) _restDirty = true;
        if (c._large) _large.Remove(c);
        _fresh.Remove(c);
        c._body?._colliders.Remove(c);
        if (c._body != null) c._body._massDirty = true;
        c._body = null; c._world = null; c._index = -1; c._set = 0; c._large = false;
    }

    internal void AddBody(Body b)
    {
        if (b._world == this) return;
        b._world = this;
        b._index = _bodies.Count;
        _bodies.Add(b);
        b._massDirty = true;
        // A new body starts awake, so it falls or settles at once.
        b.WakeUp();
        // Pooled projectiles come and go with their bodies every few frames: the colliders below are listed
        // into a list kept for this, not a new array each time.
        var below = _bodyScratch;
        below.Clear();
        b.sceneObject.CollectInChildren(below, true);
        foreach (var c in below)
        {
            if (c._world != this) continue;
            // The nearest body up the hierarchy owns a collider, so one with a closer body of its
            // own is left alone here.
            var nb = FindBody(c);
            if (nb == c._body) continue;
            c._body?._colliders.Remove(c);
            c._body = nb;
            nb?._colliders.Add(c);
        }
        below.Clear();
    }

    /// <summary>
    /// Colliders of the removed body pass to the next body further up, or become free-standing if
    /// there is none.
    /// </summary>
    internal void RemoveBody(Body b)
    {
        if (b._world != this) return;
        int idx = b._index, last = _bodies.Count - 1;
        if (idx >= 0 && idx <= last && _bodies[idx] == b)
        {
            _bodies[idx] = _bodies[last];
            _bodies[idx]._index = idx;
            _bodies.RemoveAt(last);
        }
        // Has to come before the FindBody calls below: they skip a body whose _world is not this
        // one, and would otherwise return b again.
        b._world = null; b._index = -1;
        b._force = b._torque = Vector3.Zero;
        var cs = _bodyScratch;
        cs.Clear();
        // Works from a copy, since b's own list is emptied before its colliders find a new owner.
        cs.AddRange(b._colliders);
        b._colliders.Clear();
        foreach (var c in cs)
        {
            var nb = FindBody(c);
            c._body = nb;
            if (nb != null) { nb._colliders.Add(c); nb._massDirty = true; }
        }
        cs.Clear();
    }

    /// <summary>
    /// Climbs from the collider's own object to the root and returns the first body registered
    /// here, or null.
    /// </summary>
    Body? FindBody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var comps = t.sceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Body b && b._world == this) return b;
        }
        return null;
    }

    internal void Unload()
    {
        // Objects kept across the load now belong to another scene: hand their parts to its world.
        var movedBodies = new List<Body>();
        var movedColliders = new List<Collider>();
        // Iterates over a copy, because RemoveBody changes the list.
        foreach (var b in _bodies.ToArray())
            if (b._owner?.scene is Scene s && s != _scene) { RemoveBody(b); movedBodies.Add(b); }
        foreach (var c in _colliders.ToArray())
            if (c._owner?.scene is Scene s && s != _scene) { RemoveCollider(c); movedColliders.Add(c); }
        // Bodies go before colliders, so AddCollider can find its body in the new world.
        foreach (var b in movedBodies) b.sceneObject.scene!.physics.AddBody(b);
        foreach (var c in movedColliders) c.sceneObject.scene!.physics.AddCollider(c);
        foreach (var c in _colliders.ToArray()) { c._world = null; c._body = null; c._index = -1; c._set = 0; }
        _colliders.Clear(); _bodies.Clear(); _active.Clear(); _large.Clear(); _fresh.Clear();
        _rest.Clear(); _act.Clear();
        // Pairs and queued events are dropped together, including the exits that the removals
        // above put in the queue, so unloading calls no handlers.
        _pairIndex.Clear(); _pairTop = 0; _freePairs.Clear(); Array.Clear(_pairs);
        _evCount = 0; Array.Clear(_events);
    }

    // ---- pairs ----

    static long PairKey(Collider a, Collider b) => a._id < b._id ? ((long)a._id << 32) | (uint)b._id : ((long)b._id << 32) | (uint)a._id;

    /// <summary>
    /// Decides whether two colliders may meet at all, leaving their positions aside. Narrow asks
    /// before its costly test, and casts that start from a collider and EndPairs follow the same
    /// rules.
    /// </summary>
    internal bool CanPair(Collider a, Collider b)
    {
        if (a == b) return false;
        var ba = a._body; var bb = b._body;
        if (ba != null && ba == bb) return false;
        if (ba == null && bb == null)
        {
            // Two shapes that never moved and have no body never meet (terrain under a building).
            if (!a._everMoved && !b._everMoved) return false;
            if (a.Kind == ShapeKind.Terrain && b.Kind == ShapeKind.Terrain) return false;
            // Without bodies, parts of one object hierarchy do not collide with each other.
            if (a.transform.root == b.transform.root) return false;
        }
        if (ba != null && !ba.detectCollisions || bb != null && !bb.detectCollisions) return false;
        if (!Physics.LayersCollide(a.sceneObject.layer, b.sceneObject.layer)) return false;
        // Only a's set is read, and callers pass the two in either order, so an ignored pair has
        // to be listed on both sides.
        if (a._ignore != null && b._ignore != null && a._ignore.Contains(b)) return false;
        return true;
    }

    /// <summary>
    /// Ends a touching pair at once and queues its exit event; a pair that is not touching is left
    /// alone.
    /// </summary>
    internal void DropPair(Collider a, Collider b)
    {
        if (!_pairIndex.TryGetValue(PairKey(a, b), out int i)) return;
        QueueExit(ref _pairs[i]);
        FreePair(i);
    }

    // Impulses of the last step per touching pair, to start the solver where it left off (steady stacks).
    struct WarmPoint { public Vector3 p; public float n, t1, t2; }
    /// <summary>
    /// Four entries for each pair slot: slot i owns i * 4 to i * 4 + 3. Touch grows this array,
    /// _warmCount and _pairs together to keep that true.
    /// </summary>
    WarmPoint[] _warm = new WarmPoint[1024];
    byte[] _warmCount = new byte[256];

    void FreePair(int i)
    {
        // Zeroing the count keeps the next pair in this slot from inheriting old impulses. The key
        // must be built before the colliders are cleared.
        _warmCount[i] = 0;
        ref var p = ref _pairs[i];
        _pairIndex.Remove(PairKey(p.a, p.b));
        p.alive = false; p.a = null!; p.b = null!;
        _freePairs.Push(i);
    }

    void QueueExit(ref Pair p)
    {
        // An exit carries no contact points and no impulse, hence the empty manifold and man = -1.
        ref var e = ref NewEvent();
        e.kind = p.trigger ? EvKind.TriggerExit : EvKind.ContactExit;
        e.a = p.a; e.b = p.b; e.m = default; e.man = -1; e.relVel = default;
    }

    /// <summary>
    /// Returns a reference into the array. It must be filled before the next call, which may move
    /// the array, and each field has to be set.
    /// </summary>
    ref Ev NewEvent()
    {
        if (_evCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        return ref _events[_evCount++];
    }

    /// <summary>Records that two colliders touch this step; a new pair raises an enter event.</summary>
    int Touch(Collider a, Collider b, in Manifold m, int man, bool trigger, Vector3 relVel)
    {
        // Returns the pair's slot, or -1 for a near pair that has not come close enough to start.
        // Writing the step number into seen is what keeps a pair alive in EndPairs.
        long key = PairKey(a, b);
        if (_pairIndex.TryGetValue(key, out int i))
        {
            _pairs[i].seen = _step;
            return i;
        }
        // Narrow lets solid pairs through up to 0.05 apart, but a new contact needs 0.01. Triggers
        // get here only when they really overlap or are swept through.
        if (!trigger && m.MinSeparation > TouchEnter) return -1;
        if (_freePairs.Count > 0) i = _freePairs.Pop();
        else
        {
            if (_pairTop == _pairs.Length)
            {
                // All three arrays grow in step: 256 slots become 512, and _warm goes from 1024 to
                // 2048 entries.
                Array.Resize(ref _pairs, _pairs.Length * 2);
                Array.Resize(ref _warmCount, _pairs.Length);
                Array.Resize(ref _warm, _pairs.Length * 4);
            }
            i = _pairTop++;
        }
        _pairs[i] = new Pair { a = a, b = b, seen = _step, trigger = trigger, alive = true };
        _warmCount[i] = 0;
        _pairIndex[key] = i;
        ref var e = ref NewEvent();
        e.kind = trigger ? EvKind.TriggerEnter : EvKind.ContactEnter;
        e.a = a; e.b = b; e.m = m; e.man = man; e.relVel = relVel;
        return i;
    }

    // ---- the step ----

    internal void Step(float dt)
    {
        // A step of zero length would divide by zero wherever a distance is turned into a
        // velocity.
        if (dt <= 0f) return;
        _dt = dt;
        // Raised before anything else, so that pairs seen in this step can be told from those of
        // the last one.
        _step++;
        Sync();
        ApplyForces();
        Broadphase();
        SolveVelocities();
        Integrate();
        EndPairs();
        Dispatch();
    }

    /// <summary>
    /// Velocity as a contact feels it: the body's own for an awake body, zero for a sleeping one,
    /// and for kinematic or body-less shapes the one Sync measured from their movement.
    /// </summary>
    Vector3 Velocity(Collider c)
    {
        var b = c._body;
        if (b != null && !b.isKinematic) return b.IsSleeping ? Vector3.Zero : b.velocity;
        return c._vel;
    }

    /// <summary>
    /// True for bodies the solver may move. No body and a kinematic body both count as false.
    /// </summary>
    bool Awake(Body? b) => b != null && !b.isKinematic && !b.IsSleeping;

    /// <summary>
    /// Compares each collider's pose with the remembered one, wakes what was moved from outside and
    /// sorts it into a set. _set is 0 for none, 1 for resting, 2 for active and 3 for large.
    /// </summary>
    void Sync()
    {
        float dt = _dt;
        _active.Clear();
        _fresh.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.EnsureShape();
            bool moved;
            // Without an earlier pose to compare with, the collider counts as still for this step.
            if (!c._tracked) { c._tracked = true; c._prevC = c._wc; c._prevR = c._wr; moved = false; }
            else moved = c._wc != c._prevC || c._wr != c._prevR;
            var b = c._body;
            c._fastMove = false;
            if (moved)
            {
                var disp = c._wc - c._prevC;
                // A shape moved 0.1 units in a 0.02 second step gets 5 units per second, so
                // contacts react to it as to a moving body.
                c._vel = disp / dt;
                c._idleSteps = 0;
                // From now on CanPair lets this body-less shape meet other body-less shapes.
                if (b == null) c._everMoved = true;
                else if (b.IsSleeping && !b.isKinematic) b.WakeUp(); // put somewhere else by its components
                // Moved by its components far enough to skip through something: swept below. Jumps longer
                // than anything flies in a step are teleports and meet nothing on the way.
                float d2 = disp.LengthSquared();
                // With a radius of 1 the sweep begins beyond 0.5 units and stops at 25. Awake
                // bodies are left out because Integrate sweeps them itself.
                if (!Awake(b) && d2 > 0.25f * MathF.Max(c._radius * c._radius, 1e-4f) && d2 < MaxSweep * MaxSweep) c._fastMove = true;
            }
            else { c._vel = Vector3.Zero; c._idleSteps++; }
            // Code outside may give a sleeping body a velocity; without waking it here that
            // velocity would have no effect.
            if (b != null && !b.isKinematic && b.IsSleeping && (b.velocity != Vector3.Zero || b.angularVelocity != Vector3.Zero)) b.WakeUp();
            if (!Finite(c._min) || !Finite(c._max))
            {
                // A shape thrown to infinity (or NaN) by bad input leaves the world until it is put back.
                if (c._set == 1) _restDirty = true;
                if (c._large) { _large.Remove(c); c._large = false; }
                if (c._set != 0 && !c._lostWarned) { c._lostWarned = true; Log.Warning($"Physics: '{c.sceneObject.name}' has no finite position; it is left out of collisions."); }
                // Set 0 is in no list, so the shape takes no part until its bounds are finite
                // again and the code below files it afresh.
                c._set = 0;
                continue;
            }
            // Shapes covering more than 512 cells (8 by 8 by 8) would flood the grid, so they are
            // kept in a list and tested directly.
            bool large = _rest.CellsCovered(c._min, c._max) > 512 || c.Kind == ShapeKind.Terrain;
            if (large != c._large)
            {
                if (c._set == 1) _restDirty = true;
                c._large = large;
                // A shape that stops being large gets set 0 and is placed in the right set further
                // down in the same pass.
                if (large) { _large.Add(c); c._set = 3; } else { _large.Remove(c); c._set = 0; }
            }
            if (large) { c._bmin = c._min; c._bmax = c._max; continue; }
            // A kinematic or body-less shape stays active for a while after it stops, so pairs are
            // still checked as it settles.
            bool active = Awake(b) || c._idleSteps < IdleStepsToRest || _step - c._born < 2;
            if (active)
            {
                // Leaving the resting set means that grid must be rebuilt without the shape.
                if (c._set == 1) _restDirty = true;
                c._set = 2;
                _active.Add(c);
            }
            else if (c._set != 1) { c._set = 1; _restDirty = true; c._bmin = c._min; c._bmax = c._max; }
            else if (moved) _restDirty = true;
        }
        // Remember poses for the next step's motion check.
        for (int i = 0; i < _colliders.Count; i++) { var c = _colliders[i]; c._prevC = c._wc; c._prevR = c._wr; }
    }

    /// <summary>
    /// Values of ten million units and more count as lost too, along with NaN and infinity.
    /// </summary>
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && MathF.Abs(v.X) < 1e7f && MathF.Abs(v.Y) < 1e7f && MathF.Abs(v.Z) < 1e7f;

    /// <summary>
    /// Turns gravity, forces and torques into velocity for awake bodies. The positions do not
    /// change until Integrate.
    /// </summary>
    void ApplyForces()
    {
        float dt = _dt;
        var g = Physics.gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            // Forces given to a kinematic or sleeping body are discarded, not saved up for later.
            if (b.isKinematic || b.IsSleeping) { b._force = b._torque = Vector3.Zero; continue; }
            b.EnsureMass();
            // Inverse mass is kept per axis; zero marks an axis on which the body cannot move, and
            // gravity, force and speed all drop out there.
            var im = b._invMass;
            var v = b.velocity;
            if (b.useGravity) v += new Vector3(im.X > 0 ? g.X : 0, im.Y > 0 ? g.Y : 0, im.Z > 0 ? g.Z : 0) * dt;
            v += b._force * im * dt;
            // Dividing by 1 + dt * drag slows the body without ever reversing it, however large
            // the drag. Drag 5 at dt 0.02 leaves 1 / 1.1, about 91 percent.
            v *= 1f / (1f + dt * MathF.Max(b.drag, 0f));
            v *= new Vector3(im.X > 0 ? 1 : 0, im.Y > 0 ? 1 : 0, im.Z > 0 ? 1 : 0);
            var w = b.angularVelocity + Vector3.Transform(b._torque, b._invInertiaWorld) * dt;
            w *= 1f / (1f + dt * MathF.Max(b.angularDrag, 0f));
            w = FreezeAngular(b, w);
            float wl = w.Length();
            if (wl > b.maxAngularVelocity && wl > 0) w *= b.maxAngularVelocity / wl;
            b.velocity = v; b.angularVelocity = w;
            // Forces last for one step, so a steady push has to be applied again in each.
            b._force = b._torque = Vector3.Zero;
            // The push-out velocities start from zero, because the solver adds to them and
            // Integrate uses them once.
            b._pv = b._pw = Vector3.Zero;
        }
    }

    /// <summary>
    /// Zeroes the spin about world axes that the body's constraints freeze.
    /// </summary>
    static Vector3 FreezeAngular(Body b, Vector3 w)
    {
        var k = b.constraints;
        if ((k & BodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((k & BodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((k & BodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        return w;
    }

    /// <summary>Bodies that would move further than about half their size in one step are swept instead.</summary>
    bool NeedsSweep(Body b, out Collider? main)
    {
        // The loop ends with the last solid collider, or with the first trigger if there is no
        // solid one. That collider's radius stands for the body.
        main = null;
        for (int i = 0; i < b._colliders.Count; i++)
            if (!b._colliders[i].isTrigger || main == null) main = b._colliders[i];
        if (main == null) return false;
        float travel = b.velocity.Length() * _dt;
        // A radius of 0.5 at dt 0.02 is swept above 12.5 units per second. Bodies with more than
        // two colliders are not swept, as one sphere stands in for the whole body.
        return travel > MathF.Max(main._radius * 0.5f, 0.05f) && b._colliders.Count <= 2;
    }

    /// <summary>
    /// Builds the grids, then collects this step's manifolds. Boxes of active shapes are stretched
    /// along their expected path, so shapes that could meet during the step become candidates.
    /// </summary>
    void Broadphase()
    {
        float dt = _dt;
        float cell = MathF.Max(Physics.cellSize, 0.5f);
        // Both grids must use one cell size, because GridPairs looks up the active grid's keys in
        // the resting one. A change of Physics.cellSize therefore forces a rebuild.
        if (_restDirty || MathF.Abs(1f / _rest.inv - cell) > 1e-4f)
        {
            _rest.Begin(cell);
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (c._set != 1) continue;
                c._bmin = c._min; c._bmax = c._max;
                _rest.Add(c, c._min, c._max);
            }
            _rest.Build();
            _restDirty = false;
        }
        _act.Begin(cell);
        var pad = new Vector3(ContactMargin);
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            var b = c._body;
            var mn = c._min - pad; var mx = c._max + pad;
            // A body that will be swept keeps its plain box; Integrate finds what lies on its
            // path.
            if (Awake(b) && !NeedsSweep(b!, out _))
            {
                var sweep = b!.velocity * dt;
                // Upper bound for how far a corner can travel by turning: the angle turned times
                // the length of the half diagonal.
                float spin = b.angularVelocity.Length() * dt * c._half.Length();
                mn += Vector3.Min(sweep, Vector3.Zero) - new Vector3(spin);
                mx += Vector3.Max(sweep, Vector3.Zero) + new Vector3(spin);
            }
            // A shape so fast that its sweep box would cover a great many cells keeps its plain box.
            if (_act.CellsCovered(mn, mx) > 4096) { mn = c._min - pad; mx = c._max + pad; }
            // Overlap and the one-cell rule in GridPairs read these stored boxes, so they must be
            // the very ones added to the grid.
            c._bmin = mn; c._bmax = mx;
            _act.Add(c, mn, mx);
        }
        _act.Build();

        _manCount = 0;
        if (bruteForcePairs) BrutePairs();
        else GridPairs();
        LargeAndSweptPairs();
    }

    /// <summary>Benchmarks set this to find pairs by testing every moving shape against every other (the reference cost).</summary>
    internal bool bruteForcePairs;

    void BrutePairs()
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var a = _active[i];
            for (int j = 0; j < _colliders.Count; j++)
            {
                var b = _colliders[j];
                // Large shapes have their own pass, and two active shapes are taken once, when the
                // lower id is on the outside.
                if (b == a || b._large || (b._set == 2 && b._id < a._id)) continue;
                if (Overlap(a, b)) Narrow(a, b);
            }
        }
    }

    void GridPairs()
    {
        // Active against active, one cell at a time; a pair is taken only in the cell holding the low corner of its overlap.
        int nb = _act.BucketCount;
        for (int bi = 0; bi < nb; bi++)
        {
            _act.BucketAt(bi, out int s, out int e);
            for (int i = s; i < e; i++)
            {
                var a = _act.ColliderAt(i); long key = _act.KeyAt(i);
                for (int j = i + 1; j < e; j++)
                {
                    // A bucket can hold entries of different cells, so the key is compared as
                    // well.
                    if (_act.KeyAt(j) != key) continue;
                    var b = _act.ColliderAt(j);
                    if (!Overlap(a, b)) continue;
                    // If a covers cells 0 to 2 and b covers 1 to 3 on one axis, they share cells 1
                    // and 2. The larger of the two low corners lies in cell 1, so only that cell
                    // reports the pair.
                    if (_act.KeyOf(Vector3.Max(a._bmin, b._bmin)) != key) continue;
                    Narrow(a, b);
                }
            }
        }
        // Active against resting.
        if (_rest.Count > 0)
            for (int i = 0, n = _act.Count; i < n; i++)
            {
                var a = _act.ColliderAt(i); long key = _act.KeyAt(i);
                // Each entry of an active shape looks up its cell in the resting grid. Two resting
                // shapes are not compared with each other, which is where the saving lies.
                _rest.Bucket(key, out int s, out int e);
                for (int j = s; j < e; j++)
                {
                    if (_rest.KeyAt(j) != key) continue;
                    var b = _rest.ColliderAt(j);
                    if (!Overlap(a, b)) continue;
                    if (_rest.KeyOf(Vector3.Max(a._bmin, b._bmin)) != key) continue;
                    Narrow(a, b);
                }
            }
    }

    void LargeAndSweptPairs()
    {
        float dt = _dt;
        // Large shapes (terrain, huge buildings) against everything that moves; a moving large shape against everything.
        for (int li = 0; li < _large.Count; li++)
        {
            var L = _large[li];
            // Large shapes are not in the active list, so whether they move is judged here from
            // the idle count and the body.
            bool lMoving = L._idleSteps < IdleStepsToRest || Awake(L._body);
            if (!lMoving)
            {
                for (int i = 0; i < _active.Count; i++) { var a = _active[i]; if (Overlap(a, L)) Narrow(a, L); }
            }
            else
            {
                for (int i = 0; i < _colliders.Count; i++)
                {
                    var a = _colliders[i];
                    // When both shapes are large and moving, the one with the lower id takes the
                    // pair in its own turn.
                    if (a == L || (a._large && a._id < L._id && (a._idleSteps < IdleStepsToRest || Awake(a._body)))) continue;
                    if (Overlap(a, L)) Narrow(a, L);
                }
            }
        }
        // Shapes moved by their components faster than their size: sweep the path.
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (!c._fastMove) continue;
            // d is the path covered since the last step, as _vel was measured over the same dt,
            // and from is where the path began.
            var d = c._wc - (c._wc - c._vel * dt);
            float len = d.Length();
            if (len < 1e-6f) continue;
            var from = c._wc - d;
            // Collects each shape along the path, triggers included. This pass only raises events:
            // it neither stops the mover nor adds solver contacts.
            int n = Cast(from, d / len, len, c._radius, c, 0, true, false);
            for (int k = 0; k < n; k++) SweepTouch(c, _hits[k], c._vel);
        }
    }

    /// <summary>
    /// Boxes that just touch count as overlapping.
    /// </summary>
    static bool Overlap(Collider a, Collider b)
        => a._bmin.X <= b._bmax.X && a._bmax.X >= b._bmin.X && a._bmin.Y <= b._bmax.Y && a._bmax.Y >= b._bmin.Y && a._bmin.Z <= b._bmax.Z && a._bmax.Z >= b._bmin.Z;

    /// <summary>
    /// Exact test for a candidate pair. It may add a manifold for the solver, a touching record for
    /// the events, or both, since shapes still closing in need solving before they touch.
    /// </summary>
    void Narrow(Collider a, Collider b)
    {
        if (!CanPair(a, b)) return;
        bool trigger = a.isTrigger || b.isTrigger;
        var ba = a._body; var bb = b._body;
        bool solve = !trigger && (Awake(ba) || Awake(bb));
        float margin = ContactMargin;
        if (solve)
        {
            // Speculative distance: contacts that the bodies could close within this step.
            var rel = Velocity(a) - Velocity(b);
            // At a relative speed of 10 and dt 0.02 the margin becomes 0.22, so a contact exists
            // before the shapes could pass into each other.
            margin += rel.Length() * _dt;
        }
        else if (trigger) margin = 0f;
        else margin = TouchStay;
        var m = default(Manifold);
        if (!Shapes.Collide(a, b, margin, ref m)) return;
        float minSep = m.MinSeparation;
        int man = -1;
        // A sleeping body woken by something moving into it joins this step's solve.
        if (!trigger && minSep <= TouchStay && (WakeIfHit(ba, b) | WakeIfHit(bb, a))) solve = true;
        // The manifold is stored before Touch runs, so that a new event can carry its index.
        if (solve)
        {
            if (_manCount == _mans.Length) Array.Resize(ref _mans, _mans.Length * 2);
            man = _manCount++;
            _mans[man] = new ManRec { a = a, b = b, m = m, pair = -1 };
        }
        // Triggers need a real overlap. Solid shapes may be up to TouchStay apart, and Touch
        // applies the stricter limit to new pairs.
        if (trigger ? minSep <= 0f : minSep <= TouchStay)
        {
            int pair = Touch(a, b, m, man, trigger, Velocity(a) - Velocity(b));
            // The slot may be -1 here; the contact is still solved, only without remembered
            // impulses.
            if (man >= 0) _mans[man].pair = pair;
        }
    }

    /// <summary>
    /// Wakes a sleeping body if the other shape moves faster than about 0.28 units per second,
    /// twice the sleeping speed. Slower contact leaves it asleep, so resting piles do not keep
    /// waking one another.
    /// </summary>
    bool WakeIfHit(Body? sleeper, Collider other)
    {
        if (sleeper == null || sleeper.isKinematic || !sleeper.IsSleeping) return false;
        if (Velocity(other).LengthSquared() <= SleepLinear2 * 4f) return false;
        sleeper.WakeUp();
        // ApplyForces skipped this body while it slept, and the solver is about to read its mass.
        sleeper.EnsureMass();
        return true;
    }

    /// <summary>
    /// Records a touch found by a cast as one point with separation 0, which is close enough to
    /// start a new pair. With man = -1 its event reports no impulse.
    /// </summary>
    void SweepTouch(Collider mover, in RaycastHit h, Vector3 relVel)
    {
        var m = default(Manifold);
        m.n = -h.normal; m.count = 1; m.p0 = h.point; m.s0 = 0f;
        bool trigger = mover.isTrigger || h.collider.isTrigger;
        // The pair's first collider is the mover; the normal points from the struck shape toward it.
        m.n = h.normal;
        Touch(mover, h.collider, m, -1, trigger, relVel);
    }

    // ---- solver ----

    void SolveVelocities()
    {
        // Adjusts velocities one contact point at a time, over several rounds, because fixing one
        // contact disturbs its neighbours. Impulses are clamped as running totals, so a later
        // round can take back part of an earlier one.
        float dt = _dt;
        _spCount = 0;
        for (int mi = 0; mi < _manCount; mi++)
        {
            ref var r = ref _mans[mi];
            var A = Awake(r.a._body) ? r.a._body : null;
            var B = Awake(r.b._body) ? r.b._body : null;
            // With neither side able to react there is nothing to solve; this also ensures that
            // each stored point has at least one body.
            if (A == null && B == null) continue;
            var n = r.m.n;
            Shapes.Tangents(n, out var t1, out var t2);
            for (int k = 0; k < r.m.count; k++)
            {
                if (_spCount == _sp.Length) Array.Resize(ref _sp, _sp.Length * 2);
                ref var s = ref _sp[_spCount++];
                var p = r.m.P(k);
                s.man = mi; s.A = A; s.B = B; s.n = n; s.t1 = t1; s.t2 = t2; s.sep = r.m.S(k);
                s.rA = A != null ? p - A.transform.position : default;
                s.rB = B != null ? p - B.transform.position : default;
                s.vA = A == null ? Velocity(r.a) : default;
                s.vB = B == null ? Velocity(r.b) : default;
                s.mN = Mass(A, B, s.rA, s.rB, n);
                s.mT1 = Mass(A, B, s.rA, s.rB, t1);
                s.mT2 = Mass(A, B, s.rA, s.rB, t2);
                s.pN = s.pT1 = s.pT2 = s.pP = 0;
                // Start from last step's impulse at the nearest remembered point of the same pair.
                int pi = r.pair;
                // Remembered impulses follow the normal as seen from the pair's first collider. If
                // the shapes came in the other order this time, their signs would not match, so
                // they are left unused.
                if (pi >= 0 && _pairs[pi].a == r.a)
                {
                    // A remembered point must lie within 0.05 units to count as the same contact;
                    // the nearest one wins.
                    int wc = _warmCount[pi]; float bestD = 0.05f * 0.05f;
                    for (int w = 0; w < wc; w++)
                    {
                        ref var wp = ref _warm[pi * 4 + w];
                        float dd = Vector3.DistanceSquared(wp.p, p);
                        if (dd < bestD) { bestD = dd; s.pN = wp.n * 0.9f; s.pT1 = wp.t1 * 0.9f; s.pT2 = wp.t2 * 0.9f; }
                    }
                    // The totals already include this impulse, so it has to act on the velocities
                    // now or the two would disagree.
                    if (s.pN != 0 || s.pT1 != 0 || s.pT2 != 0) Apply(A, B, s.rA, s.rB, n * s.pN + t1 * s.pT1 + t2 * s.pT2);
                }
            }
        }
        int iters = Math.Max(1, Physics.solverIterations);
        for (int it = 0; it < iters; it++)
            for (int i = 0; i < _spCount; i++)
            {
                ref var s = ref _sp[i];
                var vr = PointVel(s.A, s.rA, s.vA) - PointVel(s.B, s.rB, s.vB);
                float vn = Vector3.Dot(vr, s.n);
                // Shapes still apart may close the gap exactly within the step: 0.1 units at dt
                // 0.02 allows 5 units per second towards each other. Touching shapes may not
                // approach at all.
                float target = s.sep > 0 ? -s.sep / dt : 0f;
                float lambda = s.mN * (target - vn);
                float old = s.pN;
                // The total cannot go below zero, since contacts push and do not pull. Only the
                // change in the total is applied.
                s.pN = MathF.Max(old + lambda, 0f);
                lambda = s.pN - old;
                if (lambda != 0f) Apply(s.A, s.B, s.rA, s.rB, s.n * lambda);
                // Friction may reach half of the current normal impulse along each tangent, so it
                // grows as the load does.
                float maxF = Friction * s.pN;
                // Read again because the normal impulse has just changed the velocities.
                vr = PointVel(s.A, s.rA, s.vA) - PointVel(s.B, s.rB, s.vB);
                float lt = s.mT1 * -Vector3.Dot(vr, s.t1);
                old = s.pT1; s.pT1 = Math.Clamp(old + lt, -maxF, maxF); lt = s.pT1 - old;
                float lt2 = s.mT2 * -Vector3.Dot(vr, s.t2);
                float old2 = s.pT2; s.pT2 = Math.Clamp(old2 + lt2, -maxF, maxF); lt2 = s.pT2 - old2;
                if (lt != 0f || lt2 != 0f) Apply(s.A, s.B, s.rA, s.rB, s.t1 * lt + s.t2 * lt2);
            }
        // Penetration is pushed out with separate velocities that move the bodies but are forgotten after: no bounce from it.
        for (int it = 0; it < iters / 2 + 1; it++)
            for (int i = 0; i < _spCount; i++)
            {
                ref var s = ref _sp[i];
                // Shallow overlap is left in place. Removing it all would part resting shapes and
                // start the contact again and again.
                if (s.sep >= -Slop) continue;
                float target = MathF.Min(Baumgarte * (-s.sep - Slop) / dt, MaxPush);
                var vr = PseudoVel(s.A, s.rA) - PseudoVel(s.B, s.rB);
                float lambda = s.mN * (target - Vector3.Dot(vr, s.n));
                float old = s.pP;
                s.pP = MathF.Max(old + lambda, 0f);
                lambda = s.pP - old;
                if (lambda != 0f) ApplyPseudo(s.A, s.B, s.rA, s.rB, s.n * lambda);
            }
        // Emptied before the loop below writes this step's impulses; pairs without a manifold keep
        // what they had.
        for (int mi = 0; mi < _manCount; mi++) { int pi = _mans[mi].pair; if (pi >= 0) _warmCount[pi] = 0; }
        for (int i = 0; i < _spCount; i++)
        {
            ref var s = ref _sp[i];
            ref var r = ref _mans[s.man];
            // Summed over all points of the manifold, for the collision's impulse in the events.
            r.impulse += s.n * s.pN;
            int pi = r.pair;
            if (pi < 0 || _pairs[pi].a != r.a || _warmCount[pi] >= 4) continue;
            // Bodies have not moved yet, so position plus arm is still the contact point. B exists
            // whenever A does not.
            var p = s.A != null ? s.A.transform.position + s.rA : s.B!.transform.position + s.rB;
            _warm[pi * 4 + _warmCount[pi]++] = new WarmPoint { p = p, n = s.pN, t1 = s.pT1, t2 = s.pT2 };
        }
    }

    /// <summary>
    /// Speed of the body at the contact point, including its spin; a side without a reacting body
    /// uses its given velocity.
    /// </summary>
    static Vector3 PointVel(Body? b, Vector3 r, Vector3 fixedVel) => b == null ? fixedVel : b.velocity + Vector3.Cross(b.angularVelocity, r);
    static Vector3 PseudoVel(Body? b, Vector3 r) => b == null ? Vector3.Zero : b._pv + Vector3.Cross(b._pw, r);

    /// <summary>
    /// How much impulse changes the relative speed along n by 1. Inverse masses and the effect of
    /// turning add up, and the result is their reciprocal: two bodies of inverse mass 1 hit
    /// centrally give 1 / 2. It is 0 when neither side can move along n, and then no impulse
    /// follows.
    /// </summary>
    static float Mass(Body? A, Body? B, Vector3 rA, Vector3 rB, Vector3 n)
    {
        float k = 0;
        if (A != null) { k += Vector3.Dot(n, A._invMass * n); var c = Vector3.Cross(rA, n); k += Vector3.Dot(Vector3.Transform(c, A._invInertiaWorld), c); }
        if (B != null) { k += Vector3.Dot(n, B._invMass * n); var c = Vector3.Cross(rB, n); k += Vector3.Dot(Vector3.Transform(c, B._invInertiaWorld), c); }
        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>
    /// A gets the impulse and B its opposite, matching a normal that points from b to a.
    /// </summary>
    static void Apply(Body? A, Body? B, Vector3 rA, Vector3 rB, Vector3 P)
    {
        if (A != null) { A.velocity += A._invMass * P; A.angularVelocity += Vector3.Transform(Vector3.Cross(rA, P), A._invInertiaWorld); }
        if (B != null) { B.velocity -= B._invMass * P; B.angularVelocity -= Vector3.Transform(Vector3.Cross(rB, P), B._invInertiaWorld); }
    }

    /// <summary>
    /// The same as Apply, but on the push-out velocities, which stay out of the body's real speed.
    /// </summary>
    static void ApplyPseudo(Body? A, Body? B, Vector3 rA, Vector3 rB, Vector3 P)
    {
        if (A != null) { A._pv += A._invMass * P; A._pw += Vector3.Transform(Vector3.Cross(rA, P), A._invInertiaWorld); }
        if (B != null) { B._pv -= B._invMass * P; B._pw -= Vector3.Transform(Vector3.Cross(rB, P), B._invInertiaWorld); }
    }

    /// <summary>
    /// Moves awake bodies by their solved velocity plus the push-out velocity, stops fast ones at
    /// what they hit, and puts still ones to sleep.
    /// </summary>
    void Integrate()
    {
        float dt = _dt;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.isKinematic || b.IsSleeping) continue;
            var t = b.transform;
            var pos = t.position;
            var move = (b.velocity + b._pv) * dt;
            if (NeedsSweep(b, out var main) && main != null)
            {
                float len = move.Length();
                var dir = move / len;
                // Casts a sphere of the main collider's radius along the move. Hits come nearest
                // first, so triggers passed before the first solid surface are reported and those
                // behind it are not.
                int n = Cast(main._wc, dir, len, main._radius, main, 0, true, false);
                for (int k = 0; k < n; k++)
                {
                    var h = _hits[k];
                    SweepTouch(main, h, b.velocity - Velocity(h.collider));
                    if (main.isTrigger || h.collider.isTrigger) continue;
                    // Stop at the first solid surface and lose the speed into it.
                    move = dir * MathF.Max(h.distance - 1e-3f, 0f);
                    // Removes only the part of the speed that goes into the surface: (3, -4)
                    // against an upward normal becomes (3, 0).
                    float vn = Vector3.Dot(b.velocity, h.normal);
                    if (vn < 0) b.velocity -= h.normal * vn;
                    break;
                }
                // A swept body never ends a step under a height field, even when it skims along one.
                var end = main._wc + move;
                for (int li = 0; li < _large.Count; li++)
                {
                    if (_large[li] is not TerrainCollider tc || main.isTrigger || !CanPair(main, tc)) continue;
                    if (!Shapes.InsideField(tc, end.X, end.Z, 0f)) continue;
                    float h = Shapes.TerrainHeight(tc, end.X, end.Z, out var tn);
                    // The centre has to stay at least one radius above the height under it; a
                    // shortfall is made up by lifting the move.
                    if (end.Y >= h + main._radius) continue;
                    move.Y += h + main._radius - end.Y;
                    end = main._wc + move;
                    SweepTouch(main, new RaycastHit { collider = tc, point = new Vector3(end.X, h, end.Z), normal = tn, distance = len }, b.velocity);
                    float vn = Vector3.Dot(b.velocity, tn);
                    if (vn < 0) b.velocity -= tn * vn;
                }
            }
            var im = b._invMass;
            // The push-out velocity or the lift may point along a locked axis, so the mask is
            // applied to the final move.
            move *= new Vector3(im.X > 0 ? 1 : 0, im.Y > 0 ? 1 : 0, im.Z > 0 ? 1 : 0);
            var w = FreezeAngular(b, b.angularVelocity + b._pw);
            if (move != Vector3.Zero) t.position = pos + move;
            if (w.LengthSquared() > 1e-12f)
            {
                var q = t.rotation;
                var dq = new Quaternion(w.X, w.Y, w.Z, 0) * q;
                // Advances the rotation by half of spin times rotation times dt, then normalises,
                // because each such addition makes the quaternion slightly longer.
                q = Quaternion.Normalize(new Quaternion(q.X + dq.X * 0.5f * dt, q.Y + dq.Y * 0.5f * dt, q.Z + dq.Z * 0.5f * dt, q.W + dq.W * 0.5f * dt));
                t.rotation = q;
            }
            // Our own move is not a move by the components: the next step's motion check starts from here.
            for (int k = 0; k < b._colliders.Count; k++)
            {
                var c = b._colliders[k];
                c.EnsureShape();
                c._prevC = c._wc; c._prevR = c._wr;
            }
            if (b.velocity.LengthSquared() < SleepLinear2 && b.angularVelocity.LengthSquared() < SleepAngular2)
            {
                // Time spent slow adds up, and one faster step sets it back to zero. At 0.02
                // seconds a step the body sleeps after about 25 slow steps.
                b._still += dt;
                if (b._still >= SleepAfter) b.Sleep();
            }
            else b._still = 0f;
        }
    }

    /// <summary>
    /// Ends pairs that were not seen in this step. Freeing a slot does not shift the others, so the
    /// loop can go on.
    /// </summary>
    void EndPairs()
    {
        for (int i = 0; i < _pairTop; i++)
        {
            ref var p = ref _pairs[i];
            if (!p.alive || p.seen == _step) continue;
            // Pairs of shapes that both rest are kept as they were; otherwise not seeing them means they parted.
            bool look = p.a._set == 2 || p.b._set == 2 || Moving(p.a) || Moving(p.b);
            // Pairs at rest are not tested any more, so being unseen proves nothing. They still
            // end if they may no longer pair, for instance after a layer change.
            if (!look && CanPair(p.a, p.b)) continue;
            QueueExit(ref p);
            FreePair(i);
        }
    }

    /// <summary>
    /// Large shapes have set 3, not 2, so EndPairs needs this separate check for them.
    /// </summary>
    bool Moving(Collider c) => c._large && (c._idleSteps < IdleStepsToRest || Awake(c._body));

    // ---- events ----

    void Dispatch()
    {
        // A handler that gets here again must not start a second delivery over the same queue.
        if (_dispatching) return;
        _dispatching = true;
        _collisionUsed = 0;
        try
        {
            // _evCount is read afresh each time round, so events queued by handlers are delivered
            // in this same loop.
            for (int i = 0; i < _evCount; i++)
            {
                // Works on a copy, because a handler may add events and so replace the array.
                var e = _events[i];
                switch (e.kind)
                {
                    case EvKind.TriggerEnter: DeliverTrigger(e.a, e.b, true); DeliverTrigger(e.b, e.a, true); break;
                    case EvKind.TriggerExit: DeliverTrigger(e.a, e.b, false); DeliverTrigger(e.b, e.a, false); break;
                    default:
                        {
                            bool enter = e.kind == EvKind.ContactEnter;
                            // Events are queued before the solver runs; by now the impulse is
                            // known. Exits and swept touches have none and report zero.
                            var imp = e.man >= 0 && e.man < _manCount ? _mans[e.man].impulse : Vector3.Zero;
                            DeliverContact(e.a, e.b, e.m, 1f, e.relVel, imp, enter);
                            // The second collider gets the same contact from its own side: normal,
                            // relative velocity and impulse are all reversed.
                            DeliverContact(e.b, e.a, e.m, -1f, -e.relVel, -imp, enter);
                            break;
                        }
                }
                // Clears the slot so that the queue does not hold on to colliders.
                _events[i] = default;
            }
        }
        finally
        {
            // Resets even after an exception, or no later step could deliver events.
            _evCount = 0;
            _dispatching = false;
        }
    }

    Collision NextCollision()
    {
        // Collision objects are handed out again from the start of the pool in each dispatch; the
        // pool grows to the largest number needed so far.
        if (_collisionUsed == _collisionPool.Count) _collisionPool.Add(new Collision());
        return _collisionPool[_collisionUsed++];
    }

    void DeliverContact(Collider self, Collider other, in Manifold m, float sign, Vector3 relVel, Vector3 impulse, bool enter)
    {
        // A destroyed or inactive receiver is skipped, while the other side still hears of the
        // event in its own call.
        if (self._owner == null || !self.sceneObject.activeInHierarchy) return;
        var col = NextCollision();
        col.collider = other;
        col.body = other._body;
        col.relativeVelocity = relVel;
        col.impulse = impulse;
        var pts = col.Points(m.count);
        for (int k = 0; k < m.count; k++)
            pts[k] = new ContactPoint { point = m.P(k), normal = m.n * sign, separation = m.S(k), thisCollider = self, otherCollider = other };
        col.contacts = pts;
        Send(self.sceneObject, self, col, null, enter);
        // The body's object is told as well when the collider sits on a child, so a script beside
        // the body hears of contacts on all its parts.
        var bo = self._body?._owner;
        if (bo != null && bo != self._owner) Send(bo, self, col, null, enter);
    }

    void DeliverTrigger(Collider self, Collider other, bool enter)
    {
        if (self._owner == null || !self.sceneObject.activeInHierarchy) return;
        Send(self.sceneObject, self, null, other, enter);
        var bo = self._body?._owner;
        if (bo != null && bo != self._owner) Send(bo, self, null, other, enter);
    }

    static void Send(SceneObject o, Collider self, Collision? col, Collider? other, bool enter)
    {
        var comps = o.components;
        // The count is read again each time, as a handler may add or remove components.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed || !c.isActiveAndEnabled) continue;
            try
            {
                if (col != null) { if (enter) c.OnContactEnter(col); else c.OnContactExit(col); }
                else if (other != null) { if (enter) c.OnTriggerEnter(other); else c.OnTriggerExit(other); }
            }
            catch (Exception ex)
            {
                // An exception in one handler is reported and the remaining components still get
                // the event.
                Lifecycle.Report(c, col != null ? (enter ? "OnContactEnter" : "OnContactExit") : (enter ? "OnTriggerEnter" : "OnTriggerExit"), ex);
            }
        }
    }

    // ---- queries ----

    bool QueryFilter(Collider c, Collider? self, int mask, bool triggers)
    {
        if (c._world != this || c._owner == null) return false;
        // A cast made on behalf of a collider follows the collision rules instead of the layer
        // mask, which is why such callers pass 0.
        if (self != null) return CanPair(self, c) && (!c.isTrigger || triggers);
        if ((mask & (1 << (c.sceneObject.layer & 31))) == 0) return false;
        if (c.isTrigger && !triggers) return false;
        return true;
    }

    bool _castFirst;
    /// <summary>
    /// Distance of the nearest hit so far; it shortens the remaining tests when only the first hit
    /// is wanted.
    /// </summary>
    float _castBest;

    void CastTest(Collider c, Vector3 o, Vector3 d, float len, float inflate, Collider? self, int mask, bool triggers)
    {
        // A shape spanning several cells would otherwise be tested, and listed, more than once.
        if (c._mark == _mark) return;
        c._mark = _mark;
        if (!QueryFilter(c, self, mask, triggers)) return;
        c.EnsureShape();
        float limit = _castFirst ? MathF.Min(_castBest, len) : len;
        // The cheap box test comes first to avoid the exact shape test for most cells' neighbours
        // that the ray passes by.
        if (!RayBox(o, d, c._min - new Vector3(inflate), c._max + new Vector3(inflate), limit)) return;
        if (!Shapes.Raycast(c, o, d, limit, inflate, out var t, out var n)) return;
        // For a swept sphere, o + d * t is its centre at impact; going back by the radius along
        // the normal gives the point on the surface.
        var hit = new RaycastHit { collider = c, point = o + d * t - n * inflate, normal = n, distance = t };
        if (_castFirst)
        {
            if (t < _castBest) { _castBest = t; _hits[0] = hit; _hitCount = 1; }
        }
        else
        {
            if (_hitCount == _hits.Length) Array.Resize(ref _hits, _hits.Length * 2);
            _hits[_hitCount++] = hit;
        }
    }

    /// <summary>
    /// Box test without a hit point. A ray starting inside the box passes, since the exact test has
    /// the last word.
    /// </summary>
    static bool RayBox(Vector3 o, Vector3 d, Vector3 mn, Vector3 mx, float len)
    {
        float t0 = 0, t1 = len;
        for (int k = 0; k < 3; k++)
        {
            float oo = k == 0 ? o.X : k == 1 ? o.Y : o.Z, dd = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float lo = k == 0 ? mn.X : k == 1 ? mn.Y : mn.Z, hi = k == 0 ? mx.X : k == 1 ? mx.Y : mx.Z;
            if (MathF.Abs(dd) < 1e-12f) { if (oo < lo || oo > hi) return false; continue; }
            float a = (lo - oo) / dd, b = (hi - oo) / dd;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>Ray (or swept sphere of radius <paramref name="inflate"/>) against the world; results in _hits, nearest first.</summary>
    int Cast(Vector3 o, Vector3 d, float len, float inflate, Collider? self, int mask, bool triggers, bool firstOnly)
    {
        // Large and fresh colliders are in neither grid, so they are tested directly before the
        // two grids are walked. The grids hold the bounds from the last step.
        _mark++;
        _hitCount = 0;
        _castFirst = firstOnly;
        _castBest = float.PositiveInfinity;
        // A zero direction, a negative or NaN length or a lost origin finds nothing, and the cell
        // walk is spared values it could not handle.
        if (d == Vector3.Zero || float.IsNaN(len) || len < 0 || !Finite(o)) return 0;
        for (int i = 0; i < _large.Count; i++) CastTest(_large[i], o, d, len, inflate, self, mask, triggers);
        for (int i = 0; i < _fresh.Count; i++) CastTest(_fresh[i], o, d, len, inflate, self, mask, triggers);
        CastGrid(_rest, o, d, len, inflate, self, mask, triggers);
        CastGrid(_act, o, d, len, inflate, self, mask, triggers);
        // The same sort as Array.Sort with a comparer, which makes a delegate of the comparer on every call.
        if (!firstOnly && _hitCount > 1) new Span<RaycastHit>(_hits, 0, _hitCount).Sort(HitOrder);
        return _hitCount;
    }

    static readonly Comparison<RaycastHit> HitOrder = static (x, y) => x.distance.CompareTo(y.distance);

    void CastGrid(HashGrid g, Vector3 o, Vector3 d, float len, float inflate, Collider? self, int mask, bool triggers)
    {
        if (g.Count == 0) return;
        // Clip the ray to the grid's occupied bounds.
        var mn = g.min - new Vector3(inflate + 1e-3f); var mx = g.max + new Vector3(inflate + 1e-3f);
        float t0 = 0, t1 = len;
        for (int k = 0; k < 3; k++)
        {
            float oo = k == 0 ? o.X : k == 1 ? o.Y : o.Z, dd = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float lo = k == 0 ? mn.X : k == 1 ? mn.Y : mn.Z, hi = k == 0 ? mx.X : k == 1 ? mx.Y : mx.Z;
            if (MathF.Abs(dd) < 1e-12f) { if (oo < lo || oo > hi) return; continue; }
            float a = (lo - oo) / dd, b = (hi - oo) / dd;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return;
        }
        float cs = 1f / g.inv;
        // A swept sphere may touch shapes in the cells next to the ray: walk a fat ray by visiting neighbours when inflated.
        int reach = inflate > 0 ? (int)MathF.Ceiling(inflate * g.inv) : 0;
        var p = o + d * t0;
        int x = g.Cell(p.X), y = g.Cell(p.Y), z = g.Cell(p.Z);
        int sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0, sy = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0, sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        float tdx = sx != 0 ? cs / MathF.Abs(d.X) : float.PositiveInfinity;
        float tdy = sy != 0 ? cs / MathF.Abs(d.Y) : float.PositiveInfinity;
        float tdz = sz != 0 ? cs / MathF.Abs(d.Z) : float.PositiveInfinity;
        // nx, ny and nz are the ray distances at which the next cell border is crossed on each
        // axis; tdx, tdy and tdz are the distances from one border to the next.
        float nx = sx > 0 ? t0 + ((x + 1) * cs - p.X) / d.X : sx < 0 ? t0 + (x * cs - p.X) / d.X : float.PositiveInfinity;
        float ny = sy > 0 ? t0 + ((y + 1) * cs - p.Y) / d.Y : sy < 0 ? t0 + (y * cs - p.Y) / d.Y : float.PositiveInfinity;
        float nz = sz > 0 ? t0 + ((z + 1) * cs - p.Z) / d.Z : sz < 0 ? t0 + (z * cs - p.Z) / d.Z : float.PositiveInfinity;
        // A ray crosses at most about three borders per cell length, one on each axis. The bound
        // ends the loop even if rounding keeps the exit distance from growing.
        int guard = 3 * (int)MathF.Min((t1 - t0) * g.inv + 3, 1_000_000);
        while (guard-- > 0)
        {
            if (reach == 0) VisitCell(g, HashGrid.Key(x, y, z), o, d, len, inflate, self, mask, triggers);
            else
                for (int ix = -reach; ix <= reach; ix++)
                    for (int iy = -reach; iy <= reach; iy++)
                        for (int iz = -reach; iz <= reach; iz++)
                            VisitCell(g, HashGrid.Key(x + ix, y + iy, z + iz), o, d, len, inflate, self, mask, triggers);
            float tExit = MathF.Min(nx, MathF.Min(ny, nz));
            // A hit nearer than the exit from this cell cannot be beaten by cells further along,
            // so a first-hit cast can stop.
            if (_castFirst && _castBest <= tExit) return;
            if (tExit > t1) return;
            if (nx <= ny && nx <= nz) { x += sx; nx += tdx; }
            else if (ny <= nz) { y += sy; ny += tdy; }
            else { z += sz; nz += tdz; }
        }
    }

    void VisitCell(HashGrid g, long key, Vector3 o, Vector3 d, float len, float inflate, Collider? self, int mask, bool triggers)
    {
        g.Bucket(key, out int s, out int e);
        for (int i = s; i < e; i++)
            if (g.KeyAt(i) == key) CastTest(g.ColliderAt(i), o, d, len, inflate, self, mask, triggers);
    }

    internal bool Raycast(Vector3 o, Vector3 d, float maxDistance, int mask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        // Distances are measured in units of the direction, so it is normalised here; a zero
        // direction stays zero and Cast then finds nothing.
        d = Mathx.NormalizedOrZero(d);
        if (Cast(o, d, maxDistance, 0f, null, mask, triggers, true) == 0) return false;
        hit = _hits[0];
        return true;
    }

    internal int RaycastAll(Vector3 o, Vector3 d, float maxDistance, int mask, bool triggers)
        => Cast(o, Mathx.NormalizedOrZero(d), maxDistance, 0f, null, mask, triggers, false);

    /// <summary>
    /// n is the count that the cast just returned; the buffer is overwritten by the next one.
    /// </summary>
    internal RaycastHit[] CopyHits(int n)
    {
        var r = new RaycastHit[n];
        Array.Copy(_hits, r, n);
        return r;
    }

    /// <summary>
    /// Fills at most the given array and returns how many hits were written. After RaycastAll these
    /// are the nearest ones.
    /// </summary>
    internal int CopyHits(int n, RaycastHit[] into)
    {
        n = Math.Min(n, into.Length);
        Array.Copy(_hits, into, n);
        return n;
    }

    int _overlapCount;

    internal int OverlapSphere(Vector3 center, float radius, int mask, bool triggers)
    {
        _mark++;
        _overlapCount = 0;
        // A negative radius counts as zero, which asks what contains the point.
        radius = MathF.Max(radius, 0f);
        var mn = center - new Vector3(radius); var mx = center + new Vector3(radius);
        for (int i = 0; i < _large.Count; i++) OverlapTest(_large[i], center, radius, mask, triggers);
        for (int i = 0; i < _fresh.Count; i++) OverlapTest(_fresh[i], center, radius, mask, triggers);
        // For a huge or lost sphere, going through all colliders costs less than visiting
        // thousands of cells. Those tested above carry the current mark and are not added twice.
        if (!Finite(mn) || !Finite(mx) || _rest.CellsCovered(mn, mx) > 4096)
        {
            for (int i = 0; i < _colliders.Count; i++) OverlapTest(_colliders[i], center, radius, mask, triggers);
            return _overlapCount;
        }
        OverlapGrid(_rest, mn, mx, center, radius, mask, triggers);
        OverlapGrid(_act, mn, mx, center, radius, mask, triggers);
        return _overlapCount;
    }

    void OverlapGrid(HashGrid g, Vector3 mn, Vector3 mx, Vector3 center, float radius, int mask, bool triggers)
    {
        if (g.Count == 0) return;
        int x0 = g.Cell(mn.X), x1 = g.Cell(mx.X), y0 = g.Cell(mn.Y), y1 = g.Cell(mx.Y), z0 = g.Cell(mn.Z), z1 = g.Cell(mx.Z);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    // The cell key also filters entries of other cells that share the bucket.
                    long key = HashGrid.Key(x, y, z);
                    g.Bucket(key, out int s, out int e);
                    for (int i = s; i < e; i++)
                        if (g.KeyAt(i) == key) OverlapTest(g.ColliderAt(i), center, radius, mask, triggers);
                }
    }

    void OverlapTest(Collider c, Vector3 center, float radius, int mask, bool triggers)
    {
        if (c._mark == _mark) return;
        c._mark = _mark;
        if (!QueryFilter(c, null, mask, triggers)) return;
        c.EnsureShape();
        // Compares the bounding boxes of sphere and shape first, which spares most distant shapes
        // the closest-point calculation.
        if (center.X + radius < c._min.X || center.X - radius > c._max.X || center.Y + radius < c._min.Y || center.Y - radius > c._max.Y
            || center.Z + radius < c._min.Z || center.Z - radius > c._max.Z) return;
        if (!Shapes.SphereOverlaps(c, center, radius)) return;
        if (_overlapCount == _overlaps.Length) Array.Resize(ref _overlaps, _overlaps.Length * 2);
        _overlaps[_overlapCount++] = c;
    }

    internal Collider[] CopyOverlaps(int n)
    {
        var r = new Collider[n];
        Array.Copy(_overlaps, r, n);
        // The scratch array would otherwise keep these colliders reachable after they are gone
        // from the scene.
        Array.Clear(_overlaps, 0, n);
        return r;
    }

    internal int CopyOverlaps(int n, Collider[] into)
    {
        n = Math.Min(n, into.Length);
        Array.Copy(_overlaps, into, n);
        return n;
    }
}
