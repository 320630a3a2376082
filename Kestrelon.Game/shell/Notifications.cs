using System.Globalization;
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.Tweens;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game.Shell;

/// <summary>
/// Brings the player back: each start of its scene during the first week replaces the pending reminder with one due
/// 24 hours later. On the desktop a reminder that fell due while the game was closed is shown as a message here.
/// </summary>
public class Notifications : Component
{
    public const string CHANNEL_ID = "notification_channel";
    public const string GAME_TITLE = "Kestrelon Raid\r\n";
    public const string GAME_START_DATE = "GameStartDate";
    public const int ACTIVE_DAYS = 7;
    public const int DAILYLOGIN_NOTIFICATION_ID = 2002;
    public const string PostPermission = "android.permission.POST_NOTIFICATIONS";

    public static readonly string[] Messages =
    {
        "Your drone’s ready for a strike. Deploy now!",
        "Enemy bases detected!",
        "Suit up, pilot!",
        "Intel reports an incoming air raid.",
        "Ready for your next air strike?",
    };

    /// <summary>The local wall clock (tests set their own).</summary>
    public static Func<DateTime> Now = () => DateTime.Now;
    /// <summary>Where due reminders are shown; null shows none.</summary>
    public ReminderToast? toast;

    static ILocalNotifications Service => LocalNotifications.service;

    public override void Start()
    {
        ShowDue();
        StartRoutine(Schedule());
    }

    /// <summary>Reminders that fell due since the last run, newest shown.</summary>
    void ShowDue()
    {
        var due = Service.TakeDue(new DateTimeOffset(Now()));
        if (due.Count > 0 && toast != null) toast.Show(due[^1].notification.title.Trim(), due[^1].notification.text);
    }

    System.Collections.IEnumerator Schedule()
    {
        yield return new WaitSeconds(0.5f);
        GetAndroidPermission();
        CreateNotificationChannel();
        if (IsWithinActivePeriod())
        {
            Service.Cancel(DAILYLOGIN_NOTIFICATION_ID);
            ScheduleNotificationForLater(86400f);
        }
    }

    public void GetAndroidPermission()
    {
        if (!Service.HasPermission(PostPermission)) Service.RequestPermission(PostPermission);
    }

    public void CreateNotificationChannel() => Service.RegisterChannel(new NotificationChannel
    {
        id = CHANNEL_ID, name = "Game Notifications", description = "Notifications for the game", importance = 4,
        showBadge = false, enableLights = false, enableVibration = false, canBypassDnd = false, group = null,
    });

    public void ScheduleNotificationForLater(float delayInSeconds)
    {
        var n = new LocalNotification
        {
            title = GAME_TITLE, text = GetAlertMsg(), smallIcon = "icon_0", largeIcon = "icon_1",
            fireTime = new DateTimeOffset(Now()).AddSeconds(delayInSeconds),
        };
        Service.Cancel(DAILYLOGIN_NOTIFICATION_ID);
        Service.Send(n, CHANNEL_ID, DAILYLOGIN_NOTIFICATION_ID);
    }

    public string GetAlertMsg() => Messages[Rng.Range(0, Messages.Length)];

    /// <summary>Within 7 days of the first launch; the first launch itself is stored here.</summary>
    public bool IsWithinActivePeriod()
    {
        var now = Now();
        if (Prefs.HasKey(GAME_START_DATE))
        {
            // Written in the player's date format and read back in it.
            if (DateTime.TryParse(Prefs.GetString(GAME_START_DATE), CultureInfo.CurrentCulture, DateTimeStyles.None, out var start))
                return (now - start).TotalDays <= ACTIVE_DAYS;
            Log.Warning("The first launch date could not be read; counting from today.");
        }
        Prefs.SetString(GAME_START_DATE, now.ToString(CultureInfo.CurrentCulture));
        Prefs.Flush();
        return true;
    }
}

/// <summary>A message that fades in at the bottom right of the screen for a few seconds, then fades out.</summary>
public sealed class ReminderToast : Component
{
    public Text? title, body;
    public float seconds = 6f;
    CanvasGroup? _group;

    /// <summary>Builds the (hidden) message card on a canvas.</summary>
    public static ReminderToast Build(Transform canvas)
    {
        var card = UIFactory.Panel(canvas, "ReminderToast");
        // Bottom right, clear of the menu's buttons, wallet and hints.
        card.rectTransform.Place(new Vector2(1f, 0f), new Vector2(-24, 64), new Vector2(560, 110), new Vector2(1f, 0f));
        card.color = new Color(0.04f, 0.06f, 0.07f, 0.94f);
        card.raycastTarget = false;
        var t = card.AddComponent<ReminderToast>();
        t.title = UIFactory.Label(card.transform, "Title", "", 24, TextAnchor.MiddleLeft, UiStyle.Amber);
        t.title.rectTransform.Place(new Vector2(0, 1), new Vector2(24, -14), new Vector2(512, 34), new Vector2(0, 1));
        t.body = UIFactory.Label(card.transform, "Text", "", 22, TextAnchor.MiddleLeft);
        t.body.rectTransform.Place(new Vector2(0, 1), new Vector2(24, -52), new Vector2(512, 44), new Vector2(0, 1));
        t.title.raycastTarget = t.body.raycastTarget = false;
        card.sceneObject.SetActive(false);
        return t;
    }

    public void Show(string heading, string text)
    {
        if (title != null) title.text = heading;
        if (body != null) body.text = text;
        sceneObject.SetActive(true);
        _group ??= GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        Tween.KillTweensOf(_group);
        _group.alpha = 0f;
        _group.TweenFade(1f, 0.35f).SetUnscaledTime();
        _group.TweenFade(0f, 0.6f).SetDelay(seconds).SetUnscaledTime().OnComplete(() => { if (!destroyed) sceneObject.SetActive(false); });
    }
}
