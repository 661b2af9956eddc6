using System.Globalization;
using System.Text.RegularExpressions;

namespace SprigoRecycle.Server.Accounts;

/// <summary>
/// What the game's account and name forms accept, checked again here: the same patterns, matched
/// the same way, so a value the game lets through is never refused and a bypassed game gets no
/// further. Control and invisible formatting characters (zero-width spaces, direction overrides)
/// are refused everywhere: they make two different values look alike.
/// </summary>
public static class AccountPatterns
{
    public const string MatchEmailPattern = @"^(([\w-]+\.)+[\w-]+|([a-zA-Z]{1}|[\w-]{2,}))@((([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])){1}|([a-zA-Z]+[\w-]+\.)+[a-zA-Z]{2,4})$";
    public const string MatchUsernamePattern = @"^((?=\S*?[a-zA-Z]).{2,20})\S$";
    public const string MatchPasswordPattern = @"^((?=\S*?[a-zA-Z]).{5,20})\S$";

    /// <summary>The input limits of the forms (user name and password fields, display name).</summary>
    public const int MaxUsername = 20;
    public const int MaxPassword = 20;
    public const int MaxEmail = 100;
    public const int MaxDisplayName = 20;

    // Inputs are bounded in length before matching and the e-mail pattern (which has no look-ahead)
    // runs without backtracking, so the timeout is only a safety net, loose enough for a busy host.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);
    private static readonly Regex Email = new(MatchEmailPattern, RegexOptions.CultureInvariant | RegexOptions.NonBacktracking, Timeout);
    private static readonly Regex Username = new(MatchUsernamePattern, RegexOptions.CultureInvariant, Timeout);
    private static readonly Regex Password = new(MatchPasswordPattern, RegexOptions.CultureInvariant, Timeout);

    public static bool IsEmail(string s) => s.Length <= MaxEmail && Plain(s) && Matches(Email, s);
    public static bool IsUsername(string s) => s.Length <= MaxUsername && Plain(s) && Matches(Username, s);
    public static bool IsPassword(string s) => s.Length <= MaxPassword && Plain(s) && Matches(Password, s);

    /// <summary>A display name as the name editor's letters-and-digits input makes it: 1 to 20 ASCII letters and digits.</summary>
    public static bool IsDisplayName(string s)
    {
        if (s.Length is 0 or > MaxDisplayName) return false;
        foreach (char ch in s)
            if (!char.IsAsciiLetterOrDigit(ch)) return false;
        return true;
    }

    /// <summary>No control, formatting (zero-width, direction marks), unassigned or lone surrogate characters.</summary>
    public static bool Plain(string s)
    {
        foreach (char ch in s)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(ch);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return false;
        }
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    private static bool Matches(Regex regex, string s)
    {
        try { return regex.IsMatch(s); }
        catch (RegexMatchTimeoutException) { return false; }
    }
}
