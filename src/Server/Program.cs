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
app.MapServer();
app.Run();
return 0;

public partial class Program { }
