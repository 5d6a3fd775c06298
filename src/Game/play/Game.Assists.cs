using System.Collections;
using System.Globalization;
using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>Undo, clues, the free-tile highlight, automatic play and falling tiles.</summary>
public partial class Game
{
    /// <summary>How bold the steady frame of the setting is, beside the pulsing one of a hint.</summary>
    public const float SteadyMark = 0.4f;

    /// <summary>Puts the last pair taken back, while a game is in progress; a spent counter offers a video instead.</summary>
    public void Undo()
    {
        if (!HandIn().Undo(putBack: _isGame)) OfferVideo();
        HandBack();
        ShowCounter("Undos", undoS);
    }

    public void BlinkRandomPair()
    {
        if (!HandIn().Clue()) OfferVideo();
        else if (GetRandomPair() is { } pair)
        {
            pair[0].Blink(BlinkTypes.Hover);
            pair[1].Blink(BlinkTypes.Hover);
        }
        HandBack();
        // Rewritten even when no pair was found: the label never shows a clue that is spent.
        ShowCounter("Clues", clueS);
    }

    /// <summary>The rules' hint: one of the pairs in <see cref="PairList"/>, or none.</summary>
    public Tile[]? GetRandomPair() =>
        Rules.Hint(Engine.Random) is { } pair ? PairList.Find(p => p[0].Id == pair.A && p[1].Id == pair.B) : null;

    /// <summary>The step of automatic play: a pair the hint picks goes, for no points.</summary>
    public void ReleaseRandomPair()
    {
        if (GetRandomPair() is not { } pair) return;
        HandIn().AutoTake(pair[0].Id, pair[1].Id);
    }

    public void BlinkAllFree()
    {
        foreach (var tile in _tileSet)
            if (tile.IsFree) tile.Blink(BlinkTypes.Hover);
    }

    /// <summary>Every free tile stays framed while this is on (a setting kept in the preferences).</summary>
    public bool KeepFreeMarked;

    /// <summary>The steady frame of the setting: on the free tiles of a game in play, on no tile otherwise.</summary>
    private void MarkFreeTiles()
    {
        var marking = KeepFreeMarked && !IsDealing;
        foreach (var tile in _tileSet)
            if (tile.Sprite != null) tile.Sprite.Mark = marking && tile.IsFree && !tile.Released ? SteadyMark : 0f;
    }

    private Routine? _autoPlay;

    /// <summary>Automatic play is running.</summary>
    public bool IsAutoPlaying => _autoPlay is { IsDone: false };

    /// <summary>Starts automatic play; asked again while it runs, it stops it instead of running a second one.</summary>
    public void PlayGameCheat()
    {
        if (IsAutoPlaying)
        {
            StopRoutine(_autoPlay);
            _autoPlay = null;
            return;
        }
        _autoPlay = StartRoutine(AutoPlay());
    }

    private IEnumerator AutoPlay()
    {
        while (PairList.Count > 0)
        {
            // It waits while a window covers the table, and for a deal to finish.
            if (Window.AnyOpen(Engine) || IsDealing) yield return Wait.Until(() => !Window.AnyOpen(Engine) && !IsDealing);
            if (PairList.Count == 0) yield break;
            ReleaseRandomPair();
            yield return Wait.Seconds(0.1f);
        }
    }

    /// <summary>
    /// The removed tiles show again where they rose to and fall, tumbling, back onto their own
    /// places on the table, where they count again among the tiles left. Nothing is left to undo,
    /// and the score starts again from 0, so that taking the pairs again earns no more than one
    /// clearing of the board. A deal owns the tiles while it runs, so nothing falls then.
    /// </summary>
    public void TilesFall()
    {
        if (IsDealing) return;
        HandIn().Fall();
    }

    /// <summary>The rules have put the removed tiles back: they show again where they rose to, and tumble down.</summary>
    private void Fall(IReadOnlyList<int> fallen)
    {
        var rnd = Engine.Random;
        foreach (var tile in fallen.Select(id => _tileSet[id]))
        {
            tile.GameObject.SetActive(true);
            tile.Released = false;
            if (tile.GetComponent<Rigidbody>() is not { } body) continue;
            body.IsKinematic = false;
            body.Floor = tile.RealPosition.Y;
            // Each tile tumbles its own way as it falls.
            body.AngularVelocity = new Vector3(Spin(rnd, 90f), Spin(rnd, 40f), Spin(rnd, 90f));
        }
        Engine.Log.Info("The tiles fell back onto the table: the score starts again from 0.");
    }

    private static float Spin(Random rnd, float most) => (float)(rnd.NextDouble() * 2.0 - 1.0) * most;

    private void OfferVideo()
    {
        if (videoWindow == null) return;
        videoWindow.SetActive(true);
        if (Controls.LabelOf(videoWindow) is { } label && dictionary != null) label.Text = dictionary.dict[25];
    }

    /// <summary>The counter's badge is rewritten even while the HUD is hidden, so it is right when the HUD comes back.</summary>
    private void ShowCounter(string name, int value)
    {
        if ((Engine.Find(name) ?? HUD?.FindChild(name)) is { } obj && Controls.LabelOf(obj) is { } label)
            label.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
