using SprigoRecycle.Engine;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.DailyQuests;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// The main scene "Main": the play field, the gameplay canvas, the main menu when asked for, and
/// the pop-ups canvas with the dialogs of a run (and, for a game that logs in, the backend's).
/// </summary>
public sealed class MainScene : SceneDefinition
{
    public const int StartingLives = 3;
    public const int AddHealthStreak = 10;
    public const int MinHealthStreak = 7;

    private readonly GameBackend backend;
    private readonly bool withMenu;
    private readonly bool withLoginNotices;

    /// <param name="withMenu">Whether the scene has its main menu; without it every start goes straight into play.</param>
    /// <param name="withLoginNotices">
    /// Whether the pop-ups canvas has the connection-error dialog and the account notice (a game that logs
    /// in); without them a failed call is only logged.
    /// </param>
    public MainScene(GameBackend backend, bool withMenu = false, bool withLoginNotices = false)
    {
        this.backend = backend;
        this.withMenu = withMenu;
        this.withLoginNotices = withLoginNotices;
    }

    public override string Name => GameManager.MainScene;

    public override void Build(Scene scene)
    {
        var field = new FieldBuilder(scene);
        field.Build();
        var hud = new HudBuilder(scene);
        hud.Build();
        var menu = withMenu ? new MenuBuilder(scene) : null;
        menu?.Build();
        hud.Canvas.SetActive(menu is null);
        var popUps = new PopUpBuilder(scene);
        popUps.Build();
        var popUpsCanvas = popUps.PausePopUp.parent!;
        var shellPopUps = new ShellPopUpsBuilder(scene, popUpsCanvas);
        shellPopUps.Build();
        var store = menu is null ? null : new StorePageBuilder(scene, menu.PageObjects[MenuBuilder.StorePage], menu.Canvas);
        store?.Build();
        var purchasePopUp = menu is null ? null : PurchasePopUpsBuilder.PurchasePopUp(scene, popUpsCanvas, backend);
        var purchaseErrorPopUp = menu is null ? null : PurchasePopUpsBuilder.PurchaseErrorPopUp(scene, popUpsCanvas);
        var retryPopUp = RetryPopUpBuilder.Build(scene, popUpsCanvas, backend);
        var gameOverPopUp = GameOverPopUpBuilder.Build(scene, popUpsCanvas);
        TutorialHandBuilder.Build(scene, hud.Canvas, hud.KindControls);
        ScreenFadeBuilder.Build(scene);

        var theBasket = field.Basket;
        theBasket.startingLives = StartingLives;
        theBasket.liveTxt = hud.Lives;
        theBasket.countdownText = hud.Countdown;
        hud.PauseButton.onClick.AddListener(theBasket.PauseByPlayer);
        theBasket.textAnim = hud.ScoreAnimator;

        var managers = scene.CreateObject("Managers");
        // The canvas manager first: the others find the canvases through it when they wake.
        var canvases = managers.AddComponent<CanvasManager>();
        canvases.mainMenuCanvas = menu?.Canvas;
        canvases.menuPages = menu?.Pages;
        canvases.popUpsCanvas = popUpsCanvas;
        canvases.gameplayCanvas = hud.Canvas;
        var gameManager = managers.AddComponent<GameManager>();
        gameManager.gameplayObjects = field.Gameplay;
        gameManager.backend = backend;
        var popUpManager = managers.AddComponent<PopUpManager>();
        popUpManager.pausePopUp = popUps.PausePopUp;
        popUpManager.gameOverPopUp = gameOverPopUp;
        popUpManager.retryPopUp = retryPopUp.gameObject;
        popUpManager.fadeCanvas = shellPopUps.FadeLayer;
        popUpManager.noticePopUp = shellPopUps.NoticePopUp;
        popUpManager.waitPopUp = shellPopUps.WaitPopUp;
        if (withLoginNotices)
        {
            popUpManager.conectionErrorPopUp = StartupPopUps.ConnectionError(scene, popUpsCanvas, ownFade: false,
                onClose: popUp => Managers.popUpManager?.ClosePopUp(popUp)).gameObject;
            popUpManager.loginNoticePopUp = StartupPopUps.LoginNotice(scene, popUpsCanvas).gameObject;
            // A saved run the server no longer replays: the game is too old.
            popUpManager.gameUpdateNoticePopUp = StartupPopUps.UpdateNotice(scene, popUpsCanvas, ownFade: false);
        }
        if (menu is not null)
        {
            // every grant of leaves reaches the menu here and flies into the counter
            gameManager.OnLeavesFlyIn += menu.Menu.ShowLeavesGain;
            RewardFlyInBuilder.Build(scene, menu.Menu.leavesText!);
            gameManager.OnMenuLeft += MenuCharactersBuilder.Build(scene).Leave;
            var (privacy, extra) = InfoPopUpsBuilder.Build(scene, popUpsCanvas);
            popUpManager.privacyPolicyPopUp = privacy;
            popUpManager.extraPopUp = extra;
            menu.AboutButton.onClick.AddListener(() => Managers.popUpManager?.PopExtra());
            menu.PrivacyButton.onClick.AddListener(() => Managers.popUpManager?.PopPrivacyPolicy());
            var quests = QuestsPopUpBuilder.Build(scene, popUpsCanvas, backend);
            var skip = QuestsPopUpBuilder.BuildSkip(scene, popUpsCanvas);
            var quiz = QuizPopUpBuilder.Build(scene, popUpsCanvas, backend);
            popUpManager.questsPopUp = quests.gameObject;
            popUpManager.skipQuestPopUp = skip.gameObject;
            popUpManager.skipQuest = skip;
            popUpManager.quizPopUp = quiz.gameObject;
            // Quest skips go through the rewarded-video service and the server's proof of a finished video.
            quests.videoReady = () => Managers.gameManager?.Ads.IsReady(Managers.gameManager.myPlacementId) ?? false;
            skip.displayVideo = questId => Managers.gameManager?.DisplayVideo(questId);
            gameManager.completeQuestWithVideo = (questId, token) => QuestVideoSkip.CompleteQuest(backend, questId, token);
            menu.QuestsButton.onClick.AddListener(() => Managers.popUpManager?.PopQuests());
            menu.QuizButton.onClick.AddListener(() => Managers.popUpManager?.PopQuiz());
            // The events page, the event dialog, the item dialog and the news: dialogs of the menu.
            popUpManager.gameEventsPopUp = GameEventsPopUpBuilder.Build(scene, popUpsCanvas);
            var eventsList = GameEventsPopUpBuilder.BuildPage(scene, menu.EventsPageObject);
            menu.Pages.onPageShownAgain += page => { if (page == MenuBuilder.EventsPage) eventsList.RefreshIfStale(); };
            var eventDialog = GameEventPopUpBuilder.Build(scene, popUpsCanvas, backend);
            popUpManager.gameEventPopUp = eventDialog.gameObject;
            // The registration reminder comes once the player has closed the event dialog (back from an
            // event's run it opens first), so it covers nothing; it runs after the dialog's own close.
            if (eventDialog.close is AnimatedButton dialogClose)
                dialogClose.OnClick += () => { if (!eventDialog.gameObject.activeSelf) Managers.popUpManager?.CheckForEmailRegister(); };
            popUpManager.medalPopUp = MedalPopUpBuilder.Build(scene, popUpsCanvas).gameObject;
            popUpManager.newsPopUp = NewsPopUpBuilder.Build(scene, popUpsCanvas, backend).gameObject;
            AccountPopUpsBuilder.Build(scene, popUpsCanvas, backend, popUpManager, popUpManager.loginNoticePopUp?.GetComponent<LoginNoticePopUp>());
        }
        if (store is not null && menu is not null)
        {
            menu.Menu.storePage = store.PageObject;
            menu.Menu.storePageIndex = MenuBuilder.StorePage;
            menu.Menu.homePageIndex = MenuBuilder.HomePage;
            menu.ScrollMenu.onStoreEnterEvent += menu.Menu.OnStoreEntered;
            menu.Menu.storeBackButton = store.BackButton;
            popUpManager.purchasePopUp = purchasePopUp!.gameObject;
            purchasePopUp.onItemFlyIn += sprite => { if (sprite is not null) FromToController.instance?.LaunchItem(sprite); };
            popUpManager.purchaseErrorPopUp = purchaseErrorPopUp!.gameObject;
            purchaseErrorPopUp.GoToStoreEvent += menu.Menu.OpenStore;
            purchaseErrorPopUp.GoToStoreEvent += store.Manager.JumpToLeaves;
            managers.AddComponent<SprigoRecycle.Game.Store.PurchaseManager>().backend = backend;
        }
        managers.AddComponent<SoundManager>();
        var skins = managers.AddComponent<SprigoRecycle.Game.Profile.SkinController>();
        skins.character = field.Character;
        skins.menuCharacter = menu?.SprigoImage;
        var score = managers.AddComponent<ScoreManager>();
        score.ScoreTxt = hud.Score;
        score.streakText = hud.StreakCount;
        score.streakSlider = hud.StreakBar;
        score.basket = theBasket;
        score.AddHealthStreak = AddHealthStreak;
        score.MinHealthStreak = MinHealthStreak;
        score.backend = backend;

        var feedback = managers.AddComponent<FieldFeedback>();
        feedback.basketSquash = field.BasketSquash;
        feedback.scoreBump = hud.ScoreBump;
        feedback.floatingTexts = hud.FloatingTexts;
        feedback.score = score;
        // Beside the basket, not above it: the next item falls down the middle.
        feedback.plusOnePosition = FieldLayout.WorldToCanvas(FieldLayout.BasketPosition + new System.Numerics.Vector3(2.1f, 1.6f, 0f));
        feedback.splat = field.Splat;
        feedback.shake = field.Shake;
        feedback.lifeIcon = hud.LifeIcon;
        feedback.banner = hud.Banner;
        feedback.goalBanner = hud.GoalBanner;
        feedback.friends = field.Friends;
        feedback.character = field.Character;

        theBasket.onScore.Add(feedback.OnCatch);
        theBasket.OnMissEvent += feedback.OnMiss;
        theBasket.OnStreakEvent += feedback.OnBonusLife;
        theBasket.OnHighscoreEvent += feedback.OnHighscore;
        theBasket.OnGoalEvent += feedback.OnGoal;
        theBasket.OnGameoverEvent += feedback.OnGameOver;
        theBasket.OnReviveEvent += feedback.OnRevive;
    }
}
