using System.Numerics;

namespace Assets.Scripts;

/// <summary>Numbered deals: what is on the table, and the same deal again.</summary>
public partial class Game
{
    /// <summary>The number of the deal on the table (the seed of its generator); 0 before the first.</summary>
    public int DealNumber;

    /// <summary>Which board the deal is on (an index of the layouts); -1 before the first deal.</summary>
    public int DealLayout = -1;

    public bool DealHard;

    /// <summary>After every count of the pairs: a finished deal, a pair taken, a pair put back.</summary>
    public event Action? BoardChanged;

    /// <summary>A deal has laid its first tiles onto the new slots, in the frame it started, before that frame is drawn.</summary>
    public event Action? DealStarted;

    /// <summary>A game ended with no pair left: won (true) or lost; the win bonus is already in the score.</summary>
    public event Action<bool>? GameEnded;

    /// <summary>A new deal replaces a game in which pairs were taken and pairs are left.</summary>
    public event Action? GameAbandoned;

    /// <summary>A deal has been made that Replay can make again.</summary>
    public bool CanReplay => DealLayout >= 0;

    /// <summary>
    /// The game on the table as its deal and its moves, which the rules play again to the same
    /// board and score; null before a deal is laid out, and for a board made by hand or one whose
    /// win bonus was not chosen with its deal.
    /// </summary>
    public GameRecord? Record =>
        CanReplay && !IsDealing && _rulesSlots == Tplist && _rules.Hard == DealHard ? _rules.Record(DealLayout, DealNumber) : null;

    private void RememberDeal(Maper.Maper maper, Vector2[][] map)
    {
        DealNumber = maper.Seed;
        DealHard = maper is Maper.RandomMaper;
        DealLayout = Array.IndexOf(TileCollection.Layouts, map);
    }

    /// <summary>Deals the same tiles onto the same slots again, as a new game.</summary>
    public void ReplayDeal()
    {
        if (!CanReplay) return;
        NewNumberedGame(DealLayout, DealHard, DealNumber);
    }

    /// <summary>A new game with the deal of the given number on the given board and difficulty.</summary>
    public void NewNumberedGame(int layout, bool hard, int number)
    {
        var maper = Maper.Maper.GetMaper(hard);
        maper.Seed = number;
        Engine.Prefs.SetInt("Hard", hard ? 1 : 0);
        NewGame(maper, TileCollection.Layouts[layout]);
    }
}
