/*
 * Tests the openings piece by piece on a fixture battle with a drone: flight legs, skipping, the
 * cinematic's visits and the typed briefing lines. LoadFlight and LoadCinematic build the points
 * in code, and the tests then run the host for times worked out from the speed multiplier or the
 * letter pause. A stop follows one pattern throughout: the line is finished, a short wait lets the
 * way on appear, and Panel.Next moves on. Many checks sit just before and just after a moment, so
 * changing a duration in the tested code means working out these times again.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game.Tests.Battle;

/// <summary>The camera flight, the cinematic and the typed briefings, each on a battle screen with the drone.</summary>
[Collection("Engine")]
public class OpeningTests
{
    /// <summary>
    /// Three lines against the flight's two legs, so the last stop has one line left over to say
    /// before going home.
    /// </summary>
    static readonly List<string> Briefing = new() { "First line.", "Second line.", "Third line." };

    /// <summary>
    /// What a flight test needs afterwards; LoadFlight fills it in, partly from inside the
    /// fixture's callback, which is why the fields start out as null!.
    /// </summary>
    sealed class Flight
    {
        public BattleScreen.Parts p = null!;
        public CamMovScript fly = null!;
        public Transform drone = null!, leg1 = null!, leg2 = null!;
        public Vector3 start;
    }

    /// <summary>
    /// Builds the flight, steps once so that the scene is running, and then starts the first leg by
    /// hand. A leg lasts 1 / multiplier seconds: 2 s at 0.5 and 20 s at 0.05.
    /// </summary>
    static Flight LoadFlight(HeadlessHost host, float multiplier = 0.5f, bool secondLeg = false, bool exclude = false)
    {
        var f = new Flight();
        f.p = BattleFixture.Load(host, drone: true, instructions: Briefing, extra: p =>
        {
            var o = new SceneObject("Flight");
            // The parent is set before the world position, so the point ends up at the given place
            // whatever its parent.
            Transform Point(string n, Vector3 at) { var c = new SceneObject(n); c.transform.SetParent(o.transform, false); c.transform.position = at; return c.transform; }
            f.leg1 = Point("Leg1", new Vector3(20, 25, 100));
            f.leg2 = Point("Leg2", new Vector3(-30, 20, 150));
            var look = Point("Look", new Vector3(0, 0, 160));
            f.fly = o.AddComponent<CamMovScript>();
            f.fly.LerpPos1 = f.leg1; f.fly.TargetTooLookAt1 = look;
            // Without a second target the flight has a single stop.
            if (secondLeg) { f.fly.LerpPos2 = f.leg2; f.fly.TargetToLookAt2 = look; }
            f.fly.lerpMultiplier = multiplier;
            f.fly.ExcludeStopAll = exclude;
        });
        host.Step();
        f.drone = f.p.drone!.transform;
        // Taken before takeoff, because the easing and the return are both measured from here.
        f.start = f.drone.position;
        f.fly.LerpStart = true;
        f.fly.StartLerpToObject();
        return f;
    }

    static OpeningPanel Panel => OpeningPanel.instance!;

    /// <summary>
    /// The leg follows 3t² - 2t³ with t = seconds * 0.5. At 0.5 s t is 0.25, giving 0.1875 -
    /// 0.03125 = 0.15625; at 2.5 s t would be 1.25 and is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.15625f)]
    [InlineData(1.0f, 0.5f)]
    [InlineData(1.5f, 0.84375f)]
    [InlineData(2.5f, 1f)]
    public void A_leg_eases_in_and_out_and_ends_on_its_point(float seconds, float fraction)
    {
        using var host = new HeadlessHost();
        var f = LoadFlight(host, multiplier: 0.5f);
        host.RunSeconds(seconds);
        var expected = f.start + fraction * (f.leg1.position - f.start);
        // The tolerance is 3% of the leg's length, which leaves room for the frame on which the
        // time is sampled.
        Assert.True(Vector3.Distance(expected, f.drone.position) < 0.03f * Vector3.Distance(f.start, f.leg1.position),
            $"after {seconds} s expected {expected}, the drone is at {f.drone.position}");
        // Only at the end of the leg does the stop's briefing come up.
        Assert.Equal(fraction >= 1f, Panel.captionShown);
        if (fraction >= 1f)
        {
            Assert.Equal(f.leg1.position, f.drone.position);
            Assert.Equal(0, Panel.Lines!.MessageNo);
        }
    }

    [Fact]
    public void The_way_back_ends_at_the_zoomed_height_pitched_down_with_the_mini_gun_and_the_aim_handed_back()
    {
        using var host = new HeadlessHost();
        var f = LoadFlight(host, multiplier: 1f, secondLeg: true);
        // A leg takes 1 s at multiplier 1, so the drone is at its first stop by now.
        host.RunSeconds(1.2f);
        // The aim has to be off while the flight moves the drone, or both would steer the same
        // transform.
        Assert.False(f.p.drone!.GetComponent<SmoothMouseLook>()!.enabled);
        Panel.Lines!.FinishLine();
        host.RunSeconds(0.2f);
        Panel.Next();                                   // second leg
        Assert.Equal(2, f.fly.leg);
        host.RunSeconds(1.2f);
        Assert.Equal(f.leg2.position, f.drone.position);
        Assert.Equal(1, Panel.Lines.MessageNo);
        Panel.Lines.FinishLine();
        host.RunSeconds(0.2f);
        Panel.Next();                                   // the last stop says every line still unsaid
        Assert.Equal(2, Panel.Lines.MessageNo);
        // With a line still to say, Next must not send the drone home yet.
        Assert.False(f.fly.LerpToOriginalPos);
        Panel.Lines.FinishLine();
        host.RunSeconds(0.2f);
        Panel.Next();                                   // and then home
        Assert.True(f.fly.LerpToOriginalPos);
        Assert.False(f.p.hud.visible);
        Assert.True(host.RunUntil(() => !BattleOpening.Running, 2f));

        // Where the flight leaves it; from here the aim takes it up to its cruising height.
        var end = f.drone.position;
        Assert.Equal(f.start.X, end.X, 1);
        // The lower bound allows for rounding; the metre above it allows for the aim, which may
        // already be lifting the drone again.
        Assert.InRange(end.Y, f.p.gm.ZoomFov - 0.01f, f.p.gm.ZoomFov + 1f);
        Assert.Equal(f.start.Z, end.Z, 1);
        // Compares rotations by the angle between them, which avoids Euler angles that differ in
        // numbers but describe the same pose.
        float off = Mathx.QuaternionAngle(Mathx.Euler(60, 0, 0), f.drone.localRotation);
        Assert.True(off < 0.5f, $"{off} degrees off a 60 degree pitch: {Mathx.ToEuler(f.drone.localRotation)}");
        Assert.False(f.fly.enabled);
        Assert.True(f.p.drone.GetComponent<SmoothMouseLook>()!.enabled);
        Assert.Equal(0, f.p.drone.GetComponent<WeaponController>()!.CurrentWeapon);
        Assert.True(f.p.hud.visible);
        Assert.True(GameManager.StartMission);
        Assert.False(setTimerText.stop);
        Assert.False(BattleOpening.Running);
    }

    public enum Press { EscapeKey, EnterKey, SpaceKey, PadStart, SkipButton }

    /// <summary>
    /// At multiplier 0.5 the leg takes 2 s: 0.3 s is just after takeoff, 1 s is halfway and 3 s is
    /// a second into the stop.
    /// </summary>
    [Theory]
    [InlineData(Press.EscapeKey, 1.0f)]     // in the middle of the first leg
    [InlineData(Press.EnterKey, 3.0f)]      // at the stop, the caption up
    [InlineData(Press.SpaceKey, 0.3f)]
    [InlineData(Press.PadStart, 1.0f)]
    [InlineData(Press.SkipButton, 1.0f)]
    public void Skipping_flies_home_hands_the_mission_over_and_never_pauses(Press how, float after)
    {
        using var host = new HeadlessHost();
        var f = LoadFlight(host, multiplier: 0.5f);
        host.RunSeconds(after);
        Assert.True(BattleOpening.Running);
        Assert.True(Panel.open);
        switch (how)
        {
            case Press.EscapeKey: host.PressKey(Key.Escape); break;
            case Press.EnterKey: host.PressKey(Key.Enter); break;
            case Press.SpaceKey: host.PressKey(Key.Space); break;
            // A press on the pad needs a step while the button is down and another after its
            // release, so that both changes are seen.
            case Press.PadStart: host.PadDown(GamepadButton.Start); host.Step(); host.PadUp(GamepadButton.Start); host.Step(); break;
            case Press.SkipButton: Panel.SkipButton!.onClick.Invoke(); host.Step(); break;
        }
        // Escape and Start could also mean pause, so the press must be used up by the opening.
        Assert.False(GameManager.GamePaused);
        Assert.False(f.p.pause.visible);
        Assert.True(f.fly.LerpToOriginalPos);
        Assert.False(Panel.captionShown);
        // Enough for the way home at this multiplier; by then the mission must be handed over.
        host.RunSeconds(2.1f);
        Assert.False(BattleOpening.Running);
        Assert.False(Panel.open);
        Assert.True(f.p.hud.visible);
        Assert.True(GameManager.StartMission);
        // The leg's 5 s enemy window ended with the flight: it does not stop the enemies of the mission.
        host.RunSeconds(6f);
        Assert.True(GameManager.StartMission);
        Assert.False(GameManager.GamePaused);
    }

    [Fact]
    public void A_second_skip_on_the_way_home_lands_at_once()
    {
        using var host = new HeadlessHost();
        // A leg takes 4 s at this speed, so after one second the drone is well short of its point
        // and the way home isn't over when the second Escape comes.
        var f = LoadFlight(host, multiplier: 0.25f);
        host.RunSeconds(1f);
        host.PressKey(Key.Escape);
        Assert.True(BattleOpening.Running);
        host.PressKey(Key.Escape);
        Assert.False(BattleOpening.Running);
        Assert.Equal(f.p.gm.ZoomFov, f.drone.position.Y, 3);
        Assert.True(GameManager.StartMission);
        Assert.False(GameManager.GamePaused);
        // The Escape that landed the flight is not taken as a pause by the battle that follows.
        host.Step(3);
        Assert.False(f.p.pause.visible);
    }

    [Fact]
    public void Skipped_before_it_takes_off_the_flight_never_leaves_and_the_battle_display_stays()
    {
        using var host = new HeadlessHost();
        Mission1Manager? m = null;
        CamMovScript? fly = null;
        var p = BattleFixture.Load(host, drone: true, instructions: Briefing, extra: _ =>
        {
            var o = new SceneObject("Flight");
            var leg = new SceneObject("Leg1"); leg.transform.position = new Vector3(0, 20, 120);
            fly = o.AddComponent<CamMovScript>();
            fly.LerpPos1 = leg.transform; fly.lerpMultiplier = 0.5f;
            m = o.AddComponent<Mission1Manager>();
            // The manager starts the flight itself after a wait, so there is a time when the
            // opening is running but the drone hasn't left.
            m.PerformLerp = true;
        });
        host.Step(2);
        Assert.True(BattleOpening.Running);
        Assert.True(m!.Once);                          // the flight has yet to be started
        host.PressKey(Key.Escape);
        // The first Escape asks for the skip and the second ends the opening at once, both before
        // takeoff.
        host.PressKey(Key.Escape);
        Assert.False(BattleOpening.Running);
        Assert.True(p.hud.visible);
        // Long enough for the manager's own start to come round: Once turns false, yet the flight
        // must not take off after the skip.
        host.RunSeconds(1.5f);
        Assert.False(m.Once);
        Assert.True(p.hud.visible);
        Assert.False(fly!.LerpToObject);
        Assert.True(GameManager.StartMission);
    }

    /// <summary>
    /// The window is tested a tenth of a second to either side of its five-second end; with
    /// ExcludeStopAll set it must not open at all.
    /// </summary>
    [Theory]
    [InlineData(false, 0.1f, true)]
    [InlineData(false, 4.9f, true)]
    [InlineData(false, 5.1f, false)]
    [InlineData(true, 0.1f, false)]
    [InlineData(true, 4.9f, false)]
    public void A_leg_frees_the_enemies_for_five_seconds_unless_excluded(bool exclude, float after, bool free)
    {
        using var host = new HeadlessHost();
        GameManager.StartMission = false;
        // The leg lasts 20 s here, so at 5.1 s the drone is still on its way and it is the window
        // that ended, not the leg.
        var f = LoadFlight(host, multiplier: 0.05f, exclude: exclude);
        host.RunSeconds(after);
        Assert.Equal(free, GameManager.StartMission);
        Assert.True(f.fly.LerpToObject);
    }

    // ---- the cinematic ----

    static (BattleScreen.Parts p, EnhancedCameraCinematic c, Transform[] points) LoadCinematic(HeadlessHost host, int points = 3)
    {
        EnhancedCameraCinematic? cin = null;
        var pts = new List<Transform>();
        var p = BattleFixture.Load(host, drone: true, instructions: Briefing, extra: _ =>
        {
            var o = new SceneObject("Cinematic");
            // For three points x runs -20, 0, 20, z runs 80, 90, 100 and the yaw 0, 10, 20
            // degrees. Zero points leaves the list empty, which the cinematic must cope with.
            for (int i = 0; i < points; i++)
            {
                var c = new SceneObject("P" + i);
                c.transform.SetParent(o.transform, false);
                c.transform.position = new Vector3(-20 + 20 * i, 14, 80 + 10 * i);
                c.transform.rotation = Mathx.Euler(40, 10 * i, 0);
                pts.Add(c.transform);
            }
            cin = o.AddComponent<EnhancedCameraCinematic>();
            cin.cinematicPositions = pts;
        });
        // The callback has run by the time Load returns, so cin is set here.
        return (p, cin!, pts.ToArray());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.00001f)]
    public void The_first_move_waits_its_delay_in_real_time_whatever_the_time_scale(float scale)
    {
        using var host = new HeadlessHost();
        var (p, c, _) = LoadCinematic(host);
        host.Step();
        // Set after the first step, with the half-second delay still running. The checks at 0.4 s
        // and 0.6 s lie on either side of its end and must hold at both scales.
        Time.timeScale = scale;
        Assert.False(GameManager.StartMission);
        host.RunSeconds(0.4f);
        Assert.False(c.isAnimating);
        var before = p.drone!.transform.position;
        host.RunSeconds(0.2f);
        Assert.True(c.isAnimating);
        host.RunSeconds(0.5f);
        // The visit itself runs on game time: at a paused scale the drone has hardly left.
        float moved = Vector3.Distance(before, p.drone.transform.position);
        if (scale < 1f) Assert.True(moved < 0.01f, $"moved {moved}");
        else Assert.True(moved > 1f, $"moved {moved}");
        Time.timeScale = 1f;
    }

    /// <summary>
    /// An empty list isn't an error: the cinematic waits its half second, goes straight to
    /// completing, and afterwards switches its own object off.
    /// </summary>
    [Fact]
    public void Without_points_the_cinematic_goes_home_right_after_its_delay()
    {
        using var host = new HeadlessHost();
        var (p, c, _) = LoadCinematic(host, points: 0);
        host.RunSeconds(0.6f);
        Assert.True(c.completing);
        host.RunSeconds(3.1f);
        Assert.True(c.completed);
        Assert.False(c.sceneObject.activeSelf);
        Assert.True(p.hud.visible);
        Assert.True(GameManager.StartMission);
    }

    [Fact]
    public void A_visit_glides_pauses_and_descends_then_types_the_point_briefing_and_next_waits_for_it()
    {
        using var host = new HeadlessHost();
        var (p, c, points) = LoadCinematic(host);
        host.RunSeconds(0.5f + 3.5f);                   // delay, 2 s glide, 0.2 s pause, most of the 1.4 s descent
        Assert.True(c.isAnimating);
        Assert.False(Panel.captionShown);
        // A press during a visit must not be stored up either: the index stays at 0.
        c.NextPosition();                               // ignored while visiting
        Assert.Equal(0, c.currentPositionIndex);
        // The visit ends 0.5 + 2 + 0.2 + 1.4 = 4.1 s after the load; the check before this was at
        // 4.0 s and the next is at 4.2 s.
        host.RunSeconds(0.2f);
        Assert.False(c.isAnimating);
        Assert.True(Panel.captionShown);
        Assert.Equal(points[0].position, p.drone!.transform.position);
        Assert.Equal(0, Panel.Lines!.MessageNo);
        Assert.False(GameManager.StartMission);

        Panel.Next();                                   // first finishes the line
        Assert.Equal("First line.", Panel.Lines.InsText!.text);
        Assert.True(Panel.captionShown);
        host.RunSeconds(0.2f);
        Panel.Next();                                   // then goes on
        Assert.False(Panel.captionShown);
        // The 3.7 s cover the next visit's 2 + 0.2 + 1.4 = 3.6 s, and the extra second leaves room
        // for the time before it sets off.
        host.RunSeconds(1f + 3.7f);
        Assert.Equal(1, c.currentPositionIndex);
        Assert.True(Panel.captionShown);
        Assert.Equal(1, Panel.Lines.MessageNo);
        Assert.False(GameManager.StartMission);
        Assert.True(setTimerText.stop);
    }

    // ---- typed briefings ----

    static InstructionsTyping BriefingLines(BattleScreen.Parts p) =>
        p.briefing.sceneObject.transform.Find("Card/Briefing/Text")!.sceneObject.GetComponent<InstructionsTyping>()!;

    [Fact]
    public void Each_briefing_line_ends_with_next_the_last_with_close_a_tenth_of_a_second_after_its_last_letter()
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host, instructions: new List<string> { "abcd", "efgh", "ijkl" });
        var t = BriefingLines(p);
        // Set before the first step, so that the timing below holds from the first letter on.
        t.letterpause = 0.1f;
        host.Step();
        for (int line = 0; line < 3; line++)
        {
            // Letters at 0, 0.1, 0.2 and 0.3 s; the way on 0.1 s after the last.
            host.RunSeconds(0.35f);
            Assert.Equal(4, t.InsText!.text.Length);
            // All four letters stand at 0.35 s, but the way on is due at 0.4 s, so neither button
            // may show yet.
            Assert.False(t.NextButton!.activeSelf || t.CloseButton!.activeSelf);
            host.RunSeconds(0.1f);
            Assert.Equal(line < 2, t.NextButton!.activeSelf);
            Assert.Equal(line == 2, t.CloseButton!.activeSelf);
            // Clicking next starts the following line, so the times count from zero again on the
            // next pass.
            if (line < 2) t.NextButton.GetComponent<Button>()!.onClick.Invoke();
            host.Step();
        }
        // A line finished by a click and left at once: its late continue step stays away from the next line.
        t.ShowLine(0);
        // Two frames are far less than the line needs, so FinishLine cuts it short while it is
        // typing.
        host.Step(2);
        t.FinishLine();
        t.Next();
        // Longer than the tenth of a second after which the left line's button was due, but too
        // short for the new line to be complete.
        host.RunSeconds(0.15f);
        Assert.True(t.isTyping);
        Assert.False(t.NextButton!.activeSelf || t.CloseButton!.activeSelf);
        host.RunSeconds(0.5f);

        // Close puts the whole briefing together in the box.
        t.CloseButton!.GetComponent<Button>()!.onClick.Invoke();
        // Close shows all the lines, one under another, even though the middle one was on screen
        // when it was invoked.
        Assert.Equal("abcd\nefgh\nijkl", t.InsText!.text);
        Assert.False(t.CloseButton.activeSelf);
    }

    [Theory]
    [InlineData(20, 0.1f)]
    [InlineData(10, 0.05f)]
    public void A_line_takes_its_letters_times_the_pause_and_a_click_finishes_it_at_once(int letters, float pause)
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host, instructions: new List<string> { new string('x', letters), "next" });
        var t = BriefingLines(p);
        t.letterpause = pause;
        host.Step();
        host.RunSeconds(letters * pause * 0.5f);
        // Halfway through, half the letters should stand, give or take one: 9 to 11 of 20 after 1
        // s, or 4 to 6 of 10 after 0.25 s.
        Assert.InRange(t.InsText!.text.Length, letters / 2 - 1, letters / 2 + 1);
        host.RunSeconds(letters * pause * 0.5f);
        Assert.Equal(letters, t.InsText.text.Length);

        // A click on the box: the whole line now, the next button a tenth of a second later.
        t.Next();
        host.Step(2);
        Assert.True(t.isTyping);
        var box = p.briefing.sceneObject.transform.Find("Card/Briefing")!.sceneObject.GetComponent<RectTransform>()!;
        // Tapped through the box's place on screen, so the whole path from pointer to text is
        // tested and not just the method.
        host.Tap(box.screenRect.center);
        Assert.Equal("next", t.InsText.text);
        Assert.False(t.isTyping);
        host.RunSeconds(0.12f);
        // "next" is the last line, so close appears here and not the next button.
        Assert.True(t.CloseButton!.activeSelf);
    }

    static Typing Objective(BattleScreen.Parts p) => p.hud.sceneObject.transform.Find("MessagePanel/Box/Message")!.sceneObject.GetComponent<Typing>()!;

    [Theory]
    [InlineData(false, "Test objective")]
    [InlineData(true, Typing.ChallengeCheer)]
    public void The_objective_is_typed_when_its_panel_opens_but_never_over_a_challenge_cheer(bool challenge, string shown)
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host);
        host.Step();
        BattleFixture.Continue(p);
        if (challenge) p.list.CompleteChallenge(0, 5);
        host.RunSeconds(2f);
        // The cheer has its own banner with its own Typing, apart from the one in the message
        // strip; challengeType tells them apart.
        var typing = challenge ? (Typing)p.list.typing! : Objective(p);
        Assert.Equal(challenge, typing.challengeType);
        Assert.Equal(shown, typing.InsText!.text);
        // A second cheer: hidden and shown again, the banner types the cheer afresh rather than the objective.
        if (!challenge) return;
        p.list.CompleteChallenge(1, 5);
        host.RunSeconds(2f);
        Assert.Equal(Typing.ChallengeCheer, typing.InsText.text);
    }

    /// <summary>
    /// "Test objective" has 14 letters. At 0.04 s each it is typed in about half a second; at 1 s
    /// each the last letter would come at 13 s, after the strip has closed.
    /// </summary>
    [Theory]
    [InlineData(0.04f)]    // typed long before
    [InlineData(1f)]       // still typing at the close
    public void The_message_strip_closes_ten_seconds_after_it_opens(float pause)
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host);
        host.Step();
        var typing = Objective(p);
        // Changed before Continue opens the strip, so the slower pace applies to the whole text.
        typing.letterpause = pause;
        BattleFixture.Continue(p);
        var strip = p.hud.sceneObject.transform.Find("MessagePanel")!.sceneObject;
        host.RunSeconds(9.9f);
        Assert.True(strip.activeSelf);
        host.RunSeconds(0.2f);
        Assert.False(strip.activeSelf);
        Assert.True(p.hud.visible);
    }

    [Fact]
    public void A_dying_enemy_hands_its_words_to_the_strip_which_types_all_of_them()
    {
        using var host = new HeadlessHost();
        var p = BattleFixture.Load(host);
        host.Step();
        BattleFixture.Continue(p);
        // Past the strip's ten seconds, so the words arrive when it has already closed itself.
        host.RunSeconds(11f);
        var typing = Objective(p);
        var strip = p.hud.sceneObject.transform.Find("MessagePanel")!.sceneObject;
        Assert.False(strip.activeSelf);
        // As a dying enemy does: the message's object off and on, then the words.
        strip.SetActive(false); strip.SetActive(true);
        // The method is found by its name as a string, so renaming ShowMsg would break this call
        // without a compile error.
        typing.sceneObject.SendMessage("ShowMsg", "Bridge clear, move on");
        // The message has 21 characters, and all of them must be typed within these two seconds.
        host.RunSeconds(2f);
        Assert.Equal("Bridge clear, move on", typing.InsText!.text);
        Assert.True(typing.stop);
    }
}
