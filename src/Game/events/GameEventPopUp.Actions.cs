/*
 * Carries out what the event dialog's single action button stands for, and reads the server's
 * answer to a prize claim. ActionButton branches on the button's state; joining, buying and
 * claiming hide the button, show a spinner and call a cloud function. Another event may be on show
 * when the answer arrives, so each request captures its own event: the player's data is updated
 * for that one, and the captured event is compared with the shown one before event-specific dialog
 * state changes. A claim's answer passes through EventClaim.Read to Awarded, which books it.
 */
using System.Text.Json;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.News;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Events;

/// <summary>The action button: join the event, play a run of it, buy three more attempts, or claim the prize.</summary>
public partial class GameEventPopUp
{
    /// <summary>
    /// The price is written out in this text, apart from the AttemptsPrice that BuyAttempts
    /// deducts, so the two must change together.
    /// </summary>
    public const string NotEnoughLeaves = "You need 5000 golden leaves for three more attempts.";
    public const string NoPrize = "No prize this time.\nKeep playing: the next event is yours!";
    public const string PurchaseFailed = "The attempts could not be bought. Please try again.";

    public void ActionButton()
    {
        switch (buttonState)
        {
            case ButtonState.Claim:
                GiveTheAward();
                break;
            // With buttonLeaves set, Play means buying attempts; this guarded case has to stand
            // before the plain one.
            case ButtonState.Play when buttonLeaves:
                BuyAttempts();
                break;
            case ButtonState.Play:
                // Both statics are set before the run starts, because EventIcon shows the event
                // only when the flag and the event are both there.
                GameManager.currentGameEvent = gameEvent;
                GameManager.gameEventActive = true;
                Managers.popUpManager?.CleanState();
                Managers.gameManager?.StartGameplay(false);
                break;
            case ButtonState.Join:
                eventButton?.gameObject.SetActive(false);
                ShowSpinner(loadingCircleButton, true);
                Join();
                // Registering is no condition for joining: Join has already been called. Only the
                // presence of the Email key counts, even if its value is empty.
                if (Player is { } player && !player.userData.ContainsKey(RecordKeys.Email)) Managers.popUpManager?.PopRegister();
                break;
        }
    }

    /// <summary>
    /// Callers must have checked gameEvent for null. The dictionary is new on each call, so
    /// BuyAttempts can add its own entry.
    /// </summary>
    private Dictionary<string, object?> EventArguments() => new()
    {
        ["code"] = gameEvent!.code,
        ["version"] = gameEvent.version,
    };

    /// <summary>Joins on the server ("joinGameEvent"); a leaderboard event then makes sure of the player's entry on its board.</summary>
    private void Join()
    {
        if (backend is null || gameEvent is null) return;
        var joining = gameEvent;
        backend.CallCloudFunction("joinGameEvent", EventArguments(), true,
            _ =>
            {
                // Other event types need no board entry and are done after the first answer. For a
                // leaderboard event the score call goes out only once the join has succeeded, and
                // the local set-up waits for both.
                if (joining.type != GameEvent.LeaderboardType)
                {
                    SetUpAfterJoining(joining);
                    return;
                }
                var args = new Dictionary<string, object?> { ["stat"] = joining.code, ["score"] = 0, ["version"] = joining.version };
                backend.CallCloudFunction("setPlayerScore", args, true, _ => SetUpAfterJoining(joining),
                    error => JoinFailed("Register event stat", error));
            },
            error => JoinFailed("Register event progress", error));
    }

    /// <summary>
    /// Either step of a join ends here when it fails, with the player's local data untouched; the
    /// text passed in tells the steps apart.
    /// </summary>
    private void JoinFailed(string what, BackendError error)
    {
        ShowSpinner(loadingCircleButton, false);
        Managers.popUpManager?.PopConectionError(what + error.GenerateErrorReport(), this);
    }

    private void SetUpAfterJoining(GameEvent joining)
    {
        if (Player is { } player)
        {
            // The check keeps a repeated join from adding a second statistic of the same name. An
            // unknown board version is stored as 0.
            if (joining.type == GameEvent.LeaderboardType && !player.statistics.Exists(s => s.StatisticName == joining.code))
                player.statistics.Add(new StatValue { StatisticName = joining.code, Value = 0, Version = BoardVersion ?? 0 });
            player.GetProgressObjRegistered(joining);
            player.RegisterOnGameEvent(joining);
        }
        // The player's data is updated by now whichever event is shown; the rest changes the
        // dialog and is skipped for another event.
        if (gameEvent != joining) return;
        // A stage below 0 becomes 0, while a stage of 2 stays 2.
        gameEvent.stage = Math.Max(gameEvent.stage, 0);
        joined = true;
        if (joining.type == GameEvent.LeaderboardType) SetLeaderboards();
        ShowSpinner(loadingCircleButton, false);
        eventButton?.gameObject.SetActive(true);
        buttonState = ButtonState.Play;
        if (ButtonLabel is { } label) label.text = "PLAY";
    }

    /// <summary>Three more attempts for 5000 golden leaves; the server charges and starts the attempts again.</summary>
    private void BuyAttempts()
    {
        if (backend is null || gameEvent is null || Player is not { } player) return;
        eventButton?.gameObject.SetActive(false);
        ShowSpinner(loadingCircleButton, true);
        var buying = gameEvent;
        var args = EventArguments();
        // The request carries the reset progress as JSON text; ResetAttemptsToGameEvent runs only
        // after the server has agreed.
        args["Data"] = new Dictionary<string, string> { [RecordKeys.GameEventsProgress] = player.GetProgressObjResetAttempts(buying).ToJson() };
        // The last argument holds a new GUID, so two purchases for one event differ in it, whereas
        // a repeated claim sends the same text again.
        backend.CallCloudFunction("buyGameEventAttempts", args, true,
            result =>
            {
                // A call can succeed and still refuse: any answer but true is reported as too few
                // leaves, while a failed call goes to the error callback.
                if (ReadFlag(result))
                {
                    var reset = player.ResetAttemptsToGameEvent(buying);
                    // The server charged the price; the balance held now (not the one at set-up) pays it.
                    player.virtualCurrency.TryGetValue("GL", out int balance);
                    // A missing balance counts as 0 and the result stops at 0: at a price of 5000,
                    // 5200 leaves become 200 and 4800 become 0.
                    player.virtualCurrency["GL"] = Math.Max(0, balance - AttemptsPrice);
                    player.RaiseDataChangedEvent();
                    if (gameEvent == buying) SetUI(reset);
                }
                else
                {
                    if (gameEvent == buying) SetUI(buying);
                    Managers.popUpManager?.PopNotice(NotEnoughLeaves);
                }
            },
            error =>
            {
                if (gameEvent == buying) SetUI(buying);
                Log.Warn("Buying event attempts failed: " + error.GenerateErrorReport());
                Managers.popUpManager?.PopNotice(PurchaseFailed);
            },
            "event-attempts-" + buying.code + "-" + buying.version + "-" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>
    /// Accepts true in any letter case, bare or in double quotes; empty text or a JSON object reads
    /// as false.
    /// </summary>
    private static bool ReadFlag(string result)
    {
        var text = result.Trim().Trim('"');
        return string.Equals(text, "true", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Claims the prize; the server decides it from the real result and says what it granted.</summary>
    public void GiveTheAward()
    {
        // These checks come before the dialog is locked against closing, since it is the callbacks
        // that unlock it, on success and on failure alike.
        if (backend is null || gameEvent is null || Player is not { } player) return;
        var claiming = gameEvent;
        eventButton?.gameObject.SetActive(false);
        ShowSpinner(loadingCircleButton, true);
        close?.gameObject.SetActive(false);
        Managers.popUpManager?.ToggleClose(false);
        var args = new Dictionary<string, object?>
        {
            ["accountid"] = player.playerId,
            ["itemId"] = awardedMedal,
            ["gameEventsProgress"] = new Dictionary<string, string>
            {
                [RecordKeys.GameEventsProgress] = player.GetProgressObjWithClaimedPrize(claiming).ToJson(),
            },
            ["gameEvent"] = claiming.name,
            ["achievement"] = achievement,
            ["eventPrizeType"] = claiming.eventPrizeType,
            ["code"] = claiming.code,
            ["version"] = claiming.version,
        };
        backend.CallCloudFunction("completeLeaderboardGameEvent", args, true,
            result => Awarded(claiming, EventClaim.Read(result)),
            error =>
            {
                ShowSpinner(loadingCircleButton, false);
                close?.gameObject.SetActive(true);
                Managers.popUpManager?.ToggleClose(true);
                Log.Warn("The event prize claim failed: " + error.GenerateErrorReport());
            },
            "event-claim-" + claiming.code + "-" + claiming.version);
    }

    private void Awarded(GameEvent claimed, EventClaim claim)
    {
        var player = Player!;
        ShowSpinner(loadingCircleButton, false);
        // The amount is tested first, so items are added only when the grant has no positive
        // amount.
        if (claim.granted && claim.amount > 0)
        {
            player.virtualCurrency.TryGetValue("GL", out int leaves);
            // The server's balance wins when it sent one; otherwise the amount is added to the
            // local one, so 300 leaves and a prize of 50 give 350.
            player.virtualCurrency["GL"] = claim.balance ?? leaves + claim.amount;
            player.RaiseDataChangedEvent();
            Managers.gameManager?.FlyInLeaves(claim.amount);
        }
        else if (claim.granted && claim.items.Count > 0)
        {
            foreach (var item in claim.items)
            {
                player.inventory.Add(item);
                Notifications.AddNewItem(item.ItemId, item.ItemClass);
            }
            // Called once, after the loop has added all the items.
            player.UpdateInventories();
            Notifications.SaveNewItems();
            player.RaiseDataChangedEvent();
        }
        // Reached for an answer that granted nothing too, so that claim is also marked as claimed
        // and its notification removed.
        player.SetClaimedPrize(claimed);
        Notifications.RemovePrizeNotification(claimed);
        close?.gameObject.SetActive(true);
        Managers.popUpManager?.ToggleClose(true);
        if (gameEvent == claimed) gameEvent.prizeClaimed = true;
        MedalShown = claim;
        // A leaves prize closes the dialog; the other outcomes leave it open and show a notice.
        if (claim.granted && claim.amount > 0) Close();
        else if (claim.granted) Managers.popUpManager?.PopNotice("You won the " + claim.DisplayName + "!\n" + claim.achievement);
        else Managers.popUpManager?.PopNotice(NoPrize);
    }

    /// <summary>What the last claim granted (shown by the scene's effects).</summary>
    public EventClaim? MedalShown { get; private set; }
}

/// <summary>The server's answer to a claim: what it granted, if anything.</summary>
public sealed class EventClaim
{
    public bool granted;
    public string itemId = "";
    public string achievement = "";
    public int place;
    public int stage;
    public int amount;
    /// <summary>
    /// Null when the answer held no whole number here, which keeps a real balance of 0 distinct
    /// from none.
    /// </summary>
    public int? balance;
    public List<InventoryItem> items = new();

    /// <summary>
    /// Falls back to the item id when there are no items or the first one has no display name.
    /// </summary>
    public string DisplayName => items.Count > 0 && items[0].DisplayName.Length > 0 ? items[0].DisplayName : itemId;

    /// <summary>
    /// Doesn't throw on malformed JSON: the claim then stays as far as it was filled. Text that
    /// doesn't parse gives an ungranted claim, while a bad items array leaves the earlier values in
    /// place and the list empty.
    /// </summary>
    public static EventClaim Read(string result)
    {
        var claim = new EventClaim();
        try
        {
            using var doc = JsonDocument.Parse(result);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return claim;
            // Only a JSON true counts; the string "true" or the number 1 leaves the claim
            // ungranted, unlike in ReadFlag.
            claim.granted = root.TryGetProperty("granted", out var g) && g.ValueKind == JsonValueKind.True;
            claim.itemId = Text(root, "itemId");
            claim.achievement = Text(root, "achievement");
            claim.place = Whole(root, "place") ?? 0;
            claim.stage = Whole(root, "stage") ?? 0;
            claim.amount = Whole(root, "amount") ?? 0;
            claim.balance = Whole(root, "balance");
            if (root.TryGetProperty("items", out var items) && items.ValueKind == JsonValueKind.Array)
                claim.items = JsonSerializer.Deserialize<List<InventoryItem>>(items.GetRawText(), BackendJson.Options) ?? new();
        }
        catch (JsonException) { }
        return claim;
    }

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>
    /// Null for an absent key, a string, or a fraction such as 2.5; a whole number too big for an
    /// int is clamped, so 3000000000 gives 2147483647.
    /// </summary>
    private static int? Whole(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n)
            ? (int)Math.Clamp(n, int.MinValue, int.MaxValue) : null;
}
