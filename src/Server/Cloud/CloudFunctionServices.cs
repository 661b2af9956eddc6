namespace SprigoRecycle.Server.Cloud;

public static class CloudFunctionServices
{
    /// <summary>Adds a domain whose cloud functions CallCloudFunction dispatches to.</summary>
    public static IServiceCollection AddCloudFunctions<T>(this IServiceCollection services) where T : class, ICloudFunctionSource
    {
        services.AddSingleton<T>();
        services.AddSingleton<ICloudFunctionSource>(sp => sp.GetRequiredService<T>());
        return services;
    }
}
