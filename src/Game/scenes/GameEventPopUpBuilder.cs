/*
 * Assembles the event dialog and hands its widgets to one GameEventPopUp component, which is
 * returned with its root switched off. Build lays out the header and prize row itself, then calls
 * a helper each for leaderboards, stages, attempts and the action button; each helper stores what
 * it makes in the component's fields. Prizes, leaderboard rows and stages are not made up front:
 * the component receives functions that build one under a given parent, with waking held back by
 * Deferred until the widget is filled in. Positions are centre points measured from an anchor,
 * with y growing downwards.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Events;

namespace SprigoRecycle.Game.Scenes;

/// <summary>Builds the event dialog: header with icon and countdown, prize row, leaderboards or stage strip, attempts and the action button.</summary>
public static class GameEventPopUpBuilder
{
    private static readonly Vector2 Middle = DialogFactory.Middle;
    private static readonly Vector2 TopLeft = Vector2.Zero;
    private static readonly Color Soft = UiFactory.Rgb(0xE4, 0xF2, 0xD5);
    private static readonly Color RowBody = UiFactory.Rgb(0xF4, 0xF8, 0xEE);
    private static readonly Vector2 RowSize = new(440f, 70f);

    public static GameEventPopUp Build(Scene scene, GameObject canvas, GameBackend backend)
    {
        var root = UiFactory.Stretch(scene, "GameEventPopUp", canvas);
        // The 1640 high panel reaches from -820 to 820 around its middle. Its blocks stack without
        // overlap: header down to -430, prizes from -415 to about -187, boards or stages from -160
        // to 320, attempts from 370 to 490, button from 545 to 715.
        var panel = DialogFactory.Panel(scene, root, new Vector2(1000f, 1640f));
        var popUp = root.AddComponent<GameEventPopUp>();
        popUp.backend = backend;

        popUp.close = DialogFactory.Button(scene, panel, "Close", "X", "ui_button_orange", new Vector2(420f, -740f), new Vector2(110f, 110f), 60);
        popUp.gameEventTitle = UiFactory.Text(scene, "Title", panel, "", Middle, new Vector2(0f, -730f), new Vector2(760f, 110f), 72, UiFactory.TextDark);
        popUp.gameEventIcon = UiFactory.Image(scene, "Icon", panel, "default_icon", Middle, new Vector2(-330f, -540f), new Vector2(220f, 220f));
        popUp.timer = UiFactory.Rect(scene, "Timer", panel, Middle, new Vector2(120f, -540f), new Vector2(640f, 200f));
        var timerText = UiFactory.Text(scene, "Text", popUp.timer, "", Middle, Vector2.Zero, new Vector2(640f, 200f), 48, UiFactory.Accent);
        timerText.horizontalOverflow = HorizontalWrapMode.Wrap;

        UiFactory.Text(scene, "PrizesCaption", panel, "PRIZES", Middle, new Vector2(0f, -385f), new Vector2(600f, 60f), 40, DialogFactory.BodyText);
        popUp.medalsContainer = UiFactory.Rect(scene, "Medals", panel, Middle, new Vector2(0f, -270f), new Vector2(880f, 165f));
        var medals = popUp.medalsContainer.AddComponent<GridLayoutGroup>();
        medals.childAlignment = TextAnchor.MiddleCenter;
        medals.spacing = new Vector2(30f, 0f);
        // Runs once per prize, later than Build; the function keeps hold of scene, so the caller
        // only has to supply the parent.
        popUp.rewardIconTemplate = parent => Deferred.Build(parent, () => RewardIconWidget(scene, parent));

        BuildLeaderboards(scene, panel, popUp);
        BuildStages(scene, panel, popUp);
        BuildAttempts(scene, panel, popUp);
        BuildButton(scene, panel, popUp);
        // Switched off last, after every field has been set, so the dialog stays hidden until
        // something turns the returned component's object on.
        root.SetActive(false);
        return popUp;
    }

    /// <summary>
    /// Builds both faces of a prize in one cell, an item picture and a golden leaf with a count.
    /// The later children are drawn over the earlier ones, so the backing has to be made first.
    /// </summary>
    private static RewardIcon RewardIconWidget(Scene scene, GameObject parent)
    {
        var cell = UiFactory.Rect(scene, "Reward", parent, TopLeft, Vector2.Zero, new Vector2(150f, 150f));
        var icon = cell.AddComponent<RewardIcon>();
        var back = UiFactory.Image(scene, "Back", cell, "ui_round", Middle, Vector2.Zero, new Vector2(150f, 150f));
        back.color = Soft;
        ((RectTransform)back.transform).Stretch();
        // Stretched like the backing, so both follow the cell if the grid gives it another size,
        // while the leaf picture keeps its fixed 90 x 90.
        icon.itemIcon = UiFactory.Image(scene, "Item", cell, "default_medal", Middle, Vector2.Zero, new Vector2(120f, 120f));
        ((RectTransform)icon.itemIcon.transform).Stretch();
        icon.leafsIcon = UiFactory.Image(scene, "Leaves", cell, "icon_leaf_gold", Middle, new Vector2(0f, -15f), new Vector2(90f, 90f));
        icon.leafSprites = new List<string> { "icon_leaf_gold", "currency_20000_gl", "currency_45000_gl", "currency_90000_gl", "currency_200000_gl" };
        // Anchored to the middle of the cell's lower edge and raised by 22, half its height, so
        // the 44 high count rests exactly on that edge.
        icon.leafsCount = UiFactory.Text(scene, "Count", cell, "", new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(150f, 44f), 34,
            UiFactory.Gold, outline: 4f);
        return icon;
    }

    /// <summary>
    /// Puts two lists side by side. Anchored at a quarter and three quarters of 920, their centres
    /// are at 230 and 690; at 440 wide they cover 10 to 450 and 470 to 910, leaving a gap of 20.
    /// </summary>
    private static void BuildLeaderboards(Scene scene, GameObject panel, GameEventPopUp popUp)
    {
        var board = UiFactory.Rect(scene, "LeaderboardPanel", panel, Middle, new Vector2(0f, 80f), new Vector2(920f, 480f));
        popUp.leaderboardPanel = board;
        UiFactory.Text(scene, "TopCaption", board, "TOP 5", new Vector2(0.25f, 0f), new Vector2(0f, 25f), new Vector2(440f, 50f), 38, UiFactory.TextDark);
        UiFactory.Text(scene, "YouCaption", board, "AROUND YOU", new Vector2(0.75f, 0f), new Vector2(0f, 25f), new Vector2(440f, 50f), 38, UiFactory.TextDark);
        popUp.listTop = List(scene, board, "ListTop", 0.25f);
        popUp.listPlayer = List(scene, board, "ListPlayer", 0.75f);
        // Body anchors its text to the middle of the board, so both anchors are moved to 0.75
        // afterwards to centre the notice on the player's list. At 420 wide it stays within that
        // list's 440.
        popUp.joinNotice = DialogFactory.Body(scene, board, GameEventPopUp.JoinNotice, 0f, new Vector2(420f, 300f), 38);
        ((RectTransform)popUp.joinNotice.transform).anchorMin = new Vector2(0.75f, 0.5f);
        ((RectTransform)popUp.joinNotice.transform).anchorMax = new Vector2(0.75f, 0.5f);
        // Siblings are drawn in order, so the notice lies over the list it covers; the spinner,
        // created next, comes above it in turn.
        popUp.joinNotice.transform.SetAsLastSibling();
        var holder = UiFactory.Rect(scene, "Spinner", board, Middle, new Vector2(0f, 30f), new Vector2(120f, 120f));
        popUp.loadingCircleLeaderboard = UiFactory.Image(scene, "Circle", holder, "spinner", Middle, Vector2.Zero, new Vector2(110f, 110f));
        popUp.leaderboardRowTemplate = parent => Deferred.Build(parent, () => Row(scene, parent));
    }

    /// <summary>
    /// Spans 60 to 460 below the board's top, clear of the captions that end at 50. Five rows of 70
    /// with gaps of 8 take 382 of the 400; a sixth would need 460 and run out of the list.
    /// </summary>
    private static GameObject List(Scene scene, GameObject board, string name, float anchorX)
    {
        var list = UiFactory.Rect(scene, name, board, new Vector2(anchorX, 0f), new Vector2(0f, 260f), new Vector2(RowSize.X, 400f));
        var layout = list.AddComponent<GridLayoutGroup>();
        layout.cellSize = RowSize;
        layout.spacing = new Vector2(0f, 8f);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.constraintCount = 1;
        return list;
    }

    /// <summary>
    /// One row: a <see cref="RowCard"/>, then place, avatar, name and score left to right, each
    /// centred on the row's middle and clear of the outline; the player's own row tints the body.
    /// </summary>
    private static EventLeaderboardRow Row(Scene scene, GameObject parent)
    {
        // The card takes touches because it carries the row's button; the body is the separate
        // inner part handed over as the row's background, for tinting.
        var (card, body) = RowCard.Build(scene, parent, TopLeft, RowSize, RowBody, raycastTarget: true);
        var go = card.gameObject;
        var row = go.AddComponent<EventLeaderboardRow>();
        row.background = body;
        var left = new Vector2(0f, 0.5f);
        const float inset = RowCard.Outline + 7f, textHeight = 50f;
        // Room for a four-digit place at full size; longer places shrink to fit.
        const float placeWidth = 72f, avatarLeft = inset + placeWidth + 4f;
        // The square avatar fills the row's height less the inset on both sides, so a thicker
        // outline makes it smaller.
        float avatarSize = RowSize.Y - 2f * inset;
        // Texts and pictures are placed by their centres, hence left edge plus half the width. The
        // font sizes are read from the row component, which therefore has to be added before its
        // texts.
        row.position = UiFactory.Text(scene, "Position", go, "", left, new Vector2(inset + placeWidth / 2f, 0f), new Vector2(placeWidth, textHeight),
            row.positionFontSize, UiFactory.Accent);
        row.avatar = UiFactory.Image(scene, "Avatar", go, "AvatarSprigo", left, new Vector2(avatarLeft + avatarSize / 2f, 0f),
            new Vector2(avatarSize, avatarSize));
        row.avatar.preserveAspect = true;
        const float scoreWidth = 96f, scoreMargin = RowCard.Outline + 11f;
        float nameLeft = avatarLeft + avatarSize + 10f;
        // The name takes what is left between avatar and score, less a gap of 8. The outline
        // cancels out: the name starts at 149 minus the outline, and 440 - 11 - 96 - 8 - 149
        // leaves 176 whatever the outline is.
        float nameWidth = RowSize.X - scoreMargin - scoreWidth - 8f - nameLeft;
        row.playerName = UiFactory.Text(scene, "Name", go, "", left, new Vector2(nameLeft + nameWidth / 2f, 0f), new Vector2(nameWidth, textHeight),
            row.nameFontSize, UiFactory.TextDark, bold: false, alignment: TextAnchor.MiddleLeft);
        // Anchored to the right edge, so x is negative; the right-aligned digits end at the score
        // margin and line up from row to row.
        row.score = UiFactory.Text(scene, "Score", go, "", new Vector2(1f, 0.5f), new Vector2(-scoreMargin - scoreWidth / 2f, 0f),
            new Vector2(scoreWidth, textHeight), row.scoreFontSize, UiFactory.TextDark, alignment: TextAnchor.MiddleRight);
        Presentation.AnimatedButton.AddTo(go).onClick.AddListener(row.OpenExternalProfile);
        return row;
    }

    /// <summary>
    /// Uses the same rectangle as the leaderboard panel, so the two would cover each other if both
    /// were shown.
    /// </summary>
    private static void BuildStages(Scene scene, GameObject panel, GameEventPopUp popUp)
    {
        var stages = UiFactory.Rect(scene, "SequencePanel", panel, Middle, new Vector2(0f, 80f), new Vector2(920f, 480f));
        popUp.sequencePanel = stages;
        popUp.phaseMedal = UiFactory.Image(scene, "PhaseMedal", stages, "default_medal", Middle, new Vector2(-300f, -110f), new Vector2(200f, 200f));
        // Body always centres its text across the parent, so the next line moves it to x 120. It
        // then covers -140 to 380, beside the medal that ends at -200.
        popUp.phaseDescription = DialogFactory.Body(scene, stages, "", -110f, new Vector2(520f, 200f), 44);
        ((RectTransform)popUp.phaseDescription.transform).anchoredPosition = new Vector2(120f, -110f);
        popUp.sequenceGrid = UiFactory.Rect(scene, "Stages", stages, Middle, new Vector2(0f, 130f), new Vector2(900f, 170f));
        // Four stages take 4 x 170 + 3 x 40 = 800 of the 900 available; five would need 1010.
        var grid = popUp.sequenceGrid.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(170f, 170f);
        grid.spacing = new Vector2(40f, 0f);
        grid.childAlignment = TextAnchor.MiddleCenter;
        popUp.stageTemplate = parent => Deferred.Build(parent, () => Stage(scene, parent));
    }

    private static SequentialPhaseUI Stage(Scene scene, GameObject parent)
    {
        var cell = UiFactory.Image(scene, "Stage", parent, "ui_round", TopLeft, Vector2.Zero, new Vector2(170f, 170f));
        cell.color = Soft;
        var stage = cell.gameObject.AddComponent<SequentialPhaseUI>();
        // Read after the cell was created under the parent, so the count includes the cell itself:
        // the first stage in an empty grid is 1. Children left over in the grid would push the
        // numbers up, three of them making the next stage 4.
        int number = parent.childCount;
        UiFactory.Text(scene, "Number", cell.gameObject, number.ToString(System.Globalization.CultureInfo.InvariantCulture), Middle,
            Vector2.Zero, new Vector2(170f, 170f), 80, DialogFactory.BodyText);
        // Centred 45 right of and below the middle, the 100 wide mark reaches 95, so it sticks out
        // 10 past the cell's half side of 85 like a badge on the corner.
        var mark = UiFactory.Image(scene, "State", cell.gameObject, "ui_round", Middle, new Vector2(45f, 45f), new Vector2(100f, 100f));
        mark.gameObject.AddComponent<Animator>();
        mark.gameObject.AddComponent<Presentation.MarkPop>();
        stage.stateGo = mark.gameObject;
        stage.inProgress = "spinner";
        stage.done = "icon_star";
        stage.fail = "icon_life_cracked";
        // A new stage shows only its number; the mark stays hidden until its object is switched
        // on.
        mark.gameObject.SetActive(false);
        return stage;
    }

    private static void BuildAttempts(Scene scene, GameObject panel, GameEventPopUp popUp)
    {
        var block = UiFactory.Rect(scene, "Attempts", panel, Middle, new Vector2(0f, 430f), new Vector2(700f, 120f));
        popUp.attemptsBlock = block;
        popUp.attemptText = UiFactory.Text(scene, "Caption", block, "ATTEMPTS", Middle, new Vector2(-200f, 0f), new Vector2(300f, 80f), 44,
            UiFactory.TextDark);
        for (int i = 0; i < 3; i++)
        {
            // Centres at 40, 150 and 260 leave gaps of 20 between the 90 wide icons. They are
            // added to the list from left to right, so index 0 is the leftmost attempt.
            var icon = UiFactory.Image(scene, "Attempt" + i, block, "ui_round", Middle, new Vector2(40f + 110f * i, 0f), new Vector2(90f, 90f));
            icon.color = GameEventPopUp.AttemptToDoColor;
            popUp.attemptsIcons.Add(icon);
        }
        // The same picture the icons were created with, so the row already shows three open
        // attempts before anything updates it.
        popUp.attemptToDo = "ui_round";
        popUp.attemptDone = "icon_star";
    }

    private static void BuildButton(Scene scene, GameObject panel, GameEventPopUp popUp)
    {
        popUp.eventButton = DialogFactory.Button(scene, panel, "EventButton", "JOIN", "ui_button_green", new Vector2(0f, 630f),
            new Vector2(560f, 170f), 80);
        // A child of the button, so it is hidden and moved along with it. At y 45 it takes the
        // lower part of the button, from 15 to 75 of the 85 below the middle.
        var offer = UiFactory.Rect(scene, "LeavesOffer", popUp.eventButton.gameObject, Middle, new Vector2(0f, 45f), new Vector2(520f, 60f));
        UiFactory.Image(scene, "Leaf", offer, "icon_leaf_gold", Middle, new Vector2(-170f, 0f), new Vector2(54f, 54f));
        UiFactory.Text(scene, "Price", offer, "+3 FOR 5000", Middle, new Vector2(30f, 0f), new Vector2(400f, 60f), 40, UiFactory.Gold, outline: 4f);
        popUp.leavesOffer = offer;
        // A sibling of the button at the same centre, not a child, so the spinner can be shown
        // while the button itself is switched off.
        var holder = UiFactory.Rect(scene, "ButtonSpinner", panel, Middle, new Vector2(0f, 630f), new Vector2(130f, 130f));
        popUp.loadingCircleButton = UiFactory.Image(scene, "Circle", holder, "spinner", Middle, Vector2.Zero, new Vector2(120f, 120f));
    }
}
