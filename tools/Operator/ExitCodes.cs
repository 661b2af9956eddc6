namespace SprigoRecycle.Tools.Operator;

/// <summary>What sprigo-admin's exit code tells a script.</summary>
public static class ExitCodes
{
    public const int Done = 0;
    /// <summary>The server refused the request (bad data, wrong key, admin off, too many calls).</summary>
    public const int Refused = 1;
    /// <summary>A mistake in the command line or an input file; nothing was sent.</summary>
    public const int BadInput = 2;
    /// <summary>What the command names does not exist (player, news item, key, store, content).</summary>
    public const int NotFound = 3;
    /// <summary>The server could not be reached or did not answer in time.</summary>
    public const int Unreachable = 4;
    /// <summary>The server failed while handling the request (HTTP 5xx).</summary>
    public const int ServerFailed = 5;
}
