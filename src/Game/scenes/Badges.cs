using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Scenes;

/// <summary>The red marker of a badge: a rounded pill with a white number or sign, hidden until its rule shows it.</summary>
public static class Badges
{
    public static readonly Color Red = UiFactory.Rgb(0xE8, 0x4C, 0x3D);

    public static GameObject Marker(Scene scene, GameObject parent, string name, Vector2 anchor, Vector2 position, string text = "",
        Vector2? size = null)
    {
        var box = size ?? new Vector2(64f, 64f);
        var pill = UiFactory.Image(scene, name + "Badge", parent, "ui_round", anchor, position, box, ImageType.Sliced);
        pill.color = Red;
        UiFactory.Text(scene, "Text", pill.gameObject, text, DialogFactory.Middle, Vector2.Zero, box, (int)(box.Y * 0.6f), Color.white,
            outline: 3f);
        pill.gameObject.SetActive(false);
        return pill.gameObject;
    }
}
