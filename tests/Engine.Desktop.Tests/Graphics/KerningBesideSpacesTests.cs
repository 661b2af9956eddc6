/*
 * Compares kerning from a plain font loader with kerning from the same loader wrapped in
 * NoKerningBesideSpaces. The wrapper must give zero for a pair containing a space and leave pairs
 * of letters as the font defines them. The last test confirms that the bold font really has such
 * space kerning, so the wrapper has something to remove.
 */
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using SprigoRecycle.Engine.Desktop.Graphics;

namespace SprigoRecycle.Engine.Desktop.Tests.Graphics;

public class KerningBesideSpacesTests
{
    private const float Size = 48;

    private static IFontSource Load(IFontLoader loader, string file) =>
        loader.Load(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", file)));

    /// <summary>
    /// A character missing from the font throws here, so it cannot pass as zero kerning.
    /// </summary>
    private static int Kern(IFontSource font, char previous, char next) =>
        font.GetGlyphKernAdvance(font.GetGlyphId(previous)!.Value, font.GetGlyphId(next)!.Value, Size);

    [Theory]
    [InlineData(FontLibrary.RegularFile)]
    [InlineData(FontLibrary.SemiBoldFile)]
    [InlineData(FontLibrary.BoldFile)]
    public void A_word_gap_keeps_its_width_and_pairs_inside_words_keep_their_kerning(string file)
    {
        var raw = Load(new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()), file);
        var game = Load(new NoKerningBesideSpaces(new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings())), file);

        foreach (char c in "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789")
        {
            // Kerning depends on order, so the space is tried both before and after each
            // character.
            Assert.Equal(0, Kern(game, ' ', c));
            Assert.Equal(0, Kern(game, c, ' '));
        }
        var inWords = new[] { "AV", "VA", "AT", "TA", "LT", "Yo", "To", "AY" };
        // Without one nonzero pair, the equality check below could pass on zeros alone.
        Assert.Contains(inWords, p => Kern(raw, p[0], p[1]) != 0); // the font does kern inside words
        foreach (var pair in inWords) Assert.Equal(Kern(raw, pair[0], pair[1]), Kern(game, pair[0], pair[1]));
    }

    [Fact]
    public void The_font_itself_kerns_a_space_before_a_V()
    {
        // What made "WATCH VIDEO" read as "WATCHVIDEO" on the buttons.
        var raw = Load(new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()), FontLibrary.BoldFile);
        // Negative kerning pulls the V towards the previous word and narrows the gap.
        Assert.True(Kern(raw, ' ', 'V') < 0);
    }
}
