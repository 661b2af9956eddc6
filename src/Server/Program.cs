var builder = WebApplication.CreateBuilder(args);
var app = builder.Build();
app.MapGet("/health", () => Results.Json(new { Status = "ok" }));
app.Run();

public partial class Program { }
