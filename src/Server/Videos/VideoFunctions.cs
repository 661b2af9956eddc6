/*
 * Registers the cloud function that starts a rewarded video and answers with its token and length.
 * The handler turns the request into a VideoPurpose, then has VideoTokens issue the token on the
 * connection and transaction that Idempotency supplies.
 */
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Cloud;
using SprigoRecycle.Server.Hosting;

namespace SprigoRecycle.Server.Videos;

/// <summary>"startRewardedVideo": the token a rewarded video's reward is later claimed with.</summary>
public sealed class VideoFunctions(VideoTokens tokens, Idempotency idempotency) : ICloudFunctionSource
{
    public void Register(CloudFunctionTable functions) => functions.Add<StartRewardedVideoArguments, RewardedVideoResult>("startRewardedVideo", StartAsync);

    /// <summary>{"purpose": "store"} or {"purpose": "quest", "questId": k} → {"token", "seconds"}.</summary>
    private async Task<object> StartAsync(ApiCall call, RequestBody args)
    {
        // The bounds on questId make the cast to int lossless and keep it above 0, which
        // VideoPurpose.Quest requires because 0 marks the store.
        var purpose = args.RequiredString("purpose", 20) switch
        {
            "store" => VideoPurpose.Store,
            "quest" => VideoPurpose.Quest((int)args.RequiredLong("questId", 1, 1_000_000)),
            _ => throw new ApiException(ApiError.Invalid("purpose", "must be store or quest")),
        };
        return await idempotency.RunAsync(call, async (c, tx) =>
        {
            // Throws VideoNotReady while the store video's wait still runs.
            var issued = await tokens.IssueAsync(c, tx, call.PlayerId, purpose, call.Now);
            return CloudResult.Of(new JsonObject { ["token"] = issued.Token, ["seconds"] = issued.LengthSeconds });
        });
    }
}
