using SprigoRecycle.Engine.Desktop.Graphics;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace SprigoRecycle.Engine.Desktop.Tests.Graphics;

public sealed class MipmapAndGlyphScaleTests
{
    private static uint Rgba(uint r, uint g, uint b, uint a) => r | g << 8 | b << 16 | a << 24;

    [Fact]
    public void Each_halved_texel_is_the_mean_of_its_block_and_odd_edges_fold_in()
    {
        var src = new[]
        {
            Rgba(255, 0, 0, 255), Rgba(0, 0, 0, 0),       Rgba(9, 9, 9, 9),
            Rgba(255, 0, 0, 255), Rgba(0, 0, 0, 0),       Rgba(9, 9, 9, 9),
            Rgba(1, 1, 1, 1),     Rgba(1, 1, 1, 1),       Rgba(1, 1, 1, 1),
        };
        var half = MipmappedTexture.Halve(src, 3, 3, out int w, out int h);
        Assert.Equal((1, 1), (w, h));
        // Premultiplied: half-covered red averages to half red at half alpha, not pink or dark.
        Assert.Equal(Rgba(128, 0, 0, 128), half[0]);

        var last = MipmappedTexture.Halve(new[] { Rgba(10, 20, 30, 40), Rgba(30, 40, 50, 60) }, 2, 1, out w, out h);
        Assert.Equal((1, 1), (w, h));
        Assert.Equal(Rgba(20, 30, 40, 50), last[0]);
    }

    [Theory]
    // reference px, output px, item scale, view scale | canvas pixels per glyph pixel
    [InlineData(40, 20, 1f, 0.5f, 2f)]          // half-size window: 20 px glyphs drawn one to one
    [InlineData(41, 21, 1f, 0.5f, 2f)]          // rounding leaves it within a few per cent: still one to one
    [InlineData(40, 40, 1f, 1f, 1f)]            // the full frame
    [InlineData(40, 37, 0.92f, 1f, 1f)]         // a pressed button's squash at full size: one to one
    [InlineData(400, 400, 1f, 2f, 1f)]          // past the largest font size: scaled up, two output pixels a glyph pixel
    [InlineData(40, 10, 1f, 0.5f, 4f)]          // a font smaller than the output wants: scaled, not snapped
    public void Glyphs_land_one_to_one_on_the_output_when_they_can(int reference, int output, float itemScale, float view, float expected)
    {
        var scale = DrawListRenderer.GlyphScale(reference, output, new XVector2(itemScale), new XVector2(view));
        Assert.Equal(expected, scale.X, 4);
        Assert.Equal(expected, scale.Y, 4);
    }
}
