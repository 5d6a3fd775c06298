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

    public void Undo()
    {
        if (undoS < 1) OfferVideo();
        else
        {
            undoS--;
            Charge(Points.Undo);
            _moves.Add(Move.Undone);
            if (_isGame && RemovedStack.Count > 0)
            {
                var pair = RemovedStack[^1];
                // Back in the reverse of their removal, so every neighbour list is exactly as it was.
                pair[1].Return();
                pair[0].Return();
                RemovedStack.RemoveAt(RemovedStack.Count - 1);
                CalculatePairs();
                Engine.Log.Info("Undo");
            }
        }
        ShowCounter("Undos", undoS);
    }

    public void BlinkRandomPair()
    {
        if (clueS < 1) OfferVideo();
        else
        {
            Charge(Points.Clue);
            clueS--;
            _moves.Add(Move.Clued);
            if (GetRandomPair() is { } pair)
            {
                pair[0].Blink(BlinkTypes.Hover);
                pair[1].Blink(BlinkTypes.Hover);
            }
        }
        // Rewritten even when no pair was found: the label never shows a clue that is spent.
        ShowCounter("Clues", clueS);
    }

    public Tile[]? GetRandomPair() =>
        PairList.Count == 0 ? null : PairList[new Random().Next(PairList.Count)];

    public void ReleaseRandomPair()
    {
        if (GetRandomPair() is not { } pair) return;
        RemovedStack.Add(pair);
        _moves.Add(Move.AutoTaken(pair[0].Id, pair[1].Id));
        pair[0].Release();
        pair[1].Release();
        CalculatePairs();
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
        var rnd = new Random();
        var fell = false;
        foreach (var tile in _tileSet)
        {
            if (!tile.Released) continue;
            fell = true;
            tile.GameObject.SetActive(true);
            tile.Released = false;
            if (tile.GetComponent<Rigidbody>() is not { } body) continue;
            body.IsKinematic = false;
            body.Floor = tile.RealPosition.Y;
            // Each tile tumbles its own way as it falls.
            body.AngularVelocity = new Vector3(Spin(rnd, 90f), Spin(rnd, 40f), Spin(rnd, 90f));
        }
        if (!fell) return;
        // The tiles are back among their neighbours: those they cover are no longer free.
        if (Tplist != null)
            foreach (var slot in Tplist)
                slot.GameTile?.GetAround();
        foreach (var tile in _tileSet) tile.CheckFreedom();
        RemovedStack.Clear();
        _moves.Add(Move.Fell);
        if (dictionary != null) dictionary.score = 0;
        Engine.Log.Info("The tiles fell back onto the table: the score starts again from 0.");
        CalculatePairs();
    }

    /// <summary>Takes points off the score for an undo or a clue; the score never goes below 0.</summary>
    private void Charge(int points)
    {
        if (dictionary != null) dictionary.score = Math.Max(0, dictionary.score - points);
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
