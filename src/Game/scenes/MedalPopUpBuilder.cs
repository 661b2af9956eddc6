/*
 * Assembles the item dialog as a hidden object tree under the given canvas and returns the
 * component that holds its widgets. The description, event and date texts start empty and the
 * picture starts on a default sprite, so whoever shows the dialog has to fill them through the
 * returned fields.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Events;

namespace SprigoRecycle.Game.Scenes;

/// <summary>Builds the item dialog: the item's picture, the achievement, the event and the day it was won.</summary>
public static class MedalPopUpBuilder
{
    public static MedalPopUp Build(Scene scene, GameObject canvas)
    {
        var root = UiFactory.Stretch(scene, "MedalPopUp", canvas);
        var panel = DialogFactory.Panel(scene, root, new Vector2(820f, 900f));
        var popUp = root.AddComponent<MedalPopUp>();
        popUp.sprite = UiFactory.Image(scene, "Picture", panel, "default_medal", DialogFactory.Middle, new Vector2(0f, -200f), new Vector2(300f, 300f));
        popUp.description = DialogFactory.Body(scene, panel, "", 60f, new Vector2(720f, 120f), 46);
        popUp.gameEvent = UiFactory.Text(scene, "Event", panel, "", DialogFactory.Middle, new Vector2(0f, 160f), new Vector2(720f, 70f), 48, UiFactory.Accent);
        popUp.date = UiFactory.Text(scene, "Date", panel, "", DialogFactory.Middle, new Vector2(0f, 230f), new Vector2(720f, 60f), 38, DialogFactory.BodyText,
            bold: false);
        popUp.close = DialogFactory.Button(scene, panel, "Ok", "OK", "ui_button_green", new Vector2(0f, 350f), new Vector2(380f, 130f));
        // The dialog is switched off only after everything is wired, so it stays out of sight
        // until something activates its root object.
        root.SetActive(false);
        return popUp;
    }
}
