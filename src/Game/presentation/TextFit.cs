using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Presentation;

/// <summary>
/// Sizes one-line texts that would run past their box. The headless engine has no glyph
/// metrics, so a width is estimated from the character count at a generous average advance of
/// the game's font (a little above its mixed-case letters and its bold digits).
/// </summary>
public static class TextFit
{
    public const float EmPerCharacter = 0.5f;
    public const int SmallestFontSize = 14;
    public const string Ellipsis = "\u2026";

    /// <summary>The largest size up to <paramref name="largest"/> at which <paramref name="length"/> characters fit in <paramref name="width"/>.</summary>
    public static int FontSizeFor(int length, float width, int largest)
    {
        if (length <= 0) return largest;
        int fitting = (int)MathF.Floor(width / (length * EmPerCharacter));
        return Math.Clamp(fitting, SmallestFontSize, largest);
    }

    /// <summary>The estimated width of <paramref name="length"/> characters at <paramref name="fontSize"/>.</summary>
    public static float WidthOf(int length, int fontSize) => length * EmPerCharacter * fontSize;

    /// <summary>
    /// Sets <paramref name="label"/>'s text at the size it fits its box, but never below
    /// <paramref name="smallest"/>: a text too long even at that size is cut to what fits, ending
    /// in an ellipsis, so a long name stays readable instead of shrinking to a smudge.
    /// </summary>
    public static void SetReadable(Text label, string text, int largest, int smallest) => SetOneLine(label, text, largest, smallest, WidthEm);

    /// <summary>
    /// The estimated width in ems of a text in the regular weight: the average advance for most
    /// characters, and more for the wide letters (an M or W takes nearly twice an average one),
    /// which a count of characters misleads on.
    /// </summary>
    public static float WidthEm(string text)
    {
        float em = 0f;
        foreach (char c in text)
            em += c switch
            {
                'M' or 'W' => 0.9f,
                'm' or 'w' => 0.78f,
                _ => EmPerCharacter,
            };
        return em;
    }

    /// <summary>
    /// The estimated width in ems of a text in bold capitals (names shown upper case), where a
    /// count of characters misleads: an M or W takes about half as much again as an average capital,
    /// an I or a full stop about half. Each estimate is a little above the font's own.
    /// </summary>
    public static float CapitalsEm(string text)
    {
        float em = 0f;
        foreach (char c in text)
            em += c switch
            {
                'M' or 'W' => 0.9f,
                'I' or 'J' or '1' or '.' or ',' or ':' or ';' or '!' or '\'' or ' ' or '|' => 0.34f,
                _ => 0.62f,
            };
        return em;
    }

    /// <summary>
    /// Sets a one-line text in bold capitals at the largest size up to <paramref name="largest"/>
    /// that fits its box, never below <paramref name="smallest"/>: what does not fit even then is
    /// cut, ending in an ellipsis.
    /// </summary>
    public static void SetCapitals(Text label, string text, int largest, int smallest) => SetOneLine(label, text, largest, smallest, CapitalsEm);

    private static void SetOneLine(Text label, string text, int largest, int smallest, Func<string, float> widthEm)
    {
        float width = ((RectTransform)label.transform).size.X;
        float em = widthEm(text);
        int size = em <= 0f ? largest : Math.Clamp((int)MathF.Floor(width / em), smallest, largest);
        if (em * size > width)
        {
            int keep = text.Length;
            while (keep > 0 && (widthEm(text[..keep]) + widthEm(Ellipsis)) * size > width) keep--;
            if (keep > 0 && char.IsHighSurrogate(text[keep - 1])) keep--;
            text = text[..keep].TrimEnd() + Ellipsis;
        }
        label.text = text;
        label.fontSize = size;
    }

    /// <summary>Line height as a share of the font size, a little above the game's font's own.</summary>
    public const float LineHeightEm = 1.25f;

    /// <summary>
    /// How many lines <paramref name="text"/> wraps into at <paramref name="width"/>, breaking at
    /// spaces and line breaks; a word longer than a line is split over lines of its own.
    /// </summary>
    public static int LinesFor(string text, float width, int fontSize)
    {
        int perLine = Math.Max(1, (int)MathF.Floor(width / (fontSize * EmPerCharacter)));
        int lines = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            lines++;
            int used = 0;
            foreach (var word in paragraph.Split(' '))
            {
                int joined = used == 0 ? word.Length : used + 1 + word.Length;
                if (joined <= perLine)
                {
                    used = joined;
                    continue;
                }
                if (used > 0) lines++;
                lines += (word.Length - 1) / perLine;
                used = word.Length - (word.Length - 1) / perLine * perLine;
            }
        }
        return lines;
    }

    /// <summary>Whether <paramref name="text"/>, wrapped at <paramref name="box"/>'s width, fits its height at <paramref name="fontSize"/>.</summary>
    public static bool Fits(string text, System.Numerics.Vector2 box, int fontSize) =>
        LinesFor(text, box.X, fontSize) * fontSize * LineHeightEm <= box.Y + 0.01f;

    /// <summary>
    /// Sets a wrapped text that would run past the bottom of its box: the largest size from
    /// <paramref name="largest"/> down to <paramref name="smallest"/> at which it fits, else the
    /// smallest with the text cut after the last whole word that fits, ending in an ellipsis.
    /// </summary>
    public static void SetParagraph(Text label, string text, int largest, int smallest)
    {
        var box = ((RectTransform)label.transform).size;
        for (int size = largest; size >= smallest; size--)
        {
            if (!Fits(text, box, size)) continue;
            (label.text, label.fontSize) = (text, size);
            return;
        }
        var words = text.Split(' ');
        string shown = Ellipsis;
        for (int n = 1; n <= words.Length; n++)
        {
            string cut = string.Join(' ', words, 0, n).TrimEnd(' ', ',', ';', ':', '.', '-') + Ellipsis;
            if (!Fits(cut, box, smallest)) break;
            shown = cut;
        }
        (label.text, label.fontSize) = (shown, smallest);
    }

    /// <summary>Sets <paramref name="label"/>'s text and the size it fits its box at.</summary>
    public static void Set(Text label, string text, int largest)
    {
        label.text = text;
        label.fontSize = FontSizeFor(label.plainText.Length, ((RectTransform)label.transform).size.X, largest);
    }
}
