using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Presentation;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// The reward fly-ins of the main scene: golden leaves and item pictures fly from the middle of
/// the screen into the leaves counter and the profile tab. They have a canvas of their own, above
/// the pop-ups (a prize is often claimed in one) and below the screen fade.
/// </summary>
public static class RewardFlyInBuilder
{
    public const int LeafCount = 12;
    public const int SortingOrder = 30;
    /// <summary>Where rewards appear, and the centres of the leaves counter's icon and the profile tab, in canvas pixels.</summary>
    public static readonly Vector2 StartPoint = new(540f, 900f);
    public static readonly Vector2 LeavesIcon = new(95f, 95f);
    public static readonly Vector2 ProfileTab = new(900f, 1752f);

    public static FromToController Build(Scene scene, Text leavesCounter)
    {
        var canvas = scene.CreateCanvas("RewardsCanvas", SortingOrder);
        var start = Point(scene, canvas, "RewardStart", StartPoint);
        var leavesTarget = Point(scene, canvas, "LeavesTarget", LeavesIcon);
        var itemTarget = Point(scene, canvas, "ItemTarget", ProfileTab);

        var controller = canvas.AddComponent<FromToController>();
        controller.textCounter = leavesCounter;
        controller.leafs = new FromToUI[LeafCount];
        for (int i = 0; i < LeafCount; i++)
            controller.leafs[i] = Icon(scene, start, leavesTarget, "Leaf", "icon_leaf_gold", new Vector2(96f, 96f));
        controller.item = Icon(scene, start, itemTarget, "Item", "default_icon", new Vector2(170f, 170f));
        return controller;
    }

    private static RectTransform Point(Scene scene, GameObject canvas, string name, Vector2 at) =>
        (RectTransform)UiFactory.Rect(scene, name, canvas, Vector2.Zero, at, new Vector2(10f, 10f)).transform;

    private static FromToUI Icon(Scene scene, RectTransform start, RectTransform target, string name, string sprite, Vector2 size)
    {
        var image = UiFactory.Image(scene, name, start.gameObject, sprite, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        image.raycastTarget = false;
        image.preserveAspect = true;
        var icon = image.gameObject.AddComponent<FromToUI>();
        icon.startingParent = start;
        icon.target = target;
        icon.image = image;
        return icon;
    }
}
