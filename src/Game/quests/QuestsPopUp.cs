/*
 * Draws the day's quest set from the shared data manager and lets the player claim its prize.
 * OnEnable calls SetUI, which rebuilds the whole pop-up and, while the prize is unclaimed, starts
 * a countdown that ticks once a second. A claim runs from ClaimPrize through GivePrize to the
 * server, and Granted then books what the answer names: leaves are added locally, while an item
 * leads to a fresh read of the inventory before the pop-up closes. ShowPrize must have run before
 * a claim, because it decides whether the set's own prize or the default leaves are asked for.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.News;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.DailyQuests;

/// <summary>
/// The day's quests: one row per quest, the set's prize, a countdown to the server's midnight,
/// and once every quest is complete the claim, which "completeQuest" grants on the server. What
/// the server answers it granted is what the pop-up shows and adds.
/// </summary>
public class QuestsPopUp : Component
{
    public const string GoldenLeaves = "GL";
    public const string Claimed = "CLAIMED";
    public const string TimerPrefix = "TIME LEFT \n";

    public Image? prize;
    /// <summary>The prize's amount, the text widget inside <see cref="prize"/>.</summary>
    public Text? prizeAmount;
    public Text? timer;
    public Image? loadingCircle;
    public Button? claimButton;
    public Template? questBlock;
    public GameObject? container;
    public string defaultGLPrizeSprite = "icon_leaf_gold";
    public Text? noMoreQuestsText;
    public Text? prizeText;
    public GameBackend? backend;
    /// <summary>Passed to every row: whether a rewarded video can be shown now.</summary>
    public Func<bool> videoReady = () => false;
    public float rotateSpeed = -200f;

    /// <summary>
    /// SetUI writes this only while the prize is unclaimed; for an empty or claimed set it keeps
    /// its earlier value.
    /// </summary>
    public static bool questsCompleted;

    /// <summary>
    /// Row height, used with padding for the container's height in SetUI; it has to fit the row
    /// template, since the rows are not measured.
    /// </summary>
    private const float heightBlock = 260f;
    private const float padding = 10f;
    /// <summary>
    /// True from the press of the claim button until StopLoading or the next OnEnable; Update turns
    /// the spinner only while it is set.
    /// </summary>
    private bool loading;
    /// <summary>
    /// Links display and claim: when SetDefaultGLPrize has set it, ClaimPrize asks for the default
    /// leaves instead of the set's type and id.
    /// </summary>
    private bool defaultGLPrize;
    private int defaultGLPrizeAmount = 500;
    private string? prizeSprite;
    /// <summary>
    /// Handle of the countdown, kept so that SetUI and OnDisable can stop it and two never write
    /// the same label.
    /// </summary>
    private Coroutine? timerRoutine;
    private Action? onClaim;
    private readonly List<QuestBlock> rows = new();

    public IReadOnlyList<QuestBlock> Rows => rows;
    public bool Loading => loading;
    public bool DefaultGLPrize => defaultGLPrize;

    /// <summary>
    /// Looked up at each use rather than cached, so a callback that runs later works on the set the
    /// data manager holds by then.
    /// </summary>
    private QuestsSet? Set => Managers.dataManager?.questsSet;

    public override void Awake()
    {
        onClaim = ClaimPrize;
        claimButton?.onClick.AddListener(onClaim);
    }

    public override void OnEnable()
    {
        // Clears a spinner left over from a showing that was closed while a claim was still
        // waiting.
        loading = false;
        loadingCircle?.transform.parent?.gameObject.SetActive(false);
        SetUI();
    }

    public override void OnDisable()
    {
        if (timerRoutine is not null) StopCoroutine(timerRoutine);
        timerRoutine = null;
    }

    public override void Update()
    {
        // Unscaled time keeps the spinner turning when the game's time scale is 0.
        if (loading) loadingCircle?.transform.Rotate(0f, 0f, rotateSpeed * Time.unscaledDeltaTime);
    }

    /// <summary>
    /// Rebuilds from scratch, so it may be called again while the pop-up is open, as QuestVideoSkip
    /// does after a skipped quest and GivePrize after a refused claim.
    /// </summary>
    public void SetUI()
    {
        defaultGLPrizeAmount = 500;
        if (timerRoutine is not null) StopCoroutine(timerRoutine);
        timerRoutine = null;
        var set = Set;
        // Without a set, the rows of an earlier one are removed too, and no countdown starts.
        if (set is null || set.IsEmpty)
        {
            prizeText?.gameObject.SetActive(false);
            claimButton?.gameObject.SetActive(false);
            timer?.gameObject.SetActive(false);
            prize?.gameObject.SetActive(false);
            noMoreQuestsText?.gameObject.SetActive(true);
            ClearRows();
            return;
        }
        prizeText?.gameObject.SetActive(true);
        noMoreQuestsText?.gameObject.SetActive(false);
        prize?.gameObject.SetActive(true);
        if (set.prizeClaimed)
        {
            claimButton?.gameObject.SetActive(false);
            timer?.gameObject.SetActive(true);
            // The countdown's label doubles as the claimed notice; no routine runs in this state,
            // so nothing overwrites it.
            if (timer is not null) timer.text = Claimed;
        }
        else
        {
            // The claim button and the countdown label exclude each other: one unfinished quest is
            // enough to show the time instead of the button.
            questsCompleted = CheckQuestsCompletion();
            timerRoutine = StartCoroutine(TimerRoutine());
            claimButton?.gameObject.SetActive(questsCompleted);
            timer?.gameObject.SetActive(!questsCompleted);
        }

        // Old rows go first; otherwise each refill would add a second copy of every quest.
        ClearRows();
        foreach (var quest in set.quests)
        {
            if (questBlock is null || container is null) break;
            var row = Instantiate(questBlock, container).GetComponent<QuestBlock>();
            if (row is null) continue;
            // Has to precede the row's SetUI, which calls videoReady at once to decide whether the
            // skip button shows.
            row.videoReady = videoReady;
            // When a gain is animated, the row also moves previousProgress up in the shared set,
            // so a later refill doesn't play the same gain again.
            row.SetUI(quest);
            rows.Add(row);
        }
        int n = set.quests.Count;
        if (container?.GetComponent<GridLayoutGroup>() is { } grid) grid.spacing = new System.Numerics.Vector2(0f, padding);
        // Padding above, n rows and the gaps between them: 3 quests give 10 + 780 + 20 = 810. Only
        // the height changes.
        if (container?.transform is RectTransform rect)
            rect.sizeDelta = new System.Numerics.Vector2(rect.sizeDelta.X, padding + heightBlock * n + padding * (n - 1));

        Notifications.ReadQuestNotification();
        ShowPrize(set);
    }

    private void ClearRows()
    {
        // A row is a component, so its whole game object is destroyed; the list is emptied
        // afterwards to drop the dead references.
        foreach (var row in rows) Destroy(row.gameObject);
        rows.Clear();
    }

    /// <summary>
    /// Chooses the picture and, through SetDefaultGLPrize, what a claim will request. A medal or
    /// skin needs a known sprite and must not be owned yet.
    /// </summary>
    private void ShowPrize(QuestsSet set)
    {
        switch (set.prizeType)
        {
            case "Medal":
                // Ownership counts only before the claim. Afterwards the player owns the medal
                // because of this very prize, and its picture should stay.
                bool owned = !set.prizeClaimed && (Managers.dataManager?.playerData.inventory.Exists(i => i.ItemId == set.prizeId) ?? false);
                prizeSprite = owned ? null : Managers.dataManager?.assetBundle?.FindSprite(set.prizeId);
                if (prizeSprite is null) SetDefaultGLPrize();
                else
                {
                    if (prize is not null) prize.sprite = prizeSprite;
                    prizeAmount?.gameObject.SetActive(false);
                }
                break;
            case "Skin":
                // The skin's own picture, as the store shows it; one the player owns already (the server then
                // gives the default leaves) or one the game does not know shows the default prize.
                bool ownedSkin = !set.prizeClaimed && (Managers.dataManager?.playerData.inventory.Exists(i => i.ItemId == set.prizeId) ?? false);
                prizeSprite = ownedSkin ? null : Store.StoreButtonItem.SkinOf(set.prizeId)?.sprite;
                if (prizeSprite is null) SetDefaultGLPrize();
                else
                {
                    if (prize is not null) prize.sprite = prizeSprite;
                    prizeAmount?.gameObject.SetActive(false);
                }
                break;
            case GoldenLeaves:
                // For leaves, prizeId holds the amount as text, so "300" is shown as it stands.
                prizeAmount?.gameObject.SetActive(true);
                if (prizeAmount is not null) prizeAmount.text = set.prizeId;
                break;
            default:
                SetDefaultGLPrize();
                break;
        }
    }

    /// <summary>
    /// Changes more than the display: the flag set here redirects ClaimPrize to the default amount.
    /// </summary>
    private void SetDefaultGLPrize()
    {
        defaultGLPrize = true;
        if (prize is not null) prize.sprite = defaultGLPrizeSprite;
        prizeAmount?.gameObject.SetActive(true);
        if (prizeAmount is not null) prizeAmount.text = defaultGLPrizeAmount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>True when every quest of the day's set has reached its goal (a set without quests too).</summary>
    public bool CheckQuestsCompletion() => Set?.quests.TrueForAll(q => q.progress >= q.goalValue) ?? true;

    /// <summary>
    /// Waits in real seconds, so a paused time scale doesn't hold the countdown; it ends as soon as
    /// TimerUpdate returns false.
    /// </summary>
    private IEnumerator TimerRoutine()
    {
        while (true)
        {
            if (!TimerUpdate()) yield break;
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    /// <summary>Shows the time left to the server's midnight; at midnight fills the pop-up again. False when it stopped.</summary>
    public bool TimerUpdate()
    {
        var serverData = Managers.dataManager?.serverData;
        if (serverData is null) return false;
        // Counts by the server's clock, not the device's: at 22:54:51 the label reads "01:05:09"
        // after the prefix.
        var remaining = Countdown.ToMidnight(serverData.CurrentServerTime());
        if (remaining.TotalSeconds <= 0)
        {
            SetUI();
            return false;
        }
        if (timer is not null) timer.text = Countdown.Text(TimerPrefix, remaining);
        return true;
    }

    public void ClaimPrize()
    {
        loadingCircle?.transform.parent?.gameObject.SetActive(true);
        loading = true;
        // Hidden before the request goes out, so a second press can't send another claim.
        claimButton?.gameObject.SetActive(false);
        var set = Set;
        if (set is null) return;
        // The request must match what ShowPrize displayed, hence the flag is checked before the
        // set's own prize.
        if (defaultGLPrize) GivePrize(GoldenLeaves, defaultGLPrizeAmount.ToString(CultureInfo.InvariantCulture));
        else GivePrize(set.prizeType, set.prizeId);
    }

    private void GivePrize(string prizeType, string prizeId)
    {
        var set = Set;
        var player = Managers.dataManager?.playerData;
        // Without a backend, a set or a player nothing is sent.
        if (backend is null || set is null || player is null) return;
        var progress = QuestsSetProgress.CreateCurrentProgress(set, true, prizeId).ToJson();
        var args = new Dictionary<string, object?>
        {
            ["accountId"] = player.playerId,
            ["questPrizeType"] = prizeType,
            ["questPrizeId"] = prizeId,
            ["questProgressData"] = new Dictionary<string, string> { ["QuestsSetProgress"] = progress },
        };
        // One key per set: an answer lost on the way is answered again, never granted twice.
        backend.CallCloudFunction("completeQuest", args, false, result => Granted(result, prizeType, prizeId),
            error =>
            {
                Log.Info("completeQuest failed: " + error.GenerateErrorReport());
                // An already claimed prize counts as settled, not as granted: no currency or item
                // is added, only the claimed state is shown.
                if (error.Error == BackendErrorCode.PrizeAlreadyClaimed)
                {
                    // Must be set before SetUI, which reads it to choose between the claimed
                    // notice and the claim button.
                    set.prizeClaimed = true;
                    StopLoading();
                    SetUI();
                    Notifications.RefreshQuestNotifications();
                }
            },
            "completeQuest-" + player.playerId + "-" + set.day);
    }

    /// <summary>The server's answer names the prize it granted; that is what the player gets here.</summary>
    private void Granted(string result, string sentType, string sentId)
    {
        var set = Set;
        if (set is not null) set.prizeClaimed = true;
        // From here on only the answer's type and id are used; they may differ from what was
        // requested.
        var (type, id) = ReadGrant(result, sentType, sentId);
        if (type == GoldenLeaves)
        {
            StopLoading();
            // NumberStyles.None accepts plain digits only: "500" gives 500, while "-5", "1,000" or
            // a number too large for int gives 0.
            int amount = int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
            var player = Managers.dataManager?.playerData;
            player?.AddCurrency(GoldenLeaves, amount);
            // Raised after the currency is added, so that listeners read the new balance.
            player?.RaiseDataChangedEvent();
            Managers.popUpManager?.ClosePopUp(gameObject);
            Managers.canvasManager?.mainMenuCanvas?.GetComponent<MainMenu>()?.ShowLeavesGain(amount);
        }
        else
        {
            Notifications.AddNewItem(id, type);
            Presentation.FromToController.FlyInItem(id, type);
            Notifications.SaveNewItems();
            // The spinner stays on here; it stops once the inventory has been read.
            GetPlayerInventory();
        }
        Notifications.RefreshQuestNotifications();
    }

    /// <summary>
    /// Replaces the local inventory with the server's instead of adding the item by hand;
    /// UpdateInventories runs before the event so that listeners see finished data.
    /// </summary>
    private void GetPlayerInventory()
    {
        backend?.ReadInventory(result =>
        {
            var player = Managers.dataManager?.playerData;
            if (player is not null)
            {
                player.inventory = result.Inventory;
                player.UpdateInventories();
                player.RaiseDataChangedEvent();
            }
            StopLoading();
            Managers.popUpManager?.ClosePopUp(gameObject);
        }, error => Log.Info("The inventory was not read after a quest prize: " + error.GenerateErrorReport()));
    }

    private void StopLoading()
    {
        loading = false;
        loadingCircle?.transform.parent?.gameObject.SetActive(false);
    }

    /// <summary>{"prizeType", "prizeId"} of the answer; what was sent when the answer doesn't say.</summary>
    public static (string Type, string Id) ReadGrant(string result, string sentType, string sentId)
    {
        try
        {
            using var doc = JsonDocument.Parse(result);
            var root = doc.RootElement;
            // Both fields must be strings: {"prizeType":"GL","prizeId":500} fails the test because
            // of the bare number, and the sent pair is returned.
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("prizeType", out var t) && t.ValueKind == JsonValueKind.String
                && root.TryGetProperty("prizeId", out var i) && i.ValueKind == JsonValueKind.String)
                return (t.GetString()!, i.GetString()!);
        }
        catch (JsonException) { }
        return (sentType, sentId);
    }
}
