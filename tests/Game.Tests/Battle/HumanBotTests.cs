using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game.Tests.Battle;

/// <summary>The human-paced bot plays at a person's pace: it reads, reacts late, drags no faster than a hand.</summary>
[Collection("Engine")]
public class HumanBotTests
{
    /// <summary>What one short run looks like from the outside: the pointer's fastest slide, the first press after the briefing.</summary>
    sealed class Watch
    {
        public float peakSpeed, firstFire = -1f, started = -1f;
        Vector2 _last;
        bool _held;

        public void Frame()
        {
            var p = Input.mousePosition;
            bool held = Input.GetMouseButton(0);
            // A new grip puts the finger down elsewhere; only slides while held are a drag.
            if (held && _held && Time.unscaledDeltaTime > 0)
                peakSpeed = MathF.Max(peakSpeed, Vector2.Distance(p, _last) / Time.unscaledDeltaTime / (Screen.height / 1080f));
            _last = p;
            _held = held;
            if (started < 0 && Input.GetKey(Key.Enter)) started = Time.unscaledTime;
            if (firstFire < 0 && Input.GetKey(Key.F)) firstFire = Time.unscaledTime;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Reacts_late_drags_at_a_hands_speed_and_reads_the_briefing_first(int seed)
    {
        using var host = BattleFixture.BuildListHost(seed);
        var bot = new BattleBot(BattleBot.Style.Human, seed);
        var h = bot.human!;
        var watch = new Watch();
        var r = BattleSim.Run(host, "Mission24", bot, 45f, watch.Frame);

        Assert.Equal("human", r.bot);
        // Reaction: every target picked waited 0.3-0.5 s (one frame of slack) before the finger moved for it.
        Assert.True(h.reactions >= 3, $"only {h.reactions} reactions in 45 s");
        Assert.InRange(h.reactionSeenMin, h.reactionMin, h.reactionMax + 1f / 60f);
        Assert.InRange(h.reactionSeenMax, h.reactionMin, h.reactionMax + 1f / 60f);
        // Drag: never faster than its hand, measured on the real pointer, and it does get up to speed.
        Assert.InRange(watch.peakSpeed, h.dragSpeed * 0.5f, h.dragSpeed * 1.02f);
        Assert.InRange(h.peakDragSpeed, h.dragSpeed * 0.5f, h.dragSpeed * 1.02f);
        // The briefing is read before the start, and the first shot comes after a look round.
        Assert.True(watch.started >= h.readMin, $"started at {watch.started:0.00} s");
        Assert.True(watch.firstFire >= watch.started + h.reactionMin, $"fired at {watch.firstFire:0.00} s, started at {watch.started:0.00} s");
        Assert.True(h.shots > 0 && r.tallies["Total_Kills"] > 0);
    }

    [Fact]
    public void Aggressive_bot_snaps_where_the_human_one_cannot()
    {
        using var host = BattleFixture.BuildListHost(1);
        var watch = new Watch();
        BattleSim.Run(host, "Mission24", BattleBot.Style.Aggressive, 20f, watch.Frame);
        Assert.True(watch.peakSpeed > new HumanBot(1).dragSpeed * 1.2f, $"aggressive peak {watch.peakSpeed:0}");
    }

    /// <summary>
    /// Gunships on the move and firing from off screen: a person keeps pace with one, answers the one
    /// shooting at the camera and brings all five down before the glass gives out.
    /// </summary>
    [Fact]
    public void Hunts_down_moving_gunships()
    {
        using var host = BattleFixture.BuildListHost(1);
        var r = BattleSim.Run(host, "Mission21", new BattleBot(BattleBot.Style.Human, 1), 240f);
        Assert.Equal("cleared", r.outcome);
        Assert.Equal(5, r.tallies["Heli_destroyed"]);
    }

    [Theory]
    [InlineData("human", BattleBot.Style.Human)]
    [InlineData("Aggressive", BattleBot.Style.Aggressive)]
    [InlineData("idle", BattleBot.Style.Idle)]
    public void Styles_parse_and_name_themselves_for_the_report(string text, BattleBot.Style style)
    {
        Assert.Equal(style, BattleBot.Parse(text));
        Assert.Equal(text.ToLowerInvariant(), BattleBot.Name(style));
        Assert.Equal(style == BattleBot.Style.Human, new BattleBot(style).human != null);
    }
}
