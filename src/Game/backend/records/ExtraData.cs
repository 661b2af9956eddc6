using System.Diagnostics.CodeAnalysis;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// Title-wide settings as key/value pairs (title data "ExtraData").
/// Start-up: a value that fails to parse stops the start-up with the connection-error pop-up
/// (retry: the login). It carries the lowest accepted game version and the content bundle's
/// version; going on without them would skip the update check and download the wrong bundle.
/// </summary>
public sealed class ExtraData
{
    public List<Data> extraData = new();

    public sealed class Data
    {
        public string key = "";
        public string value = "";
    }

    /// <summary>The value of the first pair whose key matches exactly; empty text when none does.</summary>
    public string GetValue(string key)
    {
        foreach (var pair in extraData)
        {
            if (string.Equals(pair.key, key, StringComparison.Ordinal))
                return pair.value;
        }
        return "";
    }

    /// <summary>Parses the title-data value (a JSON array of pairs).</summary>
    public static bool TryParse(string? titleValue, [NotNullWhen(true)] out ExtraData? record, out string error)
    {
        if (!RecordJson.TryRead(titleValue is null ? null : RecordKeys.Wrap("extraData", titleValue), out record, out error))
            return false;
        RecordJson.RemoveNulls(record.extraData);
        return true;
    }
}
