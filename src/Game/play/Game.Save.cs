using System.Globalization;
using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>The game in progress as a save, and a save brought back onto the table.</summary>
public partial class Game
{
    /// <summary>
    /// The game on the table, or null when there is none to keep: no deal yet, a deal still being
    /// laid out, or a game that is over.
    /// </summary>
    public SavedGame? Snapshot()
    {
        if (!CanReplay || IsDealing || PairList.Count == 0 || Tplist == null || Tplist.Exists(s => s.GameTile == null)) return null;
        return new SavedGame
        {
            Layout = DealLayout,
            Hard = DealHard,
            Deal = DealNumber,
            Slots = Tplist.Select(s => s.GameTile!.Id).ToArray(),
            Moves = Moves.ToArray(),
            StartUndos = StartUndos,
            StartClues = StartClues,
            Clock = GameTimer.Ticks,
            Score = dictionary?.score ?? 0,
            Undos = undoS,
            Clues = clueS,
        };
    }

    /// <summary>
    /// Lays a saved game on the table as its moves left it: the tiles on their slots, the pairs
    /// taken off in their order (so Undo puts them back; none after the tiles fell), the clock,
    /// the score and the counters. The clock waits for Resume. The save must have passed
    /// <see cref="SavedGame.Problem"/>.
    /// </summary>
    public void Restore(SavedGame save)
    {
        StopRoutine(_deal);
        _deal = null;
        if (SelectedTile != null)
        {
            SelectedTile.Select(false);
            SelectedTile = null;
        }
        _isGame = false;
        DealLayout = save.Layout;
        DealHard = save.Hard;
        DealNumber = save.Deal;
        Tplist = TablePosition.GetTablePositions(TileCollection.Layouts[save.Layout]);
        for (var s = 0; s < Tplist.Count; s++)
        {
            var tile = _tileSet[save.Slots[s]];
            if (tile.GetComponent<Rigidbody>() is { } body)
            {
                body.IsKinematic = true;
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            tile.TablePositionValue = Tplist[s];
            Tplist[s].GameTile = tile;
            tile.GameObject.SetActive(true);
            tile.Released = false;
            tile.Transform.Rotation = Quaternion.Identity;
        }
        var play = save.Replayed().Play!;
        foreach (var tile in play.Removed.SelectMany(p => new[] { _tileSet[p.A], _tileSet[p.B] }))
        {
            tile.Release();
            tile.GameObject.SetActive(false);
        }
        _endCounted = false;
        _shuffleFor = null;
        Follow(play, Tplist);
        GameTimer = TimeSpan.FromTicks(save.Clock);
        // The badges sit in the HUD, which the menu hides: they are reached through the scene, not found by name.
        SetBadge("Undos", undoS);
        SetBadge("Clues", clueS);
        Counted();
        if (_rules.IsOver) Result();
        ShowStatus();
    }

    private void SetBadge(string name, int value)
    {
        foreach (var obj in Engine.AllObjects())
            if (obj.Name == name && Controls.LabelOf(obj) is { } label)
                label.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
