using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>The game scene "1": the table, the tiles' template, the controller, the HUD and the windows.</summary>
public static class GameScene
{
    public const string Name = "1";

    public static void Build(Engine engine)
    {
        EnsureHolder(engine);

        var view = new GameObject(engine, "BoardView");
        var cameraObject = new GameObject("TableCamera", view);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 16f;
        // Each floor steps up and to the left, so the tiles' right and near sides show.
        camera.Oblique = 0.4f;
        camera.Blur = true;
        cameraObject.Transform.LocalRotation = Transform.Euler(66f, 0f, 0f);
        cameraObject.Transform.LocalPosition = -cameraObject.Transform.Forward * 150f;

        var board = new GameObject(engine, "Board");
        var template = TileTemplate(engine, board);
        TableColors.Jade.ApplyTo(camera, [template.Sprite!]);

        var controllerObject = new GameObject(engine, "Game");
        var game = controllerObject.AddComponent<Game>();
        var own = controllerObject.AddComponent<AudioSource>();
        own.Volume = 0.8f;
        game.TilePrefab = template;
        game.TableCamera = camera;
        game.SelectClip = engine.Resources.LoadClip("Audio/select");
        game.MatchClip = engine.Resources.LoadClip("Audio/match");
        game.WrongClip = engine.Resources.LoadClip("Audio/wrong");

        var music = new GameObject(engine, "Music");
        var player = music.AddComponent<SystemPlayer>();
        player.As = music.AddComponent<AudioSource>();
        player.As.Loop = true;
        player.As.Volume = 0.55f;
        player.TrackList = Clips(engine, "Audio/music_1", "Audio/music_2", "Audio/music_3");
        game.OstPlayer = player;

        var zoom = view.AddComponent<Zoom>();
        zoom.camera = camera;
        zoom.board = view;
        var table = view.AddComponent<TableView>();
        table.camera = camera;
        table.Game = game;

        var hud = BuildHud(game, zoom, table);
        game.HUD = hud;
        var menu = BuildMenu(game);
        game.Menu = menu;
        var result = BuildResult(engine);
        result.Game = game;
        game.ResultWindow = result;
        DealWidgets.Verdict(game, hud);
        controllerObject.AddComponent<GameKeeper>().Game = game;
        controllerObject.AddComponent<BoardCursor>().Game = game;
        var looks = controllerObject.AddComponent<TableTheme>();
        looks.Game = game;
        looks.TableCamera = camera;
        looks.ButtonTheme = menu.GameObject.FindChild("ButtonTheme")?.GetComponent<Button>();
        StatisticsWidgets.Build(engine, game, menu.GameObject);
        DealWidgets.Result(engine, result, result.GameObject, game);
        game.videoWindow = BuildVideoWindow(game);
        // An interstitial comes between games: when the player leaves a result for the next game.
        result.ButtonNewGame?.AddListener(menu.ShowAd);

        new GameObject(engine, "FPS").AddComponent<FPSDisplay>();
        var keyboard = new GameObject(engine, "Keyboard");
        keyboard.AddComponent<KeyboardFocus>();
        BuildKeySheet(engine, keyboard.AddComponent<KeySheet>());
    }

    /// <summary>The word holder comes from the start-up scene; the scene loaded on its own (in tests) makes its own.</summary>
    private static void EnsureHolder(Engine engine)
    {
        if (Diccionario.Find(engine) != null) return;
        var holder = new GameObject(engine, "Diccionario");
        holder.AddComponent<Diccionario>();
        holder.KeepAcrossScenes();
    }

    private static AudioClip?[] Clips(Engine engine, params string[] paths) =>
        paths.Select(engine.Resources.LoadClip).Where(c => c != null).ToArray();

    private static Tile TileTemplate(Engine engine, GameObject board)
    {
        var obj = new GameObject("TileTemplate", board);
        obj.SetActive(false);
        obj.Transform.LocalScale = TableView.TileSize;
        var tile = obj.AddComponent<Tile>();
        var face = new GameObject("Face", obj);
        var renderer = face.AddComponent<SpriteRenderer>();
        renderer.Depth = 1f;
        // The face pictures are bigger than a slot at 100 pixels per unit; the face object
        // scales them down to the slot so every tile is exactly one slot wide and deep.
        var probe = Sprite.Whole(engine.Resources.LoadImage("Tiles/Numbers_Stones_1"));
        face.Transform.LocalScale = new Vector3(0.97f / probe.Size.X, 1f, 0.97f / probe.Size.Y);
        face.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        tile.Sprite = renderer;
        var animation = obj.AddComponent<Animation>();
        foreach (var clip in TileClips.All) animation.AddClip(clip);
        var collider = obj.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0f, 0.5f, 0f);
        collider.Size = new Vector3(0.97f, 1f, 0.97f);
        var body = obj.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        // The table is tens of units across: a stronger pull makes the fall look like one.
        body.GravityScale = 4f;
        return tile;
    }

    // The HUD's measures, in pixels at 1280×800: the status bar, the button rows in the bottom corners.
    // The two rows and the three edges stay within 720, the narrowest the interface's scale leaves a window.
    private const float BarHeight = 54f, Edge = 14f, ToolsWidth = 316f, AssistsWidth = 360f, AssistWidth = 80f, ToolsHeight = 70f;

    private static GameObject BuildHud(Game game, Zoom zoom, TableView table)
    {
        var hud = new GameObject(game.Engine, "HUD");
        var bar = UiKit.Panel("TopBar", hud, UiKit.Bar, 0f).Anchored(AnchorPreset.TopStretch, 0, BarHeight);
        bar.Border = new Rgba(0, 0, 0, 0);
        var status = UiKit.Label("LabelStatusTime", bar.GameObject, "", 22f, TextAlign.MiddleLeft).Inset(20, 0, 162, 0);
        game.LabelStatusTime = status;

        var menuButton = UiKit.Button("ButtonMenu", bar.GameObject, "≡", 30f).Anchored(AnchorPreset.Right, 60, BarHeight - Edge, Edge);
        menuButton.AddListener(() =>
        {
            game.OpenMenu();
            // A game that can go on is offered back from the menu.
            if (game.CanResume) game.Menu?.OfferResume();
        });

        // Back to the starting view: the whole board, unturned.
        var home = UiKit.Button("ButtonViewHome", bar.GameObject, "⌂", 30f, UiKit.Jade).Anchored(AnchorPreset.Right, 60, BarHeight - Edge, Edge + 72);
        home.AddListener(table.Restore);

        var tools = UiKit.Row("Assists", hud, 8).Anchored(AnchorPreset.BottomRight, AssistsWidth, ToolsHeight, Edge, Edge);
        tools.Align = StackAlign.End;
        tools.Padding = 8;
        AssistButton(tools, "ButtonUndo", "↶", game.Undo, "Undos", game.undoS);
        // Redo stands beside Undo, greyed while there is nothing to bring back; in jade, as it costs nothing,
        // and so that its greyed sign keeps its light words readable on the table.
        var redo = AssistButton(tools, "ButtonRedo", "↷", game.Redo, null, 0, UiKit.Jade);
        redo.GameObject.AddComponent<ButtonAvailability>().Allowed = () => game.CanRedo;
        AssistButton(tools, "ButtonClue", "?", game.BlinkRandomPair, "Clues", game.clueS);
        AssistButton(tools, "ButtonFree", "◇", game.BlinkAllFree, null, 0);

        var viewTools = UiKit.Row("View", hud, 12).Anchored(AnchorPreset.BottomLeft, ToolsWidth, ToolsHeight, Edge, Edge);
        viewTools.CrossPadding = 6;
        ViewButton(viewTools, "ButtonZoomLess", "−", zoom.ZoomLess);
        ViewButton(viewTools, "ButtonZoomPlus", "+", zoom.ZoomPlus);
        ViewButton(viewTools, "ButtonRotateInverse", "↺", zoom.RotateInverse);
        ViewButton(viewTools, "ButtonRotate", "↻", zoom.Rotate);

        // The board is framed between the bars as they really are on screen.
        table.TopBar = bar;
        table.BottomBars = [tools, viewTools];
        hud.AddComponent<Shortcuts>().Setup(game, zoom, table);
        return hud;
    }

    private static Button AssistButton(Stack row, string name, string glyph, Action action, string? counter, int value, Rgba? color = null)
    {
        var button = row.Add(UiKit.Button(name, row.GameObject, glyph, 32f, color), AssistWidth);
        button.AddListener(action);
        if (counter == null) return button;
        // The badge sits over the button's top right corner.
        var badge = UiKit.Panel(counter, button.GameObject, UiKit.Jade, 14f).Anchored(AnchorPreset.TopRight, 36, 32, -6, -10);
        badge.BlocksPointer = false;
        UiKit.Label("Count", badge.GameObject, value.ToString(System.Globalization.CultureInfo.InvariantCulture), 18f);
        return button;
    }

    private static void ViewButton(Stack row, string name, string glyph, Action action) =>
        row.Add(UiKit.Button(name, row.GameObject, glyph, 30f, UiKit.Jade), 66).AddListener(action);

    private static MenuWindow BuildMenu(Game game)
    {
        var panel = UiKit.Window(game.Engine, "Menu", UiKit.Glass).Anchored(AnchorPreset.Centre, 520, 680);
        var menu = panel.GameObject.AddComponent<MenuWindow>();
        menu.Game = game;
        // The menu answers Escape by its own rules: back to the main layout, or quit.
        panel.GameObject.GetComponent<Window>()!.OwnEscape = true;
        var obj = panel.GameObject;
        var title = UiKit.Label("Title", obj, "Windstack", 44f).Anchored(AnchorPreset.TopStretch, 0, 62, 20, 22);
        title.Color = UiKit.Gold;
        // The version in the corner, small and dim: there to be read out in a bug report, not to be noticed.
        UiKit.Label("LabelVersion", obj, ProductVersion.Text, 15f, TextAlign.MiddleRight, UiKit.Ivory with { A = 0.7f })
            .Anchored(AnchorPreset.BottomRight, 118, 18, 18, 10);

        // The main layout, a column under the title. The switch rows, More Games and Quit belong
        // to it only, so they share the "Sound" object that the layouts show and hide.
        var rows = MenuColumn("Rows", obj, 104, 12);
        menu.ButtonNewGame = rows.Add(UiKit.Button("ButtonNewGame", rows.GameObject, "New Game"), RowHeight);
        var sound = rows.Fit(UiKit.Column("Sound", rows.GameObject, 16));
        menu.Sound = sound.GameObject;
        var switches = sound.Fit(UiKit.Column("Switches", sound.GameObject, 6));
        menu.ToggleSound = SwitchRow(switches, "SoundRow", "LabelSound", "Sound", "ToggleSound");
        menu.ToggleSound.SetWithoutNotify(true);
        menu.ToggleMarkFree = SwitchRow(switches, "MarkFreeRow", "LabelMarkFree", "Mark free tiles", "ToggleMarkFree");
        var buttons = sound.Fit(UiKit.Column("MainButtons", sound.GameObject, RowGap));
        var more = buttons.Add(UiKit.Button("ButtonMoreGames", buttons.GameObject, "More Games", 26f, UiKit.Jade), RowHeight);
        GameObject? moreGames = null;
        more.AddListener(() => OpenMoreGames(moreGames));
        var quit = buttons.Add(UiKit.Button("ButtonQuit", buttons.GameObject, "Quit", 26f, UiKit.Jade), RowHeight);
        quit.AddListener(menu.quitGame);
        // The look of the table, under Quit: the main layout only.
        buttons.Add(UiKit.Button("ButtonTheme", buttons.GameObject, "Table", 24f, UiKit.Jade), ThemeHeight);
        menu.ButtonResume = rows.Add(UiKit.Button("ButtonResume", rows.GameObject, "Resume"), RowHeight);
        menu.ButtonResume.GameObject.SetActive(false);

        var leaders = UiKit.Button("ButtonLeaderboard", obj, "★", 26f, UiKit.Jade).Anchored(AnchorPreset.TopRight, 50, 50, 20, 24);
        leaders.AddListener(menu.LeaderBoard);

        // The new-game layout: the boards in three rows of two, the difficulty, and the buttons at the foot.
        var map = UiKit.Column("Map", obj).Anchored(AnchorPreset.TopStretch, 0, 230, 30, 100);
        menu.Map = map.GameObject.AddComponent<ToggleGroup>();
        var names = new[] { "Turtle", "Dragon", "Fortress", "Cat", "Crab", "Spider" };
        menu.ToggleMaps = new Toggle[6];
        for (var row = 0; row < 3; row++)
        {
            var pair = map.Add(ChoiceRow("MapRow" + (row + 1), map.GameObject));
            for (var col = 0; col < 2; col++)
            {
                var i = row * 2 + col;
                menu.ToggleMaps[i] = pair.Add(UiKit.Toggle("Toggle" + (i + 1), pair.GameObject, names[i], menu.Map));
            }
        }
        menu.ToggleMaps[0].SetWithoutNotify(true);

        // The difficulty, then the deal's rows under it: one column that the layouts show and hide.
        var complexity = UiKit.Column("Complexity", obj, 12);
        menu.Complexity = complexity.GameObject.AddComponent<ToggleGroup>();
        var difficulty = complexity.Add(ChoiceRow("Difficulty", complexity.GameObject), 74);
        var easy = difficulty.Add(UiKit.Toggle("ToggleLight", difficulty.GameObject, "Easy", menu.Complexity));
        easy.SetWithoutNotify(true);
        menu.ToggleHard = difficulty.Add(UiKit.Toggle("ToggleHard", difficulty.GameObject, "Hard", menu.Complexity));
        DealWidgets.Menu(game.Engine, menu, obj, complexity, game);
        complexity.Anchored(AnchorPreset.TopStretch, 0, complexity.Measure(StackDirection.Column), 30, 346);

        // The foot stands as high as Resume does in the main layout, so that the ring round a focused button
        // keeps off the version in the corner.
        var foot = UiKit.Row("Foot", obj, 16).Anchored(AnchorPreset.BottomStretch, 0, 66, 36, 38);
        menu.ButtonNewGameBack = foot.Add(UiKit.Button("ButtonNewGameBack", foot.GameObject, "Go Back", 26f, UiKit.Jade));
        menu.ButtonNewGameStart = foot.Add(UiKit.Button("ButtonNewGameStart", foot.GameObject, "New Game"));
        // The switches speak the player's language from the first time the new-game layout shows.
        menu.ButtonNewGame.AddListener(menu.setLanguageMenu);

        var status = UiKit.Label("AdStatus", obj, "", 16f).Anchored(AnchorPreset.BottomStretch, 0, 22, 20, 6);
        var ads = new GameObject(game.Engine, "Ads").AddComponent<Ads>();
        ads.statusLabel = status;
        // Each game that starts asks for the interstitial that may follow it.
        menu.ButtonNewGameStart.AddListener(ads.LoadAdZT);
        moreGames = BuildMoreGames(game.Engine, ads);
        return menu;
    }

    /// <summary>The maker's other apps, one button each, over the menu.</summary>
    private static GameObject BuildMoreGames(Engine engine, Ads ads)
    {
        var panel = UiKit.Window(engine, "MoreGamesWindow", UiKit.Glass with { A = 1f }).Anchored(AnchorPreset.Centre, 520, 500);
        var title = UiKit.Label("MoreGamesTitle", panel.GameObject, "More Games", 36f).Anchored(AnchorPreset.TopStretch, 0, 66, 20, 24);
        title.Color = UiKit.Gold;
        var rows = MenuColumn("Links", panel.GameObject, 110);
        Action[] links = [ads.Game1, ads.Game2, ads.Game3];
        for (var i = 0; i < links.Length; i++)
            rows.Add(UiKit.Button("ButtonGame" + (i + 1), rows.GameObject, AdSettings.OtherApps[i].Name, 26f, UiKit.Jade), RowHeight)
                .AddListener(links[i]);
        ads.linkNotice = UiKit.Label("MoreGamesNotice", panel.GameObject, "", 20f).Anchored(AnchorPreset.TopStretch, 0, 34, 20, 370);
        ads.linkNotice.Color = UiKit.Warning;
        var close = UiKit.Button("ButtonMoreGamesClose", panel.GameObject, "✕", 28f, UiKit.Jade).Anchored(AnchorPreset.Bottom, 80, 60, 0, 20);
        close.AddListener(() => panel.GameObject.SetActive(false));
        // Enter at once only closes: a page opens in the browser when the player picks one.
        panel.GameObject.GetComponent<Window>()!.MainButton = close;
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>Opens the more-games window with its title in the player's language.</summary>
    private static void OpenMoreGames(GameObject? window)
    {
        if (window == null) return;
        if (window.FindChild("MoreGamesNotice")?.GetComponent<Label>() is { } notice) notice.Text = "";
        window.SetActive(true);
        if (Diccionario.Find(window.Engine) is { } words && words.dict.Count > 2 && window.FindChild("MoreGamesTitle")?.GetComponent<Label>() is { } title)
            title.Text = words.dict[2];
    }

    // The rows of the menus, in pixels at 1280×800.
    private const float RowHeight = 70f, RowGap = 22f, RowSide = 60f, SwitchHeight = 56f, ThemeHeight = 56f;

    /// <summary>A column of menu rows starting the given height below the window's top.</summary>
    private static Stack MenuColumn(string name, GameObject window, float top, float gap = RowGap) =>
        UiKit.Column(name, window, gap).Inset(RowSide, top, RowSide, 0);

    /// <summary>The key sheet: a title and one row per key, the keys in gold on the left and what they do beside them.</summary>
    private static void BuildKeySheet(Engine engine, KeySheet sheet)
    {
        // One row for each key the game answers to, as many in every language.
        var rows = PlayWords.Keys("en").Count;
        const float rowHeight = 29f;
        var panel = UiKit.Window(engine, "KeySheet", UiKit.Glass with { A = 0.97f });
        sheet.Title = UiKit.Label("KeySheetTitle", panel.GameObject, "Keys", 34f, color: UiKit.Gold).Anchored(AnchorPreset.TopStretch, 0, 52, 20, 18);
        var lines = UiKit.Column("KeySheetLines", panel.GameObject).Inset(20, 84, 20, 0);
        sheet.KeyLabels = new Label[rows];
        sheet.WhatLabels = new Label[rows];
        for (var i = 0; i < rows; i++)
        {
            var line = lines.Add(UiKit.Row("KeySheetLine" + i, lines.GameObject, 18), rowHeight);
            sheet.KeyLabels[i] = line.Add(UiKit.Label("KeySheetKeys" + i, line.GameObject, "", 19f, TextAlign.MiddleRight, UiKit.Gold), 210);
            sheet.WhatLabels[i] = line.Add(UiKit.Label("KeySheetWhat" + i, line.GameObject, "", 19f, TextAlign.MiddleLeft));
        }
        // As tall as the title and the lines need, with room below them.
        panel.Anchored(AnchorPreset.Centre, 760, 84 + lines.Measure(StackDirection.Column) + 26);
        // On a narrow screen the sheet narrows to fit; the words of each key shrink to their room.
        panel.KeepInside = 12;
        panel.GameObject.SetActive(false);
        sheet.Sheet = panel.GameObject;
    }

    /// <summary>A row of the main layout with a label on the left and an on/off switch on the right.</summary>
    private static Toggle SwitchRow(Stack column, string row, string label, string text, string toggle)
    {
        var frame = column.Add(UiKit.Frame(row, column.GameObject), SwitchHeight);
        UiKit.Label(label, frame.GameObject, text, 26f, TextAlign.MiddleLeft).Inset(24, 0, 110, 0);
        return UiKit.Toggle(toggle, frame.GameObject, "", null).Anchored(AnchorPreset.Right, 72, SwitchHeight - 8, 24);
    }

    /// <summary>A row of switches sharing its width, with room around each.</summary>
    private static Stack ChoiceRow(string name, GameObject parent)
    {
        var row = UiKit.Row(name, parent, 12);
        row.Padding = 6;
        row.CrossPadding = 6;
        return row;
    }

    private static UiResultWindow BuildResult(Engine engine)
    {
        var fireworks = new GameObject(engine, "Fireworks");
        fireworks.AddComponent<Fireworks>();
        fireworks.SetActive(false);

        var panel = UiKit.Window(engine, "ResultWindow", UiKit.Glass).Anchored(AnchorPreset.Centre, 640, 400);
        var window = panel.GameObject.AddComponent<UiResultWindow>();
        var obj = panel.GameObject;
        window.Header = UiKit.Label("Header", obj, "", 46f).Anchored(AnchorPreset.TopStretch, 0, 70, 20, 24);
        window.Header.Color = UiKit.Gold;
        UiKit.Label("ResultText", obj, "", 26f).Anchored(AnchorPreset.TopStretch, 0, 90, 30, 110);
        UiKit.Label("ResultNote", obj, "", 20f).Anchored(AnchorPreset.TopStretch, 0, 40, 30, 188);
        window.ButtonNewGame = UiKit.Button("ButtonNewGame", obj, "New Game").Anchored(AnchorPreset.Bottom, 320, RowHeight, 0, 30);
        // The game is over: Escape goes on to the next one, as the window's button does.
        var stack = obj.GetComponent<Window>()!;
        stack.OnEscape = window.ButtonNewGame.Invoke;
        stack.MainButton = window.ButtonNewGame;
        window.As = obj.AddComponent<AudioSource>();
        window.WinJingles = Clips(engine, "Audio/win_1", "Audio/win_2");
        window.FailJingles = Clips(engine, "Audio/fail_1", "Audio/fail_2");
        window.Fireworks = fireworks;
        obj.SetActive(false);
        return window;
    }

    private static GameObject BuildVideoWindow(Game game)
    {
        // Nothing blurs the table behind this one, so it stands on its own, opaque.
        var panel = UiKit.Window(game.Engine, "VideoWindow", UiKit.Glass with { A = 0.97f }).Anchored(AnchorPreset.Centre, 460, 220);
        UiKit.Label("VideoText", panel.GameObject, "Watch Video", 32f).Anchored(AnchorPreset.TopStretch, 0, 70, 20, 40);
        var choice = UiKit.Row("VideoChoice", panel.GameObject, 20).Anchored(AnchorPreset.Bottom, 300, 60, 0, 26);
        var watch = choice.Add(UiKit.Button("ButtonWatchVideo", choice.GameObject, "▶", 30f));
        watch.AddListener(game.ShowRewardedVideo);
        panel.GameObject.GetComponent<Window>()!.MainButton = watch;
        var close = choice.Add(UiKit.Button("ButtonVideoClose", choice.GameObject, "✕", 28f, UiKit.Jade));
        close.AddListener(() => panel.GameObject.SetActive(false));
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}
