namespace Windstack.Rules;

/// <summary>A tile face. Two tiles may be removed together exactly when their keys are equal.</summary>
public class TileType
{
    /// <summary>The matching key, compared as exact text.</summary>
    public string CompareTag;

    /// <summary>The face within its group, e.g. "7" or "3_South"; not unique across the set.</summary>
    public string Name;

    public Groups Group;

    public TileType(string value, Groups group)
    {
        Group = group;
        Name = value;
        CompareTag = group + "_" + value;
    }
}
