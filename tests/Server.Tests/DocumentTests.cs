/*
 * Reads the served OpenAPI document as JSON and compares it with what the protocol's own constants
 * and routes say. The first test walks from the security schemes through every operation to the
 * schemas, mostly with GetProperty, which throws when an element is missing, so absence fails the
 * test without an assertion of its own. The other two look at the raw HTTP side: the same text for
 * different hosts, and the Location header of a registration. Each test starts its own service on
 * SQLite.
 */
using System.Text.Json;
using Windstack.Protocol;

namespace Windstack.Server.Tests;

/// <summary>What a client generated from /openapi/v1.json needs to find in it, and that it is made once.</summary>
public sealed class DocumentTests
{
    [Fact]
    public async Task TheDocumentDeclaresTheCredentialsProblemsAndHeadersOfEveryCall()
    {
        await using var service = await ServiceHost.StartAsync(TestStorage.Sqlite);
        using var document = JsonDocument.Parse(await service.DocumentAsync());
        var root = document.RootElement;

        var schemes = root.GetProperty("components").GetProperty("securitySchemes");
        Assert.Equal(("http", "bearer"), (schemes.GetProperty("playerToken").GetProperty("type").GetString(), schemes.GetProperty("playerToken").GetProperty("scheme").GetString()));
        Assert.Equal(("apiKey", "header", ProtocolRoutes.AdminKeyHeader),
            (schemes.GetProperty("adminKey").GetProperty("type").GetString(), schemes.GetProperty("adminKey").GetProperty("in").GetString(), schemes.GetProperty("adminKey").GetProperty("name").GetString()));

        // Flattens paths and their methods into one table by operationId. ToDictionary throws on a
        // repeated id, so this step also proves the ids unique.
        var operations = root.GetProperty("paths").EnumerateObject()
            .SelectMany(path => path.Value.EnumerateObject().Select(operation => operation.Value))
            .ToDictionary(operation => operation.GetProperty("operationId").GetString()!);
        Assert.Equal(["DeletePlayer", "Health", "ReadPage", "RegisterPlayer", "RemovePlayer", "RemoveScore", "ReportScore"], operations.Keys.Order());
        // Entries of a security list are alternatives, and {} is the one that needs no credential.
        // ReadPage therefore works with or without a player token, while ReportScore, with no {}
        // in its list, demands one. A new operation needs a row here as well as in the list of ids
        // above.
        var security = new Dictionary<string, string>
        {
            ["Health"] = "[{}]",
            ["RegisterPlayer"] = "[{}]",
            ["ReadPage"] = """[{},{"playerToken":[]}]""",
            ["ReportScore"] = """[{"playerToken":[]}]""",
            ["DeletePlayer"] = """[{"playerToken":[]}]""",
            ["RemovePlayer"] = """[{"adminKey":[]}]""",
            ["RemoveScore"] = """[{"adminKey":[]}]""",
        };
        foreach (var (id, operation) in operations)
        {
            // Serializing the element again drops the document's whitespace, so only the content
            // and the order of the alternatives are compared.
            Assert.Equal(security[id], JsonSerializer.Serialize(operation.GetProperty("security")));
            var responses = operation.GetProperty("responses");
            // Calls with a request body must also declare 413 and 415. RegisterPlayer, which takes
            // a body, is thus checked for five statuses, and a call without one for three.
            foreach (var status in new[] { "429", "500", "503" }.Concat(operation.TryGetProperty("requestBody", out _) ? ["413", "415"] : Array.Empty<string>()))
            {
                var problem = responses.GetProperty(status).GetProperty("content").GetProperty("application/problem+json").GetProperty("schema");
                Assert.Equal("#/components/schemas/ProblemDetails", problem.GetProperty("$ref").GetString());
            }
            // A call that cannot go without its credential says how it refuses a missing or wrong one.
            if (!security[id].StartsWith("[{}")) Assert.True(responses.TryGetProperty("401", out _), id);
        }
        var created = operations["RegisterPlayer"].GetProperty("responses").GetProperty("201");
        Assert.True(created.GetProperty("headers").GetProperty("Location").GetProperty("required").GetBoolean());

        var schemas = root.GetProperty("components").GetProperty("schemas");
        // Both sides are in sorted order, so the order in which the document lists the required
        // members does not matter.
        Assert.Equal(["detail", "status", "title", "type"], schemas.GetProperty("ProblemDetails").GetProperty("required").EnumerateArray().Select(e => e.GetString()).Order());
        // A number is a number: nothing is declared as "an integer or a string".
        foreach (var schema in schemas.EnumerateObject())
            foreach (var property in schema.Value.GetProperty("properties").EnumerateObject())
                if (property.Value.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.Array)
                    Assert.False(type.EnumerateArray().Any(t => t.GetString() is "integer" or "number"), $"{schema.Name}.{property.Name}: {type}");
        // The limits for moves come from ReportedGame's constants, so changing a constant without
        // the document following fails here. The board's range of 0 to 5 is written out and has to
        // be changed by hand.
        var game = schemas.GetProperty("ReportedGame").GetProperty("properties");
        Assert.Equal("integer", game.GetProperty("deal").GetProperty("type").GetString());
        Assert.Equal((0, 5), (game.GetProperty("board").GetProperty("minimum").GetInt32(), game.GetProperty("board").GetProperty("maximum").GetInt32()));
        Assert.Equal(ReportedGame.MaxMoves, game.GetProperty("moves").GetProperty("maxItems").GetInt32());
        Assert.Equal(ReportedGame.MovePattern, game.GetProperty("moves").GetProperty("items").GetProperty("pattern").GetString());
        // The schema must not offer a score member at all; an optional one would fail too.
        Assert.False(schemas.GetProperty("ScoreReport").GetProperty("properties").TryGetProperty("score", out _));
        // A relative server address keeps the document free of the host it was fetched from, which
        // the next test relies on.
        Assert.Equal("/", root.GetProperty("servers")[0].GetProperty("url").GetString());
    }

    [Fact]
    public async Task TheDocumentIsBuiltOnceAndServedAlikeToEveryone()
    {
        await using var service = await ServiceHost.StartAsync(TestStorage.Sqlite);
        var bodies = new List<string>();
        // The first host comes back after another one, so a document made per host would show up
        // as differing texts, and one rebuilt on each change of host as more than one log line.
        foreach (var host in new[] { "a.example", "b.example", "a.example" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/openapi/v1.json");
            request.Headers.Host = host;
            using var response = await service.Client.SendAsync(request);
            bodies.Add(await response.Content.ReadAsStringAsync());
        }
        Assert.Single(bodies.Distinct());
        // Rules out both host names at once. It also bars the word anywhere else in the document,
        // including an OpenAPI "example" key.
        Assert.DoesNotContain("example", bodies[0]);
        Assert.Single(service.Log.Lines, line => line.Text.StartsWith("OpenAPI document built in "));
    }

    [Fact]
    public async Task ARegistrationSaysWhereThePlayerLives()
    {
        await using var service = await ServiceHost.StartAsync(TestStorage.Sqlite);
        // Posted by hand because the test needs the response's headers as well as its body.
        using var response = await service.Client.PostAsync(ProtocolRoutes.Players, new StringContent("{\"name\":\"Ann\"}", System.Text.Encoding.UTF8, "application/json"));
        var ann = (await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<RegisterResponse>(response.Content, ProtocolJson.Options))!;
        // OriginalString is the header's text as it was sent, so a Location with scheme and host
        // in front of the route would not match.
        Assert.Equal(ProtocolRoutes.Player(ann.PlayerId), response.Headers.Location?.OriginalString);
    }
}
