/*
 * Declares the bodies and answers of the account operations, with the descriptions and limits that
 * are published for them. The handlers in AccountOperations are registered with these types but
 * read the body by field name, with limits of their own, so a field renamed or resized here has to
 * be changed there too.
 */
using System.ComponentModel;
using System.ComponentModel.DataAnnotations;
using System.Text.Json.Serialization;

namespace SprigoRecycle.Server.Accounts;

// Requests and answers of the account operations, as the API document publishes them.

[Description("Logs in with a device identifier, creating its account when asked.")]
public sealed record DeviceLoginRequest
{
    /// <summary>
    /// The same 200 that DeviceLogin and UnlinkDevice pass when they read the field.
    /// </summary>
    [MaxLength(200)] public required string DeviceId { get; init; }
    [Description("Creates an account for an unknown device (else 404 AccountNotFound).")]
    public bool CreateAccount { get; init; }
    [Description("The title's id, the server setting Title:Id.")]
    [MaxLength(100)] public string? TitleId { get; init; }
}

[Description("Logs in with the e-mail address and password of an account.")]
public sealed record EmailLoginRequest
{
    /// <summary>
    /// Wider than the 100 characters an address may have when it is attached, so a login with an
    /// overlong address gets the ordinary refusal for bad credentials.
    /// </summary>
    [MaxLength(200)] public required string Email { get; init; }
    [MaxLength(200)] public required string Password { get; init; }
    [MaxLength(100)] public string? TitleId { get; init; }
}

[Description("Gives the calling device account a user name, an e-mail address and a password.")]
public sealed record AttachCredentialsRequest
{
    /// <summary>
    /// Length and form are described in words because AccountPatterns.IsUsername enforces them; the
    /// handler itself reads up to 10,000 characters first.
    /// </summary>
    [Description("3 to 20 characters, a letter before any space, not ending in a space.")]
    public required string Username { get; init; }
    /// <summary>
    /// Matches AccountPatterns.MaxEmail, which decides in the end.
    /// </summary>
    [MaxLength(100)] public required string Email { get; init; }
    [Description("6 to 20 characters, a letter before any space, not ending in a space.")]
    public required string Password { get; init; }
}

[Description("Unlinks one of the caller's devices from the account.")]
public sealed record UnlinkDeviceRequest
{
    [MaxLength(200)] public required string DeviceId { get; init; }
}

[Description("Writes the caller's player data: text values; a null value deletes the key.")]
public sealed record WritePlayerDataRequest
{
    /// <summary>
    /// The values are nullable because null is an instruction, not a missing value: {"color": null}
    /// deletes color, while a key left out is not part of the write.
    /// </summary>
    [Description("At most 100 keys of 1 to 100 characters; a player keeps at most 100 keys and 10 KB a value.")]
    public required Dictionary<string, string?> Data { get; init; }
}

/// <summary>
/// Carries the version number that the store returns for the write.
/// </summary>
public sealed record DataVersionAnswer(long DataVersion);

[Description("Reads a player's public profile.")]
public sealed record ReadPlayerProfileRequest
{
    [Description("Absent: the caller.")]
    [MaxLength(100)] public string? PlayerId { get; init; }
}

public sealed record ProfileAnswer(Profile Profile);

[Description("The caller's one change of display name.")]
public sealed record SetDisplayNameRequest
{
    /// <summary>
    /// The same rule as AccountPatterns.IsDisplayName: "Leaf7" fits, "Leaf 7" does not because of
    /// the space.
    /// </summary>
    [Description("1 to 20 ASCII letters and digits, unique without letter case.")]
    public required string DisplayName { get; init; }
}

public sealed record DisplayNameAnswer(string DisplayName);

[Description("Wears an avatar the caller owns, or a default one.")]
public sealed record SetAvatarUrlRequest
{
    [Description("Avatars:UrlPrefix followed by the avatar's item id.")]
    [MaxLength(2000)] public required string ImageUrl { get; init; }
}

[Description("Sends a password recovery mail to the address of an account (the same answer whether or not it has one).")]
public sealed record SendRecoveryEmailRequest
{
    public required string Email { get; init; }
    [MaxLength(100)] public string? TitleId { get; init; }
}

[Description("Another player's public profile: display name, avatar, public statistics and the items others may see.")]
public sealed record GetExternalProfileArguments
{
    /// <summary>
    /// The JSON name is all lower case, unlike the other requests here, so it is set by hand.
    /// </summary>
    [JsonPropertyName("accountid"), MaxLength(100)] public required string AccountId { get; init; }
}

public sealed record PublicItem(string ItemId, string ItemClass, string DisplayName);

/// <summary>
/// The "property:" target is needed because an attribute on a record's parameter would otherwise go
/// to the constructor parameter, not to the property that the serializer reads. The name and avatar
/// may be null, as they are in Profile.
/// </summary>
public sealed record ExternalProfileResult(
    [property: JsonPropertyName("statistics")] List<StatValue> Statistics,
    [property: JsonPropertyName("inventory")] List<PublicItem> Inventory,
    [property: JsonPropertyName("displayName")] string? DisplayName = null,
    [property: JsonPropertyName("avatarUrl")] string? AvatarUrl = null);
