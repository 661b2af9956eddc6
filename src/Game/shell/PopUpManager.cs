using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Scenes;

namespace SprigoRecycle.Game.Shell;

/// <summary>
/// Opens and closes the dialogs of the main scene. It shows the pop-ups canvas, keeps a stack of
/// open pop-ups with the dimming fade layer directly under the newest, plays the button sound,
/// hides the canvas once nothing that holds it is open, and decides whether the back key may
/// close the top pop-up (<see cref="canClose"/>).
/// </summary>
public partial class PopUpManager : Component
{
    /// <summary>The sibling position that always means "the end".</summary>
    private const int LastSibling = 100;

    public GameOverPopUp? gameOverPopUp;
    public GameObject? retryPopUp;
    public GameObject? pausePopUp;
    public GameObject? noticePopUp;
    public GameObject? conectionErrorPopUp;
    public GameObject? loginNoticePopUp;
    public GameObject? gameUpdateNoticePopUp;
    /// <summary>The spinner the start of play shows while it waits for the server.</summary>
    public GameObject? waitPopUp;

    // Dialogs of later features; each is set by the scene once it exists.
    public GameObject? accountPopUp;
    public GameObject? profilePopUp;
    public GameObject? editProfilePopUp;
    public GameObject? editTextPopUp;
    public GameObject? editAvatarPopUp;
    public GameObject? gameEventPopUp;
    /// <summary>The menu's events page: the list of game events.</summary>
    public GameObject? gameEventsPopUp;
    public GameObject? newsPopUp;
    public GameObject? questsPopUp;
    public GameObject? registerPopUp;
    public GameObject? privacyPolicyPopUp;
    public GameObject? medalPopUp;
    public GameObject? leaderboardPopUp;
    public GameObject? quizPopUp;
    public GameObject? extraPopUp;
    public GameObject? purchasePopUp;
    public GameObject? purchaseErrorPopUp;
    public GameObject? skipQuestPopUp;
    public DailyQuests.SkipQuestPopUp? skipQuest;

    /// <summary>The dimming layer, a sibling of the pop-ups under the pop-ups canvas.</summary>
    public GameObject? fadeCanvas;
    public Stack<Transform> popUpActive = new();
    public bool canClose;

    private GameObject? PopUpsCanvas => Managers.canvasManager?.popUpsCanvas;

    public override void Awake()
    {
        Managers.popUpManager = this;
        popUpActive = new Stack<Transform>();
        PopUpsCanvas?.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (Managers.popUpManager == this) Managers.popUpManager = null;
    }

    // ---- opening ----

    public GameOverPopUp? PopGameOver(bool newHighscore, int goldLeaves)
    {
        if (gameOverPopUp is null) return null;
        Open(gameOverPopUp.gameObject, false, sound: false);
        gameOverPopUp.SetText(newHighscore, goldLeaves);
        return gameOverPopUp;
    }

    /// <summary>The revive offer, told the revives already used; without one the run ends at once.</summary>
    public RetryPopUp? PopRetry(int attemptsLeft)
    {
        var offer = retryPopUp?.GetComponent<RetryPopUp>();
        if (retryPopUp is null || offer is null)
        {
            Managers.scoreManager?.GameOver();
            return null;
        }
        Open(retryPopUp, false, sound: false);
        offer.SetState(attemptsLeft);
        return offer;
    }

    /// <summary>The waiting spinner; the back key leaves it open (its waiter closes it with <see cref="CloseWait"/>).</summary>
    public void PopWait()
    {
        if (waitPopUp is null || waitPopUp.activeSelf) return;
        Open(waitPopUp, false, sound: false);
    }

    /// <summary>Closes the waiting spinner when it shows.</summary>
    public void CloseWait()
    {
        if (waitPopUp is not { activeSelf: true }) return;
        RemoveTopEntry();
        waitPopUp.SetActive(false);
        CheckForDeactivation();
    }

    /// <summary>Sets the first text widget inside the notice pop-up to <paramref name="notice"/>.</summary>
    public void PopNotice(string notice)
    {
        if (noticePopUp is null) return;
        Open(noticePopUp, true, sound: false);
        var text = noticePopUp.GetComponentInChildren<Text>();
        if (text is not null) text.text = notice;
    }

    /// <summary>The event dialog for <paramref name="gameEvent"/>; nothing at all happens while it is already shown.</summary>
    public void PopGameEvent(GameEvent gameEvent)
    {
        if (gameEventPopUp is null || gameEventPopUp.activeSelf) return;
        Open(gameEventPopUp, true, sound: true);
        gameEventPopUp.GetComponent<IGameEventPopUp>()?.SetUI(gameEvent);
    }

    /// <summary>One owned item with where it came from (the profile's items).</summary>
    public void PopItem(SprigoRecycle.Backend.Client.InventoryItem item)
    {
        if (medalPopUp is null) return;
        Open(medalPopUp, true, sound: true);
        medalPopUp.GetComponent<Events.MedalPopUp>()?.SetData(item);
    }

    // Dialogs bound to menu controls, opened as they are.
    public void PopQuiz() => OpenIfPresent(quizPopUp, sound: true);
    public void PopEditProfile() => OpenIfPresent(editProfilePopUp, sound: true);
    public void PopNews() => OpenIfPresent(newsPopUp, sound: true);
    public void PopGameEvents() => OpenIfPresent(gameEventsPopUp, sound: true);
    public void PopQuests() => OpenIfPresent(questsPopUp, sound: true);

    /// <summary>The skip-quest offer for a copy of <paramref name="quest"/>.</summary>
    public void PopSkipQuest(Quest quest)
    {
        if (skipQuestPopUp is null) return;
        if (skipQuest is not null)
            skipQuest.quest = new Quest
            {
                questId = quest.questId, title = quest.title, type = quest.type, description = quest.description,
                goalValue = quest.goalValue, previousProgress = quest.previousProgress, progress = quest.progress,
            };
        Open(skipQuestPopUp, true, sound: true);
    }
    public void PopPrivacyPolicy() => OpenIfPresent(privacyPolicyPopUp, sound: false);
    public void PopLeaderboard() => OpenIfPresent(leaderboardPopUp, sound: false);
    public void PopExtra() => OpenIfPresent(extraPopUp, sound: false);

    private void OpenIfPresent(GameObject? popUp, bool sound)
    {
        if (popUp is not null) Open(popUp, true, sound);
    }

    /// <summary>The pause card: no fade layer and no stack entry, so the back key never closes it.</summary>
    public GameObject? PopPause()
    {
        if (pausePopUp is null) return null;
        PopUpsCanvas?.SetActive(true);
        // Off and on again, so its appearance starts over.
        pausePopUp.SetActive(false);
        pausePopUp.SetActive(true);
        return pausePopUp;
    }

    private void Open(GameObject popUp, bool closable, bool sound)
    {
        PopUpsCanvas?.SetActive(true);
        SetFadeBackground(popUp, closable);
        popUp.SetActive(true);
        if (sound) PlayButtonSound();
    }

    /// <summary>Puts the fade layer last and the pop-up after it, and pushes the pop-up on the stack.</summary>
    public void SetFadeBackground(GameObject popUp, bool closable)
    {
        canClose = closable;
        if (fadeCanvas is not null)
        {
            fadeCanvas.transform.SetAsLastSibling();
            popUp.transform.SetAsLastSibling();
        }
        popUpActive.Push(popUp.transform);
        fadeCanvas?.SetActive(true);
    }

    // ---- closing ----

    /// <summary>Hides <paramref name="popUpToClose"/> and takes the top entry off the stack (whatever it is).</summary>
    public void ClosePopUp(GameObject? popUpToClose)
    {
        RemoveTopEntry();
        popUpToClose?.SetActive(false);
        PlayButtonSound();
        CheckForDeactivation();
    }

    /// <summary>The back key's close: the top pop-up, unless closing is off.</summary>
    public void CloseActivePopUpUp()
    {
        if (!canClose) return;
        if (popUpActive.Count == 0)
        {
            PopUpsCanvas?.SetActive(false);
            return;
        }
        var top = popUpActive.Peek();
        RemoveTopEntry();
        top.gameObject.SetActive(false);
        PlayButtonSound();
        CheckForDeactivation();
    }

    /// <summary>Hides the pause card (continue was pressed).</summary>
    public void ClosePause()
    {
        pausePopUp?.SetActive(false);
        PlayButtonSound();
        CheckForDeactivation();
    }

    public void ToggleClose(bool value) => canClose = value;

    /// <summary>Forgets every open pop-up of the main list and hides them with the fade layer.</summary>
    public void CleanState()
    {
        popUpActive.Clear();
        fadeCanvas?.SetActive(false);
        gameOverPopUp?.gameObject.SetActive(false);
        profilePopUp?.SetActive(false);
        editProfilePopUp?.SetActive(false);
        accountPopUp?.SetActive(false);
        editTextPopUp?.SetActive(false);
        editAvatarPopUp?.SetActive(false);
        gameEventPopUp?.SetActive(false);
        gameEventsPopUp?.SetActive(false);
        newsPopUp?.SetActive(false);
        questsPopUp?.SetActive(false);
        conectionErrorPopUp?.SetActive(false);
        noticePopUp?.SetActive(false);
        waitPopUp?.SetActive(false);
        privacyPolicyPopUp?.SetActive(false);
    }

    /// <summary>Hides the pop-ups canvas unless one of the pop-ups that hold it open is shown.</summary>
    public void CheckForDeactivation()
    {
        if (Shown(gameOverPopUp?.gameObject) || Shown(profilePopUp) || Shown(editProfilePopUp) || Shown(accountPopUp)
            || Shown(editTextPopUp) || Shown(editAvatarPopUp) || Shown(gameEventPopUp) || Shown(gameEventsPopUp) || Shown(conectionErrorPopUp)
            || Shown(newsPopUp) || Shown(questsPopUp) || Shown(registerPopUp) || Shown(noticePopUp)
            || Shown(privacyPolicyPopUp) || Shown(medalPopUp) || Shown(waitPopUp)
            // The purchase dialogs hold the canvas too: an error closed over a purchase leaves the purchase on screen.
            || Shown(purchasePopUp) || Shown(purchaseErrorPopUp))
            return;
        PopUpsCanvas?.SetActive(false);
    }

    /// <summary>
    /// The e-mail registration reminder after event runs: first after the third event run since
    /// start, then every tenth. Shown only to players without a registered e-mail.
    /// </summary>
    public void CheckForEmailRegister()
    {
        if (HasRegisteredEmail()) return;
        if (!GameManager.gameEventActive) return;
        if (!GameManager.firstRegisterPopUp)
        {
            if (GameManager.gameEventsPlayed < 3) return;
            GameManager.firstRegisterPopUp = true;
        }
        else if (GameManager.gameEventsPlayed % 10 != 0)
        {
            return;
        }
        PopRegister();
    }

    /// <summary>The registration reminder: the account notice in its register form.</summary>
    public void PopRegister()
    {
        if (loginNoticePopUp is null) return;
        // The notice may still hold another message (an account notice shown before).
        loginNoticePopUp.GetComponent<LoginNoticePopUp>()?.SetRegisterUI();
        Open(loginNoticePopUp, true, sound: true);
    }

    /// <summary>Whether the player's "Email" record is set and not empty.</summary>
    private static bool HasRegisteredEmail() =>
        Managers.dataManager?.playerData.userData.TryGetValue("Email", out var email) == true && !string.IsNullOrEmpty(email.Value);

    private void RemoveTopEntry()
    {
        canClose = true;
        fadeCanvas?.transform.SetSiblingIndex(LastSibling);
        if (popUpActive.Count > 0) popUpActive.Pop();
        if (popUpActive.Count == 0)
        {
            fadeCanvas?.SetActive(false);
            return;
        }
        fadeCanvas?.transform.SetSiblingIndex(popUpActive.Peek().GetSiblingIndex());
    }

    private static bool Shown(GameObject? popUp) => popUp is not null && popUp.activeSelf;

    private void PlayButtonSound()
    {
        var sound = Managers.soundManager;
        sound?.PlaySound(sound.buttonRegular);
    }
}

/// <summary>What the pop-up manager tells the event dialog when it opens it.</summary>
public interface IGameEventPopUp
{
    void SetUI(GameEvent gameEvent);
}
