using System.ComponentModel;

namespace SprigoRecycle.Server.Api;

/// <summary>The body of an operation or the parameter of a cloud function that takes no arguments: `{}` or absent.</summary>
[Description("Takes no arguments: `{}`.")]
public sealed record NoArguments;

/// <summary>The answer of an operation that returns nothing: `{}`.</summary>
public sealed record EmptyAnswer
{
    public static readonly EmptyAnswer Instance = new();
}
