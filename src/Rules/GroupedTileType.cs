namespace Windstack.Rules;

/// <summary>
/// A face whose whole group shares one key: any flower matches any flower and any season any
/// season, while each face keeps its own picture.
/// </summary>
public class GroupedTileType : TileType
{
    public GroupedTileType(string value, Groups group) : base(value, group)
    {
        CompareTag = group.ToString();
    }
}
