using System.Text.Json.Nodes;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.OpenApi;

namespace Ombrel.AdServer.Http;

/// <summary>
/// Makes the generated OpenAPI document say what the server does: the bearer token and which operations need it,
/// the fetched document's schema, the required query members and platform names, the caching and retry headers,
/// the 429 and 503 answers, and a fixed server address (never the Host header of whoever asked).
/// </summary>
public static class OpenApiDescription
{
    public const string BearerScheme = "bearer";

    static readonly string[] PlatformNames = ["Google", "Apple"];

    /// <summary>The document's tags, each operation's found by the first rule its path matches.</summary>
    static readonly (string PathPart, string Name, string Description)[] Tags =
    [
        ("/audit", "Administration", "The audit log, pruning of old versions and deleting apps; admin tokens only."),
        ("/prune", "Administration", "The audit log, pruning of old versions and deleting apps; admin tokens only."),
        ("event", "Events", "The ad event counts games send, their keys and the reports made of them."),
        ("/report", "Events", "The ad event counts games send, their keys and the reports made of them."),
        ("/api/apps/{id}/{platform}/", "Versions", "The versions of an app's plan: lists, documents, differences, variants, shares and rollbacks."),
        ("/api/apps/{id}/{platform}", "Administration", "The audit log, pruning of old versions and deleting apps; admin tokens only."),
        ("", "Plans", "The plan the game fetches, and pushes of new plans."),
    ];

    public static void Configure(OpenApiOptions options, string? publicUrl)
    {
        options.AddDocumentTransformer((document, _, _) =>
        {
            Describe(document, publicUrl);
            return Task.CompletedTask;
        });
        options.AddOperationTransformer((operation, context, _) =>
        {
            Describe(operation, context);
            return Task.CompletedTask;
        });
        options.AddSchemaTransformer((schema, context, _) =>
        {
            // A push or rollback always answers its hash; a stored one its version, a checked one "valid".
            if (context.JsonTypeInfo.Type == typeof(PushAnswer))
            {
                schema.Required = new HashSet<string> { "hash" };
                foreach (var number in new[] { "version", "rolledBackFrom" })
                {
                    schema.Properties![number] = new OpenApiSchema { Type = JsonSchemaType.Integer, Minimum = "1" };
                }
            }
            return Task.CompletedTask;
        });
    }

    static void Describe(OpenApiDocument document, string? publicUrl)
    {
        document.Info.Title = "Ombrel ad server";
        document.Info.Description = "Serves the ad plan that the game fetches at start-up, keeps the versions that a studio pushes, "
            + "and counts the ad events that games report. Tokens are made with the server's \"token create\" command.";
        document.Info.Contact = new OpenApiContact { Name = "Ombrel studio" };
        document.Info.License = new OpenApiLicense { Name = "Proprietary", Identifier = "LicenseRef-Ombrel-Proprietary" };
        // Relative to wherever the document was read, unless the operator names the public address.
        document.Servers = [new OpenApiServer { Url = publicUrl ?? "/", Description = "This server" }];
        document.Components ??= new OpenApiComponents();
        document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
        document.Components.SecuritySchemes[BearerScheme] = new OpenApiSecurityScheme
        {
            Type = SecuritySchemeType.Http,
            Scheme = "bearer",
            Description = "A token from \"token create\" (push, read or admin), sent as \"Authorization: Bearer TOKEN\"; "
                + "for ad events, the app's event key.",
        };
        document.Components.Schemas ??= new Dictionary<string, IOpenApiSchema>();
        document.Components.Schemas["FetchedDocument"] = FetchedDocumentSchema();

        var tags = new Dictionary<string, OpenApiTag>();
        foreach (var (path, item) in document.Paths)
        {
            var (_, name, text) = Tags.First(t => path.Contains(t.PathPart, StringComparison.Ordinal));
            tags.TryAdd(name, new OpenApiTag { Name = name, Description = text });
            foreach (var operation in item.Operations?.Values ?? Enumerable.Empty<OpenApiOperation>())
            {
                if (operation.Security is { Count: > 0 })
                {
                    operation.Security = [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(BearerScheme, document)] = [] }];
                }
                operation.Tags = new HashSet<OpenApiTagReference> { new(name, document) };
            }
        }
        document.Tags = tags.Values.ToHashSet();
    }

    static void Describe(OpenApiOperation operation, OpenApiOperationTransformerContext context)
    {
        var description = context.Description;
        var isFetch = description.RelativePath?.StartsWith(FetchEndpoint.Path.TrimStart('/'), StringComparison.Ordinal) == true;
        if (description.HttpMethod == HttpMethods.Head && operation.OperationId is { } id)
        {
            operation.OperationId = "Head" + id;
            operation.Summary = "The fetch's headers (ETag, Cache-Control, Content-Length) without the body.";
        }
        operation.Description ??= operation.Summary;
        operation.Responses ??= new OpenApiResponses();

        // A placeholder requirement marks the operations that need a token; the document transformer points it at
        // the scheme. The fetch and other open operations get an explicit empty list.
        operation.Security = operation.Responses.ContainsKey("401")
            ? [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(BearerScheme)] = [] }]
            : [];

        foreach (var parameter in operation.Parameters ?? [])
        {
            if (parameter is not OpenApiParameter p)
            {
                continue;
            }
            if (p.Name == "platform")
            {
                p.Required = true;
                p.Description ??= "The platform's name.";
                p.Schema = new OpenApiSchema { Type = JsonSchemaType.String, Enum = PlatformNames.Select(n => (JsonNode)JsonValue.Create(n)!).ToList() };
            }
            else if (p.Name is "b_id" or "id")
            {
                p.Required = true;
                p.Description ??= "The app's identifier (letters, digits, '.', '_' and '-').";
                p.Schema = new OpenApiSchema { Type = JsonSchemaType.String, Pattern = "^[A-Za-z0-9._-]+$", MaxLength = 200 };
            }
        }

        if (isFetch)
        {
            operation.Parameters ??= [];
            operation.Parameters.Add(new OpenApiParameter
            {
                Name = "If-None-Match",
                In = ParameterLocation.Header,
                Description = "The ETag of the plan the client holds; a match answers 304 without a body.",
                Schema = new OpenApiSchema { Type = JsonSchemaType.String },
            });
            if (operation.Responses.TryGetValue("200", out var ok) && ok is OpenApiResponse okResponse)
            {
                okResponse.Description = "The plan, as the mediator reads it.";
                okResponse.Headers = CachingHeaders();
                if (description.HttpMethod != HttpMethods.Head)
                {
                    okResponse.Content = new Dictionary<string, OpenApiMediaType>
                    {
                        ["application/json"] = new() { Schema = new OpenApiSchemaReference("FetchedDocument") },
                    };
                }
                else
                {
                    okResponse.Content = null;
                }
            }
            if (operation.Responses.TryGetValue("304", out var same) && same is OpenApiResponse sameResponse)
            {
                sameResponse.Description = "The client's copy is the current one.";
                sameResponse.Headers = CachingHeaders();
            }
        }
        else
        {
            // Everything but the fetch reads or writes the database, which may be away for a while.
            operation.Responses["503"] = Retry("The database does not answer; try again after Retry-After seconds.", operation.Responses.GetValueOrDefault("503"));
        }
        if (description.ActionDescriptor.EndpointMetadata.OfType<EnableRateLimitingAttribute>().Any())
        {
            operation.Responses["429"] = Retry("Too many requests from this client or token; try again after Retry-After seconds.", operation.Responses.GetValueOrDefault("429"));
        }
    }

    static Dictionary<string, IOpenApiHeader> CachingHeaders() => new()
    {
        ["ETag"] = new OpenApiHeader { Description = "The served document's tag, for If-None-Match.", Schema = new OpenApiSchema { Type = JsonSchemaType.String } },
        ["Cache-Control"] = new OpenApiHeader { Description = "How long clients and proxies may keep the plan.", Schema = new OpenApiSchema { Type = JsonSchemaType.String } },
    };

    /// <summary>A 429 or 503 answer: a problem-details body and Retry-After.</summary>
    static OpenApiResponse Retry(string text, IOpenApiResponse? existing)
    {
        var response = existing as OpenApiResponse ?? new OpenApiResponse();
        response.Description = text;
        response.Headers = new Dictionary<string, IOpenApiHeader>
        {
            ["Retry-After"] = new OpenApiHeader
            {
                Description = "Seconds until a new request may succeed.",
                Required = true,
                Schema = new OpenApiSchema { Type = JsonSchemaType.Integer, Minimum = "1" },
            },
        };
        response.Content ??= new Dictionary<string, OpenApiMediaType>
        {
            ["application/problem+json"] = new() { Schema = new OpenApiSchemaReference("ProblemDetails") },
        };
        return response;
    }

    static OpenApiSchema FetchedDocumentSchema()
    {
        static OpenApiSchema Text(string description) => new() { Type = JsonSchemaType.String, Description = description };
        static OpenApiSchema Whole(string description) => new() { Type = JsonSchemaType.Integer, Description = description };
        static OpenApiSchema Names(string description) => new() { Type = JsonSchemaType.Array, Items = new OpenApiSchema { Type = JsonSchemaType.String }, Description = description };
        var scene = new OpenApiSchema
        {
            Type = JsonSchemaType.Object,
            Description = "The plan of one scene slot, in slot order.",
            Properties = new Dictionary<string, IOpenApiSchema>
            {
                ["name"] = Text("The scene's name."),
                ["banner_ad"] = Text("The banner's network."),
                ["banner_ad_size"] = Text("The banner's size."),
                ["banner_ad_position"] = Text("The banner's position."),
                ["interstitial_sequence"] = Names("The interstitial networks in the order they are tried."),
                ["failover_interstitial"] = Text("The interstitial network used when the sequence fails."),
                ["rewarded_sequence"] = Names("The rewarded video networks in the order they are tried."),
                ["failover_rewarded"] = Text("The rewarded video network used when the sequence fails."),
            },
        };
        return new OpenApiSchema
        {
            Type = JsonSchemaType.Object,
            Description = "The ad plan as the mediator reads it. Every member is optional and members not listed are ignored.",
            Properties = new Dictionary<string, IOpenApiSchema>
            {
                ["hide_ads"] = Whole("Not 0: banners and interstitials are not shown."),
                ["ad_show_mechanism"] = Text("How networks are chosen: Priority or RoundRobin."),
                ["scenes"] = new OpenApiSchema { Type = JsonSchemaType.Array, Items = scene, Description = "One plan per scene slot." },
                ["ids"] = new OpenApiSchema
                {
                    Type = JsonSchemaType.Object,
                    Description = "The networks' identifiers, one object per network (Admob, Nimbo, Applovin, Facebook, Chartboost).",
                    AdditionalProperties = new OpenApiSchema { Type = JsonSchemaType.Object, AdditionalProperties = new OpenApiSchema { Type = JsonSchemaType.String } },
                },
                ["version"] = Whole("The plan version served, for event reports."),
                ["variant"] = Text("The variant served, for event reports."),
                ["report_events"] = Whole("Not 0: the game reports its ad events."),
                ["event_key"] = Text("The key the game sends its ad events with."),
            },
        };
    }
}
