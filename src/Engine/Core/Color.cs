/*
 * Holds an immutable four-float colour and turns text or bytes into one. Names go through
 * TryParseName, which maps them to six-digit hex and hands that to TryParseHex; both digit paths
 * there end in FromBytes, which scales 0..255 to 0..1. The constructor, WithAlpha and the product
 * do no clamping, so keeping components in range is up to the caller.
 */
using System.Globalization;

namespace SprigoRecycle.Engine;

/// <summary>Linear RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1f, 1f, 1f);
    public static readonly Color black = new(0f, 0f, 0f);
    public static readonly Color clear = new(0f, 0f, 0f, 0f);
    public static readonly Color red = new(1f, 0f, 0f);
    public static readonly Color green = new(0f, 1f, 0f);
    public static readonly Color blue = new(0f, 0f, 1f);
    public static readonly Color yellow = new(1f, 0.92156863f, 0.015686275f);
    public static readonly Color grey = new(0.5f, 0.5f, 0.5f);
    /// <summary>
    /// Must stay below grey: static fields initialise in textual order, so above it this would copy
    /// a zeroed colour.
    /// </summary>
    public static readonly Color gray = grey;

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color a, Color b, float t)
    {
        // A t outside 0..1 stops at an end colour, so 1.5 gives b.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length == 3)
        {
            if (!TryHexDigit(text[0], out var r) || !TryHexDigit(text[1], out var g) || !TryHexDigit(text[2], out var b)) return false;
            // Multiplying by 17 repeats the hex digit: 8 becomes 0x88 (136) and F becomes 0xFF
            // (255).
            color = FromBytes((byte)(r * 17), (byte)(g * 17), (byte)(b * 17));
            return true;
        }
        if (text.Length != 6 && text.Length != 8) return false;
        // Eight hex digits just fill a uint, so overflow cannot occur; signs, spaces and a 0x
        // prefix are refused.
        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // The byte casts keep the low eight bits of each shift: FF8000 gives 255, 128, 0, with
        // alpha left at 255.
        color = text.Length == 6
            ? FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    private static bool TryHexDigit(char c, out int value)
    {
        value = c switch { >= '0' and <= '9' => c - '0', >= 'a' and <= 'f' => c - 'a' + 10, >= 'A' and <= 'F' => c - 'A' + 10, _ => -1 };
        return value >= 0;
    }

    /// <summary>The colour names rich text understands (the usual web/engine set).</summary>
    public static bool TryParseName(ReadOnlySpan<char> name, out Color color)
    {
        // The name "green" gives 0, 128, 0, darker than the static field green; "lime" is the name
        // that equals that field.
        string? hex = name.ToString().ToLowerInvariant() switch
        {
            "aqua" or "cyan" => "00ffff",
            "black" => "000000",
            "blue" => "0000ff",
            "brown" => "a52a2a",
            "darkblue" => "0000a0",
            "fuchsia" or "magenta" => "ff00ff",
            "green" => "008000",
            "grey" or "gray" => "808080",
            "lightblue" => "add8e6",
            "lime" => "00ff00",
            "maroon" => "800000",
            "navy" => "000080",
            "olive" => "808000",
            "orange" => "ffa500",
            "purple" => "800080",
            "red" => "ff0000",
            "silver" => "c0c0c0",
            "teal" => "008080",
            "white" => "ffffff",
            "yellow" => "ffff00",
            _ => null,
        };
        if (hex is null) { color = default; return false; }
        return TryParseHex(hex, out color);
    }
}
