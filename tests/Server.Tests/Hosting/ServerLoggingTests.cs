/*
 * Builds web applications through AddServerLogging and reads back the resolved options and logger
 * filters, so the checks look at the final configuration and not at printed text. A test passes
 * its settings to Build as command-line arguments, then asks the service container for what came
 * out. The applications are built, queried and disposed but not started, so no port is opened.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Options;
using SprigoRecycle.Server.Hosting;

namespace SprigoRecycle.Server.Tests.Hosting;

/// <summary>The console log: one line per event with UTC time, JSON on request, and no request lines by default.</summary>
public class ServerLoggingTests
{
    /// <summary>
    /// CreateBuilder adds the arguments as a configuration source, so "--Logging:Format=json"
    /// arrives as the key Logging:Format. AddServerLogging has to run before Build, because the
    /// service collection is closed after that.
    /// </summary>
    private static WebApplication Build(params string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.AddServerLogging();
        return builder.Build();
    }

    [Fact]
    public void By_default_one_simple_line_per_event_with_a_utc_timestamp()
    {
        using var app = Build();
        var console = app.Services.GetRequiredService<IOptionsMonitor<ConsoleLoggerOptions>>().CurrentValue;
        Assert.Equal(ConsoleFormatterNames.Simple, console.FormatterName);
        var simple = app.Services.GetRequiredService<IOptionsMonitor<SimpleConsoleFormatterOptions>>().CurrentValue;
        Assert.True(simple.SingleLine);
        Assert.True(simple.UseUtcTimestamp);
        Assert.Equal(ServerLogging.TimestampFormat, simple.TimestampFormat);
    }

    [Fact]
    public void Json_when_configured()
    {
        using var app = Build("--Logging:Format=json");
        Assert.Equal(ConsoleFormatterNames.Json, app.Services.GetRequiredService<IOptionsMonitor<ConsoleLoggerOptions>>().CurrentValue.FormatterName);
        Assert.True(app.Services.GetRequiredService<IOptionsMonitor<JsonConsoleFormatterOptions>>().CurrentValue.UseUtcTimestamp);
    }

    [Fact]
    public void Request_lines_are_off_by_default_and_a_setting_turns_them_on()
    {
        using var quiet = Build();
        // IsEnabled answers from the filter rules, so no request has to be made. The audit
        // category passing at the same level shows that Information is not switched off as a
        // whole, only for the request category.
        var requests = quiet.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Microsoft.AspNetCore.Hosting.Diagnostics");
        Assert.False(requests.IsEnabled(LogLevel.Information));
        Assert.True(quiet.Services.GetRequiredService<ILoggerFactory>().CreateLogger("SprigoRecycle.Server.Admin.AuditLog").IsEnabled(LogLevel.Information));

        using var loud = Build("--Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics=Information");
        Assert.True(loud.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Microsoft.AspNetCore.Hosting.Diagnostics").IsEnabled(LogLevel.Information));
    }
}
