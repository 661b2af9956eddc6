/*
 * Lets an admin publish, delete and list news, and put, delete and list downloadable content. Each
 * handler reads and checks its fields from the call's body, then runs NewsStore, ContentStore or
 * direct SQL through the database's read or write wrapper. Handlers that change something also
 * fill in the call's Target, and some its Detail. News changes must invalidate the title cache
 * after the write, because players read news through that cache.
 */
using SprigoRecycle.Records;
using SprigoRecycle.Server.Admin;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Content;

/// <summary>Admin actions on news and downloadable content.</summary>
public sealed class ContentAdminActions(Database db, TitleCache cache) : IAdminActionSource
{
    public void Register(AdminActionTable actions)
    {
        actions.Add("PublishNews", PublishNews);
        actions.Add("DeleteNews", DeleteNews);
        actions.Add("ListNews", ListNews);
        actions.Add("PutContent", PutContent);
        actions.Add("DeleteContent", DeleteContent);
        actions.Add("ListContent", ListContent);
    }

    private async Task<object> PublishNews(AdminCall call)
    {
        string title = call.Body.RequiredText("Title", 500);
        string text = call.Body.RequiredText("Body", 100_000);
        RecordRules.CheckNewsBody(text);
        var ts = call.Body.String("Timestamp", 100);
        // An absent timestamp means now by the database's clock; one that is present but
        // unreadable is refused instead of falling back to now.
        var timestamp = ts is null ? db.Clock.GetUtcNow()
            : NewsStore.ParseTimestamp(ts) ?? throw new ApiException(ApiError.Invalid("Timestamp", "must be an ISO 8601 time"));
        string id = await db.WriteAsync((c, tx) => NewsStore.PublishAsync(c, tx, call.Body.String("NewsId", 100), title, text, timestamp));
        // Set after the write because the id may have been generated there, when NewsId was absent
        // or empty.
        call.Target = id;
        call.Detail = title.Length <= 80 ? title : title[..80];
        // Must follow the finished write: a reader refilling the cache earlier could load the old
        // rows and keep them.
        cache.InvalidateNews();
        return new { NewsId = id };
    }

    private async Task<object> DeleteNews(AdminCall call)
    {
        string id = call.Body.RequiredString("NewsId", 100);
        call.Target = id;
        bool deleted = await db.WriteAsync((c, tx) => NewsStore.DeleteAsync(c, tx, id));
        cache.InvalidateNews();
        // Thrown only after the write has completed; the target set above still names the id that
        // was asked for.
        if (!deleted) throw new ApiException(ApiError.NotFound($"News item \"{id}\""));
        return new { };
    }

    private async Task<object> ListNews(AdminCall call)
    {
        // The range check keeps the value within 1 to 1000, so the cast to int cannot overflow;
        // absent means 50.
        int count = (int)(call.Body.Long("Count", 1, 1000) ?? 50);
        return new { News = await db.ReadAsync(c => NewsStore.NewestAsync(c, count)) };
    }

    private static string ContentKey(AdminCall call)
    {
        string key = call.Body.RequiredString("Key", 300);
        // Set before the check, so a refused key is still recorded on the call.
        call.Target = key;
        if (!ContentKeys.IsValid(key)) throw new ApiException(ApiError.Invalid("Key", "is not a content key (plain path segments only)"));
        return key;
    }

    private async Task<object> PutContent(AdminCall call)
    {
        string key = ContentKey(call);
        byte[] data;
        // A minimum length of 0 lets an empty string through, which decodes to zero bytes and
        // stores an empty file.
        try { data = Convert.FromBase64String(call.Body.RequiredString("Base64", int.MaxValue, 0)); }
        catch (FormatException) { throw new ApiException(ApiError.Invalid("Base64", "is not Base64")); }
        call.Detail = $"{data.Length} bytes";
        await db.WriteAsync(async (c, tx) => { await ContentStore.PutAsync(c, tx, key, data, db.NowMs); return 0; });
        return new { };
    }

    private async Task<object> DeleteContent(AdminCall call)
    {
        string key = ContentKey(call);
        // The affected row count doubles as the existence test: 0 means no such key and becomes
        // the not-found error.
        if (await db.WriteAsync((c, tx) => c.ExecAsync(tx, "DELETE FROM content WHERE key = @k", ("@k", key))) == 0)
            throw new ApiException(ApiError.NotFound($"Content \"{key}\""));
        return new { };
    }

    /// <summary>
    /// Selects the length of the data and not the data, so listing does not load the files
    /// themselves.
    /// </summary>
    private async Task<object> ListContent(AdminCall call) =>
        new
        {
            Content = await db.ReadAsync(c => c.ListAsync(null,
                "SELECT key, length(data), content_type, updated_at FROM content ORDER BY key",
                r => new { Key = r.GetString(0), Bytes = r.GetInt64(1), ContentType = r.GetString(2), Updated = AuditLog.IsoTime(r.GetInt64(3)) })),
        };
}
