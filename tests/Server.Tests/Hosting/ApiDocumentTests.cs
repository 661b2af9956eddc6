using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using SprigoRecycle.Server.Cloud;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Hosting;

/// <summary>
/// The OpenAPI document the server generates, and docs/openapi.json, the copy kept beside the
/// docs. After a change of the contract, refresh the copy with
/// <c>SPRIGO_WRITE_OPENAPI=1 dotnet test tests/Server.Tests -c Release --filter ApiDocumentTests</c>.
/// </summary>
public class ApiDocumentTests
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static async Task<JsonObject> GeneratedAsync(TestHost host)
    {
        var answer = await host.Client.GetAsync(ApiDocument.Path);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return JsonNode.Parse(await answer.Content.ReadAsStringAsync())!.AsObject();
    }

    [Fact]
    public async Task The_checked_in_copy_is_the_generated_document()
    {
        await using var host = await TestHost.StartAsync("Sqlite");
        string generated = (await GeneratedAsync(host)).ToJsonString(Indented).ReplaceLineEndings("\n") + "\n";
        string copy = Path.Combine(RepositoryRoot(), "docs", "openapi.json");
        if (Environment.GetEnvironmentVariable("SPRIGO_WRITE_OPENAPI") == "1")
        {
            File.WriteAllText(copy, generated);
            return;
        }
        Assert.True(File.Exists(copy), $"{copy} is missing: run this test with SPRIGO_WRITE_OPENAPI=1");
        string kept = File.ReadAllText(copy).ReplaceLineEndings("\n");
        Assert.True(kept == generated,
            "docs/openapi.json differs from the document the server generates: refresh it with "
            + "SPRIGO_WRITE_OPENAPI=1 dotnet test tests/Server.Tests -c Release --filter ApiDocumentTests");
    }

    [Fact]
    public async Task Every_operation_and_cloud_function_has_its_request_and_answer()
    {
        await using var host = await TestHost.StartAsync("Sqlite");
        var doc = await GeneratedAsync(host);
        var schemas = doc["components"]!["schemas"]!.AsObject();
        foreach (var op in host.Services.GetRequiredService<OperationTable>().All)
        {
            var post = doc["paths"]!["/api/" + op.Name]?["post"];
            Assert.True(post is not null, $"{op.Name} has no path");
            Assert.Equal(op.Name, (string?)post["operationId"]);
            Assert.NotNull(post["requestBody"]!["content"]!["application/json"]!["schema"]);
            Assert.NotNull(post["responses"]!["200"]!["content"]!["application/json"]!["schema"]);
            Assert.Equal("#/components/schemas/ApiError", (string?)post["responses"]!["400"]!["content"]!["application/json"]!["schema"]!["$ref"]);
            Assert.Equal(op.NeedsSession, post["security"]!.AsArray().Count > 0);
        }

        var cloud = doc["paths"]![ApiDocument.CloudFunctionPath]!["post"]!;
        var calls = cloud["requestBody"]!["content"]!["application/json"]!["schema"]!["oneOf"]!.AsArray().Select(r => (string)r!["$ref"]!).ToList();
        var answers = cloud["responses"]!["200"]!["content"]!["application/json"]!["schema"]!["anyOf"]!.AsArray().Select(r => (string)r!["$ref"]!).ToList();
        var functions = host.Services.GetRequiredService<CloudFunctionDispatcher>().Functions.All.ToList();
        Assert.Equal(functions.Count, calls.Count);
        Assert.Equal(functions.Count, answers.Count);
        foreach (var f in functions)
        {
            var call = schemas[ApiDocument.CallSchemaId(f.Name)];
            Assert.True(call is not null, $"{f.Name} has no call variant");
            Assert.Contains("#/components/schemas/" + ApiDocument.CallSchemaId(f.Name), calls);
            Assert.Equal(f.Name, (string?)call["properties"]!["FunctionName"]!["enum"]![0]);
            string arguments = (string)call["properties"]!["FunctionParameter"]!["$ref"]!;
            Assert.NotNull(schemas[arguments["#/components/schemas/".Length..]]);
            Assert.NotNull(schemas[ApiDocument.AnswerSchemaId(f.Name)]?["properties"]?["FunctionResult"]);
        }
    }

    [Theory]
    [InlineData("/api/ReadInventory", HttpStatusCode.Unauthorized)]  // an operation's own path
    [InlineData("/api/readinventory", HttpStatusCode.NotFound)]      // names are exact, as before
    [InlineData("/api/NoSuchOperation", HttpStatusCode.NotFound)]
    public async Task Operations_keep_their_exact_names(string path, HttpStatusCode expected)
    {
        await using var host = await TestHost.StartAsync("Sqlite");
        var answer = await host.Client.PostAsync(path, new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(expected, answer.StatusCode);
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "src", "Server", "Server.csproj")))
                return folder.FullName;
        throw new DirectoryNotFoundException($"No repository above {AppContext.BaseDirectory}.");
    }
}
