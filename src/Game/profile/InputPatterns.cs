using System.Globalization;
using System.Text.RegularExpressions;

namespace SprigoRecycle.Game.Profile;

/// <summary>
/// The account and name forms' patterns, matched against the whole input, case-sensitively (the
/// server checks the same). Invisible formatting characters (zero-width spaces, direction marks)
/// and control characters make a value invalid too: they would make two values look alike.
/// </summary>
public static class InputPatterns
{
    public const string MatchEmailPattern = @"^(([\w-]+\.)+[\w-]+|([a-zA-Z]{1}|[\w-]{2,}))@((([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])){1}|([a-zA-Z]+[\w-]+\.)+[a-zA-Z]{2,4})$";
    public const string MatchUsernamePattern = @"^((?=\S*?[a-zA-Z]).{2,20})\S$";
    public const string MatchPasswordPattern = @"^((?=\S*?[a-zA-Z]).{5,20})\S$";

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(1);
    private static readonly Regex Email = new(MatchEmailPattern, RegexOptions.CultureInvariant | RegexOptions.NonBacktracking, Timeout);
    private static readonly Regex Username = new(MatchUsernamePattern, RegexOptions.CultureInvariant, Timeout);
    private static readonly Regex Password = new(MatchPasswordPattern, RegexOptions.CultureInvariant, Timeout);

    public static bool IsEmail(string s) => s.Length <= 100 && Plain(s) && Matches(Email, s);
    public static bool IsUsername(string s) => s.Length <= 20 && Plain(s) && Matches(Username, s);
    public static bool IsPassword(string s) => s.Length <= 20 && Plain(s) && Matches(Password, s);

    /// <summary>
    /// Whether the title's banned-words pattern matches anywhere in <paramref name="name"/>, letter
    /// case ignored. An empty pattern bans nothing; a pattern that doesn't compile, or a match that
    /// runs out of time, counts as a match (the name can't be vouched for; the server refuses it too).
    /// </summary>
    public static bool HasBannedWord(string name, string? bannedWords)
    {
        if (string.IsNullOrEmpty(bannedWords)) return false;
        try { return Regex.IsMatch(name, bannedWords, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200)); }
        catch (ArgumentException) { return true; }
        catch (RegexMatchTimeoutException) { return true; }
    }

    public static bool Plain(string s)
    {
        foreach (char ch in s)
            if (CharUnicodeInfo.GetUnicodeCategory(ch) is UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return false;
        return true;
    }

    private static bool Matches(Regex regex, string s)
    {
        try { return regex.IsMatch(s); }
        catch (RegexMatchTimeoutException) { return false; }
    }
}
