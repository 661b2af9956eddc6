/*
 * Builds the purchase card and the purchase error dialog, each in a method that creates the
 * objects, hands them to a component on the root and returns that component with the root hidden.
 * The purchase card holds the parts for its different kinds of offer at the same time, often in
 * the same place, and leaves it to PurchasePopUp to choose among them. No click handlers are
 * attached here: the buttons are passed on as fields, and acting on them is left to the two
 * components.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Store;

namespace SprigoRecycle.Game.Scenes;

/// <summary>Builds the store's two dialogs in the pop-ups canvas: the purchase pop-up and the purchase error.</summary>
public static class PurchasePopUpsBuilder
{
    private static readonly Vector2 Middle = DialogFactory.Middle;
    /// <summary>
    /// Shared by the card and its two backgrounds, so that they cover exactly the same area.
    /// </summary>
    private static readonly Vector2 PanelSize = new(860f, 1180f);
    private static readonly Color Gold = UiFactory.Rgb(0xFF, 0xE0, 0x8A);

    public static PurchasePopUp PurchasePopUp(Scene scene, GameObject canvas, GameBackend backend)
    {
        var root = UiFactory.Stretch(scene, "PurchasePopUp", canvas);
        var card = UiFactory.Rect(scene, "Card", root, Middle, Vector2.Zero, PanelSize);
        card.AddComponent<SprigoRecycle.Game.Presentation.PopUpAppear>();
        // Two backgrounds in one place: the golden one is the later sibling and hides the common
        // one while active. The offer label is a child of the golden panel, so it comes and goes
        // with it.
        var common = UiFactory.Image(scene, "CommonPanel", card, "ui_panel", Middle, Vector2.Zero, PanelSize, ImageType.Sliced, raycastTarget: true);
        var golden = UiFactory.Image(scene, "GoldenPanel", card, "ui_panel", Middle, Vector2.Zero, PanelSize, ImageType.Sliced, raycastTarget: true);
        golden.color = Gold;
        UiFactory.Text(scene, "OfferLabel", golden.gameObject, "SPECIAL OFFER", Middle, new Vector2(0f, -510f), new Vector2(700f, 60f), 44,
            UiFactory.Rgb(0xB0, 0x7A, 0x10));

        // The type is written out in full because the short name, used in an expression inside
        // this class, means the method PurchasePopUp. As a type argument, as in AddComponent
        // below, the short name works.
        var name = UiFactory.Text(scene, "ItemName", card, "", Middle, new Vector2(0f, -420f), new Vector2(780f, 110f), 76, SprigoRecycle.Game.Store.PurchasePopUp.NameColor,
            outline: 6f);
        var icon = UiFactory.Image(scene, "ItemIcon", card, "default_icon", Middle, new Vector2(0f, -130f), new Vector2(380f, 380f));
        icon.preserveAspect = true;
        // The same place and size as the item icon, and drawn over it, so the two are
        // alternatives.
        var preview = UiFactory.Image(scene, "SkinPreview", card, "default_icon", Middle, new Vector2(0f, -130f), new Vector2(380f, 380f));
        preview.preserveAspect = true;
        var amount = UiFactory.Text(scene, "Amount", card, "", Middle, new Vector2(0f, 90f), new Vector2(600f, 70f), 50, UiFactory.TextDark);
        var video = UiFactory.Image(scene, "Video", card, "ui_round", Middle, new Vector2(140f, -20f), new Vector2(120f, 120f)).gameObject;
        video.GetComponent<Image>()!.color = UiFactory.Rgb(0xE0, 0x55, 0x3B);
        UiFactory.FieldText(scene, "Play", video, "PLAY", Middle, Vector2.Zero, new Vector2(120f, 120f), 34);

        // Two ways to show a price share y 160: this icon with Price beside it, or GlPrice alone
        // and centred. Both active would overlap.
        var currency = UiFactory.Image(scene, "CurrencyIcon", card, "icon_leaf_gold", Middle, new Vector2(-120f, 160f), new Vector2(80f, 80f));
        var price = UiFactory.Text(scene, "Price", card, "", Middle, new Vector2(40f, 160f), new Vector2(400f, 100f), 72, UiFactory.TextDark);
        var glPrice = UiFactory.Text(scene, "GlPrice", card, "", Middle, new Vector2(0f, 160f), new Vector2(500f, 100f), 72, UiFactory.TextDark);
        // This text and the video text below it in the code take the same place at y 255, so just
        // one can be readable at a time.
        var defaultText = DialogFactory.Body(scene, card, "Golden leaves for your account,\npaid through the store.", 255f, new Vector2(760f, 110f), 40).gameObject;
        var adsText = DialogFactory.Body(scene, card, "Watch a short video\nand the leaves are yours.", 255f, new Vector2(760f, 110f), 40).gameObject;
        var help = DialogFactory.Body(scene, card, "", 335f, new Vector2(760f, 90f), 38);
        help.color = UiFactory.Rgb(0xC0, 0x4A, 0x2A);

        var buy = DialogFactory.Button(scene, card, "Buy", "", "ui_button_green", new Vector2(0f, 470f), new Vector2(480f, 160f));
        // The button is made with an empty caption and its label is then found among its children,
        // because the pop-up keeps the label to rewrite it. The search includes inactive objects;
        // a button without a Text would fail at the next line.
        var buyText = buy.GetComponentInChildren<Text>(includeInactive: true)!;
        buyText.text = "BUY";
        // Buy button, this label and the spinner are all centred on (0, 470): three states of one
        // spot.
        var unavailable = UiFactory.Text(scene, "Unavailable", card, "NOT AVAILABLE", Middle, new Vector2(0f, 470f), new Vector2(600f, 100f), 52,
            UiFactory.TextDark).gameObject;
        var spinnerHolder = UiFactory.Rect(scene, "LoadingCircle", card, Middle, new Vector2(0f, 470f), new Vector2(150f, 150f));
        // Spinner goes on the image and not on the holder, so the pop-up can switch the holder
        // without touching the part that turns.
        UiFactory.Image(scene, "Circle", spinnerHolder, "spinner", Middle, Vector2.Zero, new Vector2(130f, 130f)).gameObject.AddComponent<Spinner>();
        // Anchored to the top right corner, with the offset pointing 40 inward and 40 down.
        var close = UiFactory.Button(scene, "Close", card, "ui_round", new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(120f, 120f), "X", 60);
        close.GetComponent<Image>()!.color = UiFactory.Rgb(0xE0, 0x55, 0x3B);

        var popUp = root.AddComponent<PurchasePopUp>();
        popUp.backend = backend;
        popUp.itemName = name;
        popUp.itemIcon = icon;
        popUp.skinPreview = preview;
        popUp.amount = amount;
        popUp.video = video;
        popUp.currencyIcon = currency;
        popUp.price = price;
        popUp.glPrice = glPrice;
        popUp.defaultText = defaultText;
        popUp.adsText = adsText;
        popUp.helpText = help;
        popUp.buyBtn = buy.gameObject;
        popUp.buyButton = buy;
        popUp.buyButtonText = buyText;
        popUp.unavailable = unavailable;
        popUp.loadingCircle = spinnerHolder;
        popUp.closeBtn = close.gameObject;
        popUp.closeButton = close;
        popUp.commonPanel = common.gameObject;
        popUp.goldenPanel = golden.gameObject;
        // Hides the whole dialog once its fields are set. The alternative parts are not switched
        // off one by one, so the pop-up has to choose among them when it opens.
        root.SetActive(false);
        return popUp;
    }

    public static PurchaseErrorPopUp PurchaseErrorPopUp(Scene scene, GameObject canvas)
    {
        var root = UiFactory.Stretch(scene, "PurchaseErrorPopUp", canvas);
        var panel = DialogFactory.Panel(scene, root, new Vector2(860f, 720f));
        var title = DialogFactory.Title(scene, panel, "", -240f, 800f);
        title.fontSize = 70;
        // Title and body start empty and the button says OK; the component gets all three texts
        // and can rewrite them for the error at hand.
        var body = DialogFactory.Body(scene, panel, "", -20f, new Vector2(740f, 260f), 46);
        var button = DialogFactory.Button(scene, panel, "Action", "OK", "ui_button_green", new Vector2(0f, 230f), new Vector2(440f, 150f));
        var popUp = root.AddComponent<PurchaseErrorPopUp>();
        popUp.titleText = title;
        popUp.descriptionText = body;
        popUp.buttonText = button.GetComponentInChildren<Text>(includeInactive: true);
        popUp.actionButton = button;
        root.SetActive(false);
        return popUp;
    }
}
