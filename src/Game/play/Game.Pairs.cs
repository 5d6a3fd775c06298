namespace Assets.Scripts;

public partial class Game
{
    /// <summary>The pairs that can be taken now, rebuilt by every count.</summary>
    public List<Tile[]> PairList = new();

    private int _pairCount;

    private int _tileCount;

    /// <summary>Recounts the pairs of free tiles on the board; with none left the game ends.</summary>
    private void CalculatePairs()
    {
        var free = _tileSet.FindAll(t => t.IsFree && !t.Released);
        PairList = new List<Tile[]>();
        for (var i = 0; i < free.Count - 1; i++)
            for (var j = i + 1; j < free.Count; j++)
                if (free[i].TyleType?.CompareTag == free[j].TyleType?.CompareTag)
                    PairList.Add([free[i], free[j]]);
        _tileCount = _tileSet.Count(t => !t.Released);
        _pairCount = PairList.Count;
        BoardChanged?.Invoke();
        if (PairList.Count == 0) Result();
    }
}
