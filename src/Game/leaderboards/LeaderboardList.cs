using System.Globalization;
using System.Numerics;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Profile;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Leaderboards;

/// <summary>
/// One list of the leaderboard pop-up (the top ten, or the ten around the player): fetched when
/// created and again when its reload flag is raised, with a turning spinner while it waits. A
/// failed fetch keeps the spinner and shows the connection error without a retry.
/// </summary>
public abstract class LeaderboardList : Component
{
    public const string Statistic = "Score";
    public const int Rows = 10;

    public Func<GameObject, LeaderboardRow>? leaderboardRow;
    public GameObject? loadingCircle;
    /// <summary>The line shown in place of rows when the answer has none (nobody has scored yet).</summary>
    public GameObject? emptyNote;
    public PlayerData? playerData;
    public float rotateSpeed = -200f;
    public bool load;
    public GameBackend? backend;

    /// <summary>The first row's offset from the list's top and the rows' x.</summary>
    protected abstract float RowX { get; }
    protected abstract string FailureText { get; }
    protected abstract bool ReloadRaised { get; set; }
    protected abstract bool NeedsVisibleList { get; }

    public override void Awake()
    {
        playerData = Managers.dataManager?.playerData;
        StartLoading();
        FetchLeaderboard();
    }

    public override void Update()
    {
        if (load) Spinner.Turn(loadingCircle, rotateSpeed, Time.unscaledDeltaTime);
    }

    public void CheckReload()
    {
        if (NeedsVisibleList && !gameObject.activeInHierarchy) return;
        if (Managers.gameManager is null || !ReloadRaised) return;
        StartLoading();
        FetchLeaderboard();
        ReloadRaised = false;
    }

    private void StartLoading()
    {
        emptyNote?.SetActive(false);
        Spinner.Show(loadingCircle, true);
        load = true;
    }

    public abstract void FetchLeaderboard();

    protected void Request(Action<Action<List<LeaderboardEntry>>, Action<BackendError>> send)
    {
        ClearLeaderboard();
        if (backend is null) return;
        // No retry for these two: the player closes the error and the list stays as it is.
        send(OnGetLeaderBoardSuccess, error => Managers.popUpManager?.PopConectionError(FailureText + error.GenerateErrorReport(), null));
    }

    public void ClearLeaderboard()
    {
        for (int i = gameObject.childCount - 1; i >= 0; i--)
        {
            var child = gameObject.GetChild(i);
            if (child.GetComponent<LeaderboardRow>() is not null) Destroy(child);
        }
    }

    public void OnGetLeaderBoardSuccess(List<LeaderboardEntry> result)
    {
        load = false;
        Spinner.Show(loadingCircle, false);
        emptyNote?.SetActive(result.Count == 0);
        if (leaderboardRow is null) return;
        for (int i = 0; i < result.Count; i++)
        {
            var entry = result[i];
            var row = leaderboardRow(gameObject);
            // 18.2 units below the list's top, 60.4 apart (the canvas's y grows downwards).
            if (row.transform is RectTransform rect) rect.anchoredPosition = new Vector2(RowX, 18.2f + 60.4f * i);
            if (row.playerPosition is not null) row.playerPosition.text = (entry.Position + 1).ToString(CultureInfo.InvariantCulture);
            if (row.playerDisplayName is not null)
                row.playerDisplayName.text = string.IsNullOrEmpty(entry.DisplayName) ? PlayerData.UnregisteredPlayer : entry.DisplayName;
            if (row.playerScore is not null) row.playerScore.text = entry.StatValue.ToString(CultureInfo.InvariantCulture);
            if (row.playerAvatarImage is not null) row.playerAvatarImage.sprite = playerData?.GetAvatarSpriteFromURL(entry.AvatarUrl);
            row.playerId = entry.PlayerId;
        }
    }
}

/// <summary>The first ten players of the "Score" ranking.</summary>
public class LeaderboardTop : LeaderboardList
{
    public const string EmptyText = "No scores yet.\nPlay a run and be the first on the board!";

    protected override float RowX => -7.79f;
    protected override string FailureText => "Get top leaderboard. ";
    protected override bool NeedsVisibleList => true;
    protected override bool ReloadRaised
    {
        get => Managers.gameManager?.reloadLeaderboardTop ?? false;
        set { if (Managers.gameManager is { } g) g.reloadLeaderboardTop = value; }
    }

    /// <summary>A top list on a page that was hidden reloads when the page shows.</summary>
    public override void OnEnable() => CheckReload();

    public override void FetchLeaderboard() =>
        Request((ok, fail) => backend!.ReadLeaderboard(Statistic, 0, Rows, ok, fail));
}

/// <summary>The ten rows around the player in the "Score" ranking.</summary>
public class LeaderboardYou : LeaderboardList
{
    public const string EmptyText = "You're not on the board yet.\nFinish a run to take your place!";

    protected override float RowX => 0f;
    protected override string FailureText => "Get player leaderboard. ";
    protected override bool NeedsVisibleList => false;
    protected override bool ReloadRaised
    {
        get => Managers.gameManager?.reloadLeaderboardYou ?? false;
        set { if (Managers.gameManager is { } g) g.reloadLeaderboardYou = value; }
    }

    public override void OnEnable() => CheckReload();

    public override void FetchLeaderboard() =>
        Request((ok, fail) => backend!.ReadLeaderboardAroundPlayer(Statistic, Rows, ok, fail));
}
