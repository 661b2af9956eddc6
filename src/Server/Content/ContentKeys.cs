/*
 * Decides which strings may serve as content keys and derives a media type from a key's extension.
 */
namespace SprigoRecycle.Server.Content;

/// <summary>Content keys are relative paths of plain segments; nothing can climb out of the content root.</summary>
public static class ContentKeys
{
    public static bool IsValid(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 300) return false;
        foreach (var segment in key.Split('/'))
        {
            // Leading, trailing and doubled slashes give empty segments, so "/a", "a/" and "a//b"
            // fail, while "news/pic_1.png" passes.
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
            foreach (char ch in segment)
                if (!(char.IsAsciiLetterOrDigit(ch) || ch is '.' or '_' or '-')) return false;
        }
        return true;
    }

    /// <summary>
    /// Only the last extension counts, in any letter case: "a.json.PNG" gives image/png.
    /// </summary>
    public static string ContentType(string key) => Path.GetExtension(key).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".json" => "application/json",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };
}
