/*
 * Registers the rank index, cache bus and login throttle, each as a Redis or an in-process
 * implementation. One singleton SharedStateChoice makes that decision when first resolved, and the
 * later factories read it, so they agree on the mode and share one connection.
 */
using SprigoRecycle.Server.Accounts;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Leaderboards;

namespace SprigoRecycle.Server.SharedState;

public static class SharedStateServices
{
    /// <summary>
    /// The rank index, the cache-change bus, the failed-login throttle and (with Redis) the connection: in this process alone
    /// by default, in Redis when <c>SharedState:Provider</c> is Redis.
    /// </summary>
    public static IServiceCollection AddSharedState(this IServiceCollection services)
    {
        services.AddSingleton(sp =>
        {
            var s = sp.GetRequiredService<ServerSettings>();
            // Only a missing setting falls back: title "T1" gives "sprigo:T1", while an empty
            // configured value is kept. Processes must use the same prefix to see each other's
            // state.
            string prefix = sp.GetRequiredService<IConfiguration>()["SharedState:KeyPrefix"] ?? "sprigo:" + s.TitleId;
            // A null RedisConfiguration alone selects in-process state here.
            if (s.RedisConfiguration is not { } cfg) return new SharedStateChoice(null);
            return new SharedStateChoice(new RedisConnection(cfg, prefix));
        });
        // Without Redis this factory yields null, so GetRequiredService for RedisConnection
        // throws; code that runs in both modes should test SharedStateChoice.Redis instead.
        services.AddSingleton(sp => sp.GetRequiredService<SharedStateChoice>().Redis!);
        services.AddSingleton<ILeaderboardIndex>(sp => sp.GetRequiredService<SharedStateChoice>().Redis is { } redis
            ? new RedisLeaderboardIndex(redis, sp.GetRequiredService<ILogger<RedisLeaderboardIndex>>())
            : new InMemoryLeaderboardIndex());
        services.AddSingleton<ICacheBus>(sp => sp.GetRequiredService<SharedStateChoice>().Redis is { } redis
            ? new RedisCacheBus(redis, sp.GetRequiredService<ILogger<RedisCacheBus>>())
            : new LocalCacheBus());
        services.AddSingleton<ILoginThrottle>(sp => sp.GetRequiredService<SharedStateChoice>().Redis is { } redis
            ? new RedisLoginThrottle(redis, sp.GetRequiredService<ServerSettings>(), sp.GetRequiredService<TimeProvider>(),
                sp.GetRequiredService<ILogger<RedisLoginThrottle>>())
            : new LoginThrottle(sp.GetRequiredService<ServerSettings>(), sp.GetRequiredService<TimeProvider>()));
        return services;
    }
}

/// <summary>The Redis connection when one is configured, else none.</summary>
public sealed record SharedStateChoice(RedisConnection? Redis);
