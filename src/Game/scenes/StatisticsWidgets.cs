using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>The statistics: their keeper on the controller, their window, and the menu's button that opens it.</summary>
public static class StatisticsWidgets
{
    private const float Width = 820, Height = 640, Side = 24, RowHeight = 32, CellGap = 8;

    // Each column's part of the grid: board, level, played, won, lost, best time, best score.
    private static readonly float[] Parts = [0.2f, 0.16f, 0.14f, 0.12f, 0.12f, 0.13f, 0.13f];

    public static StatisticsWindow Build(Engine engine, Game game, GameObject menuWindow)
    {
        var keeper = game.GameObject.AddComponent<StatisticsKeeper>();
        keeper.Game = game;
        var panel = UiKit.Window(engine, "StatisticsWindow", UiKit.Glass with { A = 0.97f });
        panel.Anchored(AnchorPreset.Centre, Width, Height);
        // On a narrow screen the window narrows to fit, its columns with it.
        panel.KeepInside = 12;
        var window = panel.GameObject.AddComponent<StatisticsWindow>();
        window.Keeper = keeper;
        window.Game = game;
        var obj = panel.GameObject;
        window.Title = UiKit.Label("StatisticsTitle", obj, "Statistics", 36f).Anchored(AnchorPreset.TopStretch, 0, 52, 20, 18);
        window.Title.Color = UiKit.Gold;

        // A column of rows, the header first; a row's cells share its width by their columns' parts.
        var grid = UiKit.Column("StatisticsGrid", obj);
        var rows = 1 + 2 * TileCollection.Layouts.Length;
        window.Cells = new Label[rows][];
        for (var r = 0; r < rows; r++)
        {
            var row = grid.Add(UiKit.Row($"StatRow{r}", grid.GameObject, CellGap), RowHeight);
            row.Padding = CellGap / 2;
            window.Cells[r] = new Label[Parts.Length];
            for (var c = 0; c < Parts.Length; c++)
            {
                var cell = UiKit.Label($"Stat{r}_{c}", row.GameObject, "", r == 0 ? 16f : 18f, c < 2 ? TextAlign.MiddleLeft : TextAlign.MiddleCenter);
                row.Share(cell, Parts[c] * (Width - 2 * Side) - CellGap);
                if (r == 0) cell.Color = UiKit.Gold;
                else if (r % 2 == 0) cell.Color = UiKit.Ivory with { A = 0.82f };
                window.Cells[r][c] = cell;
            }
        }
        grid.Anchored(AnchorPreset.TopStretch, 0, grid.Measure(StackDirection.Column), Side, 84);
        window.Streaks = UiKit.Label("StatisticsStreaks", obj, "", 20f).Anchored(AnchorPreset.BottomStretch, 0, 34, 20, 92);
        window.ButtonClose = UiKit.Button("ButtonStatisticsClose", obj, MoreWords.Of(engine, MoreWords.W.Close), 24f, UiKit.Jade)
            .Anchored(AnchorPreset.Bottom, 260, 56, 0, 24);
        obj.GetComponent<Window>()!.MainButton = window.ButtonClose;
        obj.SetActive(false);

        var open = UiKit.Button("ButtonStatistics", menuWindow, "∑", 28f, UiKit.Jade).Anchored(AnchorPreset.TopLeft, 50, 50, 20, 24);
        open.AddListener(window.Open);
        return window;
    }
}
