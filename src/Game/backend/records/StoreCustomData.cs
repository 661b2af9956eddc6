using System.Diagnostics.CodeAnalysis;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// The active store's marketing metadata.
/// Start-up: metadata that fails to parse is logged and an empty record used instead (no
/// special offer), with <see cref="currentStore"/> still set to the store requested; a
/// marketing banner is no reason to keep a player out of the game.
/// </summary>
public sealed class StoreCustomData
{
    public string specialOfferId = "";
    public bool offerActive;
    public string currentStore = "";

    /// <summary>Parses the store's metadata text.</summary>
    public static bool TryParse(string? metadata, [NotNullWhen(true)] out StoreCustomData? record, out string error) =>
        RecordJson.TryRead(metadata, out record, out error);
}
