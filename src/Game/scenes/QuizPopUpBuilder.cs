/*
 * Puts together the trivia pop-up's object tree and hands its parts to a QuizPopUp component,
 * which is returned. Build works roughly from the top of the panel to the bottom, assigns the
 * component's fields once the parts exist, and hides the root last. Positions inside the panel
 * count from its centre with y growing downwards, so the title sits at -680 and the action button
 * at 600. Later children are drawn over earlier ones, so the order of creation is also the order
 * of the layers.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.DailyQuests;
using SprigoRecycle.Game.Presentation;

namespace SprigoRecycle.Game.Scenes;

/// <summary>Builds the trivia pop-up: prize, Sprigo, the check balls, the question and answers, and one action button.</summary>
public static class QuizPopUpBuilder
{
    private static readonly Vector2 Middle = DialogFactory.Middle;
    /// <summary>
    /// Used both to place the question and as the pop-up's questionRest, so the two stay equal when
    /// the layout moves.
    /// </summary>
    private static readonly Vector2 QuestionRest = new(0f, 150f);

    /// <summary>
    /// Returns an inactive pop-up: its object has to be activated before anything shows. No quiz is
    /// loaded here; the question, answers and prize number start as empty text, and the backend is
    /// only passed on.
    /// </summary>
    public static QuizPopUp Build(Scene scene, GameObject popUpsCanvas, GameBackend backend)
    {
        var root = UiFactory.Stretch(scene, "QuizPopUp", popUpsCanvas);
        var bank = root.AddComponent<QuizSpriteBank>();
        var panel = DialogFactory.Panel(scene, root, new Vector2(960f, 1560f));
        DialogFactory.Title(scene, panel, "Trivia", -680f, 700f);
        var close = QuestsPopUpBuilder.CloseButton(scene, panel, root, new Vector2(400f, -700f));

        var reward = UiFactory.Rect(scene, "RewardField", panel, Middle, new Vector2(0f, -540f), new Vector2(700f, 130f));
        UiFactory.Text(scene, "PrizeText", reward, "PRIZE", Middle, new Vector2(-200f, 0f), new Vector2(240f, 80f), 56, UiFactory.TextDark);
        var prize = UiFactory.Rect(scene, "Prize", reward, Middle, new Vector2(-20f, 0f), new Vector2(120f, 120f)).AddComponent<RawImage>();
        prize.texture = "icon_leaf_gold";
        prize.raycastTarget = false;
        // Left-aligned from x = 60, just past the prize picture's right edge at 40, so a longer
        // number grows away from the picture.
        var prizeNumber = UiFactory.Text(scene, "PrizeNumber", reward, "", Middle, new Vector2(170f, 0f), new Vector2(220f, 90f), 62, UiFactory.Gold,
            alignment: TextAnchor.MiddleLeft, outline: 5f);
        var attempts = UiFactory.Rect(scene, "AttemptsField", panel, Middle, new Vector2(0f, -450f), new Vector2(700f, 60f));
        UiFactory.Text(scene, "Attempts", attempts, "Answer all three right! One try a day.", Middle, Vector2.Zero, new Vector2(700f, 60f), 38,
            DialogFactory.BodyText, bold: false);

        var confetti = UiFactory.Rect(scene, "Confetti", panel, Middle, new Vector2(0f, -250f), new Vector2(600f, 360f));
        // Each tuple is an offset from the confetti's centre and the side of a square sparkle:
        // (-250, -120, 90) is a 90-pixel one up and to the left. Sprigo shares this centre and is
        // made afterwards, so the sparkles stay behind.
        foreach (var (x, y, s) in new[] { (-250f, -120f, 90f), (240f, -140f, 70f), (-200f, 110f, 60f), (260f, 90f, 100f), (0f, -170f, 50f) })
            UiFactory.Image(scene, "Sparkle", confetti, "fx_sparkle", Middle, new Vector2(x, y), new Vector2(s, s)).color = UiFactory.Gold;
        var sprigo = UiFactory.Image(scene, "Sprigo", panel, "sprigo_wait", Middle, new Vector2(0f, -250f), new Vector2(240f, 296f));
        sprigo.preserveAspect = true;
        sprigo.gameObject.AddComponent<Squash>();

        var checks = new Image[3];
        for (int i = 0; i < checks.Length; i++)
            checks[i] = UiFactory.Image(scene, "Check" + (i + 1), panel, "ui_round", Middle, new Vector2(-120f + 120f * i, -50f), new Vector2(80f, 80f));

        var question = UiFactory.Text(scene, "Question", panel, "", Middle, QuestionRest, new Vector2(820f, 240f), 50, UiFactory.TextDark);
        question.horizontalOverflow = HorizontalWrapMode.Wrap;

        // Groups the answer texts and the letter buttons, so one object shows or hides both. Their
        // y values count from this centre: the buttons' 130 is 550 on the panel, inside the action
        // button's span of 520 to 680.
        var answers = UiFactory.Rect(scene, "Answers", panel, Middle, new Vector2(0f, 420f), new Vector2(820f, 440f));
        var answersText = UiFactory.Text(scene, "AnswersText", answers, "", Middle, new Vector2(0f, -90f), new Vector2(820f, 230f), 46,
            DialogFactory.BodyText, bold: false, alignment: TextAnchor.MiddleLeft);
        answersText.horizontalOverflow = HorizontalWrapMode.Wrap;
        answersText.lineSpacing = 1.15f;
        var buttons = new AnswerButton[3];
        string[] letters = ["a", "b", "c"];
        // Steps of 260 put the buttons at x = -260, 0 and 260. The array follows the order of the
        // letters, and letters needs an entry for each button.
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = DialogFactory.Button(scene, answers, "Answer_" + letters[i], letters[i].ToUpperInvariant(), "ui_button_green",
                new Vector2(-260f + 260f * i, 130f), new Vector2(220f, 130f), 70);
            var answer = b.gameObject.AddComponent<AnswerButton>();
            answer.buttonImage = b.GetComponent<Image>();
            // Built inactive: the caption is only found among inactive children.
            answer.answerText = b.GetComponentInChildren<Text>(includeInactive: true);
            buttons[i] = answer;
        }

        // The button's own caption stays empty; the visible words are the separate text in
        // LabelHolder, which the pop-up gets as actionButtonText.
        var action = DialogFactory.Button(scene, panel, "Action", "", "ui_button_green", new Vector2(0f, 600f), new Vector2(480f, 160f));
        var actionHolder = UiFactory.Rect(scene, "LabelHolder", action.gameObject, Middle, Vector2.Zero, new Vector2(460f, 150f));
        var actionText = UiFactory.FieldText(scene, "Label", actionHolder, "START", Middle, Vector2.Zero, new Vector2(460f, 150f), 72);

        // Shares its centre with the action button. The panel is hidden while loadingCircle gets
        // the image inside it, so the image appears only once its parent is activated.
        var spinnerPanel = UiFactory.Rect(scene, "SpinnerPanel", panel, Middle, new Vector2(0f, 600f), new Vector2(150f, 150f));
        var spinner = UiFactory.Image(scene, "Spinner", spinnerPanel, "spinner", Middle, Vector2.Zero, new Vector2(130f, 130f));
        spinnerPanel.SetActive(false);

        var popUp = root.AddComponent<QuizPopUp>();
        popUp.questionText = question;
        popUp.answersText = answersText;
        popUp.rewardField = reward;
        popUp.attemptsField = attempts;
        popUp.closeBtn = close.gameObject;
        popUp.answers = answers;
        popUp.actionButtonText = actionText;
        popUp.sprigo = sprigo;
        popUp.prize = prize;
        popUp.prizeNumber = prizeNumber;
        popUp.answerButtons = buttons;
        popUp.checks = checks;
        popUp.confetti = confetti;
        popUp.loadingCircle = spinner;
        popUp.spriteBank = bank;
        popUp.backend = backend;
        popUp.questionRest = QuestionRest;
        root.SetActive(false);
        return popUp;
    }
}
