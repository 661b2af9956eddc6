using System.Globalization;

namespace SprigoRecycle.Server.Hosting;

/// <summary>The server's calendar day as the game writes days: "dd/MM/yyyy", UTC.</summary>
public static class ServerDay
{
    public static string Of(DateTimeOffset time) => time.UtcDateTime.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
}
