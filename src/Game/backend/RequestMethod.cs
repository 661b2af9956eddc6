namespace SprigoRecycle.Game.Backend;

/// <summary>
/// The start-up request that the connection-error pop-up retries. The values up to
/// <see cref="SetNameChanges"/> are fixed; the last four name the other counted start-up
/// requests, which retry the same way.
/// </summary>
public enum RequestMethod
{
    Login = 0,
    GetNameAndAvatar = 1,
    GetStatistics = 2,
    GetData = 3,
    GetStatsVersions = 4,
    GetEventsInfo = 5,
    GetServerTime = 6,
    GetMedalsCatalog = 7,
    SetNameChanges = 8,
    ReadStore = 9,
    GetContentUrl = 10,
    GetContentBundle = 11,
    GetProfile = 12,
}
