namespace Windstack.Server.Api;

/// <summary>What a call wants to see of its caller, as the OpenAPI document declares it.</summary>
public sealed record Credentials(string Scheme, bool Optional)
{
    public const string BearerScheme = "playerToken";

    public const string AdminScheme = "adminKey";

    public static readonly Credentials PlayerToken = new(BearerScheme, false);

    /// <summary>Pages are public; with a token the player's own row is marked, and the rows around it can be asked for.</summary>
    public static readonly Credentials OptionalPlayerToken = new(BearerScheme, true);

    public static readonly Credentials AdminKey = new(AdminScheme, false);
}
