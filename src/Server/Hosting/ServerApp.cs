/*
 * Wires the server together in two steps: AddServer registers the services before the application
 * is built, and MapServer then adds the middleware and routes to the built application. A request
 * passes the error handler, the forwarded address step if proxies are configured, the metrics and
 * the address limit, in that order, before its endpoint runs. The operation table is filled from
 * the operation classes when it is first resolved, and ApiEndpoint looks operations up in it.
 */
using Microsoft.Extensions.DependencyInjection.Extensions;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using SprigoRecycle.Server.Accounts;
using SprigoRecycle.Server.Accounts.Recovery;
using SprigoRecycle.Server.Admin;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Cloud;
using SprigoRecycle.Server.Content;
using SprigoRecycle.Server.Economy;
using SprigoRecycle.Server.Economy.Receipts;
using SprigoRecycle.Server.Events;
using SprigoRecycle.Server.Leaderboards;
using SprigoRecycle.Server.Observability;
using Prometheus;
using SprigoRecycle.Server.Quests;
using SprigoRecycle.Server.Quiz;
using SprigoRecycle.Server.Runs;
using SprigoRecycle.Server.SharedState;
using SprigoRecycle.Server.Stats;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;
using SprigoRecycle.Server.Videos;

namespace SprigoRecycle.Server.Hosting;

/// <summary>Builds the server: services, limits and endpoints. Used by Program and by EmbeddedServer.</summary>
public static class ServerApp
{
    public static void AddServer(this IServiceCollection services)
    {
        // A TimeProvider registered before this call stays in place, so a host can supply its own
        // clock.
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(sp => ServerSettings.From(sp.GetRequiredService<IConfiguration>()));
        services.AddSingleton<IStorage>(sp =>
        {
            var s = sp.GetRequiredService<ServerSettings>();
            // The provider's name is matched in any letter case. An unknown one throws when the
            // storage is first resolved, not while services are being registered.
            return s.StorageProvider.ToLowerInvariant() switch
            {
                "sqlite" => new SqliteStorage(s.ConnectionString, s.SqliteMmapBytes, TimeSpan.FromMilliseconds(s.SqliteCheckpointMilliseconds),
                    s.SqliteLogRestartMegabytes * 256, s.SqliteWriterCacheBytes) { Metrics = sp.GetRequiredService<ServerMetrics>() },
                "postgres" or "postgresql" => new PostgresStorage(s.ConnectionString),
                _ => throw new InvalidOperationException("Storage:Provider must be Sqlite or Postgres"),
            };
        });
        // These singletons serve concurrent requests, so state kept in them is shared and must
        // bear concurrent use.
        services.AddSingleton<Database>();
        services.AddSingleton<TitleCache>();
        services.AddSingleton<SessionCache>();
        services.AddSingleton<ProfileCache>();
        services.AddSharedState();
        services.AddSingleton<RankReader>();
        // The container passes a RedisConnection if one is registered; otherwise the constructor's
        // null default applies and the account counts stay in this process.
        services.AddSingleton<Limiters>();
        services.AddSingleton<Idempotency>();
        services.AddSingleton<AccountOperations>();
        services.AddSingleton<ProfileOperations>();
        services.AddSingleton<BannedWords>();
        services.AddRecovery();
        services.AddSingleton<LeaderboardOperations>();
        services.AddSingleton<EconomyOperations>();
        services.AddSingleton<ContentOperations>();
        services.AddSingleton<CloudFunctionDispatcher>();
        services.AddCloudFunctions<ServerDataFunction>();
        services.AddCloudFunctions<QuestSetsFunction>();
        services.AddSingleton<IRunReplayer, SimulationReplayer>();
        services.AddCloudFunctions<RunFunctions>();
        services.AddCloudFunctions<ExternalProfileFunction>();
        services.AddCloudFunctions<QuestFunctions>();
        services.AddCloudFunctions<QuizFunctions>();
        services.AddSingleton<VideoTokens>();
        services.AddSingleton<ReceiptVerifier>();
        services.AddCloudFunctions<VideoFunctions>();
        services.AddCloudFunctions<StoreFunctions>();
        services.AddCloudFunctions<GameEventFunctions>();
        services.AddSingleton<AuditLog>();
        services.AddSingleton<AdminLimiters>();
        services.AddAdminActions<TitleAdminActions>();
        services.AddAdminActions<ShopAdminActions>();
        services.AddAdminActions<ContentAdminActions>();
        services.AddAdminActions<PlayerAdminActions>();
        services.AddAdminActions<AuditAdminActions>();
        services.AddAdminActions<EventAdminActions>();
        services.AddAdminActions<RunAdminActions>();
        services.AddSingleton<AdminEndpoint>();
        services.AddSingleton<ServerMetrics>();
        services.AddSingleton<RequestMetrics>();
        services.AddSingleton<Readiness>();
        services.AddSingleton<ApiEndpoint>();
        // Registering an operations class as a service does not make it callable: it also needs
        // its Register call here. The table is returned only once all these calls are done, so
        // ApiEndpoint never receives a half-filled one.
        services.AddSingleton(sp =>
        {
            var table = new OperationTable();
            sp.GetRequiredService<AccountOperations>().Register(table);
            sp.GetRequiredService<ProfileOperations>().Register(table);
            sp.GetRequiredService<RecoveryOperations>().Register(table);
            sp.GetRequiredService<LeaderboardOperations>().Register(table);
            sp.GetRequiredService<EconomyOperations>().Register(table);
            sp.GetRequiredService<ContentOperations>().Register(table);
            sp.GetRequiredService<CloudFunctionDispatcher>().Register(table);
            return table;
        });
        services.AddSingleton<StartupWork>();
        services.AddHostedService<StartupService>();
        services.AddApiDocument();

        services.AddRateLimiter(_ => { });
        // The limiter is configured through the options because ServerSettings comes from the
        // container, which does not exist yet when AddServer runs.
        services.AddOptions<RateLimiterOptions>().Configure<ServerSettings>((o, s) =>
        {
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            {
                // Connections without an IP address share the one partition "local", and so one
                // count.
                string address = http.Connection.RemoteIpAddress?.ToString() ?? "local";
                // Admin calls have their own limits (AdminLimiters): players' traffic must not throttle an operator.
                if (http.Request.Path.StartsWithSegments("/admin")) return RateLimitPartition.GetNoLimiter("admin");
                // Zero or a negative setting turns the address limit off.
                if (s.PerAddressPerMinute <= 0) return RateLimitPartition.GetNoLimiter(address);
                // With Redis the count is shared by the server processes using it; without it,
                // each process counts alone.
                if (http.RequestServices.GetService<RedisConnection>() is { } redis)
                    return RateLimitPartition.Get(address, a => new RedisWindowLimiter(redis, http.RequestServices.GetRequiredService<TimeProvider>(),
                        "address", a, s.PerAddressPerMinute, TimeSpan.FromMinutes(1)));
                // With a limit of 600, the 601st request in the same minute's window is refused at
                // once, because QueueLimit 0 lets none wait.
                return RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = s.PerAddressPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0,
                });
            });
            // Gives a refusal here the same error body as ApiEndpoint gives for the account limit.
            o.OnRejected = (ctx, _) => new ValueTask(Answers.WriteErrorAsync(ctx.HttpContext, ApiError.TooMany));
        });
    }

    public static void MapServer(this WebApplication app)
    {
        // Added first so that it surrounds the middleware and endpoints below. An exception after
        // the response has started, or a cancellation, passes through, since no error answer can
        // replace what was sent or reach a caller who left.
        app.Use(async (http, next) =>
        {
            try { await next(http); }
            catch (Exception e) when (!http.Response.HasStarted && e is not OperationCanceledException)
            {
                app.Logger.LogError("Request failed: {Kind}: {Message}", e.GetType().Name, e.Message);
                await Answers.WriteErrorAsync(http, ApiError.Internal);
            }
        });
        // Behind a reverse proxy the limits must see the player's address: X-Forwarded-For is
        // believed from the configured proxies only (none by default, not even loopback).
        var proxies = app.Services.GetRequiredService<ServerSettings>().KnownProxies;
        // This must come before the rate limiter, which partitions by RemoteIpAddress; placed
        // later, players behind one proxy would share a single count.
        if (proxies.Count > 0)
        {
            // ForwardLimit 1 takes only the last entry: for "A, B" sent by a known proxy, B
            // becomes the address and A is ignored.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var p in proxies) forwarded.KnownProxies.Add(p);
            app.UseForwardedHeaders(forwarded);
        }
        var requestMetrics = app.Services.GetRequiredService<RequestMetrics>();
        // Placed outside the rate limiter, so requests the limiter refuses pass through the
        // metrics too.
        app.Use((http, next) => requestMetrics.InvokeAsync(http, () => next(http)));
        app.UseRateLimiter();

        app.MapOperations();
        // The operators' API has its own key and its own document (docs/admin.md).
        app.MapPost("/admin/{action}", (HttpContext http, string action, AdminEndpoint admin) => admin.HandleAsync(http, action))
            .ExcludeFromDescription();
        app.Services.GetRequiredService<ResetPage>().Map(app);
        // The double star lets the key contain slashes: /content/a/b gives the key "a/b".
        app.MapGet("/content/{**key}", (HttpContext http, string key, ContentOperations content) => content.ServeAsync(http, key))
            .WithName("GetContent")
            .WithTags("Content")
            .WithSummary("A piece of content at the URL ResolveContentUrl answered, with an ETag and Last-Modified.")
            .Produces(StatusCodes.Status200OK, typeof(byte[]), "application/octet-stream")
            .Produces(StatusCodes.Status304NotModified)
            .Produces(StatusCodes.Status404NotFound, typeof(ApiError), "application/json");
        app.MapHealth();
        var settings = app.Services.GetRequiredService<ServerSettings>();
        // When metrics are off the route does not exist, and /metrics falls to the fallback's
        // not-found answer.
        if (settings.MetricsEnabled)
            app.MapMetrics("/metrics", app.Services.GetRequiredService<ServerMetrics>().Registry);
        // Runs only when no other route matches. The default fallback pattern skips paths whose
        // last segment looks like a file name, such as /x.png, so those get the framework's plain
        // 404 without this JSON body.
        app.MapFallback(http => Answers.WriteErrorAsync(http, ApiError.NotFound("Resource")));
    }
}
