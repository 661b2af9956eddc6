using System.Globalization;
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Scenes;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.App;

/// <summary>
/// Plays like a player, by tapping the on-screen controls through the input queue. For the first
/// <see cref="catchSeconds"/> of play in a run it switches the basket to the kind of the lowest
/// falling item (through the tutorial too, where that releases each stopped item); after that it
/// keeps the basket on another kind than the item about to land until the run is lost. It declines
/// the revive offer, waits for the game-over pop-up to finish saving, then taps "play again".
/// A pause is continued after a moment. On the main menu it taps the play control once the menu
/// takes touches.
/// </summary>
public class AutoplayBot : Component
{
    public float catchSeconds;
    /// <summary>Real seconds the bot looks at the end card before playing again.</summary>
    public float endCardSeconds = 1.5f;
    /// <summary>Buy the first revive offered, when the leaves are there (else decline as usual).</summary>
    public bool buyRevive;
    /// <summary>From the end card back to the menu, and play again after <see cref="menuSeconds"/>.</summary>
    public bool toMenu;
    public float menuSeconds = 5f;

    private basket? currentBasket;
    private KindControls? controls;
    private float playTime;
    private int nextPressFrame;
    private float endCardSince = -1f;
    private float pausedSince = -1f;
    private float menuSince = -1f;
    private bool revived;

    public float PlayTime => playTime;
    public bool Catching => playTime < catchSeconds;

    public override void Update()
    {
        var theBasket = basket.Instance;
        if (theBasket != currentBasket)
        {
            currentBasket = theBasket;
            controls = null;
            playTime = 0f;
            endCardSince = -1f;
        }
        if (theBasket is null)
        {
            HandleMenu();
            return;
        }
        if (!theBasket.isAlive)
        {
            if (!HandleRetryOffer()) HandleEndCard();
            return;
        }
        if (HandlePause()) return;
        // Play time counts from the start of scoring: the tutorial comes first.
        if (Managers.scoreManager is { canScore: true }) playTime += Time.deltaTime;
        var lowest = LowestItem();
        if (lowest is null) return;
        if (Catching || itemSpawner.Instance is { inTutorial: true })
        {
            if (theBasket.state != lowest.type) Press(lowest.type);
        }
        else if (theBasket.state == lowest.type)
        {
            Press(OtherKind(lowest.type));
        }
    }

    private static Item? LowestItem()
    {
        var container = itemSpawner.Instance?.ActiveParent;
        if (container is null || !container.activeInHierarchy) return null;
        Item? lowest = null;
        float lowestY = float.MaxValue;
        for (int i = 0; i < container.childCount; i++)
        {
            var child = container.GetChild(i);
            if (!child.activeInHierarchy) continue;
            var item = child.GetComponent<Item>();
            if (item is null) continue;
            float y = child.transform.position.Y;
            if (y < lowestY)
            {
                lowestY = y;
                lowest = item;
            }
        }
        return lowest;
    }

    private string OtherKind(string kind)
    {
        var kinds = itemSpawner.Instance?.itemType;
        if (kinds is null) return basket.Can;
        foreach (var k in kinds)
            if (k != kind) return k;
        return kind;
    }

    private void Press(string kind)
    {
        if (Time.frameCount < nextPressFrame) return;
        controls ??= FindControls();
        var control = controls?.ButtonFor(kind);
        if (control is null) return;
        Tap(control.gameObject);
        // The tap lands next frame; give it time before judging whether it took.
        nextPressFrame = Time.frameCount + 2;
    }

    /// <summary>The revive offer is declined after a moment; true while it is open.</summary>
    private bool HandleRetryOffer()
    {
        var offer = Managers.popUpManager?.retryPopUp;
        if (offer is null || !offer.activeInHierarchy) return false;
        if (endCardSince < 0f) endCardSince = Time.unscaledTime;
        var retry = offer.GetComponent<RetryPopUp>();
        var decline = retry?.saveButton;
        if (buyRevive && !revived && retry is { retryButtonEnabled: true, retryButton: { } buy } && CanAfford(retry.currentPrice)
            && Time.unscaledTime - endCardSince >= endCardSeconds && Time.frameCount >= nextPressFrame)
        {
            Log.Info("Autoplay: buying a revive for " + retry.currentPrice.ToString(CultureInfo.InvariantCulture) + " leaves");
            revived = true;
            Tap(buy.gameObject);
            nextPressFrame = Time.frameCount + 30;
            endCardSince = -1f;
            return true;
        }
        if (Time.unscaledTime - endCardSince >= endCardSeconds && decline is not null && Time.frameCount >= nextPressFrame)
        {
            Tap(decline.gameObject);
            nextPressFrame = Time.frameCount + 30;
            endCardSince = -1f;
        }
        return true;
    }

    private void HandleEndCard()
    {
        var card = Managers.popUpManager?.gameOverPopUp;
        if (card is null || !card.gameObject.activeInHierarchy || !card.ButtonsShown) return;
        if (endCardSince < 0f) endCardSince = Time.unscaledTime;
        if (Time.unscaledTime - endCardSince < endCardSeconds) return;
        if (toMenu && card.menuButton is { } menu && menu.gameObject.activeInHierarchy && Time.frameCount >= nextPressFrame)
        {
            Log.Info("Autoplay: back to the menu");
            Tap(menu.gameObject);
            nextPressFrame = Time.frameCount + 30;
            return;
        }
        if (card.replayButton is { } again && again.gameObject.activeInHierarchy && Time.frameCount >= nextPressFrame)
        {
            Tap(again.gameObject);
            nextPressFrame = Time.frameCount + 30;
        }
    }

    private void HandleMenu()
    {
        var menuCanvas = Managers.canvasManager?.mainMenuCanvas;
        if (menuCanvas is null || !menuCanvas.activeInHierarchy || Time.frameCount < nextPressFrame) return;
        if (Managers.canvasManager?.popUpsCanvas is { activeSelf: true })
        {
            // A new player's name editor greets the bot too: it keeps the name it was given.
            if (Managers.popUpManager?.editTextPopUp is { activeSelf: true } editor && editor.FindInChildren("Close") is { } close)
            {
                Tap(close);
                nextPressFrame = Time.frameCount + 30;
            }
            return;
        }
        if (menuCanvas.GetComponent<CanvasGroup>() is { blocksRaycasts: false }) return;
        if (menuCanvas.GetComponent<MainMenu>()?.playButton is not { } play) return;
        if (toMenu)
        {
            if (menuSince < 0f) menuSince = Time.unscaledTime;
            if (Time.unscaledTime - menuSince < menuSeconds) return;
            menuSince = -1f;
        }
        Tap(play.gameObject);
        nextPressFrame = Time.frameCount + 30;
    }

    /// <summary>A focus loss paused the run: continue after a moment, as a player would.</summary>
    private bool HandlePause()
    {
        var pause = Managers.popUpManager?.pausePopUp;
        if (pause is null || !pause.activeInHierarchy)
        {
            pausedSince = -1f;
            return false;
        }
        if (pausedSince < 0f) pausedSince = Time.unscaledTime;
        var card = pause.GetComponent<PauseCard>();
        if (Time.unscaledTime - pausedSince >= endCardSeconds && card?.continueButton is { } button && Time.frameCount >= nextPressFrame)
        {
            Tap(button.gameObject);
            nextPressFrame = Time.frameCount + 30;
        }
        return true;
    }

    private static bool CanAfford(int price) =>
        Managers.dataManager?.playerData.virtualCurrency.TryGetValue("GL", out int leaves) == true && leaves >= price;

    private KindControls? FindControls()
    {
        var row = World.Find("KindControls");
        return row?.GetComponent<KindControls>();
    }

    private void Tap(GameObject target)
    {
        if (target.transform is not RectTransform rect) return;
        Vector2 centre = rect.LocalToCanvas(rect.rect.center);
        World.InputEvents.Tap(centre);
    }
}
