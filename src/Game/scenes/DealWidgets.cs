using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>The controls of numbered deals and of the solver, added to the windows the game scene builds.</summary>
public static class DealWidgets
{
    private static readonly Rgba Warning = new(0.62f, 0.16f, 0.14f, 0.92f);

    // The new-game layout's deal row and Replay under it; the field takes 42 % of the 460 pixels
    // inside the menu, less the row's side and half the gap to the winnable switch.
    private const float FieldHeight = 52, FieldWidth = 0.42f * 460 - 12;

    /// <summary>The sign under the status bar that says the board can no longer be cleared.</summary>
    public static void Verdict(Game game, GameObject hud)
    {
        var verdict = game.GameObject.AddComponent<DealVerdict>();
        verdict.Game = game;
        var sign = UiKit.Panel("CannotWin", hud, Warning, 12f).Anchored(AnchorPreset.Top, 600, 42, 0, 62);
        sign.BlocksPointer = false;
        verdict.Text = UiKit.Label("CannotWinText", sign.GameObject, "", 20f).Inset(12, 2, 12, 2);
        verdict.Sign = sign.GameObject;
        // While the game's one shuffle is there, the sign offers it at its right end, the words moving over for it.
        var shuffle = UiKit.Button("ButtonSignShuffle", sign.GameObject, MoreWords.Of(game.Engine, MoreWords.W.Shuffle), 19f, UiKit.Jade)
            .Anchored(AnchorPreset.Right, SignButtonWidth, 34, 4);
        shuffle.AddListener(game.ShuffleBoard);
        shuffle.GameObject.SetActive(false);
        var offer = sign.GameObject.AddComponent<ShuffleOffer>();
        offer.Game = game;
        offer.Shuffle = shuffle;
        offer.Note = verdict.Text;
        var text = verdict.Text;
        offer.Shown = shown => text.Inset(12, 2, shown ? SignButtonWidth + 12 : 12, 2);
    }

    private const float SignButtonWidth = 190f;

    /// <summary>The menu: the deal's number under the title; the new-game layout's deal field, winnable switch and Replay.</summary>
    public static void Menu(Engine engine, MenuWindow menu, GameObject window, Stack complexity, Game game)
    {
        var caption = UiKit.Label("LabelDeal", window, "", 18f).Anchored(AnchorPreset.TopStretch, 0, 20, 20, 80);
        caption.Color = UiKit.Ivory with { A = 0.8f };
        caption.GameObject.AddComponent<DealCaption>().Game = game;

        // Under the difficulty row, so the layouts show and hide them with it.
        var rows = complexity.Fit(UiKit.Column("DealRows", complexity.GameObject, 12));
        rows.CrossPadding = 6;
        var deal = rows.Add(UiKit.Row("DealRow", rows.GameObject, 12), FieldHeight);
        var field = deal.Add(UiKit.Button("DealField", deal.GameObject, "", 22f, UiKit.Glass with { A = 1f }), FieldWidth);
        menu.DealField = field.GameObject.AddComponent<DealField>();
        menu.DealField.Text = Controls.LabelOf(field.GameObject);
        var winnable = deal.Add(UiKit.Frame("WinnableRow", deal.GameObject));
        UiKit.Label("LabelWinnable", winnable.GameObject, MoreWords.Of(engine, MoreWords.W.WinnableOnly), 20f, TextAlign.MiddleLeft)
            .Inset(10, 0, 84, 0);
        // A switch on its own, like the sound switch: the words beside it are a label of their own.
        menu.ToggleWinnable = UiKit.Toggle("ToggleWinnable", winnable.GameObject, "", null).Anchored(AnchorPreset.RightStretch, 72, 0, 4, 10);
        var replay = rows.Add(UiKit.Button("ButtonReplay", rows.GameObject, MoreWords.Of(engine, MoreWords.W.Replay), 22f, UiKit.Jade), FieldHeight);
        replay.AddListener(game.ReplayDeal);
        replay.GameObject.AddComponent<ButtonAvailability>().Allowed = () => game.CanReplay;
    }

    /// <summary>The result window: the deal's number and "Replay this deal".</summary>
    public static void Result(Engine engine, UiResultWindow window, GameObject panel, Game game)
    {
        var caption = UiKit.Label("ResultDeal", panel, "", 16f, TextAlign.MiddleLeft).Anchored(AnchorPreset.TopStretch, 0, 20, 22, 8);
        caption.Color = UiKit.Ivory with { A = 0.8f };
        caption.GameObject.AddComponent<DealCaption>().Game = game;
        var replay = UiKit.Button("ButtonResultReplay", panel, MoreWords.Of(engine, MoreWords.W.Replay), 22f, UiKit.Jade)
            .Anchored(AnchorPreset.Bottom, 320, 48, 0, 108);
        replay.AddListener(() =>
        {
            window.Close();
            game.ReplayDeal();
        });
        // A board stuck with tiles left may be shuffled once, from here or with S: the window grows a row for it above Replay.
        var shuffle = UiKit.Button("ButtonResultShuffle", panel, MoreWords.Of(engine, MoreWords.W.Shuffle), 22f, UiKit.Jade)
            .Anchored(AnchorPreset.Bottom, 320, 48, 0, 168);
        shuffle.AddListener(game.ShuffleBoard);
        shuffle.GameObject.SetActive(false);
        var offer = panel.AddComponent<ShuffleOffer>();
        offer.Game = game;
        offer.Shuffle = shuffle;
        offer.Note = panel.FindChild("ResultNote") is { } note ? Controls.LabelOf(note) : null;
        offer.TakesKey = true;
        var frame = panel.GetComponent<Panel>()!;
        var (width, height) = (frame.OffsetMax.X - frame.OffsetMin.X, frame.OffsetMax.Y - frame.OffsetMin.Y);
        offer.Shown = shown => frame.Anchored(AnchorPreset.Centre, width, shown ? height + 60 : height);
    }
}
