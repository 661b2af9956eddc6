using System.Text;

namespace SprigoRecycle.Engine.UI;

/// <summary>A stretch of plain text drawn with one style.</summary>
public readonly record struct TextRun(int start, int length, bool hasColor, Color color, bool bold);

/// <summary>
/// Parses the tags the game's texts use — <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c>,
/// <c>&lt;color=white&gt;</c> (named colours, optionally quoted), <c>&lt;/color&gt;</c>, <c>&lt;b&gt;</c>,
/// <c>&lt;/b&gt;</c> — into plain text and runs. Tags nest; anything that is not one of these tags
/// (including an unknown or malformed tag) stays as literal text.
/// </summary>
public static class RichText
{
    public static string Parse(string source, List<TextRun> runs)
    {
        runs.Clear();
        var sb = new StringBuilder(source.Length);
        var colors = new List<Color>(2);
        int boldDepth = 0;
        int runStart = 0;
        int i = 0;
        while (i < source.Length)
        {
            char ch = source[i];
            if (ch == '<' && TryTag(source, i, out int tagEnd, out var kind, out var tagColor))
            {
                // style changes here: close the current run
                Flush(runs, sb.Length, ref runStart, colors, boldDepth);
                switch (kind)
                {
                    case TagKind.ColorOpen: colors.Add(tagColor); break;
                    case TagKind.ColorClose: if (colors.Count > 0) colors.RemoveAt(colors.Count - 1); break;
                    case TagKind.BoldOpen: boldDepth++; break;
                    case TagKind.BoldClose: if (boldDepth > 0) boldDepth--; break;
                }
                i = tagEnd;
                continue;
            }
            sb.Append(ch);
            i++;
        }
        Flush(runs, sb.Length, ref runStart, colors, boldDepth);
        return sb.ToString();
    }

    private static void Flush(List<TextRun> runs, int end, ref int runStart, List<Color> colors, int boldDepth)
    {
        if (end <= runStart) return;
        bool has = colors.Count > 0;
        var run = new TextRun(runStart, end - runStart, has, has ? colors[^1] : Color.white, boldDepth > 0);
        // merge with the previous run when the style did not really change
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (last.start + last.length == run.start && last.hasColor == run.hasColor && last.color == run.color && last.bold == run.bold)
            {
                runs[^1] = last with { length = last.length + run.length };
                runStart = end;
                return;
            }
        }
        runs.Add(run);
        runStart = end;
    }

    private enum TagKind { ColorOpen, ColorClose, BoldOpen, BoldClose }

    private static bool TryTag(string s, int at, out int end, out TagKind kind, out Color color)
    {
        end = 0; kind = default; color = default;
        int close = s.IndexOf('>', at + 1);
        if (close < 0) return false;
        var body = s.AsSpan(at + 1, close - at - 1);
        end = close + 1;
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.BoldOpen; return true; }
        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.BoldClose; return true; }
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.ColorClose; return true; }
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = body[6..].Trim();
            if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
            if (value.Length > 0 && value[0] == '#' ? Color.TryParseHex(value, out color) && value.Length is 7 or 9 : Color.TryParseName(value, out color))
            {
                kind = TagKind.ColorOpen;
                return true;
            }
        }
        return false;
    }
}
