using Windstack.Platform.Services;

namespace Windstack.Platform.Scene;

/// <summary>The services an engine is built with; each host fills them in its own way.</summary>
public sealed record EngineServices(Log Log, Preferences Prefs, ISystemServices System, IResources Resources, IAudioDevice Audio);
