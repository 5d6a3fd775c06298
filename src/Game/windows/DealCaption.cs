using System.Globalization;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>Shows the number of the deal on the table ("Deal 4711") on the label of its object.</summary>
public class DealCaption : Windstack.Platform.Scene.Component
{
    /// <summary>The game of the scene, handed in by the scene that builds this.</summary>
    public Game? Game;

    private int _shown = -1;

    protected override void Update()
    {
        var game = Game;
        var number = game is { CanReplay: true } ? game.DealNumber : 0;
        if (number == _shown || GetComponent<Label>() is not { } label) return;
        _shown = number;
        label.Text = number == 0 ? "" : string.Format(CultureInfo.InvariantCulture, MoreWords.Of(Engine, MoreWords.W.Deal), number);
    }
}
