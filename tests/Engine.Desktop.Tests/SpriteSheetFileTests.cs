/*
 * Feeds sprite sheet JSON to SpriteSheetFile.Parse and compares the entries it returns. The texts
 * are string literals, so the tests need neither files nor a window. Together they fix which
 * fields may be left out, what stands in for them, and which written forms of pivot, border and
 * list are accepted.
 */
using SprigoRecycle.Engine.Desktop.Graphics;

namespace SprigoRecycle.Engine.Desktop.Tests;

public class SpriteSheetFileTests
{
    [Fact]
    public void Reads_entries_with_pivot_defaulting_to_the_centre()
    {
        var list = SpriteSheetFile.Parse("""
            { "pixelsPerUnit": 120, "pivotOrigin": "top-left", "sprites": [
              { "name": "item_can_soda", "file": "item_can_soda.png", "width": 160, "height": 150, "pivot": { "x": 0.5, "y": 0.9 } },
              { "name": "ui_round", "file": "ui_round.png", "width": 64, "height": 64 },
              { "file": "nameless.png" }
            ] }
            """);
        // Three sprites are written, but the one without a name is dropped.
        Assert.Equal(2, list.Count);
        Assert.Equal(new SpriteSheetEntry("item_can_soda", "item_can_soda.png", 160, 150, 0.5f, 0.9f, default), list[0]);
        Assert.Equal((0.5f, 0.5f), (list[1].PivotX, list[1].PivotY));
    }

    [Fact]
    public void A_bottom_left_pivot_origin_is_turned_to_top_left()
    {
        var list = SpriteSheetFile.Parse("""{ "pivotOrigin": "bottom-left", "sprites": [ { "name": "a", "file": "a.png", "pivot": { "x": 0.5, "y": 0.0 } } ] }""");
        // The pivot is flipped on the y axis: 0.0 from the bottom becomes 1 - 0.0 = 1 from the
        // top.
        Assert.Equal(1f, list[0].PivotY);
    }

    [Theory]
    [InlineData("40", 40, 40, 40, 40)]
    [InlineData("[10, 20, 30, 40]", 10, 20, 30, 40)]
    [InlineData("""{ "left": 12, "right": 14, "top": 16, "bottom": 18 }""", 12, 16, 14, 18)]
    [InlineData("""{ "left": 12 }""", 12, 0, 0, 0)]
    [InlineData("\"wide\"", 0, 0, 0, 0)]
    public void Reads_the_nine_slice_border_in_each_written_form(string border, int l, int t, int r, int b)
    {
        // With $$ a single brace is plain JSON and only {{border}} is filled in.
        var list = SpriteSheetFile.Parse($$"""{ "sprites": [ { "name": "ui_panel", "file": "ui_panel.png", "width": 120, "height": 120, "border": {{border}} } ] }""");
        // The expected order is left, top, right, bottom, so the object's 12, 14, 16, 18 comes out
        // as 12, 16, 14, 18.
        Assert.Equal(new SpriteBorder(l, t, r, b), list[0].Border);
    }

    [Fact]
    public void A_bare_array_is_a_sprite_list_too()
    {
        var list = SpriteSheetFile.Parse("""[ { "name": "logo" } ]""");
        // A sprite without a file takes its name plus ".png".
        Assert.Equal("logo.png", Assert.Single(list).File);
    }
}
