/*
 * Tests what the player sees in the assembled arcade scene: the feedback for a miss and for a
 * catch, the row of kind buttons, and the distance between the catch and fail zones. Objects are
 * found by their scene names, so renaming one breaks the lookup. The feedback tests call OnFail or
 * OnScore on the basket directly, look at the effect after a few frames, then wait a second and
 * check that it has gone.
 */
using System.Numerics;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Scenes;

namespace SprigoRecycle.Game.Tests;

public class SceneTests
{
    [Fact]
    public void A_miss_splats_shakes_the_screen_a_few_pixels_briefly_and_cracks_the_life_icon()
    {
        var arcade = Arcade.Start(seed: 51);
        arcade.StopSpawning();
        var camera = arcade.World.Find("Main Camera")!.transform;
        // The resting position has to be taken before the miss, since the shake moves this same
        // transform.
        var rest = camera.position;
        var lifeIcon = arcade.World.Find("LifeIcon")!.GetComponent<Image>()!;
        var splat = arcade.World.Find("Splat")!.GetComponent<SpriteRenderer>()!;

        arcade.Basket.OnFail();
        // The offset may differ from frame to frame, so the largest one is kept instead of testing
        // a single frame.
        float largest = 0f;
        for (int i = 0; i < 8; i++) // 0.13 s
        {
            arcade.Frames(1);
            largest = Math.Max(largest, Vector3.Distance(camera.position, rest));
        }

        // World units are turned into pixels. A shift of 4 pixels on both axes is 4 × √2, about
        // 5.66 pixels along the diagonal, and less than 1 pixel would hardly be seen.
        Assert.InRange(largest * FieldLayout.PixelsPerUnit, 1f, 4f * MathF.Sqrt(2f) + 0.01f);
        Assert.Equal("icon_life_cracked", lifeIcon.sprite);
        Assert.True(splat.visible);

        arcade.Seconds(1f);
        // Compared without a tolerance: the camera must return exactly, or repeated shakes would
        // make it drift.
        Assert.Equal(rest, camera.position);
        Assert.Equal("icon_life", lifeIcon.sprite);
        Assert.False(splat.visible);
    }

    [Fact]
    public void A_catch_floats_a_plus_one_over_the_basket_and_bumps_the_score()
    {
        var arcade = Arcade.Start(seed: 52);
        arcade.StopSpawning();
        var floaters = arcade.World.Find("FloatingTexts")!.GetComponent<FloatingTexts>()!;
        var score = arcade.World.Find("Score")!.transform;

        arcade.Basket.OnScore();
        arcade.Frames(3);

        Assert.Contains(floaters.texts, t => t.gameObject.activeSelf && t.text == "+1");
        // The bump is caught while still running; after a second the scale has to be back at 1.
        Assert.True(score.localScale.X > 1f);
        Assert.Equal("1", arcade.Score.ScoreTxt!.text);
        arcade.Seconds(1f);
        Assert.DoesNotContain(floaters.texts, t => t.gameObject.activeSelf);
        Assert.Equal(1f, score.localScale.X, 1e-3f);
    }

    [Fact]
    public void The_kind_controls_sit_side_by_side_inside_the_screen_in_the_spawner_order()
    {
        var arcade = Arcade.Start(seed: 53);
        var controls = arcade.World.Find("KindControls")!.GetComponent<KindControls>()!;
        // Compares the sequences in order, so a swapped pair of buttons fails as well as a missing
        // one.
        Assert.Equal(arcade.Spawner.itemType, controls.buttons.Select(b => b.kind));

        // Starting at 0 makes the first button's check a test against the left edge of the screen;
        // after that it holds the right edge of the button before.
        float previousRight = 0f;
        foreach (var control in controls.buttons)
        {
            var rect = (RectTransform)control.transform;
            // The corners are converted from the button's own space to the canvas, since local
            // rectangles of different buttons can't be compared.
            var min = rect.LocalToCanvas(rect.rect.min);
            var max = rect.LocalToCanvas(rect.rect.max);
            Assert.True(min.X >= previousRight);
            Assert.True(max.X <= FieldLayout.CanvasWidth && max.Y <= FieldLayout.CanvasHeight);
            Assert.Equal("button_kind_" + control.kind, control.GetComponent<Image>()!.sprite);
            previousRight = max.X;
        }
    }

    [Fact]
    public void The_catch_zone_lies_above_the_fail_zone_with_room_for_a_late_switch()
    {
        var arcade = Arcade.Start(seed: 54);
        var catchZone = arcade.World.Find("CatchZone")!.GetComponent<Collider2D>()!.bounds;
        // The gap runs from the catch zone's lower edge to the fail zone's upper edge. The top
        // speed of 95 is 9.5 units a second, so a 0.1 s frame moves an item 0.95 units.
        var failZone = arcade.World.Find("FailZone")!.GetComponent<Collider2D>()!.bounds;

        // More than the fastest item falls in a long (0.1 s) frame, so no item meets both at once.
        Assert.True(catchZone.y - failZone.yMax > 9.5f * 0.1f);
        Assert.True(failZone.y > Item.RestHeight);
        Assert.True(arcade.Spawner.GetDistanceToCan() > 8f);
    }
}
