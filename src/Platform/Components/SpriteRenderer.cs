using Windstack.Platform.Scene;

namespace Windstack.Platform.Components;

/// <summary>
/// Draws a sprite lying flat on the table (its width along x, its height along z), optionally
/// as the top of a block with visible sides.
/// </summary>
public sealed class SpriteRenderer : Component
{
    private Sprite? _sprite;
    private float _depth;
    private Rgba _tint = Rgba.White;
    private Rgba _sideColor = new(0.92f, 0.88f, 0.78f);
    private Rgba _baseColor = new(0.2f, 0.55f, 0.45f);
    private float _mark;
    private Rgba _markColor = new(0.05f, 0.33f, 0.85f);
    private float _floorShade;
    private float _sideFloorShade;

    /// <summary>The highest floor of the boards: it gets the full light, each floor below a little less.</summary>
    public const int TopFloor = 4;

    public Sprite? Sprite { get => _sprite; set => Set(ref _sprite, value, ViewChange.Table); }

    /// <summary>Thickness of the block under the picture, in world units before scale; 0 draws a flat picture.</summary>
    public float Depth { get => _depth; set => Set(ref _depth, value, ViewChange.Table); }

    public Rgba Tint { get => _tint; set => Set(ref _tint, value, ViewChange.Table); }

    /// <summary>Colour of the block's sides.</summary>
    public Rgba SideColor { get => _sideColor; set => Set(ref _sideColor, value, ViewChange.Table); }

    /// <summary>Colour of the block's lower layer, seen at its sides.</summary>
    public Rgba BaseColor { get => _baseColor; set => Set(ref _baseColor, value, ViewChange.Table); }

    /// <summary>A steady frame round the picture's edge, 0 none to 1 the boldest; a clip may draw a bolder one.</summary>
    public float Mark { get => _mark; set => Set(ref _mark, value, ViewChange.Table); }

    /// <summary>Colour of the frame.</summary>
    public Rgba MarkColor { get => _markColor; set => Set(ref _markColor, value, ViewChange.Table); }

    /// <summary>Light the picture loses for each floor its block lies below the top floor, so the top of a stack reads at a glance.</summary>
    public float FloorShade { get => _floorShade; set => Set(ref _floorShade, value, ViewChange.Table); }

    /// <summary>The same for the block's sides and lower layer.</summary>
    public float SideFloorShade { get => _sideFloorShade; set => Set(ref _sideFloorShade, value, ViewChange.Table); }

    /// <summary>The light of a block lying on the floor (0 the lowest; in between while it moves), at a shade per floor.</summary>
    public static float FloorLight(float floor, float shade) => 1f - shade * (TopFloor - Math.Clamp(floor, 0f, TopFloor));
}
