/*
 * Supplies the drawing code with fixed colours, small functions that derive shades, and the id and
 * colours of each waste kind. Darker, Lighter and OutlineOf all come down to Mix. The KindColours
 * lookups send any value other than the first three kinds to the organic arm, so a new kind needs
 * its own arm in each of them.
 */
using SkiaSharp;

namespace SprigoRecycle.Tools.ContentBuilder.Drawing;

/// <summary>Colour helpers and the game's palette.</summary>
public static class Ink
{
    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    /// <summary>
    /// Blends each channel in a straight line, alpha included: 100 and 200 at t = 0.25 give 125.
    /// Clamping t keeps the results within a byte, with 0 returning a and 1 returning b.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
            (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
            (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
            (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>
    /// The dark target borrows the alpha of c, so mixing leaves the transparency as it was.
    /// </summary>
    public static SKColor Darker(SKColor c, float amount) => Mix(c, new SKColor(20, 24, 18, c.Alpha), amount);

    public static SKColor Lighter(SKColor c, float amount) => Mix(c, new SKColor(255, 255, 255, c.Alpha), amount);

    /// <summary>
    /// Replaces the existing alpha instead of multiplying it: 0.5 becomes 128.
    /// </summary>
    public static SKColor Alpha(SKColor c, float alpha) => c.WithAlpha((byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f));

    /// <summary>The outline colour the style uses for a fill: a much darker shade of it.</summary>
    public static SKColor OutlineOf(SKColor fill) => Darker(fill, 0.42f);

    public static readonly SKColor White = SKColors.White;
    public static readonly SKColor Text = Hex("#2E3A2A");
    public static readonly SKColor PanelBody = Hex("#FFFDF5");
    public static readonly SKColor PanelOutline = Hex("#2E4A2A");
    public static readonly SKColor GlyphOutline = Hex("#24331F");
    public static readonly SKColor Accent = Hex("#6DAB2F");
    public static readonly SKColor CounterDigits = Hex("#E6DF25");
    public static readonly SKColor Gold = Hex("#F5C542");
    public static readonly SKColor GoldVein = Hex("#C8962A");
    public static readonly SKColor SkyTop = Hex("#BFE9FF");
    public static readonly SKColor SkyBottom = Hex("#EAF8FF");
}

/// <summary>The four waste kinds with their fill and outline colours.</summary>
public enum WasteKind { Can, Paper, Plastic, Organic }

public static class KindColours
{
    public static string Id(WasteKind kind) => kind switch
    {
        WasteKind.Can => "can",
        WasteKind.Paper => "paper",
        WasteKind.Plastic => "plastic",
        _ => "organic",
    };

    public static SKColor Fill(WasteKind kind) => kind switch
    {
        WasteKind.Can => Ink.Hex("#E84C3D"),
        WasteKind.Paper => Ink.Hex("#3D8FE8"),
        WasteKind.Plastic => Ink.Hex("#F2C12E"),
        _ => Ink.Hex("#6DAB2F"),
    };

    /// <summary>
    /// These shades are set by hand and not computed by OutlineOf, so changing a fill does not
    /// change its outline.
    /// </summary>
    public static SKColor Outline(WasteKind kind) => kind switch
    {
        WasteKind.Can => Ink.Hex("#A8322A"),
        WasteKind.Paper => Ink.Hex("#2A63A8"),
        WasteKind.Plastic => Ink.Hex("#B08A1C"),
        _ => Ink.Hex("#4A7A1E"),
    };

    /// <summary>
    /// Follows the enum's declaration order. The array is shared, so writing to an element changes
    /// it for every user.
    /// </summary>
    public static readonly WasteKind[] All = [WasteKind.Can, WasteKind.Paper, WasteKind.Plastic, WasteKind.Organic];
}
