using System.Globalization;
using Windstack.Platform.Clients.Games;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.GamesServices;

/// <summary>
/// The client's leaderboard window over the game: rank, name and score of up to 100 rows
/// around the player, the player's own row lit, scrolled with the wheel, the arrow keys or
/// the two small buttons, and a close button. It says where the rows came from. Three tabs switch
/// between the all-time board, this week's and today's.
/// </summary>
public sealed class LeaderboardView : Component
{
    public const string ObjectName = "LeaderboardView";

    /// <summary>Rows on screen at once; the rest are reached by scrolling.</summary>
    public const int VisibleRows = 12;

    private const float RowHeight = 34f;

    /// <summary>Where the column header stands, below the title, the tabs and the source line.</summary>
    private const float Top = 132f;

    private const float CardSize = 680f, Side = 30f, TabGap = 12f;

    private static readonly LeaderboardTimeSpan[] Spans = [LeaderboardTimeSpan.AllTime, LeaderboardTimeSpan.Weekly, LeaderboardTimeSpan.Daily];

    private readonly List<Button> _tabs = new();
    // The gold bar under each tab; only the chosen tab's shows.
    private readonly List<Panel> _marks = new();
    private Action<LeaderboardTimeSpan> _switchTo = _ => { };

    private string[] _words = ClientWords.English;
    private readonly List<(Panel Back, Label Rank, Label Name, Label Score)> _lines = new();
    private IReadOnlyList<LeaderboardScore> _rows = [];

    public Label Source { get; private set; } = null!;

    /// <summary>Loading, empty or unreadable: what stands where the rows would be.</summary>
    public Label Notice { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    public Button Up { get; private set; } = null!;

    public Button Down { get; private set; } = null!;

    /// <summary>The tabs of the all-time board, this week's and today's, in that order.</summary>
    public IReadOnlyList<Button> Tabs => _tabs;

    /// <summary>The board shown, or being read.</summary>
    public LeaderboardTimeSpan Period { get; private set; } = LeaderboardTimeSpan.AllTime;

    /// <summary>The index of the first row on screen.</summary>
    public int First { get; private set; }

    /// <summary>The rows of the page shown, best first.</summary>
    public IReadOnlyList<LeaderboardScore> Rows => _rows;

    /// <summary>The texts of the lines on screen, as "rank name score", the player's line marked with a star.</summary>
    public IEnumerable<string> Lines => _lines.Select((l, i) => (l, i)).Where(x => x.l.Back.GameObject.ActiveSelf)
        .Select(x => $"{x.l.Rank.Text} {x.l.Name.Text} {x.l.Score.Text}" + (_rows[First + x.i].IsPlayer ? " *" : ""));

    private static readonly Rgba Mine = new(0.95f, 0.78f, 0.42f, 0.3f);
    private static readonly Rgba Even = new(1f, 1f, 1f, 0.05f);
    private static readonly Rgba Odd = new(0f, 0f, 0f, 0f);

    /// <summary>A tab not chosen: darker than the chosen one's jade, its ivory words as clear.</summary>
    private static readonly Rgba Unchosen = new(0.07f, 0.17f, 0.16f, 1f);

    /// <summary>Opens the view on the all-time board; a tab asks for its board's page through switchTo, and Show puts it up.</summary>
    public static LeaderboardView Open(Engine engine, string[] words, Action close, Action<LeaderboardTimeSpan> switchTo)
    {
        var root = UiKit.Cover(engine, ObjectName);
        var view = root.AddComponent<LeaderboardView>();
        view._words = words;
        view._switchTo = switchTo;
        var card = UiKit.Panel("Card", root, UiKit.Glass with { A = 1f }).Anchored(AnchorPreset.Centre, CardSize, CardSize);
        UiKit.Label("Title", card.GameObject, words[(int)ClientWord.LeaderboardTitle], 36f, color: UiKit.Gold).Anchored(AnchorPreset.TopStretch, 0, 44, 30, 14);
        ClientWord[] names = [ClientWord.AllTime, ClientWord.ThisWeek, ClientWord.Today];
        var marks = UiKit.Row("TabMarks", card.GameObject, TabGap).Anchored(AnchorPreset.TopStretch, 0, 3, Side, 96);
        var tabs = UiKit.Row("Tabs", card.GameObject, TabGap).Anchored(AnchorPreset.TopStretch, 0, 32, Side, 62);
        for (var i = 0; i < Spans.Length; i++)
        {
            var span = Spans[i];
            // A third of the card each, less the card's side where a tab meets it and half the gap where it meets another.
            var width = CardSize / 3f - (i == 0 ? Side : TabGap / 2) - (i == Spans.Length - 1 ? Side : TabGap / 2);
            var mark = marks.Share(UiKit.Panel("Chosen" + span, marks.GameObject, UiKit.Gold, 2f), width);
            mark.Border = new Rgba(0, 0, 0, 0);
            mark.BlocksPointer = false;
            view._marks.Add(mark);
            var tab = tabs.Share(UiKit.Button("Tab" + span, tabs.GameObject, words[(int)names[i]], 20f, color: UiKit.Jade), width);
            tab.AddListener(() => view.SwitchTo(span));
            view._tabs.Add(tab);
        }
        view.MarkTab();
        view.Source = UiKit.Label("Source", card.GameObject, "", 20f).Anchored(AnchorPreset.TopStretch, 0, 26, 30, 100);
        // The column heads, then a line per row on screen; the arrows stand to the right of them.
        var lines = UiKit.Column("Lines", card.GameObject).Inset(30, Top, 76, 0);
        var header = lines.Add(UiKit.Frame("Header", lines.GameObject), RowHeight);
        Columns(header.GameObject, words[(int)ClientWord.Rank], words[(int)ClientWord.Name], words[(int)ClientWord.Score], UiKit.Gold);
        for (var i = 0; i < VisibleRows; i++)
        {
            var back = lines.Add(UiKit.Panel("Row" + i, lines.GameObject, Odd, 8f), RowHeight);
            back.Border = new Rgba(0, 0, 0, 0);
            back.BlocksPointer = false;
            var (rank, name, score) = Columns(back.GameObject, "", "", "", UiKit.Ivory);
            view._lines.Add((back, rank, name, score));
        }
        view.Notice = UiKit.Label("Notice", card.GameObject, words[(int)ClientWord.Loading], 24f)
            .Anchored(AnchorPreset.TopStretch, 0, RowHeight * 4, 40, Top + RowHeight);
        view.Up = UiKit.Button("ButtonUp", card.GameObject, "▲", 20f, color: UiKit.Jade)
            .Anchored(AnchorPreset.TopRight, 42, 2 * RowHeight, 24, Top + RowHeight);
        view.Up.AddListener(() => view.ScrollBy(-VisibleRows / 2));
        view.Down = UiKit.Button("ButtonDown", card.GameObject, "▼", 20f, color: UiKit.Jade)
            .Anchored(AnchorPreset.TopRight, 42, 2 * RowHeight, 24, Top + RowHeight * (VisibleRows - 1));
        view.Down.AddListener(() => view.ScrollBy(VisibleRows / 2));
        view.CloseButton = UiKit.Button("ButtonClose", card.GameObject, words[(int)ClientWord.Close], color: UiKit.Amber)
            .Anchored(AnchorPreset.Bottom, 240, 56, 0, 22);
        view.CloseButton.AddListener(close);
        var window = root.GetComponent<Window>()!;
        window.OnEscape = close;
        window.MainButton = view.CloseButton;
        view.ShowRows();
        return view;
    }

    /// <summary>Puts a page on screen, scrolled so that the player's row stands in the middle.</summary>
    public void Show(LeaderboardScoreData page, PageSource source)
    {
        _rows = page.Valid ? page.Scores : [];
        Source.Text = source switch
        {
            PageSource.Server => _words[(int)ClientWord.AllPlayers],
            PageSource.LocalFallback => _words[(int)ClientWord.LocalFallback],
            _ => _words[(int)ClientWord.LocalOnly],
        };
        Source.Color = source == PageSource.LocalFallback ? UiKit.Warning : UiKit.Ivory;
        Notice.Text = !page.Valid ? _words[(int)ClientWord.Unreadable] : _rows.Count == 0 ? _words[(int)ClientWord.NoScores] : "";
        var mine = _rows.Select((r, i) => (r, i)).FirstOrDefault(x => x.r.IsPlayer, (null!, -1)).Item2;
        First = 0;
        ScrollBy(mine < 0 ? 0 : mine - VisibleRows / 2);
    }

    public void Close() => GameObject.Destroy();

    /// <summary>Shows the chosen board as loading and asks for its page.</summary>
    public void SwitchTo(LeaderboardTimeSpan span)
    {
        Period = span;
        MarkTab();
        _rows = [];
        First = 0;
        Notice.Text = _words[(int)ClientWord.Loading];
        ShowRows();
        _switchTo(span);
    }

    /// <summary>The chosen tab in jade with a gold bar under it, the others darker.</summary>
    private void MarkTab()
    {
        var i = Array.IndexOf(Spans, Period);
        for (var t = 0; t < _tabs.Count; t++)
        {
            _tabs[t].Color = t == i ? UiKit.Jade : Unchosen;
            _marks[t].GameObject.SetActive(t == i);
        }
    }

    public void ScrollBy(int rows)
    {
        First = Math.Clamp(First + rows, 0, Math.Max(0, _rows.Count - VisibleRows));
        ShowRows();
    }

    protected override void Update()
    {
        var wheel = Engine.Input.WheelFor(GameObject);
        if (wheel != 0f) ScrollBy(wheel > 0f ? -3 : 3);
        if (KeyWentDown(Key.Up)) ScrollBy(-1);
        if (KeyWentDown(Key.Down)) ScrollBy(1);
    }

    private void ShowRows()
    {
        for (var i = 0; i < _lines.Count; i++)
        {
            var (back, rank, name, score) = _lines[i];
            var index = First + i;
            back.GameObject.SetActive(index < _rows.Count);
            if (index >= _rows.Count) continue;
            var row = _rows[index];
            rank.Text = row.Rank.ToString(CultureInfo.InvariantCulture);
            name.Text = row.PlayerName;
            score.Text = row.Score.ToString(CultureInfo.InvariantCulture);
            back.Color = row.IsPlayer ? Mine : i % 2 == 0 ? Even : Odd;
            var ink = row.IsPlayer ? UiKit.Gold : UiKit.Ivory;
            rank.Color = name.Color = score.Color = ink;
        }
        Up.Interactable = First > 0;
        Down.Interactable = First + VisibleRows < _rows.Count;
    }

    private static (Label Rank, Label Name, Label Score) Columns(GameObject row, string rank, string name, string score, Rgba color)
    {
        var r = UiKit.Label("Rank", row, rank, 22f, TextAlign.MiddleRight, color).Anchored(AnchorPreset.LeftStretch, 80, 0);
        var n = UiKit.Label("Name", row, name, 22f, TextAlign.MiddleLeft, color).Inset(104, 0, 150, 0);
        var s = UiKit.Label("Score", row, score, 22f, TextAlign.MiddleRight, color).Anchored(AnchorPreset.RightStretch, 128, 0, 12);
        return (r, n, s);
    }
}
