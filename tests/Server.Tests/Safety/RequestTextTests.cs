/*
 * Sends text that is broken as UTF-8, as UTF-16 or by its characters, and checks that the answer
 * is a 400 naming the right field. Bad bytes cannot be written as a C# string, so Fill splices
 * them into a template and PostBytesAsync sends the result as it is. AssertNames is the shared
 * check for the refusals. Some tests then send a good request, to show that the refusal left the
 * player able to go on.
 */
using System.Net;
using System.Text;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Safety;

/// <summary>Bad text in any request answers 400 naming the field, the same on both databases, and never 500.</summary>
public class RequestTextTests
{
    /// <summary>A body template with a hole (@) where the bad text goes, and the field the answer must name.</summary>
    public static TheoryData<string, string, string> Holes => new()
    {
        { "WritePlayerData", """{"Data":{"Note":"@"}}""", "Data.Note" },
        { "SetDisplayName", """{"DisplayName":"@"}""", "DisplayName" },
        { "CallCloudFunction", """{"FunctionName":"saveGameOverData","FunctionParameter":{"score":1,"goldLeaves":0,"questsProgress":{"QuestsSetProgress":"@"}}}""", "FunctionParameter.questsProgress.QuestsSetProgress" },
        { "BuyWithCurrency", """{"ItemId":"@","VirtualCurrency":"GL","Price":1,"StoreId":"Main"}""", "ItemId" },
        { "CallCloudFunction", """{"FunctionName":"setPlayerScore","FunctionParameter":{"stat":"@","score":1}}""", "FunctionParameter.stat" },
    };

    /// <summary>
    /// Joins bytes and not strings, because encoding a string would replace the invalid bytes
    /// before they were sent. A template needs exactly one @, since only the parts on either side
    /// of the first are used.
    /// </summary>
    private static byte[] Fill(string template, byte[] hole)
    {
        var parts = template.Split('@');
        return [.. Encoding.UTF8.GetBytes(parts[0]), .. hole, .. Encoding.UTF8.GetBytes(parts[1])];
    }

    private static void AssertNames(Answer a, string field)
    {
        a.AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        // The whole dotted path is one property name in ErrorDetails, so "Data.Note" is looked up
        // as it stands and not step by step.
        Assert.True(a.Json.GetProperty("ErrorDetails").TryGetProperty(field, out _), $"the answer should name {field}: {a.Text}");
    }

    [Theory, MemberData(nameof(Holes))]
    public async Task Invalid_utf8_lone_surrogates_and_nul_answer_400_naming_the_field(string operation, string template, string field)
    {
        foreach (var provider in TestHost.ProviderNames)
        {
            await using var host = await TestHost.StartAsync(provider);
            var p = await host.LoginDeviceAsync();
            // The first two holes are bad bytes: 0xC3 opens a two-byte character that 0x28 cannot
            // finish, and 0xFF never occurs in UTF-8. The other three are well-formed ASCII
            // escapes that decode to a lone surrogate or a NUL, so they are found only after
            // decoding.
            foreach (var hole in new[] { new byte[] { 0xC3, 0x28 }, new byte[] { 0xFF }, "\\ud800"u8.ToArray(), "ok\\udc00x"u8.ToArray(), "a\\u0000b"u8.ToArray() })
                AssertNames(await host.PostBytesAsync("/api/" + operation, Fill(template, hole), p.Ticket), field);
            // The server is still whole: a good request of the same player goes through.
            (await p.CallAsync("WritePlayerData", new { Data = new { Skin = "default" } })).AssertOk();
        }
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Bad_property_names_answer_400(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        foreach (var body in new[] { """{"Data":{"\ud800":"x"}}""", """{"Data":{"a\u0000":"x"}}""", """{"Data":{"a\u200Bb":"x"}}""", """{"Data":{"a\u0007":"x"}}""" })
            AssertNames(await host.PostBytesAsync("/api/WritePlayerData", Encoding.UTF8.GetBytes(body), p.Ticket), "Data");
        // The same for a raw byte in a name, which has to be refused with the same field as the
        // escapes.
        AssertNames(await host.PostBytesAsync("/api/WritePlayerData", [.. "{\"Data\":{\""u8, 0xFE, .. "\":\"x\"}}"u8], p.Ticket), "Data");
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Names_refuse_invisible_and_direction_characters(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        (await p.CallAsync("SetDisplayName", new { DisplayName = "Champ" })).AssertOk();
        // A second player tries the lookalikes of a name in use. AssertNames wants InvalidRequest,
        // so each must be refused for its characters and not because the name is taken.
        var other = await host.LoginDeviceAsync();
        // In turn: a zero-width space, a right-to-left override before the name spelt backwards, a
        // direction isolate, a soft hyphen and a control character.
        foreach (var posing in new[] { "Champ\u200B", "\u202EpmahC", "Ch\u2066amp", "Ch\u00ADamp", "Champ\u0085" })
            AssertNames(await other.CallAsync("SetDisplayName", new { DisplayName = posing }), "DisplayName");
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Free_text_is_stored_in_normal_form_c_and_refuses_overrides(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync("nfc-phone");
        (await p.CallAsync("WritePlayerData", new { Data = new { Note = "cafe\u0301\tline\nnext" } })).AssertOk();
        // Tab and newline were accepted above, while a direction override and the bell character
        // are not, so free text allows only some control characters.
        AssertNames(await p.CallAsync("WritePlayerData", new { Data = new { Note = "evil\u202Etxt" } }), "Data.Note");
        AssertNames(await p.CallAsync("WritePlayerData", new { Data = new { Note = "bell\u0007" } }), "Data.Note");
        // Logging in again on the same device returns the stored data, which makes this a check of
        // what was kept and not of what was echoed.
        var login = (await host.CallAsync("DeviceLogin", new { DeviceId = "nfc-phone", CreateAccount = true, TitleId = "sprigo-recycle" })).AssertOk().Json;
        // The e followed by U+0301 comes back as the single character U+00E9, with the tab and
        // newline untouched.
        Assert.Equal("caf\u00e9\tline\nnext", login.GetProperty("InfoResult").GetProperty("UserData").GetProperty("Note").GetProperty("Value").GetString());
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_game_over_save_refused_for_nul_succeeds_when_sent_again_without_it(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        // Gives the player time enough for the score, so the bad text is the only reason left to
        // refuse the save.
        host.Clock.Advance(TimeSpan.FromMinutes(5));
        string Body(string progress) => """{"FunctionName":"saveGameOverData","FunctionParameter":{"stat":"TWR","score":10,"goldLeaves":0,"questsProgress":{"QuestsSetProgress":""" + "\"" + progress + "\"}}}";
        // The refusal must come before anything of the save is recorded, or the second attempt
        // could be turned down as a repeat.
        AssertNames(await host.PostBytesAsync("/api/CallCloudFunction", Encoding.UTF8.GetBytes(Body("a\\u0000b")), p.Ticket),
            "FunctionParameter.questsProgress.QuestsSetProgress");
        (await host.PostBytesAsync("/api/CallCloudFunction", Encoding.UTF8.GetBytes(Body("ab")), p.Ticket)).AssertOk();
    }
}
