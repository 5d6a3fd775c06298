namespace Assets.Scripts;

public partial class Game
{
    /// <summary>The first tile of the pair the player is choosing.</summary>
    public Tile? SelectedTile;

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
            if (Tile.Compare(SelectedTile, t) && HandIn().Take(SelectedTile.Id, t.Id) is { } refused)
                Engine.Log.Info($"The rules refused the pair: {refused}.");
            SelectedTile.Select(false);
            t.Select(false);
            SelectedTile = null;
        }
        catch (Exception e)
        {
            // A press must never take the game down; the choice stays as far as it got.
            Engine.Log.Caught("Taking a pair", e);
        }
    }
}
