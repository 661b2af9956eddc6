using System.Diagnostics.CodeAnalysis;
using SprigoRecycle.Backend.Client;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// Another player's public figures (result of "getExternalProfile"). Not part of the start-up:
/// a result that fails to parse should be handled by the profile view like a failed request.
/// </summary>
public sealed class ExternalPlayerStats
{
    public List<StatValue> statistics = new();
    public List<InventoryItem> inventory = new();

    public static bool TryParse(string? functionResult, [NotNullWhen(true)] out ExternalPlayerStats? record, out string error)
    {
        if (!RecordJson.TryRead(functionResult, out record, out error))
            return false;
        RecordJson.RemoveNulls(record.statistics);
        RecordJson.RemoveNulls(record.inventory);
        return true;
    }
}
