namespace Assets.Scripts;

public partial class Game
{
    /// <summary>The first tile of the pair the player is choosing.</summary>
    public Tile? SelectedTile;

    /// <summary>The removed pairs, most recent last; the first tile of each was chosen first.</summary>
    public List<Tile[]> RemovedStack = new();

    /// <summary>
    /// A free tile the player has just pressed, already showing itself selected: it starts a
    /// choice, completes a pair with the chosen tile, or cancels the choice.
    /// </summary>
    public void SelectTile(Tile t)
    {
        try
        {
            if (SelectedTile == null)
            {
                SelectedTile = t;
                PlaySound(SelectClip);
                return;
            }
            if (Tile.Compare(SelectedTile, t))
            {
                if (dictionary != null) dictionary.score += Points.Pair;
                PlaySound(MatchClip);
                RemovedStack.Add([SelectedTile, t]);
                _moves.Add(Move.Taken(SelectedTile.Id, t.Id));
                SelectedTile.Release();
                t.Release();
                CalculatePairs();
            }
            SelectedTile.Select(false);
            t.Select(false);
            SelectedTile = null;
        }
        catch (Exception)
        {
            // A press must never take the game down; the choice stays as far as it got.
        }
    }
}
