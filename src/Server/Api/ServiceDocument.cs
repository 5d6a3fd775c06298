using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;
using Windstack.Protocol;

namespace Windstack.Server.Api;

/// <summary>
/// The OpenAPI document at /openapi/v1.json, as a generated client needs it: the player's token and
/// the operator's key as security schemes on the calls that take them, every problem body, Location
/// on 201. It is built once, on first demand, and served from memory after that.
/// </summary>
public static class ServiceDocument
{
    public const string Path = "/openapi/v1.json";

    private const string DocumentName = "v1";

    public static void AddServiceDocument(this IServiceCollection services)
    {
        // The document reads its schemas from these options; the service itself reads and writes with ProtocolJson.
        services.ConfigureHttpJsonOptions(json =>
        {
            json.SerializerOptions.NumberHandling = ProtocolJson.Options.NumberHandling;
            json.SerializerOptions.AllowDuplicateProperties = ProtocolJson.Options.AllowDuplicateProperties;
        });
        services.AddOpenApi(DocumentName, options =>
        {
            options.AddDocumentTransformer((document, _, _) =>
            {
                document.Info.Title = "Windstack leaderboard";
                document.Info.Description = "Players, their best scores per leaderboard and the pages of a leaderboard; an operator's removals.";
                // Relative, so that the document says the same whoever asked for it first.
                document.Servers = [new OpenApiServer { Url = "/" }];
                document.Components ??= new OpenApiComponents();
                document.Components.SecuritySchemes = new Dictionary<string, IOpenApiSecurityScheme>
                {
                    [Credentials.BearerScheme] = new OpenApiSecurityScheme
                    {
                        Type = SecuritySchemeType.Http,
                        Scheme = "bearer",
                        Description = "The token a registration handed out, as \"Authorization: Bearer TOKEN\".",
                    },
                    [Credentials.AdminScheme] = new OpenApiSecurityScheme
                    {
                        Type = SecuritySchemeType.ApiKey,
                        In = ParameterLocation.Header,
                        Name = ProtocolRoutes.AdminKeyHeader,
                        Description = "The operator's key, whose SHA-256 is the setting Leaderboard:AdminKeyHash.",
                    },
                };
                foreach (var tag in document.Tags ?? new HashSet<OpenApiTag>())
                    tag.Description = tag.Name == Endpoints.OperatorTag ? "Removals by the operator, with the admin key." : "What the game calls.";
                return Task.CompletedTask;
            });
            options.AddOperationTransformer((operation, context, _) =>
            {
                var metadata = context.Description.ActionDescriptor.EndpointMetadata;
                if (metadata.OfType<Credentials>().FirstOrDefault() is { } credentials)
                {
                    var required = new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(credentials.Scheme, context.Document)] = [] };
                    // An empty requirement first: the call is also answered without the credential.
                    operation.Security = credentials.Optional ? [new OpenApiSecurityRequirement(), required] : [required];
                }
                else
                {
                    // Said outright: the call takes no credential.
                    operation.Security = [new OpenApiSecurityRequirement()];
                }
                // The page's query is read as text, so that a bad value gets its own refusal; the document says what is taken.
                foreach (var parameter in operation.Parameters?.OfType<OpenApiParameter>() ?? [])
                {
                    parameter.Schema = parameter.Name switch
                    {
                        ProtocolRoutes.CountKey => new OpenApiSchema { Type = JsonSchemaType.Integer, Minimum = "1", Maximum = $"{ProtocolRules.MaxPageRows}", Default = ProtocolRules.MaxPageRows },
                        ProtocolRoutes.StartKey => new OpenApiSchema { Type = JsonSchemaType.String, Enum = [ProtocolRoutes.StartTop, ProtocolRoutes.StartAroundPlayer], Default = ProtocolRoutes.StartTop },
                        ProtocolRoutes.PeriodKey => new OpenApiSchema
                        {
                            Type = JsonSchemaType.String, Enum = [ProtocolRoutes.PeriodAllTime, ProtocolRoutes.PeriodWeek, ProtocolRoutes.PeriodDay], Default = ProtocolRoutes.PeriodAllTime,
                        },
                        _ => parameter.Schema,
                    };
                }
                if (operation.Responses?.TryGetValue("201", out var created) == true && created is OpenApiResponse response)
                {
                    response.Headers ??= new Dictionary<string, IOpenApiHeader>();
                    response.Headers["Location"] = new OpenApiHeader
                    {
                        Description = "The path of the new player, where the player's token deletes the account.",
                        Required = true,
                        Schema = new OpenApiSchema { Type = JsonSchemaType.String },
                    };
                }
                return Task.CompletedTask;
            });
            options.AddSchemaTransformer((schema, context, _) =>
            {
                if (context.JsonTypeInfo.Type == typeof(ReportedGame) && schema.Properties != null)
                {
                    Bound(schema, "board", 0, Windstack.Rules.TileCollection.Layouts.Length - 1);
                    Bound(schema, "undos", 0, Windstack.Rules.Points.FullCounter);
                    Bound(schema, "clues", 0, Windstack.Rules.Points.FullCounter);
                    if (schema.Properties.TryGetValue("moves", out var moves) && moves is OpenApiSchema list)
                    {
                        list.MaxItems = ReportedGame.MaxMoves;
                        list.Items = new OpenApiSchema { Type = JsonSchemaType.String, Pattern = ReportedGame.MovePattern };
                    }
                    return Task.CompletedTask;
                }
                // Every problem body of the service has these four, never null.
                if (context.JsonTypeInfo.Type != typeof(ProblemDetails) || schema.Properties == null) return Task.CompletedTask;
                schema.Required = new HashSet<string> { "type", "title", "status", "detail" };
                foreach (var name in schema.Required)
                {
                    if (schema.Properties.TryGetValue(name, out var property) && property is OpenApiSchema field)
                    {
                        field.Type = name == "status" ? JsonSchemaType.Integer : JsonSchemaType.String;
                        field.Pattern = null;
                    }
                }
                return Task.CompletedTask;
            });
        });
    }

    private static void Bound(OpenApiSchema schema, string property, int least, int most)
    {
        if (schema.Properties?.TryGetValue(property, out var field) == true && field is OpenApiSchema number)
            (number.Minimum, number.Maximum) = ($"{least}", $"{most}");
    }

    /// <summary>Serves the document, worked out the first time it is asked for.</summary>
    public static void MapServiceDocument(this WebApplication app)
    {
        var built = new Lazy<Task<byte[]>>(async () =>
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var provider = app.Services.GetRequiredKeyedService<IOpenApiDocumentProvider>(DocumentName);
            var document = await provider.GetOpenApiDocumentAsync(CancellationToken.None);
            using var stream = new MemoryStream();
            await document.SerializeAsJsonAsync(stream, OpenApiSpecVersion.OpenApi3_1, CancellationToken.None);
            app.Logger.LogInformation("OpenAPI document built in {Milliseconds:0} ms ({Bytes} bytes); it is served from memory from now on",
                System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds, stream.Length);
            return stream.ToArray();
        });
        app.MapGet(Path, async () => Results.Bytes(await built.Value, "application/json"))
            .ExcludeFromDescription();
    }
}
