using SprigoRecycle.Engine.Credentials;
using SprigoRecycle.Engine.Desktop.Credentials;
using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Engine.Desktop;

/// <summary>The platform services of a desktop machine.</summary>
public static class DesktopPlatform
{
    /// <summary>The engine's desktop set (<see cref="EngineServices.CreateDesktop"/>) with the desktop's credential store.</summary>
    public static EngineServices CreateServices(string? dataDir = null, string? deviceId = null, bool echoLog = false)
    {
        var services = EngineServices.CreateDesktop(dataDir, deviceId, echoLog);
        services.Register(DesktopCredentials.Open(services.DataFolder, services.Log));
        return services;
    }
}
