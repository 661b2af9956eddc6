using System.Text.Json;
using Microsoft.Data.Sqlite;
using Prometheus;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Cloud;
using SprigoRecycle.Server.Leaderboards;
using SprigoRecycle.Server.Observability;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Storage.Migrations;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Hosting;

/// <summary>
/// What a fresh process pays for the first time it is used (the SQLite library, the metrics
/// library, binding settings, building the services, the JSON contracts of the requests and
/// answers), started on spare cores while the host is being built, so that neither the start
/// nor the first requests wait for it in a row. It only touches what the server touches anyway,
/// and a warm-up that fails changes nothing: the real use meets the same trouble and reports it.
/// </summary>
public static class ServerWarmUp
{
    /// <summary>Work that needs no services: run before the host is built.</summary>
    public static Task BeforeBuild() => Task.WhenAll(
        Quietly(static () =>
        {
            using var connection = new SqliteConnection("Data Source=:memory:");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT 1";
            command.ExecuteScalar();
        }),
        // The migrations are found by reading every type of the assembly.
        Quietly(static () => _ = Migration.All.Count),
        Quietly(static () =>
        {
            var registry = Metrics.NewCustomRegistry();
            Metrics.WithCustomRegistry(registry).CreateCounter("warm_up_total", "", new CounterConfiguration { LabelNames = ["a"] }).WithLabels("a").Inc();
        }),
        Quietly(static () =>
        {
            var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["A:B"] = "1", ["A:C"] = "true" }).Build();
            settings.GetValue("A:B", 0L);
            settings.GetValue("A:C", false);
        }));

    /// <summary>
    /// Begins the database's start-up work (<see cref="StartupWork"/>) while the endpoints are
    /// mapped. Services that can't be made here fail the start where they failed before.
    /// </summary>
    public static void BeginStartupWork(IServiceProvider services)
    {
        try { _ = services.GetRequiredService<StartupWork>().Begin(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The start resolves the same services and reports the trouble.
        }
    }

    /// <summary>Builds the server's singletons and the JSON contracts of its operations side by side.</summary>
    public static Task AfterBuild(IServiceProvider services)
    {
        Type[] singletons =
        [
            typeof(ServerSettings), typeof(RequestMetrics), typeof(Database), typeof(TitleCache), typeof(ILeaderboardIndex),
            typeof(OperationTable), typeof(ApiEndpoint),
        ];
        var resolving = singletons.Select(type => Quietly(() => services.GetService(type))).ToList();
        resolving.Add(Quietly(() =>
        {
            foreach (var op in services.GetRequiredService<OperationTable>().All)
            {
                Json.Options.GetTypeInfo(op.Request);
                Json.Options.GetTypeInfo(op.Answer);
            }
            foreach (var function in services.GetRequiredService<CloudFunctionDispatcher>().Functions.All)
            {
                Json.Options.GetTypeInfo(function.Arguments);
                Json.Options.GetTypeInfo(function.Result);
            }
        }));
        return Task.WhenAll(resolving);
    }

    private static Task Quietly(Action work) => Task.Run(() =>
    {
        try { work(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a head start: whatever failed here fails again where it is really used, and is reported there.
        }
    });
}
