using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>The controls of numbered deals and of the solver, added to the windows the game scene builds.</summary>
public static class DealWidgets
{
    private static readonly Rgba Warning = new(0.62f, 0.16f, 0.14f, 0.92f);

    /// <summary>The sign under the status bar that says the board can no longer be cleared.</summary>
    public static void Verdict(Game game, GameObject hud)
    {
        var verdict = game.GameObject.AddComponent<DealVerdict>();
        verdict.Game = game;
        var sign = UiKit.Panel("CannotWin", hud, Warning, 12f);
        sign.Place(0.5f, 0, 0.5f, 0, -300, 62, 300, 104);
        sign.BlocksPointer = false;
        verdict.Text = UiKit.Label("CannotWinText", sign.GameObject, "", 20f);
        verdict.Text.Place(0, 0, 1, 1, 12, 2, -12, -2);
        verdict.Sign = sign.GameObject;
    }

    /// <summary>The menu: the deal's number under the title; the new-game layout's deal field, winnable switch and Replay.</summary>
    public static void Menu(Engine engine, MenuWindow menu, GameObject window, Panel complexity, Game game)
    {
        var caption = UiKit.Label("LabelDeal", window, "", 18f);
        caption.Place(0, 0, 1, 0, 20, 80, -20, 100);
        caption.Color = UiKit.Ivory with { A = 0.8f };
        caption.GameObject.AddComponent<DealCaption>().Game = game;

        // Under the difficulty row, so the layouts show and hide them with it.
        var field = UiKit.Button("DealField", complexity.GameObject, "", 22f, UiKit.Glass with { A = 1f });
        field.Place(0, 1, 0.42f, 1, 6, 12, -6, 64);
        menu.DealField = field.GameObject.AddComponent<DealField>();
        menu.DealField.Text = Controls.LabelOf(field.GameObject);
        var winnable = UiKit.Frame("WinnableRow", complexity.GameObject);
        winnable.Place(0.42f, 1, 1, 1, 6, 12, -6, 64);
        UiKit.Label("LabelWinnable", winnable.GameObject, MoreWords.Of(engine, MoreWords.W.WinnableOnly), 20f, TextAlign.MiddleLeft)
            .Place(0, 0, 1, 1, 10, 0, -84, 0);
        // A switch on its own, like the sound switch: the words beside it are a label of their own.
        menu.ToggleWinnable = UiKit.Toggle("ToggleWinnable", winnable.GameObject, "", null);
        menu.ToggleWinnable.Place(1, 0, 1, 1, -76, 10, -4, -10);
        var replay = UiKit.Button("ButtonReplay", complexity.GameObject, MoreWords.Of(engine, MoreWords.W.Replay), 22f, UiKit.Jade);
        replay.Place(0, 1, 1, 1, 6, 76, -6, 128);
        replay.AddListener(game.ReplayDeal);
        replay.GameObject.AddComponent<ReplayAvailability>().Game = game;
    }

    /// <summary>The result window: the deal's number and "Replay this deal".</summary>
    public static void Result(Engine engine, UiResultWindow window, GameObject panel, Game game)
    {
        var caption = UiKit.Label("ResultDeal", panel, "", 16f, TextAlign.MiddleLeft);
        caption.Place(0, 0, 1, 0, 22, 8, -22, 28);
        caption.Color = UiKit.Ivory with { A = 0.8f };
        caption.GameObject.AddComponent<DealCaption>().Game = game;
        var replay = UiKit.Button("ButtonResultReplay", panel, MoreWords.Of(engine, MoreWords.W.Replay), 22f, UiKit.Jade);
        replay.Place(0.5f, 1, 0.5f, 1, -160, -156, 160, -108);
        replay.AddListener(() =>
        {
            panel.SetActive(false);
            window.Fireworks?.SetActive(false);
            game.ReplayDeal();
        });
    }
}
