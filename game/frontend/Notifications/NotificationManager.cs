using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;
using Orbitrek.Platform.Notifications;

namespace Orbitrek.Game.Frontend.Notifications;

/// <summary>
/// Schedules the game's local notifications: a welcome once, seven teasers every four days until the
/// word game is solved, a reminder an hour after every fifth exit, and one a day after a finished
/// daily challenge. Fire times are UTC now plus the hours, so a daylight-saving change moves none.
/// Most scheduling happens when the application quits.
/// </summary>
public sealed class NotificationManager : KeptManager<NotificationManager>
{
    public const string SmallIcon = "icon_0";
    public const string LargeIcon = "icon_1";
    public const string WelcomeKey = "welcome_notification";
    /// <summary>
    /// Must not exceed the number of texts in eventTexts, because the series indexes that list from
    /// 0 to this length minus 1.
    /// </summary>
    public const int EventSeriesLength = 7;
    public const int EventSpacingHours = 96;

    /// <summary>
    /// The four lists are empty until BuildTexts runs. A pick from an empty list throws, so the
    /// texts must be built before anything is sent.
    /// </summary>
    public readonly List<string> welcomeTexts = new();
    public readonly List<string> challengeTexts = new();
    public readonly List<string> eventTexts = new();
    public readonly List<string> inspirationalTexts = new();

    /// <summary>Where the notifications that are not shown on the desktop appear.</summary>
    public NotificationToast? toast;

    /// <summary>The random source of the shuffles and picks; replaceable so tests are repeatable.</summary>
    public Random random = new();

    /// <summary>
    /// Null until Start finds the platform services; null means notifications are off, and
    /// scheduling code checks for it first.
    /// </summary>
    private LocalNotificationCenter? _center;
    private TimeProvider _clock = TimeProvider.System;

    /// <summary>The remaining percentage of the last campaign level as the texts show it; 0 when it is finished.</summary>
    public int Remaining { get; private set; }

    protected override void OnDestroy()
    {
        // A component that is not the kept one leaves before the base cleanup; its own Start
        // returned early too, so it holds no center to dispose.
        if (!IsKept)
        {
            return;
        }

        base.OnDestroy();
        _center?.Dispose();
    }

    protected override void Start()
    {
        if (!IsKept)
        {
            return;
        }

        BuildTexts();
        var services = PlatformServices.Of(Host);
        if (services is null)
        {
            Log.Error("No notification service on this machine, no notifications are scheduled");
            return;
        }
        _center = services.Notifications;
        _clock = services.Clock;
        if (_center.StartupProblem is string problem)
        {
            Log.Error(problem);
        }

        var log = Log;
        _center.Problem += message => log.Error(message);
        _center.ShowInGame += n => Host.MainThread.Post(static s =>
        {
            var (self, note) = ((NotificationManager, DeliveredNotification))s!;
            if (!self.IsDestroyed)
            {
                self.ShowInGame(note);
            }
        }, (this, n));
        _ = _center.CancelAllDisplayedAsync();
        foreach (var missed in _center.TakeMissedWhileClosed())
        {
            ShowInGame(missed);
        }

        _center.Start();
        // The welcome belongs to the first session, not to the launch after it.
        SendWelcomeNotification();
    }

    protected override void OnApplicationQuit()
    {
        if (_center is null)
        {
            return;
        }

        // The texts say what is true now (the player's name after a login, the level reached this session).
        BuildTexts();
        var store = SettingsStore;
        if (store.HasKey(Identifiers.android_eventNotification) || store.HasKey(Identifiers.iOS_eventNotification))
        {
            var lastEvent = store.GetInt(Identifiers.android_eventNotification, 0);
            if (_center.GetStatus(lastEvent) == NotificationStatus.Delivered && store.GetInt(Identifiers.wordGame, 0) == 0)
            {
                SendEventNotifications();
            }

            var inspirational = store.GetInt(Identifiers.inspirationalNotificationID, 0);
            if (_center.GetStatus(inspirational) == NotificationStatus.Scheduled)
            {
                _center.Cancel(inspirational);
            }
        }
        else
        {
            SendEventNotifications();
        }
        SendWelcomeNotification();
        SendInspirationalNotifications();
    }

    public void SendNewChallengeNotification()
    {
        BuildTexts();

        SendNotification("challengeChannel", "Challenge Reminder Channel", "For reminding player about daily challenges",
            "New challenge!", challengeTexts[random.Next(challengeTexts.Count)], 24);
    }

    /// <summary>Registers the channel and schedules the notification <paramref name="hours"/> from now; returns its id as text.</summary>
    public string SendNotification(string channelId, string channelName, string description, string title, string text, int hours)
    {
        if (_center is null)
        {
            Log.Line("Notifications are off, '" + title + "' was not scheduled");
            return "";
        }
        // The channel is registered before each schedule call that names it, so callers need no
        // setup step of their own.
        _center.RegisterChannel(new NotificationChannel(channelId, channelName, description, NotificationImportance.Default));
        var fire = _clock.GetUtcNow().UtcDateTime.AddHours(hours);
        var id = _center.Schedule(channelId, new LocalNotification(title, text, SmallIcon, LargeIcon, fire));
        return id.ToString(CultureInfo.InvariantCulture);
    }

    public void SendEventNotifications()
    {
        // Shuffling first and then taking texts from the front means no list entry is used twice
        // in one series.
        Shuffle(eventTexts);
        var last = "";
        for (var k = 1; k <= EventSeriesLength; k++)
        {
            // The delays run 96, 192 and so on up to 672 hours, that is day 4 to day 28; last ends
            // up with the id of the day 28 notification.
            last = SendNotification("eventChannel", "Event Channel", "for sending event based messages to player",
                "Zuraz News", eventTexts[k - 1], EventSpacingHours * k);
        }
        // An empty string does not parse, so when nothing was scheduled the saved id stays as it
        // was.
        if (int.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            SettingsStore.SetInt(Identifiers.android_eventNotification, id);
        }
    }

    public void SendWelcomeNotification()
    {
        if (SettingsStore.GetInt(WelcomeKey, 0) != 0)
        {
            return;
        }

        // Zero hours makes the fire time the current moment.
        SendNotification("startChannel", "Start Channel", "For welcoming player", "Welcome!", welcomeTexts[random.Next(welcomeTexts.Count)], 0);
        SettingsStore.SetInt(WelcomeKey, 1);
    }

    public void SendInspirationalNotifications()
    {
        // The counter goes 0, 1, 2, 3, 4 over four exits; the fifth finds 4, resets it and goes on
        // to the reminder.
        var entries = SettingsStore.GetInt(Identifiers.playerEntry, 0);
        if (entries != 4)
        {
            SettingsStore.SetInt(Identifiers.playerEntry, entries + 1);
            return;
        }
        // Reset before the check below, so a finished level also uses up its fifth exit.
        SettingsStore.SetInt(Identifiers.playerEntry, 0);
        // A finished campaign leaves nothing to encourage: "0 to finish level 10" is no reminder.
        if (Remaining <= 0)
        {
            return;
        }

        var id = SendNotification("inspirationalChannel", "Inspirational Channel", "For motivating player to finish current tasks",
            "Hold on!", inspirationalTexts[random.Next(inspirationalTexts.Count)], 1);
        // The id is saved so that a later quit can cancel the reminder if it is still pending.
        if (int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var scheduled))
        {
            SettingsStore.SetInt(Identifiers.inspirationalNotificationID, scheduled);
        }
    }

    /// <summary>Fisher-Yates: every order equally likely (each i swaps with a j drawn from i..count-1).</summary>
    public List<string> Shuffle(List<string> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        // Works in place and returns the same list. The last position has nothing left to swap
        // with, so lists of zero or one entry pass through unchanged.
        for (var i = 0; i < list.Count - 1; i++)
        {
            // The upper bound is exclusive: with nine entries, i = 7 draws 7 or 8.
            var j = random.Next(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    /// <summary>Builds the four lists from the stored values of this moment.</summary>
    public void BuildTexts()
    {
        var store = SettingsStore;
        var level = store.GetInt(Identifiers.lastCampaignLevel, 1);
        var world = store.GetInt(Identifiers.lastCampaignWorld, 1);
        var percent = store.GetFloat(Identifiers.LevelProcentage(Identifiers.campaignMode, world, level), 0f);
        // Rounded up, so a level not yet finished never reads as 0% to go.
        Remaining = Math.Clamp((int)MathF.Ceiling(100f - percent), 0, 100);
        var r = Remaining.ToString(CultureInfo.InvariantCulture) + "%";
        var l = level.ToString(CultureInfo.InvariantCulture);

        welcomeTexts.Clear();
        welcomeTexts.Add("So brave! Enjoy the Adventure! and follow our messages for tips and rewards!");

        challengeTexts.Clear();
        challengeTexts.AddRange(
        [
            "Daily Challenge has opened!!", "New Daily challenge awaits!", "Your opportunity to collect more rewards! Discover how!",
            "Come back, the daily challenge is ready!", "Don't miss your daily challenge!", "For good day-daily challenge!",
            "Challenge yourself! Don't miss this daily opportunity!", "Grab the best rewards at the daily challenge!",
            "More tokens are waiting for you! Come back and collect!", "If you are looking for some rewards, you are at the right place!",
            "We are sorry for interrupting, but your daily reward is waiting for you.", "One click and the daily prize is yours. Who else misses prizes?",
        ]);

        eventTexts.Clear();
        eventTexts.AddRange(
        [
            "Everything is mixed here, come and unscramble!", "The words are mixed there. Come and make some order.",
            Greeting(store) + ", don't forget to order the words!",
            "Can you unscramble the longest possible word?",
            "Have you discovered any mystery in the game? No? What are you waiting for??",
            "Mystery in this game you haven't discovered yet? Don't waste any more time!",
            "Don't waste time! Discover the mystery we are talking about!",
            "If you wanna be a master of orbitrek, you need to discover all of the mysteries in the game!",
            "Knock knock, ready to discover some secret achievements in our game?",
        ]);

        inspirationalTexts.Clear();
        inspirationalTexts.AddRange(
        [
            "Don't lose hope, you are almost done!",
            "You have " + r + " to go to finish level " + l + ". Stay strong!",
            "You are almost done, finish it now!",
            "You are doing well, don't lose hope",
            "Come on, " + r + " more and you will finish level " + l,
            "Hi buddy, don't give up!",
            "We see you have " + r + " to go to finish level " + l,
            "Give the best and collect all tokens on level " + l,
            "Hey, where are you? " + r + " more and you will finish level " + l,
        ]);
    }

    // A logged-in player is greeted by name; a guest, or a player whose name is unknown, without one.
    private static string Greeting(SettingsStore store)
    {
        var name = store.GetInt(Identifiers.guest, 1) == 0 ? store.GetString(Identifiers.player1name, "").Trim() : "";
        return name.Length > 0 ? "Hi " + name : "Hi";
    }

    private void ShowInGame(DeliveredNotification notification)
    {
        if (toast is null)
        {
            Log.Line("Notification: " + notification.Notification.Title + " - " + notification.Notification.Text);
            return;
        }
        toast.Show(notification.Notification.Title, notification.Notification.Text);
    }
}
