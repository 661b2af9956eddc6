using System.Text.Json.Nodes;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Cloud;
using SprigoRecycle.Server.Hosting;

namespace SprigoRecycle.Server.Title;

/// <summary>
/// "getQuestSets" {"from", "to"} ("dd/MM/yyyy", at most 31 days): the daily quest sets of those
/// days, for a client that needs more than the days around today that its login carried.
/// </summary>
public sealed class QuestSetsFunction(TitleCache cache) : ICloudFunctionSource
{
    public const int MaxDays = 31;

    public void Register(CloudFunctionTable functions) => functions.Add<GetQuestSetsArguments, System.Text.Json.Nodes.JsonArray>("getQuestSets", GetQuestSetsAsync);

    private async Task<object> GetQuestSetsAsync(ApiCall call, RequestBody args)
    {
        var from = Day(args, "from");
        var to = Day(args, "to");
        if (to < from || to.DayNumber - from.DayNumber >= MaxDays)
            throw new ApiException(ApiError.Invalid("to", $"must be on or after from, and at most {MaxDays} days in all"));
        var title = await cache.TitleAsync();
        return CloudResult.Of(JsonNode.Parse(title.QuestSets.Between(from, to)));
    }

    private static DateOnly Day(RequestBody args, string field) =>
        TitleDay.TryParse(args.RequiredString(field, 10), out var day)
            ? day
            : throw new ApiException(ApiError.Invalid(field, "must be a day written dd/MM/yyyy"));
}
