namespace SprigoRecycle.Backend.Client;

/// <summary>The answer of a device or e-mail login.</summary>
public sealed class LoginResult
{
    public string PlayerId { get; set; } = "";
    public bool NewlyCreated { get; set; }
    public string SessionTicket { get; set; } = "";
    public LoginInfo InfoResult { get; set; } = new();
}

/// <summary>Everything a login returns about the player and the title.</summary>
public sealed class LoginInfo
{
    /// <summary>Absent when the account has no profile yet.</summary>
    public PlayerProfile? Profile { get; set; }
    public List<StatValue> Statistics { get; set; } = new();
    public Dictionary<string, string> TitleData { get; set; } = new();
    public Dictionary<string, DataRecord> UserData { get; set; } = new();
    public List<InventoryItem> Inventory { get; set; } = new();
    public Dictionary<string, int> VirtualCurrency { get; set; } = new();
}
