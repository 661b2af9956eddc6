using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace SprigoRecycle.Server.Api;

/// <summary>
/// The text rules of every request. A body must be well-formed Unicode throughout (no invalid
/// UTF-8, no lone surrogate escape, no NUL, which PostgreSQL cannot store): anything else answers
/// 400 naming the field. Names, keys and identifiers hold no control or format characters
/// (zero-width, direction marks); free text may hold tabs and line breaks but no other control
/// character and no direction override or isolate, and is stored in Unicode normal form C.
/// </summary>
public static class RequestText
{
    /// <summary>Checks the whole document. Cheap for the usual body: one pass over its bytes;
    /// the element walk runs only when the bytes are not plain UTF-8 or hold a \u escape.</summary>
    public static void CheckDocument(ReadOnlySpan<byte> utf8, JsonElement root)
    {
        if (Utf8.IsValid(utf8) && utf8.IndexOf("\\u"u8) < 0) return;
        Walk(root, "");
    }

    private static void Walk(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException) { throw Bad(path.Length == 0 ? "(property name)" : path, "has a property name that is not valid Unicode text"); }
                    string child = path.Length == 0 ? name : path + "." + name;
                    if (name.Contains('\0')) throw Bad(Printable(path.Length == 0 ? "(property name)" : path), "has a property name holding the NUL character");
                    Walk(p.Value, child);
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) Walk(item, $"{path}[{i++}]");
                break;
            case JsonValueKind.String:
                string s;
                try { s = e.GetString()!; }
                catch (InvalidOperationException) { throw Bad(Printable(path), "is not valid Unicode text"); }
                if (s.Contains('\0')) throw Bad(Printable(path), "must not hold the NUL character");
                break;
        }
    }

    /// <summary>An identifier, key or name: no control character and no format character.</summary>
    public static string Identifier(string field, string s)
    {
        foreach (char ch in s)
            if (char.IsControl(ch) || IsFormat(ch))
                throw Bad(field, "must not hold control, format or direction characters");
        return s;
    }

    /// <summary>Free text: tabs and line breaks allowed, other control characters and direction
    /// overrides refused; answered in normal form C.</summary>
    public static string FreeText(string field, string s)
    {
        foreach (char ch in s)
        {
            if (ch is '\t' or '\n' or '\r') continue;
            if (char.IsControl(ch) || IsDirectionOverride(ch))
                throw Bad(field, "must not hold control or direction-changing characters");
        }
        return s.IsNormalized(NormalizationForm.FormC) ? s : s.Normalize(NormalizationForm.FormC);
    }

    private static bool IsFormat(char ch) => CharUnicodeInfo.GetUnicodeCategory(ch) == UnicodeCategory.Format;

    /// <summary>Embeddings, overrides and isolates (U+202A..U+202E, U+2066..U+2069).</summary>
    private static bool IsDirectionOverride(char ch) => ch is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';

    /// <summary>A field path fit for an answer: control characters of a name shown as escapes.</summary>
    private static string Printable(string path)
    {
        if (path.Length == 0) return "(body)";
        var b = new StringBuilder(path.Length);
        foreach (char ch in path)
        {
            if (char.IsControl(ch) || char.IsSurrogate(ch) || IsFormat(ch)) b.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
            else b.Append(ch);
            if (b.Length > 200) break;
        }
        return b.ToString();
    }

    private static ApiException Bad(string field, string problem) => new(ApiError.Invalid(field, problem));
}
