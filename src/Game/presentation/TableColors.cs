using Windstack.Platform.Components;
using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>
/// The colours of the table and of the tiles' bodies, kept together so that a whole look can be
/// swapped at once: the cloth under the board, the tiles' upper layer and their lower band, and
/// the frame that marks a free or hinted tile (dark enough to stand out from every face by
/// lightness alone).
/// </summary>
public sealed record TableColors(Rgba Table, Rgba TileSide, Rgba TileBase, Rgba FreeMark)
{
    public static readonly TableColors Jade = new(new Rgba(0.07f, 0.22f, 0.2f), new Rgba(0.92f, 0.88f, 0.78f),
        new Rgba(0.2f, 0.55f, 0.45f), new Rgba(0.05f, 0.33f, 0.85f));

    /// <summary>Puts the colours on the table's camera and on every tile's body.</summary>
    public void ApplyTo(Camera camera, IEnumerable<SpriteRenderer> tiles)
    {
        camera.Background = Table;
        foreach (var tile in tiles)
        {
            tile.SideColor = TileSide;
            tile.BaseColor = TileBase;
            tile.MarkColor = FreeMark;
        }
    }
}
