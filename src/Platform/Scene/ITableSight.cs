namespace Windstack.Platform.Scene;

/// <summary>
/// The drawing's own word on what the table's picture shows: whether objects, shown where they
/// now stand, would change any pixel of it, with everything else as it is drawn. Only the
/// drawing knows what hides what (the camera's slant, the shadows, the picture's pixels).
/// </summary>
public interface ITableSight
{
    /// <summary>Whether showing the objects (hidden until now, already in place) would change the table's picture.</summary>
    bool WouldShow(IReadOnlyList<GameObject> objects);
}
