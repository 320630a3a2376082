/*
 * Covers the privacy questions and the daily reminder, including the command that lists and clears
 * reminders. Consent answers live in the preferences under ConsentQuestion.Keys, where an absent
 * key means the question is still open and a stored 0 is a real "no". Reminder tests replace two
 * static hooks, Notifications.Now and LocalNotifications.service, and load a scene to stand for
 * one launch of the game. Those hooks are shared by the whole process, so each test that changes
 * them puts them back.
 */
using Kestrelon.Engine;
using Kestrelon.Engine.UI;
using Kestrelon.Game.Shell;

namespace Kestrelon.Game.Tests.Settings;

[Collection("Engine")]
public sealed class ConsentTests : IDisposable
{
    readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets its own host and reopened
    /// preferences, and starts with no stored answer.
    /// </summary>
    public ConsentTests() { Log.ConsoleEnabled = false; Prefs.Open(null); }
    public void Dispose() => _host.Dispose();

    SceneObject?[] Start()
    {
        _host.Load(_ => PrivacyScreens.BuildConsent(UIFactory.Canvas("Canvas").transform), "ConsentTest");
        _host.Step(2);
        // Find gives null for a popup that is not there, so the entries may be null. Their order
        // matches ConsentQuestion.Keys, which lets the tests compare by index.
        return [SceneObject.Find("GDPRPopup"), SceneObject.Find("CCPAPopup"), SceneObject.Find("COPPAPopup")];
    }

    /// <summary>
    /// Popups are looked up before an answer is given, so one may have been destroyed since; a null
    /// check alone would not be enough to tell.
    /// </summary>
    static bool Shown(SceneObject? o) => o != null && !o.destroyed && o.activeSelf;

    [Theory]
    // stored before the start ("" = absent) → which of GDPR, CCPA, COPPA are asked
    [InlineData("", "", "", true, true, true)]
    [InlineData("1", "", "", false, true, true)]
    [InlineData("1", "0", "", false, false, true)]
    [InlineData("0", "1", "1", false, false, false)]
    public void EachQuestionIsAskedUntilItIsAnswered(string gdpr, string ccpa, string coppa, bool askGdpr, bool askCcpa, bool askCoppa)
    {
        string[] stored = [gdpr, ccpa, coppa];
        // A stored 0 settles a question just as 1 does: in the last row GDPR was declined and is
        // not asked again.
        for (int i = 0; i < 3; i++) if (stored[i] != "") Prefs.SetInt(ConsentQuestion.Keys[i], int.Parse(stored[i]));
        var p = Start();
        Assert.Equal([askGdpr, askCcpa, askCoppa], p.Select(Shown).ToArray());
        Assert.Equal(askGdpr || askCcpa || askCoppa, ConsentQuestion.AnyOpen);
    }

    /// <summary>
    /// A "no" to COPPA also stores 0 for the other two and closes them, while a "yes" settles only
    /// COPPA itself.
    /// </summary>
    [Theory]
    // button pressed → GDPR, CCPA, COPPA stored (-1 absent) and what is still asked
    [InlineData("GDPR", true, 1, -1, -1)]
    [InlineData("CCPA", false, -1, 0, -1)]
    [InlineData("COPPA", true, -1, -1, 1)]
    [InlineData("COPPA", false, 0, 0, 0)]
    public void AnAnswerIsStoredAndEndsItsQuestion(string question, bool yes, int gdpr, int ccpa, int coppa)
    {
        var p = Start();
        // The question components sit together on the "Consent" object, apart from the popups they
        // open and close.
        var holder = SceneObject.Find("Consent")!;
        ConsentQuestion q = question switch { "GDPR" => holder.GetComponent<GDPR>()!, "CCPA" => holder.GetComponent<CCPA>()!, _ => holder.GetComponent<COPPA>()! };
        if (yes) q.SetStatusYes(); else q.SetStatusNo();
        int[] want = [gdpr, ccpa, coppa];
        for (int i = 0; i < 3; i++)
        {
            // Absent keys are mapped to -1, since reading them with the plain default could not
            // tell "not asked" from "no".
            Assert.Equal(want[i], Prefs.HasKey(ConsentQuestion.Keys[i]) ? Prefs.GetInt(ConsentQuestion.Keys[i]) : -1);
            Assert.Equal(want[i] < 0, Shown(p[i]));
        }
        Assert.True(Log.Contains((yes ? "User Agree with " : "User Not Agree with ") + question));
    }

    [Fact]
    public void AnswersChangeLaterAndDeletingEverythingAsksAgain()
    {
        _host.Load(_ => PrivacyScreen.Build(), "PrivacyTest");
        _host.Step();
        var screen = PrivacyScreen.instance!;
        var o = screen.options!;
        Prefs.SetInt("GDPR", 1); Prefs.SetInt("Coins", 500);
        // An answer given earlier can be changed here: the stored 1 becomes 0.
        o.GDPRNO();
        Assert.Equal(0, Prefs.GetInt("GDPR", -1));
        Assert.Equal("User Not Agree with GDPR", o.ConsoleText!.text);
        o.CCPAYES();
        Assert.Equal(1, Prefs.GetInt("CCPA", -1));

        screen.Open();
        // This button only opens the confirmation; the coins must survive until DeleteEverything
        // runs.
        SceneObject.Find("DeleteAllButton")!.GetComponent<Button>()!.Press();
        // The confirmation comes first and says what goes.
        Assert.True(screen.confirm!.activeSelf);
        Assert.True(Prefs.HasKey("Coins"));
        Assert.Contains("deletes everything", screen.confirm.GetComponentsInChildren<Text>(true).First(t => t.sceneObject.name == "Message").text);
        screen.DeleteEverything();
        // The privacy answers go as well, and with their keys absent the questions are due again.
        Assert.Empty(Prefs.All);
        Assert.Equal("User Preferences Deleted \n Waiting for setup new preferences.", o.ConsoleText.text);
    }

    [Fact]
    public void TheFirstRunsFreshStartKeepsThePrivacyAnswers()
    {
        Prefs.SetInt("GDPR", 1); Prefs.SetInt("COPPA", 0); Prefs.SetInt("Coins", 9);
        ConsentQuestion.ClearAllButAnswers();
        Assert.Equal(2, Prefs.All.Count);
        // COPPA is read with a default of -1, so that its 0 proves the answer was kept.
        Assert.Equal((1, 0), (Prefs.GetInt("GDPR"), Prefs.GetInt("COPPA", -1)));
    }
}

[Collection("Engine")]
public sealed class ReminderTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), $"kestrelon-reminders-{Guid.NewGuid():N}");
    static readonly DateTime FirstLaunch = new(2026, 3, 2, 9, 30, 0);
    /// <summary>
    /// The hook set in the constructor reads this field on each call, so assigning it moves the
    /// game's time.
    /// </summary>
    DateTime _now = FirstLaunch;

    public ReminderTests()
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        Directory.CreateDirectory(_dir);
        LocalNotifications.service = new MemoryNotifications();
        Notifications.Now = () => _now;
    }

    public void Dispose()
    {
        // The real clock and a memory service go back first, so nothing still points at the folder
        // when it is deleted.
        Notifications.Now = () => DateTime.Now;
        LocalNotifications.service = new MemoryNotifications();
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    void StartScene()
    {
        // Stands for one launch: the component starts with the scene and schedules its reminder
        // within the 0.7 s run. Calling it again is the next launch.
        _host.Load(_ =>
        {
            var canvas = UIFactory.Canvas("Canvas").transform;
            new SceneObject("Notifications").AddComponent<Notifications>().toast = ReminderToast.Build(canvas);
        }, "ReminderTest");
        _host.RunSeconds(0.7f);
    }

    /// <summary>
    /// The week is counted from the stored first launch, and day 7 still belongs to it; day 8 gets
    /// no reminder.
    /// </summary>
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(1.0, true)]
    [InlineData(3.0, true)]
    [InlineData(7.0, true)]
    [InlineData(8.0, false)]
    public void AStartInTheFirstWeekSchedulesTheReminderADayLater(double day, bool scheduled)
    {
        StartScene(); // the first launch stores its date
        // A fresh service forgets the first launch's reminder, so the count below comes from the
        // second launch alone.
        LocalNotifications.service = new MemoryNotifications();
        _now = FirstLaunch.AddDays(day);
        StartScene();
        var pending = LocalNotifications.service.Pending();
        Assert.Equal(scheduled ? 1 : 0, pending.Count);
        if (!scheduled) return;
        var p = pending[0];
        Assert.Equal((Notifications.DAILYLOGIN_NOTIFICATION_ID, Notifications.CHANNEL_ID), (p.id, p.channel));
        Assert.Equal(new DateTimeOffset(_now).AddDays(1), p.notification.fireTime);
        // The text is one of several messages, so the test checks only that it belongs to the
        // list.
        Assert.Contains(p.notification.text, Notifications.Messages);
        Assert.Equal(Notifications.GAME_TITLE, p.notification.title);
    }

    [Fact]
    public void AStartReplacesThePendingReminderById()
    {
        StartScene();
        // The first reminder would fire at 9:30 the next day. The second start reuses its id and
        // replaces it, leaving one at 10:10.
        _now = _now.AddMinutes(40);
        StartScene();
        var pending = LocalNotifications.service.Pending();
        Assert.Single(pending);
        Assert.Equal(new DateTimeOffset(_now).AddDays(1), pending[0].notification.fireTime);
    }

    [Fact]
    public void TheDesktopKeepsTheScheduleInTheDataFolderAndShowsADueReminderNextRun()
    {
        var path = Path.Combine(_dir, FileNotifications.FileName);
        LocalNotifications.service = new FileNotifications(path);
        StartScene();
        // A new instance reads the file again, which proves the schedule reached the disk.
        Assert.Single(new FileNotifications(path).Pending());

        // Closed for a day and a half: the next run finds it due, shows it and drops it.
        _now = _now.AddHours(36);
        LocalNotifications.service = new FileNotifications(path);
        StartScene();
        var toast = SceneObject.Find("ReminderToast")!.GetComponent<ReminderToast>()!;
        Assert.True(toast.sceneObject.activeSelf);
        Assert.Contains(toast.body!.text, Notifications.Messages);
        // This start scheduled the next one in its place.
        var after = new FileNotifications(path).Pending();
        // One entry, not two: the shown reminder is gone and only the new one is pending.
        Assert.Single(after);
        Assert.Equal(new DateTimeOffset(_now).AddDays(1), after[0].notification.fireTime);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void ADamagedScheduleStartsEmpty()
    {
        var path = Path.Combine(_dir, FileNotifications.FileName);
        File.WriteAllText(path, "{ not json");
        // Cleared so that the count below covers only the line this read causes.
        Log.ClearRecent();
        Assert.Empty(new FileNotifications(path).Pending());
        Assert.Equal(1, Log.Count("reminder schedule"));
    }
}

[Collection("Engine")]
public sealed class ConsentKeysTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheQuestionsAreAnsweredWithTheKeysInTheirOrderAndTheTapWaitsForThem()
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(null);
        // The list is emptied before the game's own scenes are registered, so scenes left by other
        // tests cannot mix in.
        Scenes.ClearBuildList();
        Boot.RegisterScenes();
        _host.Load(SceneNames.First);
        _host.RunSeconds(3.5f);
        var asked = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Enter with nothing highlighted neither answers nor leaves the opening screen.
            _host.PressKey(Key.Enter);
            // Without the loading bar the game has not moved on, so Enter did not get past the
            // open question.
            Assert.Null(SceneObject.Find("LoadingBarBack"));
            _host.PressKey(Key.Right);
            _host.PressKey(Key.Right);
            var sel = EventSystem.current.navigationSelected!;
            // The highlighted button's parent is its popup, which tells which question is being
            // answered.
            asked.Add(sel.transform.parent!.sceneObject.name);
            _host.PressKey(Key.Enter);
        }
        Assert.Equal(["GDPRPopup", "CCPAPopup", "COPPAPopup"], asked);
        Assert.All(ConsentQuestion.Keys, k => Assert.True(Prefs.HasKey(k)));
        Assert.False(ConsentQuestion.AnyOpen);
    }
}

[Collection("Engine")]
public sealed class RemindersCommandTests
{
    [Fact]
    public void TheCommandListsThePendingReminderAndClearsIt()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"kestrelon-reminders-cli-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(dir);
            // The fixed +02:00 offset is printed as stored, so the expected line does not depend
            // on the machine's time zone.
            var fire = new DateTimeOffset(2026, 5, 1, 10, 0, 0, TimeSpan.FromHours(2));
            // Seeds the same file the game would write, which the command then reads through
            // --data-dir.
            new FileNotifications(Path.Combine(dir, FileNotifications.FileName))
                .Send(new LocalNotification { title = "T", text = "Suit up, pilot!", fireTime = fire }, Notifications.CHANNEL_ID, 2002);
            var (code, stdout, _) = Cli.Run("reminders", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.Equal("2002 notification_channel 2026-05-01T10:00:00+02:00 Suit up, pilot!", stdout.Trim());
            Assert.Equal(0, Cli.Run("reminders", "clear", "--data-dir", dir).code);
            Assert.Equal("No reminder is pending.", Cli.Run("reminders", "list", "--data-dir", dir).stdout.Trim());
        }
        finally
        {
            // Put back before the folder goes, so a later test does not schedule into a file
            // there.
            LocalNotifications.service = new MemoryNotifications();
            Directory.Delete(dir, true);
        }
    }
}
