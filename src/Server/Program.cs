using SprigoRecycle.Server.Hosting;

// The settings file is read from the server's own folder, whatever the working folder. Settings
// are read once at start, so watching appsettings.json for changes would only cost: the watcher
// wakes on every write in its folder.
var builder = WebApplication.CreateBuilder(new WebApplicationOptions
{
    Args = ["--hostBuilder:reloadConfigOnChange=false", .. args],
    ContentRootPath = AppContext.BaseDirectory,
});
builder.AddServerLogging();
builder.Services.AddServer();
var app = builder.Build();
try
{
    _ = app.Services.GetRequiredService<ServerSettings>();
}
catch (SettingsException e)
{
    Console.Error.WriteLine("sprigo-server: " + e.Message);
    return 2;
}
ServerWarmUp.BeginStartupWork(app.Services);
app.MapServer();
// Said on the console whatever the log settings, so a server asked for port 0 tells which port it got.
app.Lifetime.ApplicationStarted.Register(() =>
{
    var addresses = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
        .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()?.Addresses ?? [];
    foreach (var address in addresses) Console.WriteLine("sprigo-server listening on " + address);
});
app.Run();
return 0;

public partial class Program { }
