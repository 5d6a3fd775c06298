using System.Globalization;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>
/// The statistics window, opened from the menu in place of it: for every board and difficulty the
/// games played, won and lost, the best time and the best score, and the winning streaks.
/// Close or Escape brings the menu back as it was.
/// </summary>
public class StatisticsWindow : Component
{
    /// <summary>The game of the scene, handed in by the scene that builds this.</summary>
    public Game? Game;

    public StatisticsKeeper? Keeper;

    public Label? Title;

    public Label? Streaks;

    public Button? ButtonClose;

    /// <summary>The header labels, then one row of labels per board and difficulty.</summary>
    public Label[][] Cells = [];

    protected override void Start()
    {
        ButtonClose?.AddListener(Close);
        // Escape on top of the stack closes it the same way, with the menu back.
        if (GetComponent<Window>() is { } window) window.OnEscape = Close;
    }

    /// <summary>Takes the menu's place and shows the numbers as they stand.</summary>
    public void Open()
    {
        Game?.Menu?.Hide();
        Fill();
        GameObject.SetActive(true);
    }

    public void Close()
    {
        GameObject.SetActive(false);
        var game = Game;
        if (game?.Menu is not { } menu) return;
        menu.Show(false);
        // A game that can go on is offered back, as when the menu was opened from play.
        if (game.CanResume) menu.OfferResume();
    }

    public void Fill()
    {
        string W(MoreWords.W w) => MoreWords.Of(Engine, w);
        var words = Diccionario.WordsOf(Diccionario.Find(Engine));
        var stats = Keeper?.Statistics ?? new PlayStatistics();
        if (Title != null) Title.Text = W(MoreWords.W.Statistics);
        string[] header = [W(MoreWords.W.Board), W(MoreWords.W.Difficulty), W(MoreWords.W.Played), W(MoreWords.W.Won),
            W(MoreWords.W.LostGames), W(MoreWords.W.BestTime), W(MoreWords.W.BestScore)];
        Put(0, header);
        for (var layout = 0; layout < TileCollection.Layouts.Length; layout++)
            for (var h = 0; h < 2; h++)
            {
                var r = stats.Of(layout, h == 1);
                Put(1 + layout * 2 + h,
                [
                    h == 0 ? words[9 + layout] : "", words[7 + h], Number(r.Played), Number(r.Won), Number(r.Lost),
                    r.BestTime == 0 ? "–" : Clock(TimeSpan.FromTicks(r.BestTime)), r.Won == 0 ? "–" : Number(r.BestScore),
                ]);
            }
        if (Streaks != null)
            Streaks.Text = $"{W(MoreWords.W.Streak)}: {Number(stats.Streak)}    {W(MoreWords.W.LongestStreak)}: {Number(stats.LongestStreak)}";
    }

    private void Put(int row, string[] texts)
    {
        if (row >= Cells.Length) return;
        for (var c = 0; c < texts.Length && c < Cells[row].Length; c++) Cells[row][c].Text = texts[c];
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Minutes and seconds, with hours in front when there are any: "4:07", "1:02:05".</summary>
    public static string Clock(TimeSpan t) =>
        t.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{t.Minutes}:{t.Seconds:00}");
}
