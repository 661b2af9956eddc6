using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Presentation;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// The living backdrop behind the menu and the play field: the valley by day or at sunset (one
/// kept for the whole run), its waterfall shimmering, clouds drifting and the near trees swaying.
/// </summary>
public static class BackdropBuilder
{
    public const int Order = -100;

    /// <summary>Cloud sprites' pixel sizes and where they float (backdrop pixels), as the content builder draws them.</summary>
    private static readonly (int Look, Vector2 Pixels, Vector2 At, float Speed)[] Clouds =
    {
        // all in the open sky above the hills and the cliff's trees, which they never cross
        (1, new(313, 238), new(230, 250), 0.10f),
        (2, new(238, 181), new(720, 410), 0.14f),
        (3, new(175, 133), new(960, 140), 0.18f),
        (3, new(175, 133), new(470, 330), 0.16f),
    };

    /// <summary>The swaying trees: foot in backdrop pixels, sprite pixel size, sway phase.</summary>
    private static readonly (Vector2 Foot, Vector2 Pixels, float Phase)[] Trees =
    {
        (new(930, 1000), new(165, 161), 0f),
        (new(1030, 1030), new(135, 132), 0.35f),
        (new(860, 1010), new(113, 110), 0.7f),
    };

    public static background Build(Scene scene)
    {
        var root = scene.CreateObject("Background");
        var choice = root.AddComponent<background>();
        choice.bg = new[] { Variant(scene, root, ""), Variant(scene, root, "_sunset") };
        return choice;
    }

    private static GameObject Variant(Scene scene, GameObject root, string suffix)
    {
        var variant = scene.CreateObject("Backdrop" + suffix, root);
        var full = new Vector2(FieldLayout.CanvasWidth, FieldLayout.CanvasHeight) / FieldLayout.PixelsPerUnit;
        SpriteFactory.Sprite(scene, "Valley", variant, "bg_field_still" + suffix, FieldLayout.Canvas(new(540, 960)), full, Order);

        var fall = SpriteFactory.Sprite(scene, "Waterfall", variant, "bg_waterfall_1", FieldLayout.Canvas(new(540, 960)), full, Order + 1);
        fall.gameObject.AddComponent<FrameCycle>().frames = new[] { "bg_waterfall_1", "bg_waterfall_2", "bg_waterfall_3" };

        float halfWidth = FieldLayout.CanvasWidth / 2f / FieldLayout.PixelsPerUnit;
        foreach (var (look, pixels, at, speed) in Clouds)
        {
            var size = pixels / FieldLayout.PixelsPerUnit;
            var cloud = SpriteFactory.Sprite(scene, "Cloud", variant, "bg_cloud_" + look + suffix, FieldLayout.Canvas(at), size, Order + 2);
            var drift = cloud.gameObject.AddComponent<CloudDrift>();
            drift.speed = speed;
            drift.minX = FieldLayout.CameraCenter.X - halfWidth - size.X / 2f;
            drift.maxX = FieldLayout.CameraCenter.X + halfWidth + size.X / 2f;
        }
        for (int i = 0; i < Trees.Length; i++)
        {
            var (foot, pixels, phase) = Trees[i];
            var tree = SpriteFactory.Sprite(scene, "Tree", variant, "bg_tree_" + (i + 1) + suffix, FieldLayout.Canvas(foot), pixels / FieldLayout.PixelsPerUnit, Order + 3);
            var sway = tree.gameObject.AddComponent<Sway>();
            sway.phase = phase;
            sway.degrees = 1.6f + 0.4f * i;
        }
        return variant;
    }
}
