using System.Text.Json.Nodes;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Cloud;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Economy;

/// <summary>"setPurchaseItemData": where a store purchase came from, kept on the item for the profile.</summary>
public sealed class StoreFunctions(Idempotency idempotency) : ICloudFunctionSource
{
    public void Register(CloudFunctionTable functions) => functions.Add<SetPurchaseItemDataArguments, string>("setPurchaseItemData", SetPurchaseItemDataAsync);

    /// <summary>
    /// {"ItemInstanceId"} of an item the caller owns and that has no details yet → the server's
    /// day ("dd/MM/yyyy"), stored with "Achievement" "-" and "GameEvent" "Store Purchase".
    /// </summary>
    private async Task<object> SetPurchaseItemDataAsync(ApiCall call, RequestBody args)
    {
        string instanceId = args.RequiredString("ItemInstanceId", 100);
        string date = ServerDay.Of(call.Now);
        string custom = new JsonObject { ["Date"] = date, ["Achievement"] = "-", ["GameEvent"] = "Store Purchase" }.ToJsonString();
        return await idempotency.RunAsync(call, async (c, tx) =>
        {
            // Details an item already has (a prize's, say) are never replaced.
            int changed = await c.ExecAsync(tx,
                "UPDATE inventory SET custom_data = @j WHERE instance_id = @i AND player_id = @p AND custom_data IS NULL",
                ("@j", custom), ("@i", instanceId), ("@p", call.PlayerId));
            if (changed == 0)
            {
                bool owned = await c.LongAsync(tx, "SELECT COUNT(*) FROM inventory WHERE instance_id = @i AND player_id = @p",
                    ("@i", instanceId), ("@p", call.PlayerId)) > 0;
                throw new ApiException(owned ? ApiError.Invalid("ItemInstanceId", "already has its details") : ApiError.NotFound("Item"));
            }
            return CloudResult.Of(JsonValue.Create(date));
        });
    }
}
