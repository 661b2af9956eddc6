/*
 * Builds the daily quests dialog and the separate offer to skip a quest, both returned hidden.
 * Build makes the fixed parts and gives the pop-up a template around Row, so the quest rows are
 * made outside Build, for the grid in the container. Row fills a QuestBlock with its parts, using
 * Fill for the two layers of the progress bar. CloseButton serves both dialogs and closes the one
 * it is given through the shared pop-up manager.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.DailyQuests;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Scenes;

/// <summary>Builds the quests pop-up (rows, prize, countdown, claim) and the skip-quest offer.</summary>
public static class QuestsPopUpBuilder
{
    private static readonly Vector2 Middle = DialogFactory.Middle;
    private static readonly Color RowColor = UiFactory.Rgb(0xEE, 0xF6, 0xE4);
    private const float RowWidth = 860f;

    public static QuestsPopUp Build(Scene scene, GameObject popUpsCanvas, GameBackend backend)
    {
        var root = UiFactory.Stretch(scene, "QuestsPopUp", popUpsCanvas);
        var panel = DialogFactory.Panel(scene, root, new Vector2(960f, 1260f));
        DialogFactory.Title(scene, panel, "Daily quests", -540f, 760f);
        CloseButton(scene, panel, root, new Vector2(400f, -560f));

        // The pivot is the top centre, so the top edge stays at y -460 and the area reaches down
        // to 350. Three rows of 260 take 780 of the 810; a fourth would end at 580 and run over
        // the prize, which begins at 400.
        var container = scene.CreateUI("Container", panel);
        ((RectTransform)container.transform).Set(Middle, Middle, new Vector2(0f, -460f), new Vector2(RowWidth, 810f), new Vector2(0.5f, 0f));
        var grid = container.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(RowWidth, 260f);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 1;

        var noQuests = DialogFactory.Body(scene, panel, "No quests today.\nCome back tomorrow for new ones!", -100f, new Vector2(760f, 200f), 54);

        var prizeText = UiFactory.Text(scene, "PrizeText", panel, "PRIZE", Middle, new Vector2(-300f, 470f), new Vector2(240f, 80f), 56, UiFactory.TextDark);
        var prize = UiFactory.Image(scene, "Prize", panel, "icon_leaf_gold", Middle, new Vector2(-130f, 470f), new Vector2(140f, 140f));
        prize.preserveAspect = true;
        var amount = UiFactory.Text(scene, "Amount", prize.gameObject, "0", Middle, new Vector2(150f, 0f), new Vector2(200f, 90f), 62, UiFactory.Gold,
            alignment: TextAnchor.MiddleLeft, outline: 5f);
        // Timer, claim button and spinner are all centred on (250, 470). Just the spinner's holder
        // is hidden here, so the pop-up has to choose between the timer and the button.
        var timer = UiFactory.Text(scene, "Timer", panel, "", Middle, new Vector2(250f, 470f), new Vector2(380f, 140f), 46, DialogFactory.BodyText);
        timer.horizontalOverflow = HorizontalWrapMode.Wrap;
        var claim = DialogFactory.Button(scene, panel, "Claim", "CLAIM", "ui_button_green", new Vector2(250f, 470f), new Vector2(330f, 140f));
        var spinnerPanel = UiFactory.Rect(scene, "SpinnerPanel", panel, Middle, new Vector2(250f, 470f), new Vector2(140f, 140f));
        // The pop-up gets this image, while the object hidden below is its parent, so the parent
        // has to be active for the spinner to show.
        var spinner = UiFactory.Image(scene, "Spinner", spinnerPanel, "spinner", Middle, Vector2.Zero, new Vector2(120f, 120f));
        spinnerPanel.SetActive(false);

        var popUp = root.AddComponent<QuestsPopUp>();
        popUp.prize = prize;
        popUp.prizeAmount = amount;
        popUp.timer = timer;
        popUp.loadingCircle = spinner;
        popUp.claimButton = claim;
        popUp.container = container;
        popUp.noMoreQuestsText = noQuests;
        popUp.prizeText = prizeText;
        popUp.backend = backend;
        // The parent is left open, so the code that uses the template decides where a row goes.
        // Every row made by Row has its own QuestBlock with the fields already set.
        popUp.questBlock = scene.Template(parent => Row(scene, parent!));
        root.SetActive(false);
        return popUp;
    }

    /// <summary>One quest's row: title, description, the bar with its gain overlay and end point, the completed label and the video button.</summary>
    private static GameObject Row(Scene scene, GameObject parent)
    {
        // As large as a cell of the grid. Inside it the texts and the bar take x -410 to 190, and
        // the skip button and the count share a column centred at 310.
        var row = UiFactory.Image(scene, "QuestBlock", parent, "ui_panel", Middle, Vector2.Zero, new Vector2(RowWidth, 260f), ImageType.Sliced);
        row.color = RowColor;
        var title = UiFactory.Text(scene, "Title", row.gameObject, "", Middle, new Vector2(-110f, -80f), new Vector2(600f, 70f), 48, UiFactory.TextDark,
            alignment: TextAnchor.MiddleLeft);
        var description = UiFactory.Text(scene, "Description", row.gameObject, "", Middle, new Vector2(-110f, -15f), new Vector2(600f, 60f), 40,
            DialogFactory.BodyText, bold: false, alignment: TextAnchor.MiddleLeft);

        var progress = UiFactory.Image(scene, "Progress", row.gameObject, "ui_bar_bg", Middle, new Vector2(-110f, 70f), new Vector2(600f, 56f), ImageType.Sliced);
        // Fully squashed, the 600 by 56 bar would measure 648 by 44.8, wider and flatter.
        progress.gameObject.AddComponent<Squash>().squashedScale = new Vector2(1.08f, 0.8f);
        // Two fills of the same size in one place: the white overlay is made second, so it is the
        // one seen where both are filled.
        var bar = Fill(scene, "ProgressBar", progress.gameObject, UiFactory.Accent);
        var anim = Fill(scene, "ProgressBarAnim", progress.gameObject, Color.white);
        // An x of 300 is half the bar's width of 600, so the star is centred on the right end of
        // the bar, where the fill arrives when full.
        var end = UiFactory.Image(scene, "EndPoint", progress.gameObject, "icon_star", Middle, new Vector2(300f, 0f), new Vector2(90f, 90f));
        end.gameObject.AddComponent<Squash>().squashedScale = new Vector2(1.5f, 1.5f);

        // Centred on the same point as the progress bar, (-110, 70), so it is meant to replace the
        // bar and not to stand beside it.
        var completed = UiFactory.Text(scene, "Completed", row.gameObject, "COMPLETED!", Middle, new Vector2(-110f, 70f), new Vector2(600f, 70f), 52,
            UiFactory.Accent, outline: 0f);
        completed.gameObject.AddComponent<Squash>().squashedScale = new Vector2(1.3f, 1.3f);

        var ad = DialogFactory.Button(scene, row.gameObject, "AdButton", "SKIP", "ui_button_blue", new Vector2(310f, -40f), new Vector2(190f, 110f), 48);
        var count = UiFactory.Text(scene, "Count", row.gameObject, "", Middle, new Vector2(310f, 70f), new Vector2(200f, 60f), 44, UiFactory.TextDark);

        var block = row.gameObject.AddComponent<QuestBlock>();
        block.title = title;
        block.description = description;
        block.completed = completed;
        block.progressBar = bar;
        block.progressBarAnim = anim;
        block.endPoint = end;
        block.progress = progress.gameObject;
        block.adButton = ad;
        block.progressCount = count;
        return row.gameObject;
    }

    private static Image Fill(Scene scene, string name, GameObject bar, Color color)
    {
        // At 592 by 48 inside the 600 by 56 bar, the fill leaves a margin of 4 on each side. Its
        // size stays fixed and fillAmount decides how much is drawn: 0 shows nothing, 0.5 shows
        // 296 of the width.
        var fill = UiFactory.Image(scene, name, bar, "ui_bar_fill", Middle, Vector2.Zero, new Vector2(592f, 48f), ImageType.Filled);
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.color = color;
        return fill;
    }

    /// <summary>The offer to complete a quest by video.</summary>
    public static SkipQuestPopUp BuildSkip(Scene scene, GameObject popUpsCanvas)
    {
        var root = UiFactory.Stretch(scene, "SkipQuestPopUp", popUpsCanvas);
        var panel = DialogFactory.Panel(scene, root, new Vector2(820f, 760f));
        DialogFactory.Title(scene, panel, "Skip quest?", -270f, 600f);
        CloseButton(scene, panel, root, new Vector2(350f, -320f));
        // Left empty for the pop-up to name the quest; the sentence below it is fixed and needs no
        // reference.
        var quest = DialogFactory.Body(scene, panel, "", -90f, new Vector2(700f, 160f), 46);
        DialogFactory.Body(scene, panel, "Watch a video and the quest is complete at once.", 60f, new Vector2(700f, 120f), 42);
        var video = DialogFactory.Button(scene, panel, "Video", "WATCH VIDEO", "ui_button_blue", new Vector2(0f, 240f), new Vector2(520f, 150f), 60);
        var popUp = root.AddComponent<SkipQuestPopUp>();
        // Passed on without a click handler, unlike the close button, which is complete once
        // CloseButton returns.
        popUp.videoButton = video;
        popUp.questText = quest;
        root.SetActive(false);
        return popUp;
    }

    /// <summary>A round "X" that closes the dialog as the back key does.</summary>
    public static Button CloseButton(Scene scene, GameObject panel, GameObject dialog, Vector2 position)
    {
        var close = DialogFactory.Button(scene, panel, "Close", "X", "ui_button_orange", position, new Vector2(110f, 110f), 60);
        // Expects the root of the dialog, as both callers here pass, and not the panel, because
        // this object is what the manager is told to close. The manager is looked up at the click;
        // without one the click does nothing.
        close.onClick.AddListener(() => Managers.popUpManager?.ClosePopUp(dialog));
        return close;
    }
}
