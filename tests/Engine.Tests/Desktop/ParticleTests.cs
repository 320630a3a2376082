/*
 * Follows particle effects through their life in a headless host, from play through emission and
 * stop until the last particle dies. Make builds a preset system that does not start by itself,
 * and RunSeconds moves game time on, so lifetimes pass without real waiting. The asserts keep two
 * states apart: isEmitting, whether new particles are still coming, and isPlaying, which also
 * stays true while old ones live.
 */
using System.Numerics;

namespace Kestrelon.Engine.Tests.Desktop;

[Collection("Engine")]
public class ParticleTests
{
    /// <summary>
    /// The tweak runs after the preset is assigned, so its values override the preset's. The system
    /// is caught from inside the load callback, which has run by the time Load returns.
    /// </summary>
    static ParticleSystem Make(HeadlessHost host, ParticlePreset preset, Action<ParticleSystem>? tweak = null)
    {
        ParticleSystem ps = null!;
        host.Load(_ =>
        {
            var o = new SceneObject("FX");
            ps = o.AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            ps.preset = preset;
            tweak?.Invoke(ps);
        });
        return ps;
    }

    [Fact]
    public void ExplosionBurstsOnceAndFinishes()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, ParticlePreset.Explosion);
        Assert.False(ps.isPlaying);
        ps.Play();
        Assert.True(ps.isPlaying);
        Assert.Equal(ps.burst + ps.sparkBurst + ps.coreBurst + 1, ps.particleCount); // fireball, sparks, core and the shock ring
        Assert.Contains(ps.particles.ToArray(), p => p.shape == ParticleShape.Ring);
        // Half a second in, the burst is over but its particles are still alive; by 3 seconds in
        // total they must be gone.
        host.RunSeconds(0.5f);
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        host.RunSeconds(2.5f);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void LoopingSmokeKeepsEmittingUntilStoppedThenDrainsOut()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, ParticlePreset.Smoke);
        ps.Play();
        host.RunSeconds(3);
        int steady = ps.particleCount;
        Assert.InRange(steady, 10, ps.maxParticles);
        ps.Stop();
        Assert.True(ps.isPlaying, "particles in the air finish their lives");
        host.RunSeconds(6);
        Assert.False(ps.isPlaying);
        ps.Play();
        host.RunSeconds(1);
        // Clearing removes the particles at once, unlike the plain Stop above, which lets them
        // drain.
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void SmokeRisesAndTheColourFadesOut()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, ParticlePreset.Smoke);
        ps.Play();
        host.RunSeconds(2);
        // The emitter stands at the default position, so the mean height of the particles is how
        // far they have risen.
        float avgY = 0;
        foreach (var p in ps.particles) avgY += p.position.Y;
        Assert.True(avgY / ps.particleCount > 0.5f);
        // ColorAt takes the share of life used up: 0 is birth, 1 is death.
        Assert.True(ps.ColorAt(1).a < 0.05f && ps.ColorAt(0).a > 0.5f);
    }

    [Fact]
    public void SpawnedEffectRemovesItselfAndNeverExceedsItsCap()
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        var ps = ParticleSystem.SpawnEffect(ParticlePreset.Sparks, new Vector3(1, 2, 3));
        var obj = ps.sceneObject;
        Assert.True(ps.destroyWhenDone);
        // Asks for 200 more particles on top of the effect's own; the count must stop exactly at
        // the cap.
        for (int i = 0; i < 20; i++) ps.Emit(10);
        Assert.Equal(ps.maxParticles, ps.particleCount);
        host.RunSeconds(2);
        Assert.True(obj.destroyed);
    }

    [Fact]
    public void StartColorSetAfterThePresetIsKept()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, ParticlePreset.Fire, p => p.startColor = Color.Cyan);
        Assert.Equal(Color.Cyan, ps.startColor);
        Assert.Equal(Color.Cyan, ps.ColorAt(0));
    }
}
