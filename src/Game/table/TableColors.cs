using Windstack.Platform.Components;
using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>
/// The colours of the table and of the tiles' bodies, kept together so that a whole look can be
/// swapped at once: the cloth under the board, the tiles' upper layer and their lower band, and
/// the frame that marks a free or hinted tile (dark enough to stand out from every face by
/// lightness alone). Each floor below the top lies in more shade, by lightness alone as well, so
/// the top of a stack reads at a glance for red-green colour-blind eyes too.
/// </summary>
public sealed record TableColors(Rgba Table, Rgba TileSide, Rgba TileBase, Rgba FreeMark)
{
    public static readonly TableColors Jade = new(new Rgba(0.07f, 0.22f, 0.2f), new Rgba(0.92f, 0.88f, 0.78f),
        new Rgba(0.2f, 0.55f, 0.45f), new Rgba(0.05f, 0.33f, 0.85f)) { FloorShade = 0.055f, SideFloorShade = 0.09f };

    /// <summary>A warm wooden table, tiles of cream with walnut backs.</summary>
    public static readonly TableColors Walnut = new(new Rgba(0.24f, 0.14f, 0.08f), new Rgba(0.96f, 0.92f, 0.83f),
        new Rgba(0.46f, 0.27f, 0.13f), new Rgba(0.05f, 0.33f, 0.85f)) { FloorShade = 0.055f, SideFloorShade = 0.09f };

    /// <summary>
    /// Black table, white tiles with a yellow back, the faces of the high-contrast set (every mark
    /// 7:1 against its ground for normal and red-green colour-blind eyes) and a strong blue frame.
    /// The faces keep their white on every floor, so that 7:1 holds everywhere; the floors show
    /// in the sides and the yellow backs, a deep step of shade each.
    /// </summary>
    public static readonly TableColors Contrast = new(new Rgba(0f, 0f, 0f), new Rgba(1f, 1f, 1f),
        new Rgba(1f, 0.82f, 0f), new Rgba(0f, 0.2f, 1f)) { Faces = "TilesContrast", SideFloorShade = 0.14f };

    /// <summary>The looks the player can choose, in the order the menu offers them.</summary>
    public static readonly TableColors[] All = [Jade, Walnut, Contrast];

    /// <summary>The folder of face pictures under the assets: "Tiles", or the high-contrast set.</summary>
    public string Faces { get; init; } = "Tiles";

    /// <summary>Light a tile's face loses for each floor it lies below the top floor.</summary>
    public float FloorShade { get; init; }

    /// <summary>Light its sides and back lose for each floor.</summary>
    public float SideFloorShade { get; init; }

    /// <summary>Puts the colours on the table's camera and on every tile's body.</summary>
    public void ApplyTo(Camera camera, IEnumerable<SpriteRenderer> tiles)
    {
        camera.Background = Table;
        foreach (var tile in tiles)
        {
            tile.SideColor = TileSide;
            tile.BaseColor = TileBase;
            tile.MarkColor = FreeMark;
            tile.FloorShade = FloorShade;
            tile.SideFloorShade = SideFloorShade;
        }
    }
}
