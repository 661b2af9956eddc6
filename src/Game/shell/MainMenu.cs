using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Gameplay;

namespace SprigoRecycle.Game.Shell;

/// <summary>
/// The main menu's controls: the play control starts a regular run, the store opens as the first
/// of the menu's pages (and its way back turns to the home page), and the counters show the
/// player's golden leaves and best score.
/// </summary>
public class MainMenu : Component
{
    public Button? playButton;
    /// <summary>The page button of the store, the store page and its way back.</summary>
    public Button? storeTab;
    public GameObject? storePage;
    public Button? storeBackButton;
    /// <summary>The store's page among the menu's pages, and the home page the way back leads to.</summary>
    public int storePageIndex;
    public int homePageIndex = 1;
    /// <summary>Opens the list of game events.</summary>
    public Button? eventsButton;
    /// <summary>Opens the title news.</summary>
    public Button? newsButton;
    /// <summary>Opens the leaderboards.</summary>
    public Button? leaderboardButton;
    /// <summary>Opens the player's own profile.</summary>
    public Button? profileButton;
    public Text? leavesText;
    public Text? bestText;
    /// <summary>The "+N" that rises from the leaf counter when leaves arrive.</summary>
    public Text? leavesGain;
    public float gainSeconds = 1.6f;

    private Action? onPlay;
    private Action? onStoreBack;
    private Action? onDataChanged;
    private float gainAge = float.MaxValue;
    private System.Numerics.Vector2 gainRest;

    public override void Awake()
    {
        onPlay = Play;
        playButton?.onClick.AddListener(onPlay);
        onStoreBack = CloseStore;
        storeBackButton?.onClick.AddListener(onStoreBack);
        eventsButton?.onClick.AddListener(() => Managers.popUpManager?.PopGameEvents());
        newsButton?.onClick.AddListener(() => Managers.popUpManager?.PopNews());
        leaderboardButton?.onClick.AddListener(() => Managers.popUpManager?.PopLeaderboard());
        profileButton?.onClick.AddListener(() => Managers.popUpManager?.PopProfile(""));
        if (leavesGain?.transform is RectTransform rect) gainRest = rect.anchoredPosition;
        leavesGain?.gameObject.SetActive(false);
    }

    public override void OnEnable()
    {
        onDataChanged ??= Refresh;
        PlayerData.dataChangedEvent += onDataChanged;
    }

    public override void Start() => Refresh();

    public override void OnDisable()
    {
        if (onDataChanged is not null) PlayerData.dataChangedEvent -= onDataChanged;
    }

    public void Play() => Managers.gameManager?.StartGameplay(true);

    /// <summary>Turns to the store page (the way to the store of a purchase error); the page marks the store visited.</summary>
    public void OpenStore()
    {
        if (storePage is null) return;
        var sound = Managers.soundManager;
        sound?.PlaySound(sound.buttonRegular);
        if (Managers.canvasManager?.menuPages is { } pages) pages.GoToPage(storePageIndex);
    }

    /// <summary>From the store back to the home page.</summary>
    public void CloseStore()
    {
        var sound = Managers.soundManager;
        sound?.PlaySound(sound.buttonRegular);
        if (Managers.canvasManager?.menuPages is { } pages) pages.GoToPage(homePageIndex);
    }

    /// <summary>The store page is the menu's current page.</summary>
    public bool StoreShown => storePage is not null && Managers.canvasManager?.menuPages is { } pages && pages.CurrentPage == storePageIndex;

    /// <summary>The store page became current: its video offer shows whether a video is ready now.</summary>
    public void OnStoreEntered() => Managers.storeManager?.adButton?.RefreshButton();

    public void Refresh()
    {
        var player = Managers.dataManager?.playerData;
        if (player is null) return;
        player.virtualCurrency.TryGetValue("GL", out int leaves);
        if (leavesText is not null) leavesText.text = NumberText.Of(leaves);
        if (bestText is not null) bestText.text = NumberText.Of(player.GetHighScore());
    }

    /// <summary>Golden leaves arrived: the counter updates and a "+N" rises from it (bound by the scene).</summary>
    public void ShowLeavesGain(int amount)
    {
        Refresh();
        Presentation.FromToController.instance?.LaunchLeafs(amount);
        if (leavesGain is null) return;
        leavesGain.text = "+" + NumberText.Of(amount);
        leavesGain.gameObject.SetActive(true);
        gainAge = 0f;
    }

    public override void Update()
    {
        if (leavesGain is null || gainAge >= gainSeconds) return;
        gainAge += Time.unscaledDeltaTime;
        float t = Math.Clamp(gainAge / gainSeconds, 0f, 1f);
        if (leavesGain.transform is RectTransform rect) rect.anchoredPosition = gainRest + new System.Numerics.Vector2(0f, 60f * t);
        leavesGain.color = leavesGain.color.WithAlpha(t < 0.6f ? 1f : (1f - t) / 0.4f);
        if (t >= 1f) leavesGain.gameObject.SetActive(false);
    }
}
