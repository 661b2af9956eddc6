using SprigoRecycle.Server.Hosting;

var builder = WebApplication.CreateBuilder(args);
builder.Services.AddServer();
var app = builder.Build();
app.MapServer();
app.Run();

public partial class Program { }
