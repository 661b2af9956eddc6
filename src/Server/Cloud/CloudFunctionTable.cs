using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Hosting;

namespace SprigoRecycle.Server.Cloud;

public delegate Task<object> CloudFunctionHandler(ApiCall call, RequestBody args);

/// <param name="ReadsOtherAccounts">The function takes another player's id on purpose (a public
/// profile); every other function may only name the caller's own account.</param>
/// <param name="Arguments">The shape of FunctionParameter, as the API document describes it.</param>
/// <param name="Result">The shape of FunctionResult.</param>
public sealed record CloudFunction(string Name, CloudFunctionHandler Handler, bool ReadsOtherAccounts, Type Arguments, Type Result);

/// <summary>The functions behind CallCloudFunction, by exact name. Each domain adds its own.</summary>
public sealed class CloudFunctionTable
{
    private readonly Dictionary<string, CloudFunction> _functions = new(StringComparer.Ordinal);

    /// <summary>Adds a function with the shapes of its arguments and result, which the API document publishes.</summary>
    public void Add<TArguments, TResult>(string name, CloudFunctionHandler handler, bool readsOtherAccounts = false) =>
        _functions.Add(name, new CloudFunction(name, handler, readsOtherAccounts, typeof(TArguments), typeof(TResult)));

    public bool TryGet(string name, out CloudFunction function) => _functions.TryGetValue(name, out function!);

    public IEnumerable<string> Names => _functions.Keys;

    public IEnumerable<CloudFunction> All => _functions.Values;
}
