/*
 * Keeps the menu's badges in step with the counters and lists held statically in Notifications.
 * The base class attaches one handler on enable and detaches it on disable, while the subclasses
 * choose the events and what to recompute. A raised event leads to RefreshNotifications, which
 * passes current values through BadgeRules and switches the marker objects. Changing a counter
 * does nothing here by itself: the matching event has to be raised afterwards.
 */
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.News;

/// <summary>
/// A badge on a menu control: it listens to its registry events while enabled and recomputes only
/// when one is raised (enabling alone keeps the last state).
/// </summary>
public abstract class NotificationBadge : Component
{
    /// <summary>
    /// Created on the first enable and reused, so OnDisable removes the same handler that was
    /// added. Null means nothing was ever subscribed.
    /// </summary>
    private Action? refresh;

    public override void OnEnable()
    {
        refresh ??= RefreshNotifications;
        Subscribe(refresh, true);
    }

    public override void OnDisable()
    {
        if (refresh is not null) Subscribe(refresh, false);
    }

    /// <summary>
    /// An override must remove exactly the events it adds. One left behind would keep calling a
    /// disabled badge, and the next enable would add the handler a second time.
    /// </summary>
    protected abstract void Subscribe(Action handler, bool add);

    public abstract void RefreshNotifications();

    /// <summary>
    /// A count of zero or less hides the marker and leaves its old text, which is rewritten before
    /// it matters because a positive count sets both.
    /// </summary>
    protected static void ShowNumber(GameObject? marker, int count)
    {
        if (marker is null) return;
        marker.SetActive(BadgeRules.ShowsNumber(count));
        if (count > 0 && marker.GetComponentInChildren<Text>() is { } text) text.text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected static void ShowSign(GameObject? marker, bool shown)
    {
        if (marker is null) return;
        marker.SetActive(shown);
        if (shown && marker.GetComponentInChildren<Text>() is { } text) text.text = "!";
    }

    /// <summary>
    /// Without server data, or when the seconds give no date, the rules get RecordDates.Epoch, so a
    /// day later than that counts as not yet come.
    /// </summary>
    protected static DateTime ServerTimeAtLogin() =>
        Managers.dataManager?.serverData is { } data ? RecordDates.FromServerSeconds(data.serverDateTime) ?? RecordDates.Epoch : RecordDates.Epoch;
}

public class NotificationsGameEvents : NotificationBadge
{
    public GameObject? notifications;

    /// <summary>
    /// Two events feed one number, because the badge adds new events and waiting prizes; a change
    /// in either must recompute the sum.
    /// </summary>
    protected override void Subscribe(Action handler, bool add)
    {
        if (add)
        {
            Notifications.refreshGameEventsNotifications += handler;
            Notifications.refreshPrizeNotifications += handler;
        }
        else
        {
            Notifications.refreshGameEventsNotifications -= handler;
            Notifications.refreshPrizeNotifications -= handler;
        }
    }

    /// <summary>
    /// With 2 new events, 3 prizes and 4 server events, the sum 5 is cut to 4. While no events are
    /// loaded the limit is 0 and the badge hides.
    /// </summary>
    public override void RefreshNotifications() =>
        ShowNumber(notifications, BadgeRules.GameEvents(Notifications.newGameEvents, Notifications.newEventPrizes,
            Managers.dataManager?.gameEvents?.gameEvents.Count ?? 0));
}

public class NotificationsItems : NotificationBadge
{
    public GameObject? notice;
    public GameObject? medalNotice;
    public GameObject? avatarNotice;
    public GameObject? skinNotice;

    protected override void Subscribe(Action handler, bool add)
    {
        if (add) Notifications.refreshItemNotifications += handler;
        else Notifications.refreshItemNotifications -= handler;
    }

    public override void RefreshNotifications()
    {
        // The total comes from the list's own size, not from adding the three counters below, so
        // the four markers show or hide independently.
        ShowNumber(notice, Notifications.newItems.Count);
        ShowNumber(medalNotice, Notifications.newMedals);
        ShowNumber(avatarNotice, Notifications.newAvatar);
        ShowNumber(skinNotice, Notifications.newSkins);
    }
}

public class NotificationsNews : NotificationBadge
{
    public GameObject[] notifications = Array.Empty<GameObject>();

    protected override void Subscribe(Action handler, bool add)
    {
        if (add) Notifications.refreshNewsNotifications += handler;
        else Notifications.refreshNewsNotifications -= handler;
    }

    public override void RefreshNotifications()
    {
        foreach (var marker in notifications) ShowNumber(marker, Notifications.newNews);
    }
}

public class NotificationsStore : NotificationBadge
{
    public GameObject? notifications;

    protected override void Subscribe(Action handler, bool add)
    {
        if (add) Notifications.refreshStoreNotiications += handler;
        else Notifications.refreshStoreNotiications -= handler;
    }

    public override void RefreshNotifications()
    {
        if (notifications is null) return;
        // Unlike the number badges, this one shows by default: an empty newStore list, another
        // store's key or an unset flag all leave it on.
        notifications.SetActive(BadgeRules.Store(Notifications.newStore, Managers.dataManager?.storeData?.currentStore));
        if (notifications.GetComponentInChildren<Text>() is { } text) text.text = "";
    }
}

public class NotificationsQuests : NotificationBadge
{
    public GameObject? notifications;

    protected override void Subscribe(Action handler, bool add)
    {
        if (add) Notifications.refreshQuestsNotifications += handler;
        else Notifications.refreshQuestsNotifications -= handler;
    }

    /// <summary>
    /// For a set with its prize unclaimed, quests at 3 of 3 and 5 of 5 give the sign; one at 2 of 3
    /// gives none unless the set's day is new and unseen. No set hides it.
    /// </summary>
    public override void RefreshNotifications() =>
        ShowSign(notifications, BadgeRules.Quests(Managers.dataManager?.questsSet, Notifications.newQuest, ServerTimeAtLogin()));
}

public class NotificationsQuiz : NotificationBadge
{
    public GameObject? notifications;

    protected override void Subscribe(Action handler, bool add)
    {
        if (add) Notifications.refreshQuizNotifications += handler;
        else Notifications.refreshQuizNotifications -= handler;
    }

    /// <summary>
    /// The progress text holds either a day or the completed mark. A day equal to the login time
    /// already counts as come, and missing progress hides the sign.
    /// </summary>
    public override void RefreshNotifications() =>
        ShowSign(notifications, BadgeRules.Quiz(Managers.dataManager?.playerData.quizSetProgress, ServerTimeAtLogin()));
}
