/*
 * Checks the level screen's two advert offers, unlock next and unlock all, and the start button
 * that leads into a battle. Pressing an offer runs an advert through RewardedAds.Instance; when it
 * completes, the screen's listeners raise the progress or the advert count in Prefs, and an unlock
 * reloads the scene. The reload happens on a later frame and makes a new LevelSelection, so tests
 * step the host and fetch Current again before looking at the result. The ads instance and
 * LevelMapView.async2 are static and outlive the host, so tests that change them restore them in a
 * finally block.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Progression;
using Kestrelon.Game.Shell;
using static Kestrelon.Game.Tests.Levels.LevelFixture;

namespace Kestrelon.Game.Tests.Levels;

[Collection("Engine")]
public class LevelUnlockTests
{
    [Fact]
    public void The_unlock_next_advert_opens_the_first_locked_level_and_reopens_the_screen()
    {
        using var host = new HeadlessHost();
        var sel = Open(host, () => Prefs.SetInt(PrefKeys.LevelsCleared, 5));
        var next = sel.m_unlockNextLevelButton!;
        Assert.True(next.sceneObject.activeSelf);
        // With 5 cleared, index 6 is the first locked level. The offer becomes a child of that
        // level's button, so it moves with the map.
        Assert.Same(sel.Buttons_Textures[6].myBtn!.transform, next.transform.parent);
        var rt = next.sceneObject.Rect();
        // The offset below is measured from these anchors, the left edge at half height, so
        // anchors and offset have to be kept together when the offer changes parent.
        Assert.Equal(new Vector2(0f, 0.5f), rt.anchorMin);
        Assert.Equal(new Vector2(0f, 0.5f), rt.anchorMax);
        Assert.Equal(new Vector2(-84.81f, 30.97f), rt.anchoredPosition);

        next.Press();
        // The reward number tells the screen which of the two offers a finished advert pays for.
        Assert.Equal(RewardNumbers.UnlockNextLevel, DesktopRewardedAds.Shared.rewardNumber);
        // Progress is stored during the press itself; the new screen needs the Step that follows.
        Assert.Equal(6, Prefs.GetInt(PrefKeys.LevelsCleared));
        host.Step();
        var again = Current;
        Assert.NotSame(sel, again);
        Assert.False(again.Buttons_Textures[6].LockTexture!.activeSelf);
        Assert.True(again.Buttons_Textures[7].LockTexture!.activeSelf);
        Assert.Equal(7, Prefs.GetInt(PrefKeys.MissionSelected));
        // The offer has moved on to index 7, the level that is now first in line.
        Assert.Same(again.Buttons_Textures[7].myBtn!.transform, again.m_unlockNextLevelButton!.transform.parent);
    }

    [Theory]
    [InlineData(37, false, true)] // the first locked level is the last one: only the unlock-all offer
    [InlineData(38, false, false)]
    [InlineData(39, false, false)]
    public void Near_the_end_the_offers_step_back(int cleared, bool nextShown, bool allShown)
    {
        // Levels 0 to cleared are open. At 37 just index 38 is locked, so one unlock would already
        // open everything; from 38 on nothing is left to offer.
        using var host = new HeadlessHost();
        var sel = Open(host, () => Prefs.SetInt(PrefKeys.LevelsCleared, cleared));
        Assert.Equal(nextShown, sel.m_unlockNextLevelButton!.sceneObject.activeSelf);
        Assert.Equal(allShown, sel.m_unlockAllLevelsButton!.sceneObject.activeSelf);
    }

    [Fact]
    public void The_offers_come_back_when_progress_is_cleared_under_an_open_menu()
    {
        using var host = new HeadlessHost();
        var sel = Open(host, () => Prefs.SetInt(PrefKeys.LevelsCleared, 38));
        Assert.False(sel.m_unlockAllLevelsButton!.sceneObject.activeSelf);
        // Switching the object off and on makes the same screen read the store again, without a
        // scene reload.
        sel.sceneObject.SetActive(false);
        Prefs.DeleteAll();
        sel.sceneObject.SetActive(true);
        Assert.True(sel.m_unlockAllLevelsButton.sceneObject.activeSelf);
        // An emptied store counts as 0 cleared, so level 0 is open and index 1 carries the offer.
        Assert.Same(sel.Buttons_Textures[1].myBtn!.transform, sel.m_unlockNextLevelButton!.transform.parent);
        Assert.True(sel.Buttons_Textures[1].LockTexture!.activeSelf);
    }

    [Fact]
    public void An_unlock_next_advert_at_the_end_of_the_map_changes_nothing()
    {
        using var host = new HeadlessHost();
        var sel = Open(host, () => Prefs.SetInt(PrefKeys.LevelsCleared, 38));
        // Called directly, since the button is hidden at 38 and cannot be pressed.
        sel.UnlockNextLevel();
        host.Step();
        Assert.Equal(38, Prefs.GetInt(PrefKeys.LevelsCleared));
        // The same instance after a frame shows that no reload was requested.
        Assert.Same(sel, Current);
    }

    [Fact]
    public void Ten_unlock_all_adverts_open_every_level_and_the_offer_goes_away()
    {
        using var host = new HeadlessHost();
        var sel = Open(host, () => Prefs.SetInt(PrefKeys.LevelsCleared, 2));
        Assert.Equal("WATCH AD (0/10)", sel.m_adCountText!.text);
        var all = sel.m_unlockAllLevelsButton!;
        // The first nine adverts just raise the stored count and the label; progress stays at 2.
        for (int i = 1; i <= 9; i++) all.Press();
        Assert.Equal(RewardNumbers.UnlockAllLevels, DesktopRewardedAds.Shared.rewardNumber);
        Assert.Equal(9, Prefs.GetInt(PrefKeys.UnlockLevelsAdCount));
        Assert.Equal("WATCH AD (9/10)", sel.m_adCountText.text);
        Assert.Equal(2, Prefs.GetInt(PrefKeys.LevelsCleared));

        all.Press();
        Assert.Equal(10, Prefs.GetInt(PrefKeys.UnlockLevelsAdCount));
        // The tenth sets progress to N - 1, which is 38: the index of the last level is enough to
        // open the whole map.
        Assert.Equal(N - 1, Prefs.GetInt(PrefKeys.LevelsCleared));
        host.Step();
        var again = Current;
        Assert.NotSame(sel, again);
        Assert.False(again.m_unlockAllLevelsButton!.sceneObject.activeSelf);
        Assert.All(again.Buttons_Textures, b => Assert.False(b.LockTexture!.activeSelf));
        // The new screen has read the count back from the store, and a further press at 10 must
        // not raise it to 11.
        Assert.Equal(10, again.m_adCount);
        again.OnUnlockAllLevelsButton();
        Assert.Equal(10, Prefs.GetInt(PrefKeys.UnlockLevelsAdCount));
    }

    [Fact]
    public void Adverts_watched_earlier_count_towards_unlock_all()
    {
        using var host = new HeadlessHost();
        var sel = Open(host, () => Prefs.SetInt(PrefKeys.UnlockLevelsAdCount, 7));
        Assert.Equal("WATCH AD (7/10)", sel.m_adCountText!.text);
        // Stands in for a finished advert: 7 + 1 = 8 is still short of ten, so no level opens.
        sel.UnlockAllLevels();
        Assert.Equal(8, Prefs.GetInt(PrefKeys.UnlockLevelsAdCount));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.LevelsCleared));
    }

    [Fact]
    public void Without_an_ads_manager_the_offers_log_and_do_nothing()
    {
        using var host = new HeadlessHost();
        try
        {
            // Open assigns the shared ads object before it runs this callback, so the null has to
            // be set here to reach the screen.
            var sel = Open(host, () => { Prefs.SetInt(PrefKeys.LevelsCleared, 4); RewardedAds.Instance = null; });
            Assert.True(Logged(LevelSelection.LogNoAds));
            // Drops the line logged during opening, so the next check can be met by the press
            // alone.
            Log.Recent.Clear();
            sel.m_unlockNextLevelButton!.Press();
            Assert.True(Logged(LevelSelection.LogNoAds));
            sel.m_unlockAllLevelsButton!.Press();
            Assert.Equal(4, Prefs.GetInt(PrefKeys.LevelsCleared));
            // The key must be missing, not 0: the press has to stop before it writes a count.
            Assert.False(Prefs.HasKey(PrefKeys.UnlockLevelsAdCount));
        }
        finally { RewardedAds.Instance = DesktopRewardedAds.Shared; }
    }

    [Fact]
    public void Closing_the_screen_lets_go_of_the_buttons_and_the_advert_events()
    {
        using var host = new HeadlessHost();
        // The shared ads object outlives this host and may have other listeners, so counts are
        // compared with this starting value.
        int before = DesktopRewardedAds.Shared.listenerCount;
        var sel = Open(host, () => Prefs.SetInt(PrefKeys.LevelsCleared, 4));
        Assert.Equal(before + 2, DesktopRewardedAds.Shared.listenerCount);
        sel.sceneObject.SetActive(false);
        Assert.Equal(before, DesktopRewardedAds.Shared.listenerCount);
        Assert.Equal(0, sel.m_unlockAllLevelsButton!.onClick.listenerCount);
        Assert.Equal(0, sel.m_unlockNextLevelButton!.onClick.listenerCount);
        // An advert finishing while the screen is closed unlocks nothing.
        DesktopRewardedAds.Shared.rewardNumber = RewardNumbers.UnlockNextLevel;
        DesktopRewardedAds.Shared.Complete();
        Assert.Equal(4, Prefs.GetInt(PrefKeys.LevelsCleared));
        sel.sceneObject.SetActive(true);
        Assert.Equal(before + 2, DesktopRewardedAds.Shared.listenerCount);
        // Exactly one listener after reopening; a second would handle each press twice.
        Assert.Equal(1, sel.m_unlockAllLevelsButton.onClick.listenerCount);
    }

    [Fact]
    public void Start_loads_the_chosen_missions_battle_behind_the_loading_bar()
    {
        using var host = new HeadlessHost();
        bool built = false;
        Scenes.Register(SceneNames.MissionIndex(3), "Mission3", new CodeScene(_ => built = true));
        try
        {
            var sel = Open(host, () => Prefs.SetInt(PrefKeys.LevelsCleared, 5));
            var view = sel.GetComponent<LevelMapView>()!;
            sel.MissionSelected(2);
            Assert.True(view.startButton!.interactable);
            Assert.Equal(LevelMapView.StartText, view.startLabel!.text);
            view.startButton.Press();
            Assert.True(view.loadingPanel!.activeSelf);
            // Loading runs over several frames: right after the press there is a panel and a
            // pending operation, but no new scene yet.
            Assert.NotNull(LevelMapView.async2);
            Assert.Equal("Mission3", LevelMapView.async2!.sceneName);
            // The flag proves that the scene was built and the name that it became the active one.
            Assert.True(host.RunUntil(() => built && Scenes.activeScene?.name == "Mission3", 5f));
            Assert.Equal(1, Prefs.GetInt(PrefKeys.TutorialLevel));
        }
        finally { LevelMapView.async2 = null; }
    }

    [Fact]
    public void A_mission_without_a_battle_scene_is_coming_soon()
    {
        using var host = new HeadlessHost();
        const int mission = 37;
        // Every mission has its scene in the game's list; here the list holds none.
        Scenes.ClearBuildList();
        Assert.Null(Scenes.NameOf(SceneNames.MissionIndex(mission)));
        // Open registers the level screen's own scene, so it has to come after the list is
        // cleared.
        var sel = Open(host, () => Prefs.SetInt(PrefKeys.LevelsCleared, 38));
        var view = sel.GetComponent<LevelMapView>()!;
        sel.MissionSelected(mission - 1);
        Assert.False(view.startButton!.interactable);
        Assert.Equal(LevelMapView.ComingSoon, view.startLabel!.text);
        // Bypasses the disabled button: the method itself must also refuse to start without a
        // scene.
        view.StartMission();
        host.Step(3);
        Assert.Same(sel, Current);
        Assert.False(view.loadingPanel!.activeSelf);
    }
}
