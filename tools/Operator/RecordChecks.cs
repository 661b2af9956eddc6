using System.Text.Json;
using SprigoRecycle.Records;

namespace SprigoRecycle.Tools.Operator;

/// <summary>
/// The server's record rules, run on an operator's file before it is sent, so a mistake is told
/// with the file's name and place (the server enforces the same rules, and those that need its data).
/// </summary>
public static class RecordChecks
{
    public const string DayFormat = RecordRules.DayFormat;
    public const string TimeFormat = RecordRules.TimeFormat;

    public static IReadOnlySet<string> JsonTitleKeys => RecordRules.JsonTitleKeys;

    public static void CheckTitleData(string key, string value, string source) =>
        Named(source, () => RecordRules.CheckTitleData(key, value));

    public static void CheckCatalog(JsonElement root, string source) => Named(source, () => RecordRules.CheckCatalog(root));

    /// <summary>Checks a store file {"Store": [...], "MarketingData": {...}}; answers the item ids.</summary>
    public static List<string> CheckStore(JsonElement root, string source) => Named(source, () => RecordRules.CheckStoreFile(root));

    public static void CheckStoreId(string id) => Named("STORE_ID", () => RecordRules.CheckStoreId(id));

    public static void CheckNewsBody(string body, string source) => Named(source, () => RecordRules.CheckNewsBody(body));

    public static JsonElement ParseJson(string text, string source) => Named(source, () => RecordRules.ParseJson(text));

    private static void Named(string source, Action check) => Named(source, () => { check(); return 0; });

    private static T Named<T>(string source, Func<T> check)
    {
        try
        {
            return check();
        }
        catch (RecordProblem e)
        {
            throw new InputException($"{source}: {e.Message}.");
        }
    }
}
