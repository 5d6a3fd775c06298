using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>
/// A Shuffle button that shows while the game's one shuffle may be dealt (a board stuck or
/// proved lost), greyed while the solver looks for an arrangement; when none is found, the
/// note says so. In a window, S presses it while that window is on top.
/// </summary>
public class ShuffleOffer : Component
{
    /// <summary>The game of the scene, handed in by the scene that builds this.</summary>
    public Game? Game;

    public Button? Shuffle;

    /// <summary>Where the offer says that no shuffle clears the tiles.</summary>
    public Label? Note;

    /// <summary>S presses the button (in a window, where the keys of play do not reach).</summary>
    public bool TakesKey;

    /// <summary>Told when the button comes and goes, so what lies around it can make room.</summary>
    public Action<bool>? Shown;

    protected override void Start()
    {
        if (Game != null) Game.ShuffleRefused += Refused;
    }

    protected override void OnDestroy()
    {
        if (Game != null) Game.ShuffleRefused -= Refused;
    }

    protected override void Update()
    {
        if (Shuffle == null || Game is not { } game) return;
        var offered = game.CanShuffle || game.IsShuffling;
        if (Shuffle.GameObject.ActiveSelf != offered)
        {
            Shuffle.GameObject.SetActive(offered);
            Shown?.Invoke(offered);
        }
        Shuffle.Interactable = !game.IsShuffling;
        if (TakesKey && offered && Engine.Input.WentDown(Key.S, GameObject)) Shuffle.Click();
    }

    private void Refused()
    {
        if (Note != null && GameObject.ActiveInHierarchy) Note.Text = MoreWords.Of(Engine, MoreWords.W.NoShuffle);
    }
}
