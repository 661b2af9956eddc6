using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using SprigoRecycle.Server.Hosting;

namespace SprigoRecycle.Server.Accounts.Recovery;

/// <summary>
/// The address links in mails point at: the configured <c>Server:PublicUrl</c>, else the address
/// this server listens on. Never the Host header of a request, which the caller chooses.
/// </summary>
public sealed class PublicBaseUrl(ServerSettings settings, IServer server, ILogger<PublicBaseUrl> log)
{
    private int _warned;

    public string Get()
    {
        if (settings.PublicUrl is { } configured) return configured;
        string? bound = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        if (bound is null || bound.Contains("0.0.0.0", StringComparison.Ordinal) || bound.Contains("[::]", StringComparison.Ordinal) || bound.Contains("*:", StringComparison.Ordinal) || bound.Contains("+:", StringComparison.Ordinal))
        {
            if (Interlocked.Exchange(ref _warned, 1) == 0)
                log.LogWarning("Server:PublicUrl is not set and the listening address ({Address}) names no host: recovery links will not reach players", bound ?? "none");
            bound ??= "http://localhost";
        }
        return bound.TrimEnd('/');
    }
}
