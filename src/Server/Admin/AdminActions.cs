using SprigoRecycle.Server.Api;

namespace SprigoRecycle.Server.Admin;

/// <summary>One admin call in progress: its body, and what the handler tells the audit trail about it.</summary>
public sealed class AdminCall(RequestBody body)
{
    public RequestBody Body { get; } = body;

    /// <summary>What the call acts on (a player id, a title-data key, a store id...).</summary>
    public string? Target { get; set; }

    /// <summary>The amount it moves, for grants.</summary>
    public long? Amount { get; set; }

    /// <summary>A short note for the audit row (a currency, a size, a flag).</summary>
    public string? Detail { get; set; }
}

public delegate Task<object> AdminHandler(AdminCall call);

/// <summary>The admin actions behind POST /admin/{Action}, by exact name. Each domain adds its own.</summary>
public sealed class AdminActionTable
{
    private readonly Dictionary<string, AdminHandler> _actions = new(StringComparer.Ordinal);

    public void Add(string name, AdminHandler handler) => _actions.Add(name, handler);

    public bool TryGet(string name, out AdminHandler handler) => _actions.TryGetValue(name, out handler!);

    public IEnumerable<string> Names => _actions.Keys;
}

/// <summary>A domain that serves admin actions: registered once with <c>AddAdminActions&lt;T&gt;()</c>.</summary>
public interface IAdminActionSource
{
    void Register(AdminActionTable actions);
}

public static class AdminActionServices
{
    public static IServiceCollection AddAdminActions<T>(this IServiceCollection services) where T : class, IAdminActionSource
    {
        services.AddSingleton<T>();
        services.AddSingleton<IAdminActionSource>(sp => sp.GetRequiredService<T>());
        return services;
    }
}
