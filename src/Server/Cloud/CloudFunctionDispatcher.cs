/*
 * Routes the CallCloudFunction operation to a handler looked up by exact name. The table is filled
 * once, during construction, by letting each source add its functions; a name added twice makes
 * the dictionary throw, so construction fails. A call then resolves the name, checks any account
 * id in the argument, and returns the handler's own task.
 */
using SprigoRecycle.Server.Observability;
using System.Text.Json;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Hosting;

namespace SprigoRecycle.Server.Cloud;

/// <summary>CallCloudFunction: finds the named function and calls it with its parameter. Nothing else.</summary>
public sealed class CloudFunctionDispatcher(IEnumerable<ICloudFunctionSource> sources)
{
    private readonly CloudFunctionTable _functions = Build(sources);

    private static CloudFunctionTable Build(IEnumerable<ICloudFunctionSource> sources)
    {
        var table = new CloudFunctionTable();
        foreach (var source in sources) source.Register(table);
        return table;
    }

    public CloudFunctionTable Functions => _functions;

    public void Register(OperationTable ops) => ops.Add<CallCloudFunctionRequest, CloudFunctionAnswer>("CallCloudFunction", CallAsync);

    private Task<object> CallAsync(ApiCall call)
    {
        string name = call.Body.RequiredString("FunctionName", 100);
        if (!_functions.TryGet(name, out var function))
            throw new ApiException(new ApiError(404, "NotFound", ErrorCodes.NotFound, "No such cloud function."));
        // Set only after the lookup succeeded, so this item holds registered names and not
        // arbitrary text from the caller.
        call.Http.Items[RequestMetrics.FunctionItem] = name;
        var parameter = call.Body.Get("FunctionParameter");
        if (!function.ReadsOtherAccounts) CheckNamedAccount(parameter, call.PlayerId);
        // An absent or null parameter becomes a default element of kind Undefined, for which
        // RequestBody.Get answers null whatever the field.
        return function.Handler(call, new RequestBody(parameter ?? default));
    }

    /// <summary>A function argument that names an account must name the caller's own.</summary>
    private static void CheckNamedAccount(JsonElement? parameter, string caller)
    {
        if (parameter is not { ValueKind: JsonValueKind.Object } p) return;
        foreach (var prop in p.EnumerateObject())
        {
            // The loop does not stop at a matching name, because JSON may repeat one: the caller's
            // id under "accountId" and another under "ACCOUNTID" is refused. A null or numeric
            // value is refused too.
            if (!string.Equals(prop.Name, "accountId", StringComparison.OrdinalIgnoreCase)) continue;
            if (prop.Value.ValueKind != JsonValueKind.String || prop.Value.GetString() != caller)
                throw new ApiException(ApiError.Forbidden);
        }
    }
}
