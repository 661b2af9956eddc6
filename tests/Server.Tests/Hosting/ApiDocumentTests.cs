/*
 * Compares the OpenAPI document the server generates with the checked-in copy, with the server's
 * tables of operations and functions, and with what the handlers really read. The last is done by
 * calling each one with the smallest body its schema allows while a queue records the fields asked
 * for. The helpers at the end walk the JSON schemas: Resolve follows references, PropertyNames
 * gathers the declared fields, and Example builds the body. A new operation or function is picked
 * up from the tables, so these tests need no list of names.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using SprigoRecycle.Server.Api;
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
    /// <summary>
    /// These options shape the text that is compared and written. Changing them changes the
    /// generated text, so the kept copy would need a refresh too.
    /// </summary>
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Fetches the document over HTTP, so the route that serves it is tested as well.
    /// </summary>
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
        // Line ends are made "\n" here and in the kept copy, so a checkout that converts them does
        // not look like a change.
        string generated = (await GeneratedAsync(host)).ToJsonString(Indented).ReplaceLineEndings("\n") + "\n";
        string copy = Path.Combine(RepositoryRoot(), "docs", "openapi.json");
        // In this mode the test writes the copy and passes without comparing. Any other value, or
        // none, compares.
        if (Environment.GetEnvironmentVariable("SPRIGO_WRITE_OPENAPI") == "1")
        {
            File.WriteAllText(copy, generated);
            return;
        }
        Assert.True(File.Exists(copy), $"{copy} is missing: run this test with SPRIGO_WRITE_OPENAPI=1");
        // Both texts must match character for character, the closing newline included.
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
        // Goes from the table to the document, so an operation that was added without being
        // published fails by name.
        foreach (var op in host.Services.GetRequiredService<OperationTable>().All)
        {
            var post = doc["paths"]!["/api/" + op.Name]?["post"];
            Assert.True(post is not null, $"{op.Name} has no path");
            Assert.Equal(op.Name, (string?)post["operationId"]);
            Assert.NotNull(post["requestBody"]!["content"]!["application/json"]!["schema"]);
            Assert.NotNull(post["responses"]!["200"]!["content"]!["application/json"]!["schema"]);
            Assert.Equal("#/components/schemas/ApiError", (string?)post["responses"]!["400"]!["content"]!["application/json"]!["schema"]!["$ref"]);
            // The "security" array must be there for open operations too, but empty; one entry or
            // more means a session is needed.
            Assert.Equal(op.NeedsSession, post["security"]!.AsArray().Count > 0);
        }

        var cloud = doc["paths"]![ApiDocument.CloudFunctionPath]!["post"]!;
        // A call must match one variant, hence oneOf, while answers are listed under anyOf.
        var calls = cloud["requestBody"]!["content"]!["application/json"]!["schema"]!["oneOf"]!.AsArray().Select(r => (string)r!["$ref"]!).ToList();
        var answers = cloud["responses"]!["200"]!["content"]!["application/json"]!["schema"]!["anyOf"]!.AsArray().Select(r => (string)r!["$ref"]!).ToList();
        var functions = host.Services.GetRequiredService<CloudFunctionDispatcher>().Functions.All.ToList();
        // Equal counts, with the check of each function's reference below, leave no room for a
        // leftover call variant as long as schema ids differ.
        Assert.Equal(functions.Count, calls.Count);
        Assert.Equal(functions.Count, answers.Count);
        foreach (var f in functions)
        {
            var call = schemas[ApiDocument.CallSchemaId(f.Name)];
            Assert.True(call is not null, $"{f.Name} has no call variant");
            Assert.Contains("#/components/schemas/" + ApiDocument.CallSchemaId(f.Name), calls);
            // The one allowed FunctionName is what ties a variant to its function.
            Assert.Equal(f.Name, (string?)call["properties"]!["FunctionName"]!["enum"]![0]);
            string arguments = (string)call["properties"]!["FunctionParameter"]!["$ref"]!;
            // Cuts the prefix off the reference: "#/components/schemas/Abc" becomes "Abc", the key
            // in the schema table.
            Assert.NotNull(schemas[arguments["#/components/schemas/".Length..]]);
            Assert.NotNull(schemas[ApiDocument.AnswerSchemaId(f.Name)]?["properties"]?["FunctionResult"]);
        }
    }

    /// <summary>
    /// A field a handler reads but its request shape lacks would be missing from the document:
    /// each operation and function is called with its shape's required fields (values from the
    /// schema's bounds), and every field the handler asks for must be one the schema names.
    /// </summary>
    [Fact]
    public async Task Every_field_a_handler_reads_is_in_its_published_request()
    {
        await using var host = await TestHost.StartAsync("Sqlite");
        // The handler must see the queue that this test puts in FieldsAskedFor, so the requests go
        // through a client that runs in the caller's context instead of host.Client.
        using var client = host.ClientInCallerContext();
        var player = await host.LoginDeviceAsync();
        var doc = await GeneratedAsync(host);
        var schemas = doc["components"]!["schemas"]!.AsObject();
        var requests = new List<(string Name, string Operation, JsonNode Schema, bool Session)>();
        // CallCloudFunction is left out because its body is a choice of variants; each function is
        // added below with its own variant instead.
        foreach (var op in host.Services.GetRequiredService<OperationTable>().All.Where(o => o.Name != "CallCloudFunction"))
            requests.Add((op.Name, op.Name, doc["paths"]!["/api/" + op.Name]!["post"]!["requestBody"]!["content"]!["application/json"]!["schema"]!, op.NeedsSession));
        foreach (var f in host.Services.GetRequiredService<CloudFunctionDispatcher>().Functions.All)
            requests.Add((f.Name, "CallCloudFunction", schemas[ApiDocument.CallSchemaId(f.Name)]!, true));

        // Gathered over all requests, so one run reports every missing field together.
        var undeclared = new List<string>();
        foreach (var (name, operation, schema, session) in requests)
        {
            // Ignores letter case, so a field read in another case than the schema's counts as
            // declared.
            var declared = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            PropertyNames(schema, schemas, declared, new HashSet<string>());
            // A new queue for each request, so a field can be laid to the handler that read it.
            var asked = new System.Collections.Concurrent.ConcurrentQueue<string>();
            RequestBody.FieldsAskedFor.Value = new QueueCollection(asked);
            try
            {
                // A schema that yields no example still needs a body to send, hence the empty
                // object.
                var body = Example(schema, schemas) ?? new JsonObject();
                // Set separately so the arguments are there even if the variant does not require
                // them.
                if (operation == "CallCloudFunction") body["FunctionParameter"] = Example(schema["properties"]!["FunctionParameter"]!, schemas);
                using var request = new HttpRequestMessage(HttpMethod.Post, "/api/" + operation)
                {
                    Content = new StringContent(body.ToJsonString(), System.Text.Encoding.UTF8, "application/json"),
                };
                // Sent only where a session is needed, so the other operations are called as a
                // client without a login would.
                if (session) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", player.Ticket);
                // The status is not checked: a minimal body may well be refused, and what counts
                // is which fields were asked for.
                using var answer = await client.SendAsync(request);
            }
            finally
            {
                // Stops the recording even when the request throws, so later calls do not write to
                // this queue.
                RequestBody.FieldsAskedFor.Value = null;
            }
            // An empty queue would make the check below pass without testing anything.
            // ReadInventory is the one operation allowed to read no field.
            Assert.True(!asked.IsEmpty || operation == "ReadInventory", $"{name}: no field read (is the caller's context flowing?)");
            foreach (var field in asked.Distinct().Where(f => !declared.Contains(f)))
                undeclared.Add($"{name} reads \"{field}\"");
        }
        Assert.True(undeclared.Count == 0, "Not in the published request shapes (add them to the domain's *Shapes.cs): " + string.Join("; ", undeclared));
    }

    /// <summary>
    /// Follows a chain of references until a schema without "$ref" is reached.
    /// </summary>
    private static JsonNode Resolve(JsonNode schema, JsonObject schemas)
    {
        while (schema["$ref"] is JsonValue r) schema = schemas[((string)r!)["#/components/schemas/".Length..]]!;
        return schema;
    }

    /// <summary>
    /// Collects the names from all levels into one flat set, so a nested field counts as declared
    /// wherever it is read.
    /// </summary>
    private static void PropertyNames(JsonNode? schema, JsonObject schemas, HashSet<string> into, HashSet<string> seen)
    {
        if (schema is null) return;
        // A reference already visited adds nothing new, and going in again would never end for a
        // schema that contains itself.
        if (schema["$ref"] is JsonValue r && !seen.Add((string)r!)) return;
        schema = Resolve(schema, schemas);
        if (schema["properties"] is JsonObject properties)
            foreach (var (key, value) in properties) { into.Add(key); PropertyNames(value, schemas, into, seen); }
        // Takes every variant's fields, as a handler may read those of any of them.
        foreach (var combined in new[] { "oneOf", "anyOf", "allOf" })
            if (schema[combined] is JsonArray options) foreach (var o in options) PropertyNames(o, schemas, into, seen);
        PropertyNames(schema["items"], schemas, into, seen);
    }

    /// <summary>The least value the schema allows: required properties only, bounds taken at their minimum.</summary>
    private static JsonNode? Example(JsonNode schema, JsonObject schemas)
    {
        schema = Resolve(schema, schemas);
        // Takes the first option that is not null: for a choice of null or an object, the object.
        if (schema["oneOf"] is JsonArray one) return Example(one.First(o => Types(Resolve(o!, schemas)).FirstOrDefault() != "null")!, schemas);
        // Cloned because a JsonNode can have only one parent, and this one still belongs to the
        // document.
        if (schema["enum"] is JsonArray values) return values[0]?.DeepClone();
        // For the types "null" and "integer" this picks "integer", so a nullable field gets a real
        // value.
        switch (Types(schema).FirstOrDefault(t => t != "null"))
        {
            case "object":
                var o = new JsonObject();
                // Optional fields are left out; each required one is built by the same rules,
                // however deep.
                if (schema["required"] is JsonArray required)
                    foreach (var name in required.Select(n => (string)n!))
                        o[name] = Example(schema["properties"]![name]!, schemas);
                return o;
            // A minLength of 3 gives "xxx"; without one a single "x" is sent, so the text is never
            // empty unless the schema says 0.
            case "string": return new string('x', (int?)schema["minLength"] ?? 1);
            // A minimum of 1 gives 1, and no minimum gives 0.
            case "integer": return (long)((double?)schema["minimum"] ?? 0);
            case "number": return 0;
            case "boolean": return false;
            case "array": return new JsonArray();
            // Reached when the schema names no type, or only "null".
            default: return null;
        }
    }

    /// <summary>
    /// Schemas write the type as one name or as a list. Both become a sequence, and a missing type
    /// an empty one, so callers need no special case.
    /// </summary>
    private static IEnumerable<string> Types(JsonNode schema) => schema["type"] switch
    {
        JsonArray a => a.Select(t => (string)t!),
        JsonValue v => [(string)v!],
        _ => [],
    };

    /// <summary>
    /// Lets a ConcurrentQueue, which is not an ICollection, be handed to FieldsAskedFor. The queue
    /// stays in order and takes additions from whatever thread the handler runs on.
    /// </summary>
    private sealed class QueueCollection(System.Collections.Concurrent.ConcurrentQueue<string> queue) : ICollection<string>
    {
        public void Add(string item) => queue.Enqueue(item);
        public int Count => queue.Count;
        public bool IsReadOnly => false;
        public void Clear() => queue.Clear();
        public bool Contains(string item) => queue.Contains(item);
        public void CopyTo(string[] array, int arrayIndex) => queue.CopyTo(array, arrayIndex);
        /// <summary>
        /// A queue can only give up its first item, so removing a chosen one has no meaning here.
        /// </summary>
        public bool Remove(string item) => throw new NotSupportedException();
        public IEnumerator<string> GetEnumerator() => queue.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>
    /// No ticket is sent. Unauthorized therefore proves that the path exists and asks for a
    /// session, while NotFound means that no operation answers to that spelling.
    /// </summary>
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

    /// <summary>
    /// Starts at the test binaries and climbs until a folder holds src/Server/Server.csproj, so the
    /// result does not depend on the directory the tests are run from.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "src", "Server", "Server.csproj")))
                return folder.FullName;
        // Stops with the starting folder in the message, so that no copy is read or written in a
        // wrong place.
        throw new DirectoryNotFoundException($"No repository above {AppContext.BaseDirectory}.");
    }
}
