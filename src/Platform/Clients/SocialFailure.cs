namespace Windstack.Platform.Clients;

/// <summary>How a local social platform misbehaves, when told to.</summary>
public enum SocialFailure
{
    None,

    /// <summary>Every call throws.</summary>
    Throws,

    /// <summary>Initialising finishes, but the client then reports itself not initialised.</summary>
    Declines,
}
