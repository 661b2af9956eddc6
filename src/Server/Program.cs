using SprigoRecycle.Server.Hosting;

// Settings are read once at start, so watching appsettings.json for changes would only cost:
// the watcher wakes on every write in the working folder (often the database's own folder).
var builder = WebApplication.CreateBuilder(["--hostBuilder:reloadConfigOnChange=false", .. args]);
builder.Services.AddServer();
var app = builder.Build();
app.MapServer();
app.Run();

public partial class Program { }
