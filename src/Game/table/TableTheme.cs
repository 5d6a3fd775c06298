using System.Globalization;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>
/// The look of the table the player chose in the menu (stored as "Theme": 0 jade, 1 walnut,
/// 2 high contrast): the table's colour, the tiles' bodies and, for high contrast, their faces.
/// </summary>
public class TableTheme : Component
{
    /// <summary>The game of the scene, handed in by the scene that builds this.</summary>
    public Game? Game;

    public Camera? TableCamera;

    /// <summary>The menu's button that names the look and moves on to the next.</summary>
    public Button? ButtonTheme;

    private string _faces = "Tiles";

    public int Index { get; private set; }

    public TableColors Colors => TableColors.All[Index];

    protected override void Start()
    {
        ButtonTheme?.AddListener(Next);
        Apply(Engine.Prefs.GetInt("Theme"));
    }

    public void Next()
    {
        Apply((Index + 1) % TableColors.All.Length);
        Engine.Prefs.SetInt("Theme", Index);
    }

    /// <summary>Puts the look on the table and every tile; an unknown number means the first look.</summary>
    public void Apply(int index)
    {
        Index = index >= 0 && index < TableColors.All.Length ? index : 0;
        var game = Game;
        var sprites = new List<SpriteRenderer>();
        if (game?.TilePrefab?.Sprite is { } template) sprites.Add(template);
        if (game != null)
            foreach (var tile in game.Tiles)
                if (tile.Sprite != null) sprites.Add(tile.Sprite);
        if (TableCamera != null) Colors.ApplyTo(TableCamera, sprites);
        if (Colors.Faces != _faces && game != null)
        {
            _faces = Colors.Faces;
            foreach (var tile in game.Tiles)
                if (tile.TyleType is { } face && tile.Sprite != null)
                    tile.Sprite.Sprite = Sprite.Whole(Engine.Resources.LoadImage(_faces + "/" + face.Group + "_" + face.Name));
        }
        if (ButtonTheme != null && Controls.LabelOf(ButtonTheme) is { } label)
            label.Text = string.Create(CultureInfo.InvariantCulture, $"{MoreWords.Of(Engine, MoreWords.W.Theme)}: {MoreWords.Of(Engine, Names[Index])}");
    }

    private static readonly MoreWords.W[] Names = [MoreWords.W.ThemeJade, MoreWords.W.ThemeWalnut, MoreWords.W.ThemeContrast];
}
