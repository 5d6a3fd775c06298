using Windstack.Platform.Scene;

namespace Windstack.Platform.Ui;

/// <summary>Keeps at most one of its toggles on: turning one on turns the others off.</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff;

    internal void TurnedOn(Toggle on)
    {
        foreach (var obj in Engine.AllObjects())
            foreach (var c in obj.Components)
                if (c is Toggle t && t != on && t.Group == this && t.IsOn) t.IsOn = false;
    }
}
