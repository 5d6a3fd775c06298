/*
 * Runs sample values and raw bodies through two System.Text.Json set-ups, ProtocolJsonContext and
 * ProtocolJson.Options, and compares the outcomes as text. One theory writes each value both ways
 * and reads it back; the other reads each body both ways through Read, which turns a result or a
 * refusal into one string. The tables hold no expected JSON and no verdict, so the tests check
 * that the two sides agree, not what they agree on.
 */
using System.Text.Json;
using Windstack.Protocol;

namespace Windstack.GamesServices.Tests;

/// <summary>
/// The game's client reads and writes the protocol with code made at build time; what it sends and
/// what it refuses must be what the service, reading with the reflection serializer and
/// <see cref="ProtocolJson.Options"/>, sends and refuses.
/// </summary>
public class ProtocolFormTests
{
    /// <summary>
    /// Shared by the report row, where it is nested, and the queued game row, where it is the root,
    /// so both positions are compared.
    /// </summary>
    private static readonly ReportedGame Game = new(4, true, 4711, 2, 3, ["T12,40", "A7,9", "U", "C", "R", "F", "Y", "S4711"]);

    public static TheoryData<string, object> Values() => new()
    {
        { "register", new RegisterRequest("Ünïcödé \"игрок\" <b>") },
        { "registered", new RegisterResponse("p-1", "Ann", "token/+=") },
        { "report", new ScoreReport(Game, "tag 1", "key_1-2") },
        { "report answered", new ScoreReportResponse(1234, "tag", true, false, 17) },
        { "queued game", Game },
        { "page", new LeaderboardPage(120, [new LeaderboardRow(1, "p-1", "Ann", 1420, false), new LeaderboardRow(2, "p-2", "Bo", 5, true)], null) },
        { "page with more", new LeaderboardPage(0, [], "next+page") },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_are_written_as_the_service_writes_them(string what, object value)
    {
        // The static type is object, so the metadata is looked up by runtime type. GetTypeInfo
        // gives null for a type the context does not cover, so a type added to Values must be
        // known to ProtocolJsonContext too.
        var generated = JsonSerializer.Serialize(value, ProtocolJsonContext.Default.GetTypeInfo(value.GetType())!);
        var reflected = JsonSerializer.Serialize(value, value.GetType(), ProtocolJson.Options);
        Assert.True(generated == reflected, $"{what}: {generated} where the service writes {reflected}");
        // Reads the generated text back and writes it with the reflection serializer. A field lost
        // or altered in reading shows up as a difference in the text, and no type needs an
        // equality of its own.
        var back = JsonSerializer.Deserialize(generated, ProtocolJsonContext.Default.GetTypeInfo(value.GetType())!)!;
        Assert.Equal(generated, JsonSerializer.Serialize(back, value.GetType(), ProtocolJson.Options));
    }

    /// <summary>
    /// Each row gives a label for the failure message, the type to read as and the body. A row does
    /// not say whether the body is refused; it passes when both sides do the same.
    /// </summary>
    public static TheoryData<string, Type, string> Bodies() => new()
    {
        { "as written", typeof(RegisterResponse), """{"playerId":"p","name":"n","token":"t"}""" },
        { "names in other cases", typeof(RegisterResponse), """{"PlayerId":"p","NAME":"n","token":"t"}""" },
        { "a field it does not know", typeof(RegisterResponse), """{"playerId":"p","name":"n","token":"t","extra":1}""" },
        { "a required field left out", typeof(RegisterResponse), """{"playerId":"p","name":"n"}""" },
        { "a required field null", typeof(RegisterResponse), """{"playerId":"p","name":null,"token":"t"}""" },
        { "a field named twice", typeof(RegisterResponse), """{"playerId":"p","name":"n","name":"m","token":"t"}""" },
        { "a number as a string", typeof(ScoreReportResponse), """{"best":"12","tag":"t","improved":true,"repeated":false,"rank":1}""" },
        { "a page without its next token", typeof(LeaderboardPage), """{"approximateTotal":1,"rows":[]}""" },
        { "a page whose rows are null", typeof(LeaderboardPage), """{"approximateTotal":1,"rows":null,"nextPageToken":null}""" },
        { "a game with a null move", typeof(ReportedGame), """{"board":0,"hard":false,"deal":1,"undos":0,"clues":0,"moves":["U",null]}""" },
        { "not an object", typeof(ScoreReportResponse), "[1]" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Bodies_are_read_or_refused_as_the_service_does(string what, Type type, string body)
    {
        var service = Read(type, () => JsonSerializer.Deserialize(body, type, ProtocolJson.Options));
        var client = Read(type, () => JsonSerializer.Deserialize(body, ProtocolJsonContext.Default.GetTypeInfo(type)!));
        Assert.True(service == client, $"{what}: the client reads {client} where the service reads {service}");
    }

    /// <summary>What a body reads as, written again, or the kind of fault that refuses it.</summary>
    private static string Read(Type type, Func<object?> read)
    {
        // Only a JsonException becomes text. The path is part of it, so two refusals at different
        // places in the body count as different; another kind of exception fails the test.
        try
        {
            return JsonSerializer.Serialize(read(), type, ProtocolJson.Options);
        }
        catch (JsonException e)
        {
            return $"refused at {e.Path}";
        }
    }
}
