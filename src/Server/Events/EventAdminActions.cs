using System.Text.Json;
using SprigoRecycle.Server.Admin;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Events;

/// <summary>SetEventsSwitch: the operator's switch for game events.</summary>
public sealed class EventAdminActions(Database db, TitleCache cache) : IAdminActionSource
{
    public void Register(AdminActionTable actions) => actions.Add("SetEventsSwitch", SetEventsSwitch);

    /// <summary>Turns game events on or off for the title; logins from now on carry the switch.</summary>
    private async Task<object> SetEventsSwitch(AdminCall call)
    {
        if (call.Body.Get("On") is not { ValueKind: JsonValueKind.True or JsonValueKind.False } on)
            throw new ApiException(ApiError.Invalid("On", "must be true or false"));
        bool value = on.ValueKind == JsonValueKind.True;
        call.Target = EventsSwitch.Key;
        call.Detail = value ? "on" : "off";
        await db.WriteAsync(async (c, tx) => { await TitleDataStore.SetAsync(c, tx, EventsSwitch.Key, EventsSwitch.Value(value)); return 0; });
        cache.InvalidateTitle();
        return new { On = value };
    }
}
