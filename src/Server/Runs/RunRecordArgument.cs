using System.Text.Json;
using SprigoRecycle.Server.Api;

namespace SprigoRecycle.Server.Runs;

/// <summary>The save's "record": the run's record in Base64, at most <c>Runs:MaxRecordBytes</c> once decoded.</summary>
public static class RunRecordArgument
{
    public const string Field = "record";

    /// <summary>The record's bytes, or null when the save carries none; a record that is not Base64 or is too large is refused.</summary>
    public static byte[]? Read(RequestBody args, int maxBytes)
    {
        var value = args.Get(Field);
        if (value is null) return null;
        if (value.Value.ValueKind != JsonValueKind.String) throw RunErrors.NotReproduced(Field, "must be Base64 text");
        string text = value.Value.GetString()!;
        if (text.Length == 0) throw RunErrors.NotReproduced(Field, "is empty");
        if (text.Length > (maxBytes + 2) / 3 * 4) throw RunErrors.NotReproduced(Field, $"must be at most {maxBytes} bytes");
        var bytes = new byte[text.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(text, bytes, out int written)) throw RunErrors.NotReproduced(Field, "must be Base64 text");
        return bytes.AsSpan(0, written).ToArray();
    }
}
