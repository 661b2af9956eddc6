/*
 * Builds the game-over dialog as an inactive object under the pop-ups canvas and returns the
 * GameOverPopUp component that runs it. Build first creates the texts, images and buttons, then
 * adds the component to the root and hands it references to those it has to change. The wording
 * and numbers set here are placeholders or starting states, and no click handler is attached here.
 * Positions are offsets from the panel's middle with y growing downwards, so the title at -480 is
 * near the top of the 1180-high panel. Some elements share one place on purpose and are meant to
 * be shown in turn.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Gameplay;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// Builds the game-over dialog: score, best score with the new-best marker, leaves earned, the
/// leaderboard place, the saving state with its spinner, and the play-again and menu buttons.
/// </summary>
public static class GameOverPopUpBuilder
{
    private static readonly Vector2 Middle = DialogFactory.Middle;
    private static readonly Color PositionPill = UiFactory.Rgb(0x4E, 0x8A, 0x25);
    private static readonly Color PositionLabel = UiFactory.Rgb(0xE8, 0xF5, 0xC8);

    public static GameOverPopUp Build(Scene scene, GameObject popUpsCanvas)
    {
        var root = UiFactory.Stretch(scene, "GameOverPopUp", popUpsCanvas);
        var panel = DialogFactory.Panel(scene, root, new Vector2(840f, 1180f));

        var title = DialogFactory.Title(scene, panel, "Game over", -480f, 760f);
        var score = UiFactory.Text(scene, "Score", panel, "0", Middle, new Vector2(0f, -310f), new Vector2(760f, 220f), 190,
            UiFactory.Accent, outline: 6f);
        var newBest = UiFactory.Text(scene, "NewHighscore", panel, "NEW HIGHSCORE", Middle, new Vector2(0f, -180f), new Vector2(760f, 80f), 60,
            UiFactory.CounterDigits, outline: 6f);
        // Hidden from the start, so the marker appears only when something switches its object on
        // through newScoreText.
        newBest.gameObject.SetActive(false);

        // The label is right-aligned and ends at x = -60 + 100 = 40, and the number is
        // left-aligned from 190 - 130 = 60. The gap of 20 therefore stays the same however many
        // digits the score has.
        var bestLabel = UiFactory.Text(scene, "BestLabel", panel, "BEST", Middle, new Vector2(-60f, -90f), new Vector2(200f, 80f), 52, DialogFactory.BodyText,
            alignment: TextAnchor.MiddleRight);
        var best = UiFactory.Text(scene, "Best", panel, "0", Middle, new Vector2(190f, -90f), new Vector2(260f, 80f), 60, UiFactory.TextDark,
            alignment: TextAnchor.MiddleLeft);
        // Takes the same line as the best score (y = -90), so this note and the bestLine objects
        // must not be visible together.
        var replayNote = UiFactory.Text(scene, "ReplayNote", panel, GameOverPopUp.ReplayNote, Middle, new Vector2(0f, -90f), new Vector2(760f, 80f), 46,
            DialogFactory.BodyText, bold: false);
        replayNote.gameObject.SetActive(false);

        UiFactory.Image(scene, "Leaf", panel, "icon_leaf_gold", Middle, new Vector2(-110f, 20f), new Vector2(110f, 110f));
        var leaves = UiFactory.Text(scene, "Leaves", panel, "+ 0", Middle, new Vector2(110f, 20f), new Vector2(320f, 110f), 80,
            UiFactory.Gold, alignment: TextAnchor.MiddleLeft, outline: 6f);

        var pill = UiFactory.Image(scene, "Position", panel, "ui_button_grey", Middle, new Vector2(0f, 150f), new Vector2(700f, 96f), ImageType.Sliced);
        pill.color = PositionPill;
        // A child of the pill, so switching off positionBadge hides this text as well.
        var position = UiFactory.Text(scene, "PositionText", pill.gameObject, "", Middle, Vector2.Zero, new Vector2(680f, 90f), 46,
            PositionLabel);
        position.supportRichText = true;

        var saving = UiFactory.Rect(scene, "Saving", panel, Middle, new Vector2(0f, 370f), new Vector2(700f, 300f));
        var spinner = UiFactory.Image(scene, "Spinner", saving, "spinner", Middle, new Vector2(0f, -30f), new Vector2(150f, 150f));
        UiFactory.Text(scene, "SavingText", saving, "SAVING...", Middle, new Vector2(0f, 100f), new Vector2(600f, 80f), 52, DialogFactory.BodyText);

        // Covers exactly the same rectangle as the saving group, so one of the two has to be
        // inactive while the other shows. Inside it, PLAY AGAIN spans y -140 to 20 and MENU 40 to
        // 160, which leaves 20 between them.
        var buttons = UiFactory.Rect(scene, "Buttons", panel, Middle, new Vector2(0f, 370f), new Vector2(700f, 300f));
        var again = DialogFactory.Button(scene, buttons, "PlayAgain", "PLAY AGAIN", "ui_button_green", new Vector2(0f, -60f), new Vector2(560f, 160f), 66);
        var menu = DialogFactory.Button(scene, buttons, "Menu", "MENU", "ui_button_blue", new Vector2(0f, 100f), new Vector2(400f, 120f), 52);

        var popUp = root.AddComponent<GameOverPopUp>();
        popUp.scoreText = score;
        popUp.highscoreText = best;
        popUp.newScoreText = newBest.gameObject;
        popUp.leavesText = leaves;
        popUp.positionText = position;
        popUp.positionBadge = pill.gameObject;
        popUp.saving = saving;
        popUp.loadingCircle = spinner;
        popUp.buttons = buttons;
        popUp.replayButton = again;
        popUp.menuButton = menu;
        popUp.titleText = title;
        // Label and number go together as one array, so that the whole line can be switched at
        // once to make room for the replay note.
        popUp.bestLine = [bestLabel.gameObject, best.gameObject];
        popUp.replayNote = replayNote;
        // Searching inactive children too means the caption is found whatever the active state of
        // the button's children.
        popUp.replayCaption = again.GetComponentInChildren<Text>(includeInactive: true);
        popUp.menuCaption = menu.GetComponentInChildren<Text>(includeInactive: true);
        root.SetActive(false);
        return popUp;
    }
}
