using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>The game scene "1": the table, the tiles' template, the controller, the HUD and the windows.</summary>
public static class GameScene
{
    public const string Name = "1";

    /// <summary>How big a tile is on the table, in world units: width, height of one floor, depth.</summary>
    public static readonly Vector3 TileSize = new(2f, 0.9f, 2.6f);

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

        var hud = BuildHud(game, zoom);
        game.HUD = hud;
        game.Menu = BuildMenu(game);
        game.ResultWindow = BuildResult(engine);
        DealWidgets.Verdict(game, hud);
        DealWidgets.Result(engine, game.ResultWindow, game.ResultWindow.GameObject, game);
        game.videoWindow = BuildVideoWindow(game);
        // An interstitial comes between games: when the player leaves a result for the next game.
        game.ResultWindow.ButtonNewGame?.AddListener(game.Menu.ShowAd);

        new GameObject(engine, "FPS").AddComponent<FPSDisplay>();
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
        obj.Transform.LocalScale = TileSize;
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

    private static GameObject BuildHud(Game game, Zoom zoom)
    {
        var hud = new GameObject(game.Engine, "HUD");
        var bar = UiKit.Panel("TopBar", hud, UiKit.Bar, 0f);
        bar.Place(0, 0, 1, 0, 0, 0, 0, 54);
        bar.Border = new Rgba(0, 0, 0, 0);
        var status = UiKit.Label("LabelStatusTime", bar.GameObject, "", 22f, TextAlign.MiddleLeft);
        status.Place(0, 0, 1, 1, 20, 0, -90, 0);
        game.LabelStatusTime = status;

        var menuButton = UiKit.Button("ButtonMenu", bar.GameObject, "≡", 30f);
        menuButton.Place(1, 0, 1, 1, -74, 7, -14, -7);
        menuButton.AddListener(() =>
        {
            game.OpenMenu();
            // A game that can go on is offered back from the menu.
            if (game.CanResume && game.Menu?.ButtonResume is { } resume)
            {
                resume.GameObject.SetActive(true);
                game.Menu.Resume();
            }
        });

        var tools = UiKit.Frame("Assists", hud);
        tools.Place(1, 1, 1, 1, -330, -84, -14, -14);
        AssistButton(tools.GameObject, "ButtonUndo", "↶", 0, game.Undo, "Undos", game.undoS);
        AssistButton(tools.GameObject, "ButtonClue", "?", 1, game.BlinkRandomPair, "Clues", game.clueS);
        AssistButton(tools.GameObject, "ButtonFree", "◇", 2, game.BlinkAllFree, null, 0);

        var viewTools = UiKit.Frame("View", hud);
        viewTools.Place(0, 1, 0, 1, 14, -84, 330, -14);
        ViewButton(viewTools.GameObject, "ButtonZoomLess", "−", 0, zoom.ZoomLess);
        ViewButton(viewTools.GameObject, "ButtonZoomPlus", "+", 1, zoom.ZoomPlus);
        ViewButton(viewTools.GameObject, "ButtonRotateInverse", "↺", 2, zoom.RotateInverse);
        ViewButton(viewTools.GameObject, "ButtonRotate", "↻", 3, zoom.Rotate);

        hud.AddComponent<Shortcuts>().Setup(game, zoom);
        return hud;
    }

    private static void AssistButton(GameObject parent, string name, string glyph, int slot, Action action, string? counter, int value)
    {
        var button = UiKit.Button(name, parent, glyph, 32f);
        button.Place(1, 0, 1, 1, -(3 - slot) * 104 + 8, 0, -(2 - slot) * 104 - 8, 0);
        button.AddListener(action);
        if (counter == null) return;
        var badge = UiKit.Panel(counter, button.GameObject, UiKit.Jade, 14f);
        badge.Place(1, 0, 1, 0, -30, -10, 6, 22);
        badge.BlocksPointer = false;
        UiKit.Label("Count", badge.GameObject, value.ToString(System.Globalization.CultureInfo.InvariantCulture), 18f);
    }

    private static void ViewButton(GameObject parent, string name, string glyph, int slot, Action action)
    {
        var button = UiKit.Button(name, parent, glyph, 30f, UiKit.Jade);
        button.Place(0, 0, 0, 1, slot * 78, 6, slot * 78 + 66, -6);
        button.AddListener(action);
    }

    private static MenuWindow BuildMenu(Game game)
    {
        var panel = UiKit.Window(game.Engine, "Menu", UiKit.Glass);
        panel.PlaceBox(0.5f, 0.5f, 520, 680);
        var menu = panel.GameObject.AddComponent<MenuWindow>();
        var obj = panel.GameObject;
        UiKit.Label("Title", obj, "Windstack", 44f).Place(0, 0, 1, 0, 20, 22, -20, 84);
        var title = obj.FindChild("Title")!.GetComponent<Label>()!;
        title.Color = UiKit.Gold;

        Row(menu.ButtonNewGame = UiKit.Button("ButtonNewGame", obj, "New Game"), 0);
        // The sound row, More Games and Quit belong to the main layout only, so they share the
        // "Sound" object that the layouts show and hide.
        var sound = UiKit.Frame("Sound", obj);
        // Two switch rows, a little lower than the buttons, then More Games and Quit.
        sound.Place(0, 0, 1, 0, 0, 186, 0, 186 + 296);
        menu.Sound = sound.GameObject;
        menu.ToggleSound = SwitchRow(sound.GameObject, "SoundRow", "LabelSound", "Sound", "ToggleSound", 0);
        menu.ToggleSound.SetWithoutNotify(true);
        menu.ToggleMarkFree = SwitchRow(sound.GameObject, "MarkFreeRow", "LabelMarkFree", "Mark free tiles", "ToggleMarkFree", 62);
        var more = UiKit.Button("ButtonMoreGames", sound.GameObject, "More Games", 26f, UiKit.Jade);
        more.Place(0, 0, 1, 0, 60, 134, -60, 204);
        GameObject? moreGames = null;
        more.AddListener(() => OpenMoreGames(moreGames));
        var quit = UiKit.Button("ButtonQuit", sound.GameObject, "Quit", 26f, UiKit.Jade);
        quit.Place(0, 0, 1, 0, 60, 226, -60, 296);
        quit.AddListener(menu.quitGame);
        menu.ButtonResume = UiKit.Button("ButtonResume", obj, "Resume");
        menu.ButtonResume.Place(0, 0, 1, 0, 60, 500, -60, 570);
        menu.ButtonResume.GameObject.SetActive(false);

        var leaders = UiKit.Button("ButtonLeaderboard", obj, "★", 26f, UiKit.Jade);
        leaders.Place(1, 0, 1, 0, -70, 24, -20, 74);
        leaders.AddListener(menu.LeaderBoard);

        var map = UiKit.Frame("Map", obj);
        map.Place(0, 0, 1, 0, 30, 100, -30, 330);
        menu.Map = map.GameObject.AddComponent<ToggleGroup>();
        var names = new[] { "Turtle", "Dragon", "Fortress", "Cat", "Crab", "Spider" };
        menu.ToggleMaps = new Toggle[6];
        for (var i = 0; i < 6; i++)
        {
            var t = UiKit.Toggle("Toggle" + (i + 1), map.GameObject, names[i], menu.Map);
            var col = i % 2;
            var row = i / 2;
            t.Place(col * 0.5f, row / 3f, (col + 1) * 0.5f, (row + 1) / 3f, 6, 6, -6, -6);
            menu.ToggleMaps[i] = t;
        }
        menu.ToggleMaps[0].SetWithoutNotify(true);

        var complexity = UiKit.Frame("Complexity", obj);
        complexity.Place(0, 0, 1, 0, 30, 346, -30, 420);
        menu.Complexity = complexity.GameObject.AddComponent<ToggleGroup>();
        var easy = UiKit.Toggle("ToggleLight", complexity.GameObject, "Easy", menu.Complexity);
        easy.Place(0, 0, 0.5f, 1, 6, 6, -6, -6);
        easy.SetWithoutNotify(true);
        menu.ToggleHard = UiKit.Toggle("ToggleHard", complexity.GameObject, "Hard", menu.Complexity);
        menu.ToggleHard.Place(0.5f, 0, 1, 1, 6, 6, -6, -6);
        DealWidgets.Menu(game.Engine, menu, obj, complexity, game);

        menu.ButtonNewGameStart = UiKit.Button("ButtonNewGameStart", obj, "New Game");
        menu.ButtonNewGameStart.Place(0.5f, 1, 1, 1, 8, -96, -36, -30);
        menu.ButtonNewGameBack = UiKit.Button("ButtonNewGameBack", obj, "Go Back", 26f, UiKit.Jade);
        menu.ButtonNewGameBack.Place(0, 1, 0.5f, 1, 36, -96, -8, -30);
        // The switches speak the player's language from the first time the new-game layout shows.
        menu.ButtonNewGame.AddListener(menu.setLanguageMenu);

        var status = UiKit.Label("AdStatus", obj, "", 16f);
        status.Place(0, 1, 1, 1, 20, -28, -20, -6);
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
        var panel = UiKit.Window(engine, "MoreGamesWindow", UiKit.Glass with { A = 1f });
        panel.PlaceBox(0.5f, 0.5f, 520, 470);
        var title = UiKit.Label("MoreGamesTitle", panel.GameObject, "More Games", 36f);
        title.Place(0, 0, 1, 0, 20, 24, -20, 90);
        title.Color = UiKit.Gold;
        Action[] links = [ads.Game1, ads.Game2, ads.Game3];
        for (var i = 0; i < links.Length; i++)
        {
            var link = UiKit.Button("ButtonGame" + (i + 1), panel.GameObject, AdSettings.OtherApps[i].Name, 26f, UiKit.Jade);
            Row(link, i, 110);
            link.AddListener(links[i]);
        }
        var close = UiKit.Button("ButtonMoreGamesClose", panel.GameObject, "✕", 28f, UiKit.Jade);
        close.Place(0.5f, 1, 0.5f, 1, -40, -80, 40, -20);
        close.AddListener(() => panel.GameObject.SetActive(false));
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>Opens the more-games window with its title in the player's language.</summary>
    private static void OpenMoreGames(GameObject? window)
    {
        if (window == null) return;
        window.SetActive(true);
        if (Diccionario.Find(window.Engine) is { } words && words.dict.Count > 2 && window.FindChild("MoreGamesTitle")?.GetComponent<Label>() is { } title)
            title.Text = words.dict[2];
    }

    /// <summary>A row of the main layout with a label on the left and an on/off switch on the right.</summary>
    private static Toggle SwitchRow(GameObject parent, string row, string label, string text, string toggle, float top)
    {
        var frame = UiKit.Frame(row, parent);
        frame.Place(0, 0, 1, 0, 60, top, -60, top + 56);
        UiKit.Label(label, frame.GameObject, text, 26f, TextAlign.MiddleLeft).Place(0, 0, 1, 1, 24, 0, -110, 0);
        var t = UiKit.Toggle(toggle, frame.GameObject, "", null);
        t.Place(1, 0, 1, 1, -96, 4, -24, -4);
        return t;
    }

    private static void Row(Control control, int row, float top = 104) =>
        control.Place(0, 0, 1, 0, 60, top + row * 92, -60, top + row * 92 + 70);

    private static UiResultWindow BuildResult(Engine engine)
    {
        var fireworks = new GameObject(engine, "Fireworks");
        fireworks.AddComponent<Fireworks>();
        fireworks.SetActive(false);

        var panel = UiKit.Window(engine, "ResultWindow", UiKit.Glass);
        panel.PlaceBox(0.5f, 0.5f, 640, 400);
        var window = panel.GameObject.AddComponent<UiResultWindow>();
        var obj = panel.GameObject;
        window.Header = UiKit.Label("Header", obj, "", 46f);
        window.Header.Place(0, 0, 1, 0, 20, 24, -20, 94);
        window.Header.Color = UiKit.Gold;
        UiKit.Label("ResultText", obj, "", 26f).Place(0, 0, 1, 0, 30, 110, -30, 200);
        window.ButtonNewGame = UiKit.Button("ButtonNewGame", obj, "New Game");
        window.ButtonNewGame.Place(0.5f, 1, 0.5f, 1, -160, -100, 160, -30);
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
        var panel = UiKit.Window(game.Engine, "VideoWindow", UiKit.Glass with { A = 0.97f });
        panel.PlaceBox(0.5f, 0.5f, 460, 220);
        UiKit.Label("VideoText", panel.GameObject, "Watch Video", 32f).Place(0, 0, 1, 0, 20, 40, -20, 110);
        var watch = UiKit.Button("ButtonWatchVideo", panel.GameObject, "▶", 30f);
        watch.Place(0.5f, 1, 0.5f, 1, -150, -86, -10, -26);
        watch.AddListener(game.ShowRewardedVideo);
        var close = UiKit.Button("ButtonVideoClose", panel.GameObject, "✕", 28f, UiKit.Jade);
        close.Place(0.5f, 1, 0.5f, 1, 10, -86, 150, -26);
        close.AddListener(() => panel.GameObject.SetActive(false));
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}
