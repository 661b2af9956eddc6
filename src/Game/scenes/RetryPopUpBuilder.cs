/*
 * Lays out the revive offer and connects it to a RetryPopUp component, which carries the
 * behaviour; Build only creates objects, assigns the component's fields and returns it with its
 * root inactive. Everything hangs on one panel, with positions counted from the panel's centre and
 * y growing downwards: the balance above, then the pay button, then the refusal.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Gameplay;

namespace SprigoRecycle.Game.Scenes;

/// <summary>Builds the revive offer: the player's leaves, the pay button with its price and spinner, and "NO THANKS".</summary>
public static class RetryPopUpBuilder
{
    private static readonly Vector2 Middle = DialogFactory.Middle;

    public static RetryPopUp Build(Scene scene, GameObject popUpsCanvas, GameBackend backend)
    {
        var root = UiFactory.Stretch(scene, "RetryPopUp", popUpsCanvas);
        var panel = DialogFactory.Panel(scene, root, new Vector2(820f, 960f));

        DialogFactory.Title(scene, panel, "Keep going?", -370f, 760f);
        DialogFactory.Body(scene, panel, "Spend golden leaves to get one more life.", -225f, new Vector2(680f, 130f), 48);

        var balanceRow = UiFactory.Image(scene, "Balance", panel, "ui_button_grey", Middle, new Vector2(0f, -80f), new Vector2(420f, 100f), ImageType.Sliced);
        balanceRow.color = UiFactory.Rgb(0x4E, 0x8A, 0x25);
        UiFactory.Image(scene, "Leaf", balanceRow.gameObject, "icon_leaf_gold", Middle, new Vector2(-120f, 0f), new Vector2(80f, 80f));
        // Starts as "0" and is handed over as goldLeavesText, so the balance can be written in
        // later.
        var balance = UiFactory.FieldText(scene, "GoldLeaves", balanceRow.gameObject, "0", Middle, new Vector2(75f, 0f), new Vector2(260f, 90f), 58,
            TextAnchor.MiddleLeft);

        // The caption is empty because the leaf and the price take its place. The leaf ends at x =
        // -80 and the left-aligned price starts at -70, so a longer price grows to the right, away
        // from the leaf.
        var pay = DialogFactory.Button(scene, panel, "Revive", "", "ui_button_green", new Vector2(0f, 110f), new Vector2(560f, 170f));
        UiFactory.Image(scene, "Leaf", pay.gameObject, "icon_leaf_gold", Middle, new Vector2(-130f, 0f), new Vector2(100f, 100f));
        var price = UiFactory.FieldText(scene, "Price", pay.gameObject, "300", Middle, new Vector2(80f, 0f), new Vector2(300f, 120f), 76,
            TextAnchor.MiddleLeft);
        // A child of the panel and not of the button, at the same spot: hiding the pay button
        // leaves the spinner free to show in its place.
        var paying = UiFactory.Image(scene, "Paying", panel, "spinner", Middle, new Vector2(0f, 110f), new Vector2(130f, 130f));
        paying.gameObject.SetActive(false);

        var decline = DialogFactory.Button(scene, panel, "NoThanks", "", "ui_button_orange", new Vector2(0f, 320f), new Vector2(460f, 130f));
        var declineText = UiFactory.FieldText(scene, "Label", decline.gameObject, "NO THANKS", Middle, Vector2.Zero, new Vector2(440f, 120f), 56);

        var popUp = root.AddComponent<RetryPopUp>();
        popUp.retryButton = pay;
        // Despite its name, saveButton is the "NO THANKS" button; retryButton is the one that
        // pays.
        popUp.saveButton = decline;
        popUp.loadingCircleButton = paying.gameObject;
        popUp.priceButtontext = price;
        popUp.saveButtonText = declineText;
        popUp.goldLeavesText = balance;
        popUp.backend = backend;
        root.SetActive(false);
        return popUp;
    }
}
