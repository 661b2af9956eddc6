using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Hosting;

namespace SprigoRecycle.Server.Cloud;

public delegate Task<object> CloudFunctionHandler(ApiCall call, RequestBody args);

/// <param name="ReadsOtherAccounts">The function takes another player's id on purpose (a public
/// profile); every other function may only name the caller's own account.</param>
public sealed record CloudFunction(string Name, CloudFunctionHandler Handler, bool ReadsOtherAccounts);

/// <summary>The functions behind CallCloudFunction, by exact name. Each domain adds its own.</summary>
public sealed class CloudFunctionTable
{
    private readonly Dictionary<string, CloudFunction> _functions = new(StringComparer.Ordinal);

    public void Add(string name, CloudFunctionHandler handler, bool readsOtherAccounts = false) =>
        _functions.Add(name, new CloudFunction(name, handler, readsOtherAccounts));

    public bool TryGet(string name, out CloudFunction function) => _functions.TryGetValue(name, out function!);

    public IEnumerable<string> Names => _functions.Keys;
}
