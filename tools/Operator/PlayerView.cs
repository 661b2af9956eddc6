/*
 * Lays out the server's JSON view of one player as indented text. Describe writes the profile and
 * balances itself and passes each list to Section with a function that formats one entry. Single
 * fields go through OperatorCli.Field, so a missing one shows as "(none)", but the top-level parts
 * are read with GetProperty, which throws if one is absent.
 */
using System.Text;
using System.Text.Json;

namespace SprigoRecycle.Tools.Operator;

/// <summary>The text of "players show": one account on a screen.</summary>
public static class PlayerView
{
    public static (string Text, int Code) Describe(JsonElement view)
    {
        string F(JsonElement e, string name) => OperatorCli.Field(e, name);
        var t = new StringBuilder();
        var p = view.GetProperty("Profile");
        t.AppendLine($"Player {F(p, "PlayerId")}");
        t.AppendLine($"  name {F(p, "DisplayName")}, user {F(p, "Username")}, e-mail {F(p, "Email")}, avatar {F(p, "AvatarUrl")}");
        t.AppendLine($"  created {F(p, "Created")}, devices {F(p, "Devices")}, banned {F(p, "Banned")}");
        // Balances is an object keyed by currency, not a list, so its names are read from the
        // properties.
        t.AppendLine("Balances: " + string.Join(", ", view.GetProperty("Balances").EnumerateObject().Select(b => $"{b.Name} {b.Value.GetRawText()}")));
        Section(t, "Inventory", view.GetProperty("Inventory"), i => $"{F(i, "ItemId")} ({F(i, "ItemClass")}) since {F(i, "PurchaseDate")}");
        Section(t, "Statistics", view.GetProperty("Statistics"), s => $"{F(s, "Name")} version {F(s, "Version")}: {F(s, "Value")}");
        Section(t, "Data", view.GetProperty("Data"), d => $"{F(d, "Key")} = {F(d, "Value")}");
        Section(t, "Bans", view.GetProperty("Bans"), b => $"{F(b, "Time")} {F(b, "Action")} by {F(b, "Caller")}");
        // Entries here are plain strings rather than objects, so Field would give "(none)" for
        // each.
        Section(t, "Last logins", view.GetProperty("LastLogins"), l => l.GetString() ?? "");
        // Nothing is sorted here; the heading relies on the order in which the server sends the
        // entries.
        Section(t, "Ledger (newest first)", view.GetProperty("Ledger"), l => $"{F(l, "Time")} {F(l, "Delta")} {F(l, "Currency")} -> {F(l, "BalanceAfter")} ({F(l, "Reason")})");
        return (t.ToString().TrimEnd(), ExitCodes.Done);
    }

    private static void Section(StringBuilder t, string title, JsonElement list, Func<JsonElement, string> line)
    {
        // Made into a list so that the count can choose the heading before the entries are
        // written.
        var items = list.EnumerateArray().Select(line).ToList();
        t.AppendLine(items.Count == 0 ? $"{title}: none" : title + ":");
        foreach (var item in items) t.AppendLine("  " + item);
    }
}
