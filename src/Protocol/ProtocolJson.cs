using System.Text.Json;
using System.Text.Json.Serialization;

namespace Windstack.Protocol;

/// <summary>
/// The JSON both ends read and write: camelCase names; a body that leaves out a required field or
/// sets it to null, sends a number as a string or names a field twice is refused instead of read
/// as something it did not say.
/// </summary>
public static class ProtocolJson
{
    public static JsonSerializerOptions Options { get; } = new(JsonSerializerDefaults.Web)
    {
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        NumberHandling = JsonNumberHandling.Strict,
        AllowDuplicateProperties = false,
    };
}

/// <summary>
/// The protocol's types read and written by code made when the game is built, with the settings of
/// <see cref="ProtocolJson.Options"/>: the game's client needs no reflection, so it runs compiled ahead.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    NumberHandling = JsonNumberHandling.Strict,
    AllowDuplicateProperties = false)]
[JsonSerializable(typeof(RegisterRequest))]
[JsonSerializable(typeof(RegisterResponse))]
[JsonSerializable(typeof(ScoreReport))]
[JsonSerializable(typeof(ScoreReportResponse))]
[JsonSerializable(typeof(ReportedGame))]
[JsonSerializable(typeof(LeaderboardPage))]
public sealed partial class ProtocolJsonContext : JsonSerializerContext;
