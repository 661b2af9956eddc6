/*
 * Turns the sheet's JSON text into entries, in the order they are listed, without touching the
 * picture files. Parse finds the list and reads each item through small helpers that fall back to
 * a default when a property is missing or of another kind. Text that is not valid JSON throws
 * JsonException, which PictureFolderLoad reports as a problem.
 */
using System.Text.Json;

namespace SprigoRecycle.Engine.Desktop.Graphics;

/// <summary>
/// Reads sprites.json. Pivots are 0..1 from the top-left corner (y down) and default to the
/// centre; a "border" is either one number for all four edges or an object with
/// left/top/right/bottom (missing edges are 0).
/// </summary>
public static class SpriteSheetFile
{
    /// <summary>
    /// Duplicate names are all kept; SpriteAtlas.Adopt later uses the first one it is given.
    /// </summary>
    public static List<SpriteSheetEntry> Parse(string json)
    {
        var result = new List<SpriteSheetEntry>();
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        // Applies to the whole sheet, and can be set only when the root is an object.
        bool pivotFromBottom = root.ValueKind == JsonValueKind.Object
            && root.TryGetProperty("pivotOrigin", out var origin)
            && origin.ValueKind == JsonValueKind.String
            && origin.GetString()!.StartsWith("bottom", StringComparison.OrdinalIgnoreCase);
        // The list is either the root itself or its "sprites" property. Without that property the
        // element stays undefined, which is not an array, so the result is empty.
        JsonElement list = root.ValueKind == JsonValueKind.Array ? root
            : root.TryGetProperty("sprites", out var s) ? s : default;
        if (list.ValueKind != JsonValueKind.Array) return result;

        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) continue;
            string? name = String(e, "name");
            if (string.IsNullOrEmpty(name)) continue;
            // An item with only a name, such as "tree", means the file tree.png.
            string file = String(e, "file") ?? name + ".png";
            float px = 0.5f, py = 0.5f;
            if (e.TryGetProperty("pivot", out var pivot))
            {
                if (pivot.ValueKind == JsonValueKind.Object)
                {
                    px = Number(pivot, "x", 0.5f);
                    py = Number(pivot, "y", 0.5f);
                }
                else if (pivot.ValueKind == JsonValueKind.Array && pivot.GetArrayLength() >= 2)
                {
                    px = pivot[0].GetSingle();
                    py = pivot[1].GetSingle();
                }
            }
            // Entries always hold y measured from the top, so 0.2 from the bottom becomes 0.8; the
            // default 0.5 is unchanged.
            if (pivotFromBottom) py = 1f - py;
            // A missing width or height is passed on as 0, and fractions are cut off: 12.9 becomes
            // 12.
            result.Add(new SpriteSheetEntry(name, file, (int)Number(e, "width", 0), (int)Number(e, "height", 0), px, py, Border(e)));
        }
        return result;
    }

    private static SpriteBorder Border(JsonElement e)
    {
        if (!e.TryGetProperty("border", out var b)) return default;
        switch (b.ValueKind)
        {
            case JsonValueKind.Number:
                int all = (int)b.GetSingle();
                return new SpriteBorder(all, all, all, all);
            // Four numbers in an array are also accepted, in the order left, top, right, bottom.
            case JsonValueKind.Array when b.GetArrayLength() == 4:
                return new SpriteBorder((int)b[0].GetSingle(), (int)b[1].GetSingle(), (int)b[2].GetSingle(), (int)b[3].GetSingle());
            case JsonValueKind.Object:
                return new SpriteBorder((int)Number(b, "left", 0), (int)Number(b, "top", 0), (int)Number(b, "right", 0), (int)Number(b, "bottom", 0));
            default:
                return default;
        }
    }

    private static string? String(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The kind is checked first because GetSingle throws on anything but a number; a quoted "12"
    /// therefore gives the fallback.
    /// </summary>
    private static float Number(JsonElement e, string key, float fallback) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;
}
