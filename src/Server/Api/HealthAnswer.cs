namespace Windstack.Server.Api;

/// <summary>The health call's answer; its status code is what a caller goes by.</summary>
public sealed record HealthAnswer(string Status);
