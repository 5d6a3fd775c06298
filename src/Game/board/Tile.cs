using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;
using FaceSprite = Windstack.Platform.Components.Sprite;

namespace Assets.Scripts;

/// <summary>
/// One of the 144 pieces on the table, on its own copy of the tile template. It shows a face,
/// rests on a slot of the current deal, and rises away when removed; whether it is free is the
/// rules' to say, asked through the table. The pieces are made once and every deal reuses them.
/// </summary>
public class Tile : Component
{
    /// <summary>Index in the controller's tile list, equal to the index of its face in the tile set.</summary>
    public int Id;

    /// <summary>The template's sprite drawer; it receives the face picture.</summary>
    public SpriteRenderer? Sprite;

    /// <summary>The face: its key decides matching, its group and name pick the picture.</summary>
    public TileType? TyleType;

    private TablePosition? _tp;

    /// <summary>The world position at which the tile rests on the table.</summary>
    public Vector3 RealPosition;

    public bool Selected;

    /// <summary>The rules' board of the game on the table leaves the tile free; a removed tile keeps the freedom its place has.</summary>
    public bool IsFree => Table?.IsFree(this) ?? false;

    /// <summary>Removed from the board: rising, or already hidden.</summary>
    public bool Released;

    /// <summary>How far above its resting place a removed tile travels before it is hidden.</summary>
    public int ReleaseHeight = 100;

    /// <summary>The game that made the tile: it takes the tile's presses.</summary>
    public ITable? Table;

    private Animation? _animation;

    /// <summary>A new tile object copied from the table's template, under the template's parent.</summary>
    public static Tile Create(ITable table, TileType tileType, int id)
    {
        var template = table.Template
                       ?? throw new InvalidOperationException("The game controller has no tile template.");
        var copy = template.GameObject.Instantiate(template.GameObject.Parent);
        var tile = copy.GetComponent<Tile>()!;
        tile.Table = table;
        tile.Id = id;
        tile.Set(tileType);
        return tile;
    }

    /// <summary>Takes the face, shows it, and names the object after it, e.g. "0_Numbers_Stones_1".</summary>
    public void Set(TileType type)
    {
        TyleType = type;
        SetTile();
        GameObject.Name = string.Format("{0}_{1}_{2}", Id, type.Group, type.Name);
    }

    /// <summary>The resource path of a face's picture: "Tiles/{group}_{name}".</summary>
    public static string FacePath(TileType face) => "Tiles/" + face.Group + "_" + face.Name;

    /// <summary>Shows the face picture "Tiles/{group}_{name}"; a missing picture fails with its path.</summary>
    public void SetTile()
    {
        var face = TyleType ?? throw new InvalidOperationException($"'{GameObject.Name}' has no face to show.");
        var path = FacePath(face);
        Engine.Log.Debug(path);
        var image = Engine.Resources.LoadImage(path);
        var renderer = Sprite ?? throw new InvalidOperationException($"'{GameObject.Name}' has no sprite drawer for {path}.");
        renderer.Sprite = FaceSprite.Whole(image);
    }

    /// <summary>The slot of the current deal; setting it moves the tile there.</summary>
    public TablePosition? TablePositionValue
    {
        get => _tp;
        set
        {
            _tp = value;
            Place();
        }
    }

    private TablePosition Slot => _tp ?? throw new InvalidOperationException($"'{GameObject.Name}' has not been dealt onto a slot.");

    /// <summary>Puts the tile at its slot, the layout's tile units scaled by the object's own scale.</summary>
    public void Place()
    {
        _glided = -1f;
        RealPosition = Slot.Position * Transform.LocalScale;
        Transform.Position = RealPosition;
    }

    /// <summary>Seconds a shuffled tile takes on its way to its new slot.</summary>
    public const float GlideTime = 0.45f;

    /// <summary>How high, in floors, a shuffled tile lifts on its way, so the tiles pass over one another.</summary>
    public const float GlideLift = 2f;

    private Vector3 _glideFrom;

    // Seconds into the glide to a new slot; below 0 while the tile rests.
    private float _glided = -1f;

    /// <summary>The tile's slot becomes this one, and it glides there from where it is, lifting on the way.</summary>
    public void GlideTo(TablePosition slot)
    {
        var from = Transform.Position;
        TablePositionValue = slot;
        if (from == RealPosition) return;
        _glideFrom = from;
        _glided = 0f;
        Transform.Position = from;
    }

    /// <summary>On its way to a new slot.</summary>
    public bool IsGliding => _glided >= 0f;

    private void Glide()
    {
        _glided += Engine.Time.Delta;
        var t = Math.Clamp(_glided / GlideTime, 0f, 1f);
        if (t >= 1f)
        {
            _glided = -1f;
            Transform.Position = RealPosition;
            return;
        }
        var eased = t * t * (3f - 2f * t);
        var lift = new Vector3(0f, GlideLift * MathF.Sin(MathF.PI * t) * Transform.LocalScale.Y, 0f);
        Transform.Position = Vector3.Lerp(_glideFrom, RealPosition, eased) + lift;
    }

    /// <summary>Two different free tiles with equal keys; removed tiles are not looked at.</summary>
    public static bool Compare(Tile t1, Tile t2) =>
        t1 != t2
        && t1.TyleType is { } a && t2.TyleType is { } b && a.CompareTag == b.CompareTag
        && t1.IsFree && t2.IsFree;

    public void Select(bool on)
    {
        Selected = on;
        var clips = Clips;
        if (on)
        {
            clips.Stop(nameof(BlinkTypes.Hover));
            clips.Play(nameof(BlinkTypes.Selected));
            clips.SetLoop(nameof(BlinkTypes.Selected), true);
        }
        else
        {
            // Let a running pulse finish its cycle rather than cut it off.
            clips.SetLoop(nameof(BlinkTypes.Selected), false);
        }
    }

    public void Blink(BlinkTypes bt)
    {
        if (!Enum.IsDefined(bt)) throw new ArgumentOutOfRangeException(nameof(bt), bt, "There is no highlight clip for this value.");
        Clips.Play(bt.ToString());
    }

    /// <summary>The rules took the tile off the board: it rises away, from where it is if it was on its way to a new slot.</summary>
    public void Release()
    {
        _glided = -1f;
        Released = true;
    }

    /// <summary>The rules put the tile back: it shows again at rest on its slot.</summary>
    public void Return()
    {
        GameObject.SetActive(true);
        Released = false;
        Place();
    }

    protected override void Start() => _animation = GetComponent<Animation>();

    /// <summary>
    /// A removed tile covers a share of its remaining way up each frame and is hidden once close.
    /// The rise works in the parent's space and the resting place in world space; the table's
    /// parent sits at the origin, so the two agree.
    /// </summary>
    protected override void Update()
    {
        if (IsGliding) Glide();
        if (!Released) return;
        var target = RealPosition + new Vector3(0, ReleaseHeight, 0);
        var current = Transform.LocalPosition;
        if (MathF.Abs(current.Y - target.Y) <= 0.1f)
        {
            GameObject.SetActive(false);
            return;
        }
        Transform.LocalPosition = Vector3.Lerp(current, target, Math.Clamp(2f * Engine.Time.Delta, 0f, 1f));
    }

    protected override void OnPress()
    {
        // A rising tile still counts as free; taking it again would strand its partner. While a
        // deal runs the tiles' freedom is still the last game's. A window over the table takes
        // the pointer alone.
        if (Released || Table is not { } table || table.IsDealing || Window.AnyOpen(Engine)) return;
        if (!IsFree)
        {
            Blink(BlinkTypes.Wrong);
            table.PlayWrong();
            return;
        }
        Select(true);
        table.SelectTile(this);
    }

    // Highlights may be asked for before the start step has run (a tile dealt this frame).
    private Animation Clips =>
        _animation ??= GetComponent<Animation>() ?? throw new InvalidOperationException($"'{GameObject.Name}' has no animation.");
}
