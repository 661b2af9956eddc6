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
    public static JsonElement ParseJson(string text, string source) => RecordChecks.ParseJson(text, source);

    /// <summary>The text of a file as a text value: without the trailing line break.</summary>
    public static string TrimFinalNewline(string text)
    {
        if (text.EndsWith("\r\n", StringComparison.Ordinal))
            return text[..^2];
        if (text.EndsWith('\n'))
            return text[..^1];
        return text;
    }
}
