/*
 * Holds the refusals that account operations throw inside an ApiException, each with an HTTP
 * status, a name, a numeric code and a message. Fixed refusals are shared instances, while
 * NotOwned builds a new one because its text depends on the field and the kind of item.
 */
using SprigoRecycle.Server.Api;

namespace SprigoRecycle.Server.Accounts;

/// <summary>The refusals of the account operations.</summary>
public static class AccountErrors
{
    /// <summary>
    /// These four codes are declared here; the refusals for a taken name, e-mail address or user
    /// name use codes from ErrorCodes instead.
    /// </summary>
    public const int NameNotAllowedCode = 1030;
    public const int NameChangeUsedCode = 1031;
    public const int ItemNotOwnedCode = 1032;
    public const int AlreadyRegisteredCode = 1033;

    public static readonly ApiError NameTaken =
        new(400, "NameNotAvailable", ErrorCodes.NameNotAvailable, "This display name is already taken.");
    public static readonly ApiError NameNotAllowed =
        new(400, "NameNotAllowed", NameNotAllowedCode, "This display name contains a word that is not allowed.");
    public static readonly ApiError NameChangeUsed =
        new(403, "NameChangeUsed", NameChangeUsedCode, "The display name can be changed only once.");
    public static readonly ApiError AlreadyRegistered =
        new(400, "AccountAlreadyRegistered", AlreadyRegisteredCode, "This account already has a user name, e-mail address and password.");
    public static readonly ApiError EmailTaken =
        new(400, "EmailNotAvailable", ErrorCodes.EmailNotAvailable, "This e-mail address is already in use.");
    public static readonly ApiError UsernameTaken =
        new(400, "UsernameNotAvailable", ErrorCodes.UsernameNotAvailable, "This user name is already in use.");

    /// <summary>
    /// NotOwned("Badge", "badge") says "The player does not own this badge." and lists "must be a
    /// badge the player owns" under the field Badge.
    /// </summary>
    public static ApiError NotOwned(string field, string what) =>
        new(400, "ItemNotOwned", ItemNotOwnedCode, $"The player does not own this {what}.",
            new Dictionary<string, string[]> { [field] = [$"must be a {what} the player owns"] });
}
