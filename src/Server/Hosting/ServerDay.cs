namespace SprigoRecycle.Server.Hosting;

/// <summary>The server's calendar day as the game writes days: "dd/MM/yyyy", UTC.</summary>
public static class ServerDay
{
    public static string Of(DateTimeOffset time) => Title.TitleDay.Text(Title.TitleDay.Of(time));
}
