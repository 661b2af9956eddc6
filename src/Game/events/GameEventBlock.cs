/*
 * Shows one event as a block in a list and keeps its two marks in step with the notification
 * lists. SetData fills the block; after that the handlers attached in OnEnable redraw the marks
 * when the notifications change, and OnDisable detaches them. While the event's prize entry has
 * its flag clear, a coroutine polls the clock until the event's end and then asks for new prizes.
 * A press goes back to the data manager's list for the current record.
 */
using System.Collections;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.News;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Events;

/// <summary>One event in the menu's list: icon, title and description, a "new" mark until opened and a "claim" mark while its prize waits.</summary>
public class GameEventBlock : Component
{
    public Image? icon;
    public Text? title;
    public Text? description;
    public GameObject? emptyEventNotice;
    public GameObject? newIcon;
    public GameObject? claimNotice;
    public Button? button;
    public DateTime nextAttemptDate;
    public GameEvent? gameEvent;

    private Action? onNew;
    private Action? onPrize;
    private Action? onPress;
    private Coroutine? endWatch;

    public override void Awake()
    {
        onNew = RefreshNewIcon;
        onPrize = RefreshPrizeIcon;
        onPress = ShowGameEvent;
        button?.onClick.AddListener(onPress);
    }

    public override void OnEnable()
    {
        Notifications.refreshGameEventsNotifications += onNew;
        Notifications.refreshPrizeNotifications += onPrize;
        // Catches up on changes raised while the block was disabled and had no handler attached.
        if (gameEvent is not null)
        {
            RefreshNewIcon();
            RefreshPrizeIcon();
        }
    }

    public override void OnDisable()
    {
        Notifications.refreshGameEventsNotifications -= onNew;
        Notifications.refreshPrizeNotifications -= onPrize;
        endWatch = null;
    }

    public void SetData(GameEvent shown)
    {
        gameEvent = shown.Copy();
        var data = Managers.dataManager;
        if (icon is not null) icon.sprite = shown.GetIcon(data?.assetBundle, data?.defaultIcon ?? "default_icon");
        if (title is not null) title.text = shown.name.ToUpperInvariant();
        if (description is not null) description.text = shown.description;
        emptyEventNotice?.SetActive(false);
        // RefreshNewIcon leaves the mark alone when no entry matches, so a reused block would
        // otherwise keep the previous event's mark.
        newIcon?.SetActive(false);
        claimNotice?.SetActive(false);
        RefreshNewIcon();
        RefreshPrizeIcon();
    }

    public void RefreshNewIcon()
    {
        if (gameEvent is null) return;
        string key = Notifications.EventKey(gameEvent);
        foreach (var entry in Notifications.events)
        {
            if (entry.key != key) continue;
            newIcon?.SetActive(entry.flag);
            return;
        }
    }

    public void RefreshPrizeIcon()
    {
        if (gameEvent is null) return;
        string key = Notifications.EventKey(gameEvent);
        foreach (var entry in Notifications.eventPrizes)
        {
            if (entry.key != key) continue;
            claimNotice?.SetActive(entry.flag);
            // A clear flag means the entry exists but there is nothing to claim yet, so the block
            // waits for the event's end.
            if (!entry.flag) StartEndWatch();
            return;
        }
        claimNotice?.SetActive(false);
    }

    /// <summary>
    /// Replaces any running watch, so repeated refreshes don't pile up pollers. An end time that
    /// doesn't parse starts none, and neither does an inactive block, whose next OnEnable refreshes
    /// again.
    /// </summary>
    private void StartEndWatch()
    {
        if (endWatch is not null) StopCoroutine(endWatch);
        endWatch = null;
        if (gameEvent is null || !RecordDates.TryParseTime(gameEvent.endTime, out nextAttemptDate)) return;
        if (gameObject.activeInHierarchy) endWatch = StartCoroutine(WatchEnd());
    }

    private IEnumerator WatchEnd()
    {
        while (true)
        {
            // Without server data the device's UTC time stands in. With 2 s left the loop waits 5
            // s more, so the end is noticed up to about 5 s late.
            var now = Managers.dataManager?.serverData?.CurrentServerTime() ?? DateTime.UtcNow;
            if (nextAttemptDate - now <= TimeSpan.Zero)
            {
                // Cleared first, so a refresh raised during the call can't stop the coroutine that
                // is making it.
                endWatch = null;
                Notifications.LoadNewPrizes();
                yield break;
            }
            yield return new WaitForSecondsRealtime(5f);
        }
    }

    /// <summary>Opens the current record of the block's event, so progress made since the list was built shows.</summary>
    public void ShowGameEvent()
    {
        if (gameEvent is null) return;
        // An event no longer in the list opens nothing.
        foreach (var listed in Managers.dataManager?.gameEvents?.gameEvents ?? new List<GameEvent>())
        {
            if (!listed.IsSameEvent(gameEvent)) continue;
            Managers.popUpManager?.PopGameEvent(listed);
            return;
        }
    }

    /// <summary>
    /// Turns the block into a placeholder. SetData hides the notice again but leaves the icon,
    /// texts and button as set here.
    /// </summary>
    public void SetEmptyEventNotice()
    {
        emptyEventNotice?.SetActive(true);
        description?.gameObject.SetActive(false);
        icon?.gameObject.SetActive(false);
        title?.gameObject.SetActive(false);
        newIcon?.SetActive(false);
        claimNotice?.SetActive(false);
        if (button is not null) button.interactable = false;
    }
}
