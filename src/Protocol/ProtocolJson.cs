using System.Text.Json;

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
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
        AllowDuplicateProperties = false,
    };
}
