/*
 * Runs 400 frames for each seed while Churn components change the scene from inside their own
 * callbacks. Each Churn counts its callbacks and records a broken rule in Faults; after Start and
 * after each step, Act may pick a target from Pool and change it. Between frames the test drops
 * destroyed objects from Pool, keeps its size within bounds and fails on any fault. The choices
 * come from _rng, so a failing seed can be run again.
 */
using System.Numerics;

namespace Kestrelon.Engine.Tests;

/// <summary>
/// Seeded random churn during the steps (spawn, switch on and off, enable and disable, destroy) and
/// the lifecycle rules checked on every call.
/// </summary>
[Collection("Engine")]
public sealed class LifecycleSoakTests : IDisposable
{
    static readonly List<string> Faults = new();
    static Random _rng = new(1);
    static Template? _template;
    /// <summary>
    /// Within a frame Pool may still hold destroyed objects, which is why several actions check
    /// destroyed first.
    /// </summary>
    static readonly List<SceneObject> Pool = new();

    sealed class Churn : Component
    {
        int _awake, _start, _destroy;
        bool _enabledState;

        /// <summary>
        /// Records the fault instead of throwing, because the engine can catch and log a
        /// component's exception, and the test would then pass.
        /// </summary>
        void Check(bool ok, string what) { if (!ok) Faults.Add($"{name}#{GetHashCode()}: {what} (frame {Time.frameCount})"); }

        public override void Awake() { _awake++; Check(_awake == 1, "Awake twice"); Check(sceneObject.activeInHierarchy, "Awake while inactive"); }
        public override void OnEnable() { Check(_awake == 1, "OnEnable before Awake"); Check(!_enabledState, "OnEnable twice"); _enabledState = true; Check(isActiveAndEnabled, "OnEnable but not live"); }
        public override void OnDisable() { Check(_enabledState, "OnDisable without OnEnable"); _enabledState = false; }
        public override void Start() { _start++; Check(_start == 1, "Start twice"); Check(_enabledState, "Start while disabled"); Act(); }
        public override void OnDestroy() { _destroy++; Check(_destroy == 1, "OnDestroy twice"); Check(!_enabledState, "OnDestroy while enabled"); }

        void Step(string which)
        {
            Check(_start == 1, which + " before Start");
            Check(_enabledState && enabled && sceneObject.activeInHierarchy, which + " while off");
            Check(_destroy == 0, which + " after OnDestroy");
            // Comes last because it may switch off or destroy this very object, which would upset
            // the checks above.
            Act();
        }

        public override void Update() => Step("Update");
        public override void FixedUpdate() => Step("FixedUpdate");
        public override void LateUpdate() => Step("LateUpdate");

        void Act()
        {
            int roll = _rng.Next(100);
            // Rolls 0 to 11 act, about 12 calls in 100. The empty check protects the index into
            // Pool.
            if (roll >= 12 || Pool.Count == 0) return;
            var target = Pool[_rng.Next(Pool.Count)];
            switch (roll)
            {
                case 0: case 1: Pool.Add(SceneObject.Spawn(_template!, Vector3.Zero, Quaternion.Identity, _rng.Next(3) == 0 ? target.transform : null)); break;
                case 2: case 3: if (!target.destroyed) target.SetActive(!target.activeSelf); break;
                case 4: case 5: { var c = target.GetComponent<Churn>(); if (c != null) c.enabled = !c.enabled; } break;
                case 6: SceneObject.Destroy(target); break;
                // At 0.015 s a frame, 0.05 s falls due about four frames later, when the target
                // may already be gone.
                case 7: SceneObject.Destroy(target, 0.05f); break;
                case 8: if (!target.destroyed && !destroyed) target.transform.SetParent(_rng.Next(2) == 0 ? null : transform, true); break;
                // Removes the component but leaves the object in Pool, so a later
                // GetComponent<Churn> may return null.
                case 9: Destroy(target.GetComponent<Churn>()); break;
                case 10: if (!target.destroyed) target.AddComponent<Churn>(); break;
                default: SceneObject.Destroy(sceneObject); break;
            }
        }
    }

    public void Dispose() { Faults.Clear(); Pool.Clear(); _template = null; }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RandomChurnKeepsTheLifecycleRules(int seed)
    {
        _rng = new Random(seed);
        Faults.Clear(); Pool.Clear();
        // With a physics step of 0.02 s, frames of 0.015 s get a physics step in about three of
        // four, so steps with and without physics mix.
        using var host = new HeadlessHost(seed, frameSeconds: 0.015f);
        var t = new SceneObject("Spawned", inNoScene: true);
        t.AddComponent<Churn>();
        _template = new Template("Spawned", t);
        host.Load(s => { for (int i = 0; i < 60; i++) { var o = new SceneObject("o" + i); o.AddComponent<Churn>(); Pool.Add(o); } });
        for (int f = 0; f < 400; f++)
        {
            host.Step();
            Pool.RemoveAll(o => o.destroyed);
            if (Pool.Count < 20) for (int i = 0; i < 20; i++) Pool.Add(SceneObject.Spawn(_template, Vector3.Zero, Quaternion.Identity));
            if (Pool.Count > 400) foreach (var o in Pool.Take(100)) SceneObject.Destroy(o);
            Assert.True(Faults.Count == 0, string.Join("\n", Faults.Take(10)));
        }
        Scenes.UnloadAll();
        // Unloading disables and destroys what is left, and those callbacks can record faults too.
        Assert.True(Faults.Count == 0, string.Join("\n", Faults.Take(10)));
    }
}
