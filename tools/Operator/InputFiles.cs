using System.Text.Json;

namespace SprigoRecycle.Tools.Operator;

/// <summary>Reads the operator's input files, naming the file and the place of any problem.</summary>
public static class InputFiles
{
    public static string ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                      or NotSupportedException)
        {
            throw new InputException($"{path}: can't read the file: {e.Message}");
        }
    }

    public static byte[] ReadBytes(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                      or NotSupportedException)
        {
            throw new InputException($"{path}: can't read the file: {e.Message}");
        }
    }

    /// <summary>Parses JSON text; <paramref name="source"/> names it in messages.</summary>
    public static JsonElement ParseJson(string text, string source)
    {
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Disallow,
                AllowTrailingCommas = false,
            });
            return document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is long l ? $"line {l + 1}, " : "";
            var column = e.BytePositionInLine is long c ? $"column {c + 1}: " : "";
            throw new InputException($"{source}: {line}{column}not valid JSON ({FirstSentence(e.Message)})");
        }
    }

    /// <summary>The text of a file as a text value: without the trailing line break.</summary>
    public static string TrimFinalNewline(string text)
    {
        if (text.EndsWith("\r\n", StringComparison.Ordinal))
            return text[..^2];
        if (text.EndsWith('\n'))
            return text[..^1];
        return text;
    }

    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (end > 0 ? message[..end] : message).TrimEnd('.', ' ');
    }
}
