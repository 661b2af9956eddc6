/*
 * Maps the operation endpoints and builds the OpenAPI document that describes them. AddApiDocument
 * registers the generator's options and transformers; MapOperations then turns each OperationTable
 * entry into an endpoint, so the table must be filled before it runs. Each endpoint carries its
 * Operation as metadata, which DescribeOperation reads back during generation. The document
 * transformers run after the operations are described: DescribeDocument collects their tags, and
 * AddCloudFunctionVariants replaces the general cloud-function schemas with one pair per function.
 */
using System.ComponentModel;
using System.Reflection;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Cloud;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Hosting;

/// <summary>
/// The HTTP contract as an OpenAPI document, served at <see cref="Path"/> and generated from the
/// server's own tables: one path per operation with the request and answer types it was
/// registered with, and CallCloudFunction with one variant per cloud function (its arguments and
/// its result). docs/openapi.json is a copy a test compares with this one.
/// </summary>
public static class ApiDocument
{
    public const string Name = "v1";
    /// <summary>
    /// Must contain Name, because MapOperations makes the route pattern by replacing that part of
    /// it.
    /// </summary>
    public const string Path = "/openapi/v1.json";
    /// <summary>
    /// Must equal "/api/" plus the registered operation name; otherwise AddCloudFunctionVariants
    /// finds no path and leaves the general schemas in place.
    /// </summary>
    public const string CloudFunctionPath = "/api/CallCloudFunction";
    private const string SessionScheme = "SessionTicket";
    private const string JsonType = "application/json";

    public static void AddApiDocument(this IServiceCollection services)
    {
        // The generator reads these options; the answers themselves are written with Json.Options,
        // whose names and nulls they copy (names as declared, nulls left out).
        services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.PropertyNamingPolicy = Json.Options.PropertyNamingPolicy;
            o.SerializerOptions.DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull;
            o.SerializerOptions.RespectNullableAnnotations = true;
            // Makes constructor parameters without a default required in the schemas: in
            // GameEventPrizeResult, Granted is required, while ItemId, which defaults to null, is
            // not.
            o.SerializerOptions.RespectRequiredConstructorParameters = true;
            // The web defaults also read numbers from strings, which would make the schemas
            // describe numbers as number or string.
            o.SerializerOptions.NumberHandling = JsonNumberHandling.Strict;
        });
        services.AddOpenApi(Name, o =>
        {
            o.AddSchemaTransformer(DescribeOpaqueTypes);
            o.AddSchemaTransformer(NullMeansAbsent);
            o.AddOperationTransformer(DescribeOperation);
            o.AddDocumentTransformer(DescribeDocument);
            o.AddDocumentTransformer(AddCloudFunctionVariants);
        });
    }

    /// <summary>One POST endpoint per operation, each onto <see cref="ApiEndpoint"/>; any other name answers 404 as before.</summary>
    public static void MapOperations(this WebApplication app)
    {
        foreach (var op in app.Services.GetRequiredService<OperationTable>().All)
        {
            // The literal route wins over the catch-all below for a known name in any letter case.
            // A POST to /api/devicelogin therefore lands on DeviceLogin's endpoint, but
            // HandleAsync receives "devicelogin" as sent. WithMetadata(op) is what lets
            // DescribeOperation recognise the endpoint later.
            var endpoint = app.MapPost("/api/" + op.Name, (HttpContext http, ApiEndpoint api) => api.HandleAsync(http, RequestedOperation(http)))
                .WithName(op.Name)
                .WithMetadata(op)
                .Accepts(op.Request, JsonType)
                .Produces(StatusCodes.Status200OK, op.Answer, JsonType);
            foreach (int status in ErrorStatuses(op)) endpoint.Produces(status, typeof(ApiError), JsonType);
        }
        // Takes the names no literal route matched, so they still go through ApiEndpoint, and
        // stays out of the document because it stands for no single operation.
        app.MapPost("/api/{operation}", (HttpContext http, string operation, ApiEndpoint api) => api.HandleAsync(http, operation))
            .ExcludeFromDescription();
        // Turns "/openapi/v1.json" into "/openapi/{documentName}.json"; a request for v1 then
        // selects the document registered under Name.
        app.MapOpenApi(Path.Replace(Name, "{documentName}", StringComparison.Ordinal));
    }

    // Routes match letter case loosely; operation names are exact, so the name is taken as sent.
    private static string RequestedOperation(HttpContext http) => http.Request.Path.Value!["/api/".Length..].TrimEnd('/');

    /// <summary>
    /// A status added here also needs a text in ResponseDescription, or the document says only "An
    /// error."
    /// </summary>
    private static IEnumerable<int> ErrorStatuses(Operation op)
    {
        yield return StatusCodes.Status400BadRequest;
        if (op.NeedsSession) yield return StatusCodes.Status401Unauthorized;
        yield return StatusCodes.Status403Forbidden;
        yield return StatusCodes.Status404NotFound;
        yield return StatusCodes.Status413PayloadTooLarge;
        yield return StatusCodes.Status429TooManyRequests;
    }

    private static Task DescribeDocument(OpenApiDocument doc, OpenApiDocumentTransformerContext context, CancellationToken ct)
    {
        doc.Info = new OpenApiInfo
        {
            Title = "Sprigo Recycle game server",
            Version = "1",
            Description = "Every operation is `POST /api/{Operation}` with a JSON object body. Failures answer a non-2xx status "
                + "and an `ApiError`. Operations other than DeviceLogin, EmailLogin and SendRecoveryEmail need "
                + "`Authorization: Bearer {SessionTicket}`. See docs/backend-http.md and docs/server.md.",
            License = new OpenApiLicense { Name = "Proprietary", Url = new Uri("https://sprigorecycle.invalid/license") },
        };
        // A fixed address, not the one a request reached, so the document is the same wherever it is read.
        doc.Servers = [new OpenApiServer { Url = "http://127.0.0.1:5000", Description = "A local server (see docs/server.md)" }];
        // Reads the tags DescribeOperation put on the operations, so a new domain appears without
        // a list to maintain. Several operations in Economy give one Economy tag, and the ordinal
        // sort keeps the order independent of culture and registration.
        doc.Tags = doc.Paths.Values.SelectMany(p => p.Operations?.Values.AsEnumerable() ?? []).SelectMany(o => o.Tags ?? new HashSet<OpenApiTagReference>())
            .Select(t => t.Name!).Distinct().Order(StringComparer.Ordinal)
            .Select(d => new OpenApiTag { Name = d, Description = $"Endpoints of src/Server/{d}." })
            .ToHashSet();
        // Keeps the components already present, such as the generated schemas, and creates the
        // containers only when they are missing.
        doc.Components ??= new OpenApiComponents();
        doc.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
        // The key must be the one DescribeOperation's security references use, or they point at
        // nothing.
        doc.Components.SecuritySchemes[SessionScheme] = new OpenApiSecurityScheme
        {
            Type = SecuritySchemeType.Http,
            Scheme = "bearer",
            Description = "The SessionTicket of a login's answer.",
        };
        return Task.CompletedTask;
    }

    private static Task DescribeOperation(OpenApiOperation operation, OpenApiOperationTransformerContext context, CancellationToken ct)
    {
        // Only endpoints mapped by the loop in MapOperations carry an Operation, so its absence
        // marks the others.
        if (context.Description.ActionDescriptor.EndpointMetadata.OfType<Operation>().FirstOrDefault() is not { } op)
        {
            // Health and content: no session, and the per-address limit of every endpoint.
            operation.Security = [];
            operation.Responses ??= new OpenApiResponses();
            operation.Responses["429"] = new OpenApiResponse
            {
                Description = ResponseDescription("429"),
                Content = new Dictionary<string, OpenApiMediaType>
                {
                    [JsonType] = new() { Schema = new OpenApiSchemaReference(nameof(ApiError), context.Document) },
                },
            };
            return Task.CompletedTask;
        }
        operation.OperationId = op.Name;
        // The summary comes from the Description attribute on the request type, so rewording it
        // there changes the document; without one the operation's name stands in.
        operation.Summary = op.Request.GetCustomAttribute<DescriptionAttribute>()?.Description ?? op.Name;
        string domain = Domain(op);
        operation.Tags = new HashSet<OpenApiTagReference> { new(domain, context.Document) };
        // The inner empty list holds the scopes, which a bearer scheme does not use. The outer
        // empty list states outright that no authentication is needed.
        operation.Security = op.NeedsSession
            ? [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(SessionScheme, context.Document)] = [] }]
            : [];
        if (op.NeedsSession)
        {
            operation.Parameters ??= new List<IOpenApiParameter>();
            operation.Parameters.Add(new OpenApiParameter
            {
                Name = "Idempotency-Key",
                In = ParameterLocation.Header,
                Description = "1 to 100 characters. A repeat of a key the account sent within 24 hours answers the first answer "
                    + "and changes nothing again (operations and functions that grant or charge).",
                Schema = new OpenApiSchema { Type = JsonSchemaType.String, MinLength = 1, MaxLength = 100 },
            });
        }
        // Replaces the generated descriptions with this server's own wording. Only concrete
        // responses are changed; a reference is left alone.
        if (operation.Responses is { } responses)
            foreach (var (status, response) in responses)
                if (response is OpenApiResponse r) r.Description = ResponseDescription(status);
        return Task.CompletedTask;
    }

    /// <summary>The server's folder that registers the operation: Accounts, Economy, ...</summary>
    private static string Domain(Operation op)
    {
        // Uses the namespace of the type that declares the handler, which for a lambda is still
        // the namespace of the surrounding class. A handler in SprigoRecycle.Server.Economy, or in
        // a namespace below it, gives "Economy"; one directly in SprigoRecycle.Server lacks the
        // trailing dot and gives "Server". Moving a handler to another namespace therefore changes
        // its tag.
        string space = op.Handler.Method.DeclaringType?.Namespace ?? "";
        const string root = "SprigoRecycle.Server.";
        return space.StartsWith(root, StringComparison.Ordinal) ? space[root.Length..].Split('.')[0] : "Server";
    }

    private static string ResponseDescription(string status) => status switch
    {
        "200" => "Done.",
        "400" => "A malformed body, a missing or out-of-range field, or a refusal of the operation's own (its Error names which).",
        "401" => "No valid, unexpired session ticket.",
        "403" => "Banned, or not allowed for this account.",
        "404" => "No such record, account or cloud function.",
        "413" => "The body is larger than Limits:MaxBodyBytes.",
        "429" => "Too many requests or failed logins; Retry-After says when to try again.",
        _ => "An error.",
    };

    /// <summary>Nulls are left out of answers (and read as absent in requests): a property that may be null may be absent.</summary>
    private static Task NullMeansAbsent(OpenApiSchema schema, OpenApiSchemaTransformerContext context, CancellationToken ct)
    {
        // With nothing required there is nothing to relax.
        if (schema.Properties is null || schema.Required is not { Count: > 0 } required) return Task.CompletedTask;
        // Removing from the required set is fine during this loop, because the loop walks
        // Properties, a different collection.
        foreach (var (name, property) in schema.Properties)
            if (MayBeNull(property)) required.Remove(name);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The order of the tests matters. A stated type decides by its null flag, so string-or-null is
    /// true and integer is false. Without a type, a choice such as null or ApiError is true as soon
    /// as one option is. What remains is a typeless reference, taken as not null, or an empty
    /// schema, which admits null.
    /// </summary>
    private static bool MayBeNull(IOpenApiSchema schema) =>
        schema.Type is { } type ? type.HasFlag(JsonSchemaType.Null)
        : schema.OneOf is { } options ? options.Any(MayBeNull)
        : schema is not OpenApiSchemaReference;  // {}: any value, null included

    /// <summary>Types whose JSON is written by a converter of their own.</summary>
    private static Task DescribeOpaqueTypes(OpenApiSchema schema, OpenApiSchemaTransformerContext context, CancellationToken ct)
    {
        // The generator can't see through a custom converter, so the shape is written by hand: an
        // object whose values are all strings. It has to be kept in step with what that converter
        // writes.
        if (context.JsonTypeInfo.Type == typeof(TitleDataJson))
        {
            schema.Type = JsonSchemaType.Object;
            schema.AdditionalProperties = new OpenApiSchema { Type = JsonSchemaType.String };
            schema.Description = "Title data: key → text.";
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// CallCloudFunction's body is one of the functions' calls, told apart by FunctionName, each
    /// with its own FunctionParameter; its answer is one of their results.
    /// </summary>
    private static async Task AddCloudFunctionVariants(OpenApiDocument doc, OpenApiDocumentTransformerContext context, CancellationToken ct)
    {
        // Without the cloud-function operation there is nothing to specialise, and the document
        // stays as generated.
        if (doc.Paths.TryGetValue(CloudFunctionPath, out var path) is false || path.Operations?.GetValueOrDefault(HttpMethod.Post) is not { } operation)
            return;
        // Sorting by name makes the variants come out in the same order however the functions were
        // registered, which keeps the document comparable with its stored copy.
        var functions = context.ApplicationServices.GetRequiredService<CloudFunctionDispatcher>().Functions.All
            .OrderBy(f => f.Name, StringComparer.Ordinal).ToList();
        var calls = new List<IOpenApiSchema>();
        var answers = new List<IOpenApiSchema>();
        // Maps the FunctionName value a client sends to the schema of that call.
        var mapping = new Dictionary<string, OpenApiSchemaReference>();
        foreach (var f in functions)
        {
            var arguments = await context.GetOrCreateSchemaAsync(f.Arguments, null, ct);
            var result = await ResultSchemaAsync(f.Result, context, ct);
            // The component id is the type's short name, without its namespace, so two argument
            // types that differ only by namespace would claim the same id.
            string argumentsId = f.Arguments.Name;
            doc.AddComponent<IOpenApiSchema>(argumentsId, arguments);

            string callId = CallSchemaId(f.Name);
            // The single-value enum ties this variant to its function. Only FunctionName is
            // required, so a call without FunctionParameter still fits the schema.
            doc.AddComponent<IOpenApiSchema>(callId, new OpenApiSchema
            {
                Type = JsonSchemaType.Object,
                Description = f.Arguments.GetCustomAttribute<DescriptionAttribute>()?.Description,
                Required = new HashSet<string> { "FunctionName" },
                Properties = new Dictionary<string, IOpenApiSchema>
                {
                    ["FunctionName"] = new OpenApiSchema { Type = JsonSchemaType.String, Enum = [JsonValue.Create(f.Name)] },
                    ["FunctionParameter"] = new OpenApiSchemaReference(argumentsId, doc),
                    ["GeneratePlayStreamEvent"] = new OpenApiSchema { Type = JsonSchemaType.Boolean },
                },
            });
            // The same reference goes into the list and the mapping, so each discriminator target
            // is also one of the listed variants.
            var callReference = new OpenApiSchemaReference(callId, doc);
            calls.Add(callReference);
            mapping[f.Name] = callReference;

            string answerId = AnswerSchemaId(f.Name);
            // The result schema is placed inline under FunctionResult, whereas the arguments above
            // are a named component.
            doc.AddComponent<IOpenApiSchema>(answerId, new OpenApiSchema
            {
                Type = JsonSchemaType.Object,
                Description = $"The answer of \"{f.Name}\".",
                Required = new HashSet<string> { "FunctionResult" },
                Properties = new Dictionary<string, IOpenApiSchema> { ["FunctionResult"] = result },
            });
            answers.Add(new OpenApiSchemaReference(answerId, doc));
        }

        // The discriminator lets a reader of the document pick the variant from FunctionName alone
        // instead of trying each one.
        if (operation.RequestBody?.Content is { } requestContent && requestContent.TryGetValue(JsonType, out var request))
            request.Schema = new OpenApiSchema
            {
                OneOf = calls,
                Discriminator = new OpenApiDiscriminator { PropertyName = "FunctionName", Mapping = mapping },
            };
        // AnyOf rather than OneOf, because the answer schemas have no field naming the function.
        // If two functions both return a boolean, one answer matches both schemas, which OneOf
        // would reject.
        if (operation.Responses is { } responses && responses.TryGetValue("200", out var ok)
            && ok.Content is { } answerContent && answerContent.TryGetValue(JsonType, out var answer))
            answer.Schema = new OpenApiSchema { AnyOf = answers };
        // Removed only after the request and answer schemas were replaced, since until then the
        // operation may still refer to these two by name.
        doc.Components?.Schemas?.Remove(nameof(CallCloudFunctionRequest));
        doc.Components?.Schemas?.Remove(nameof(CloudFunctionAnswer));
    }

    /// <summary>
    /// Describes a OneOf&lt;A, B&gt; result as a choice between the schemas of A and B, and any
    /// other type by its own schema. The recursion keeps nesting: OneOf&lt;A, OneOf&lt;B, C&gt;&gt;
    /// becomes A or an inner choice of B and C.
    /// </summary>
    private static async Task<IOpenApiSchema> ResultSchemaAsync(Type result, OpenApiDocumentTransformerContext context, CancellationToken ct)
    {
        // IsGenericType is tested first because GetGenericTypeDefinition throws on a type that
        // isn't generic.
        if (!result.IsGenericType || result.GetGenericTypeDefinition() != typeof(OneOf<,>))
            return await context.GetOrCreateSchemaAsync(result, null, ct);
        var options = new List<IOpenApiSchema>();
        foreach (var t in result.GetGenericArguments()) options.Add(await ResultSchemaAsync(t, context, ct));
        return new OpenApiSchema { OneOf = options };
    }

    /// <summary>
    /// The suffixes keep a function's two components apart: "Join" would give "JoinCall" and
    /// "JoinAnswer". Changing one renames published schemas.
    /// </summary>
    public static string CallSchemaId(string function) => function + "Call";

    public static string AnswerSchemaId(string function) => function + "Answer";
}
