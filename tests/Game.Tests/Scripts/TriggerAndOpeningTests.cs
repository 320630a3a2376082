/*
 * Drops one script component at a time into a running battle on a headless host and checks what it
 * does to the game. The tests call Battle<T>, which loads mission 0 with an extra object carrying
 * the component, and then drive it by direct trigger calls, clicks, keys or simulated seconds.
 * Results are read partly from the component and partly from static state such as
 * GameManager.GameOver and EnemyAI.StopAll. Because that state is shared, the class belongs to the
 * "Engine" collection, whose tests xUnit does not run in parallel with each other.
 */
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Tests.Battle;

namespace Kestrelon.Game.Tests.Scripts;

/// <summary>The reusable pieces: the opening sequence, the goal and fail volumes, the marker toggle and the presence flag.</summary>
[Collection("Engine")]
public class TriggerAndOpeningTests
{
    /// <summary>
    /// The component is created inside the scene-building callback and captured from there, so it
    /// can be returned only after the load. The set action runs straight after AddComponent and
    /// before the Step below, so goals, tags and references are in place before that frame.
    /// </summary>
    static (BattleScreen.Parts p, T c) Battle<T>(HeadlessHost host, Action<T>? set = null, string tag = "Untagged") where T : Component, new()
    {
        T? c = null;
        var p = BattleFixture.Load(host, mission: 0, kills: false, extra: _ =>
        {
            var o = new SceneObject("Piece") { tag = tag };
            o.AddComponent<BoxCollider>().isTrigger = true;
            c = o.AddComponent<T>();
            set?.Invoke(c);
        });
        host.Step();
        return (p, c!);
    }

    /// <summary>
    /// Returns the collider because the tests hand it straight to OnTriggerEnter; no physics
    /// overlap is needed. The tag is set before the collider is added.
    /// </summary>
    static Collider Visitor(string tag) => new SceneObject("Visitor " + tag) { tag = tag }.AddComponent<BoxCollider>();

    [Fact]
    public void Opening_without_a_camera_flight_hands_the_battle_over_and_fades_the_markers_in_3s_later()
    {
        using var host = new HeadlessHost();
        CanvasGroup? markers = null;
        var (p, m) = Battle<Mission1Manager>(host, x => { x.PerformLerp = true; x.OffScreenIndicator = markers = new SceneObject("Markers").AddComponent<CanvasGroup>(); });
        Assert.False(p.briefing.visible);
        Assert.Equal(0f, markers!.alpha);
        host.RunSeconds(1.2f);
        Assert.True(p.hud.visible);
        Assert.True(GameManager.StartMission);
        // The checks bracket the fade: at 1.2 + 2.5 = 3.7 s the markers are still at 0, at 4.3 s
        // they are fully at 1, so the whole change has to fall inside that 0.6 s.
        host.RunSeconds(2.5f);
        Assert.Equal(0f, markers.alpha);
        host.RunSeconds(0.6f);
        Assert.Equal(1f, markers.alpha);
    }

    [Fact]
    public void Space_starts_the_controls_again_at_any_time()
    {
        using var host = new HeadlessHost();
        var (p, m) = Battle<Mission1Manager>(host);
        host.Step();
        // Brings the briefing back by hand after the opening has already run, so the key press has
        // something to close.
        p.flow.ShowMenu(p.briefing);
        host.PressKey(Key.Space);
        host.Step();
        Assert.False(p.briefing.visible);
    }

    [Theory]
    // additional goal, kills needed, tag of the visitor, kills made, cleared
    [InlineData(false, 0, "Friend", 0, true)]
    [InlineData(true, 5, "Friend", 4, false)]   // the friend is there, the kills are not
    [InlineData(true, 5, "Friend", 5, true)]
    [InlineData(true, 5, "Jeep", 5, false)]     // enough kills, nobody reached the volume
    public void Goal_volume(bool additional, int kills, string visitor, int made, bool cleared)
    {
        using var host = new HeadlessHost();
        var (_, t) = Battle<CompleteFailTrigger>(host, x => { x.LevelComplete = true; x.CompleteTag = "Friend"; x.AdditionalCompletionGoal = additional; x.AdditionalKills = kills; });
        t.OnTriggerEnter(Visitor(visitor));
        // Written after the visitor has entered, so the row with 5 of 5 kills passes only when the
        // arrival is remembered and the count is looked at later.
        GameManager.Total_Kills = made;
        host.RunSeconds(3.2f);
        Assert.Equal(cleared, GameManager.LevelCleared);
    }

    [Fact]
    public void Fail_volume_on_a_depot_turns_it_red_and_friendly_losses_fail_too()
    {
        using var host = new HeadlessHost();
        // The renderer is added in the callback because the test reads the alarm colour from this
        // object's own material.
        var (_, t) = Battle<CompleteFailTrigger>(host, x => { x.LevelFail = true; x.FailTag = "Tank"; x.AddComponent<ModelRenderer>(); }, tag: "Selector");
        t.OnTriggerEnter(Visitor("Tank"));
        Assert.Equal(CompleteFailTrigger.Alarm, t.GetComponent<ModelRenderer>()!.material.GetColor("_TintColor"));
        host.RunSeconds(3.2f);
        Assert.True(GameManager.GameOver);

        // A second battle within the same test. GameOver was left true by the first half, so the
        // False check below also relies on the new battle starting with it cleared.
        using var host2 = new HeadlessHost();
        Battle<CompleteFailTrigger>(host2, x => { x.AdditionalLevelFailCriteria = true; x.AdditionalFriendsKilled = 2; });
        // One loss below the limit of 2 must not fail the battle after the same wait that fails it
        // at exactly 2.
        GameManager.friendKilled = 1;
        host2.RunSeconds(3.2f);
        Assert.False(GameManager.GameOver);
        GameManager.friendKilled = 2;
        host2.RunSeconds(3.2f);
        Assert.True(GameManager.GameOver);
    }

    [Theory]
    [InlineData("Tank", true)]
    [InlineData("Jeep", true)]
    [InlineData("Human", false)]
    public void Enemy_reaching_the_guarded_point_dies_and_fails_the_battle(string tag, bool fails)
    {
        using var host = new HeadlessHost();
        var (_, t) = Battle<LevelCompleteTrigger>(host, x => { x.Tag = "Tank"; x.Tag22 = "Jeep"; });
        var visitor = Visitor(tag);
        var enemy = visitor.AddComponent<EnemyAI>();
        // Gives the freshly added EnemyAI a frame before the volume meets it.
        host.Step();
        t.OnTriggerEnter(visitor);
        Assert.Equal(fails, enemy.Destroyed);
        Assert.Equal(fails, EnemyAI.StopAll);
        host.RunSeconds(3.2f);
        // The enemy's death and StopAll are checked right after the trigger call, but GameOver
        // only after 3.2 s, since the defeat may arrive with a delay.
        Assert.Equal(fails, GameManager.GameOver);
    }

    [Fact]
    public void Marker_toggle_switches_both_marker_trees_and_its_label()
    {
        using var host = new HeadlessHost();
        Image? blue = null, red = null;
        var (_, d) = Battle<DisableTargets>(host, x =>
        {
            blue = UIFactory.Image(new SceneObject("Blue").AddComponent<RectTransform>().transform, "B", Color.White);
            // Red hangs under blue, yet each image has its own enabled flag; the checks below need
            // both flags to change.
            red = UIFactory.Image(blue.transform, "R", Color.White);
            UIFactory.Label(x.AddComponent<RectTransform>().transform, "Label", "Disable targets");
            x.TargetBlue = blue; x.TargetRed = red;
        });
        d.Click();
        Assert.False(blue!.enabled || red!.enabled);
        // The label names what the next click will do: once the markers are off it offers to
        // enable them.
        Assert.Equal(DisableTargets.EnableLabel, d.GetComponentInChildren<Text>()!.text);
        d.Click();
        Assert.True(blue.enabled && red!.enabled);
        Assert.Equal(DisableTargets.DisableLabel, d.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void Presence_flag_follows_the_player_only()
    {
        using var host = new HeadlessHost();
        var (_, t) = Battle<triggercheck>(host);
        t.OnTriggerEnter(Visitor("Tank"));
        Assert.False(t.triggerBool);
        var player = Visitor("Player");
        t.OnTriggerEnter(player);
        Assert.True(t.triggerBool);
        // This extra enter needs no exit of its own: a single exit of the player still clears the
        // flag.
        t.OnTriggerEnter(t.trigcol!);
        t.OnTriggerExit(player);
        Assert.False(t.triggerBool);
    }

    [Fact]
    public void A_weapon_whose_button_a_script_hides_is_locked_for_keys_too()
    {
        using var host = new HeadlessHost();
        var (p, s) = Battle<Level4Manager>(host);
        BattleFixture.Continue(p);
        var rocket = Scene.Current!.FindIncludingInactive("WeaponButton1")!;
        // No frame runs between hiding the button and asking, so the lock must follow the button's
        // active state at once, in both directions, and for index 1 only.
        rocket.SetActive(false);
        Assert.True(BattleLinks.WeaponLocked(1));
        Assert.False(BattleLinks.WeaponLocked(0));
        rocket.SetActive(true);
        Assert.False(BattleLinks.WeaponLocked(1));
    }
}
