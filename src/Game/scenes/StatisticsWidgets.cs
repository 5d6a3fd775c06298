using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>The statistics: their keeper on the controller, their window, and the menu's button that opens it.</summary>
public static class StatisticsWidgets
{
    private static readonly float[] Columns = [0f, 0.2f, 0.36f, 0.5f, 0.62f, 0.74f, 0.87f, 1f];

    public static StatisticsWindow Build(Engine engine, Game game, GameObject menuWindow)
    {
        var keeper = game.GameObject.AddComponent<StatisticsKeeper>();
        keeper.Game = game;
        var panel = UiKit.Window(engine, "StatisticsWindow", UiKit.Glass with { A = 0.97f });
        panel.PlaceBox(0.5f, 0.5f, 820, 640);
        var window = panel.GameObject.AddComponent<StatisticsWindow>();
        window.Keeper = keeper;
        window.Game = game;
        var obj = panel.GameObject;
        window.Title = UiKit.Label("StatisticsTitle", obj, "Statistics", 36f);
        window.Title.Place(0, 0, 1, 0, 20, 18, -20, 70);
        window.Title.Color = UiKit.Gold;

        var grid = UiKit.Frame("StatisticsGrid", obj);
        grid.Place(0, 0, 1, 0, 24, 84, -24, 84 + 13 * 32);
        var rows = 1 + 2 * TileCollection.Layouts.Length;
        window.Cells = new Label[rows][];
        for (var r = 0; r < rows; r++)
        {
            window.Cells[r] = new Label[Columns.Length - 1];
            for (var c = 0; c < Columns.Length - 1; c++)
            {
                var cell = UiKit.Label($"Stat{r}_{c}", grid.GameObject, "", r == 0 ? 16f : 18f, c < 2 ? TextAlign.MiddleLeft : TextAlign.MiddleCenter);
                cell.Place(Columns[c], r / (float)rows, Columns[c + 1], (r + 1) / (float)rows, 4, 0, -4, 0);
                if (r == 0) cell.Color = UiKit.Gold;
                else if (r % 2 == 0) cell.Color = UiKit.Ivory with { A = 0.82f };
                window.Cells[r][c] = cell;
            }
        }
        window.Streaks = UiKit.Label("StatisticsStreaks", obj, "", 20f);
        window.Streaks.Place(0, 1, 1, 1, 20, -126, -20, -92);
        window.ButtonClose = UiKit.Button("ButtonStatisticsClose", obj, MoreWords.Of(engine, MoreWords.W.Close), 24f, UiKit.Jade);
        window.ButtonClose.Place(0.5f, 1, 0.5f, 1, -130, -80, 130, -24);
        obj.GetComponent<Window>()!.MainButton = window.ButtonClose;
        obj.SetActive(false);

        var open = UiKit.Button("ButtonStatistics", menuWindow, "∑", 28f, UiKit.Jade);
        open.Place(0, 0, 0, 0, 20, 24, 70, 74);
        open.AddListener(window.Open);
        return window;
    }
}
