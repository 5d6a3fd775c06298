using System.Text.Json;

namespace Windstack.Protocol;

/// <summary>
/// The JSON both ends read and write: camelCase names, and a body that leaves out a required field
/// or sets it to null is refused instead of read as an empty value.
/// </summary>
public static class ProtocolJson
{
    public static JsonSerializerOptions Options { get; } = new(JsonSerializerDefaults.Web)
    {
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
    };
}
