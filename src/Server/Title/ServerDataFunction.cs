/*
 * Registers a cloud function that answers with the call's time and the catalogue from TitleCache,
 * so the database is read only when no snapshot is kept.
 */
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Cloud;
using SprigoRecycle.Server.Economy;
using SprigoRecycle.Server.Hosting;

namespace SprigoRecycle.Server.Title;

/// <summary>"getServerData": the server's time and the whole catalogue.</summary>
public sealed class ServerDataFunction(TitleCache cache) : ICloudFunctionSource
{
    public void Register(CloudFunctionTable functions) => functions.Add<GetServerDataArguments, ServerDataResult>("getServerData", GetServerDataAsync);

    private async Task<object> GetServerDataAsync(ApiCall call, RequestBody args)
    {
        var catalog = CatalogStore.ToArray(await cache.CatalogAsync());
        // Dividing by 1000.0 keeps the milliseconds as a fraction: 1500 goes out as 1.5.
        return CloudResult.Of(new JsonObject { ["serverDateTime"] = call.NowMs / 1000.0, ["allItems"] = catalog });
    }
}
