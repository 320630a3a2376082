using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Game;

namespace Kestrelon.Bench;

/// <summary>The actors' test field in the window: the town's crowd, the friendly column, the enemies, and buildings breaking.</summary>
static class ActorsBench
{
    /// <summary>
    /// Frames per second of ActorsTest in a 1280 x 720 window (40 civilians, 8 friendly tanks, 20 enemies)
    /// with the view over the town and a rocket bursting at one of its buildings every 40 frames (run under xvfb-run -a).
    /// </summary>
    [Figure("battle.actors_fps")]
    static double ActorsFps()
    {
        const int every = 40;
        var buildings = new List<SceneObject>();
        Template? blast = null;
        return BattleBench.InWindow("ActorsTest", "10 key Enter\n30 key Alpha1\n40 keydown F\n", () =>
        {
            var scene = Scene.Current!;
            int civilians = scene.CountWithTag("Crowd"), friends = scene.CountWithTag("Friend"), enemies = Component.FindObjectsOfType<EnemyAI>().Length;
            if (civilians < 40 || friends < 8 || enemies < 20)
                throw new InvalidOperationException($"ActorsTest holds {civilians} civilians, {friends} friendly tanks and {enemies} enemies");
            foreach (var name in new[] { "House1", "House0", "Block0", "Tower0", "House2", "Ambulance0" })
                if (SceneObject.Find(name) is { } b) buildings.Add(b);
            blast = Templates.Find("ExplosionBig");
            // Over the town, where the crowd and the buildings are.
            var look = Component.FindObjectOfType<SmoothMouseLook>();
            if (look != null) { look.positionX = -35; look.positionY = 112; }
            foreach (var l in Component.FindObjectsOfType<WeaponLauncher>(true)) l.InfinityAmmo = true;
        }, f =>
        {
            if (f < 20 || f % every != 0 || buildings.Count == 0) return;
            var b = buildings[(f / every) % buildings.Count];
            if (!b.destroyed) Burst(b.transform.position + new Vector3(3, 1, 2), blast);
        });
    }

    static Collider? _ground;

    // A launcher rocket's burst at the point, as one striking the ground there would raise it.
    static void Burst(Vector3 at, Template? effect)
    {
        var o = new SceneObject("BenchRocket") { tag = "Messile" };
        o.transform.position = at;
        var d = o.AddComponent<Damage>();
        d.Explosive = true;
        d.Explosion_effect = effect;
        _ground ??= new SceneObject("BenchGround", inNoScene: true) { tag = "Terrain" }.AddComponent<BoxCollider>();
        d.OnContactEnter(new Collision { collider = _ground, contacts = new[] { new ContactPoint { point = at, otherCollider = _ground } } });
    }
}
