namespace Assets.Scripts;

/// <summary>The tile's highlight clips; each member's name is the name of its clip.</summary>
public enum BlinkTypes
{
    Hover = 0,
    Selected = 1,
    Wrong = 2,
}
