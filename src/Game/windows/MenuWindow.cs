using System.Collections;
using System.Globalization;
using Windstack.Platform.Clients.Games;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>The menu: the main layout (new game, sound, more games, quit) and the new-game layout (board and difficulty).</summary>
public class MenuWindow : Component, IMenu
{
    /// <summary>The game of the scene, handed in by the scene that builds this.</summary>
    public Game? Game;

    public Button? ButtonNewGame;

    public GameObject? Sound;

    public Button? ButtonResume;

    public Button? ButtonNewGameStart;

    public ToggleGroup? Complexity;

    public ToggleGroup? Map;

    public Button? ButtonNewGameBack;

    public Toggle[] ToggleMaps = [];

    public Toggle? ToggleSound;

    /// <summary>Keeps every free tile framed during play; stored as "MarkFree" (1 on, 0 off).</summary>
    public Toggle? ToggleMarkFree;

    public Toggle? ToggleHard;

    public bool NewGame;

    public Diccionario? dictionary;

    private float _returnTimeout = 1000f;

    public string mStatus = "";

    /// <summary>New-game layout: a deal number typed here is dealt instead of a fresh one.</summary>
    public DealField? DealField;

    /// <summary>New-game layout: Easy deals only once the solver has proved them winnable (stored as "WinnableOnly"; on at first).</summary>
    public Toggle? ToggleWinnable;

    /// <summary>Longest the search for a winnable Easy deal may hold up the start of a game.</summary>
    public TimeSpan WinnableBudget = TimeSpan.FromSeconds(3);

    /// <summary>Deals that search may try, whatever the time: a bound that, unlike the time, is the same on any machine.</summary>
    public int WinnableTries = int.MaxValue;

    private bool _searching;

    // Escape counts here only once it has been seen up while the window is on screen: the press
    // that opened the menu during play is still held when the menu appears, and must not also
    // quit the game the player wanted to pause.
    private bool _escapeArmed;

    private Game Controller => Game ?? throw new InvalidOperationException("The menu was given no game.");

    private IReadOnlyList<string> WordList => Diccionario.WordsOf(dictionary ??= Diccionario.Find(Engine));

    protected override void Start()
    {
        Engine.Find("Ads")?.KeepAcrossScenes();
        ToggleSound?.AddListener(on =>
        {
            Controller.Mute(!on);
            Engine.Prefs.SetInt("Sound", on ? 1 : 0);
        });
        if (Engine.Prefs.HasKey("Sound") && Engine.Prefs.GetInt("Sound") == 0 && ToggleSound != null)
            ToggleSound.IsOn = false;
        if (ToggleWinnable != null)
        {
            // On unless the player turned it off: an Easy deal is one that can be cleared.
            ToggleWinnable.SetWithoutNotify(Engine.Prefs.GetInt("WinnableOnly", 1) == 1);
            ToggleWinnable.AddListener(on => Engine.Prefs.SetInt("WinnableOnly", on ? 1 : 0));
        }
        ToggleMarkFree?.AddListener(on =>
        {
            Controller.KeepFreeMarked = on;
            Engine.Prefs.SetInt("MarkFree", on ? 1 : 0);
        });
        if (Engine.Prefs.GetInt("MarkFree", 0) == 1 && ToggleMarkFree != null) ToggleMarkFree.IsOn = true;
        ButtonNewGame?.AddListener(NewGameMenu);
        ButtonNewGameStart?.AddListener(StartGame);
        ButtonResume?.AddListener(() => Controller.ResumeGame());
        ButtonNewGameBack?.AddListener(MainMenu);
        OfferSignIn();
    }

    /// <summary>Stored once the player has answered the sign-in question (signed in or "Not now"); the menu's start asks only until then.</summary>
    public const string SignInAnsweredKey = "SignInAnswered";

    /// <summary>
    /// The menu's start: the leaderboard's own call, but the question is put once. Once the
    /// player has answered it, a later start only signs in a player the client remembers, with
    /// no screen; the ★ button asks whenever the player wants.
    /// </summary>
    private void OfferSignIn() =>
        LeaderBoard(Engine.Prefs.HasKey(SignInAnsweredKey) ? SignInInteractivity.NoPrompt : SignInInteractivity.CanPromptAlways);

    public void Show(bool newGame)
    {
        dictionary = Diccionario.Find(Engine);
        dictionary?.Fill();
        if (newGame) NewGameMenu();
        else MainMenu();
        _escapeArmed = false;
        GameObject.SetActive(true);
    }

    public void Hide() => GameObject.SetActive(false);

    public void MainMenu()
    {
        ButtonNewGame?.GameObject.SetActive(true);
        Sound?.SetActive(true);
        ButtonResume?.GameObject.SetActive(false);
        ButtonNewGameStart?.GameObject.SetActive(false);
        ButtonNewGameBack?.GameObject.SetActive(false);
        Complexity?.GameObject.SetActive(false);
        Map?.GameObject.SetActive(false);
        NewGame = false;
        Offer(ButtonNewGame);
        try
        {
            var words = WordList;
            if (ButtonNewGame != null) SetLabel(ButtonNewGame.GameObject, words[0]);
            SetFound("LabelSound", words[1]);
            SetFound("LabelMarkFree", PlayWords.MarkFree(Engine.System.Language));
            SetFound("ButtonMoreGames", words[2]);
            SetFound("ButtonQuit", words[4]);
        }
        catch (Exception e)
        {
            // A control without its label is said in the log; the layout itself is applied.
            Engine.Log.Caught("Labelling the menu", e);
        }
    }

    public void NewGameMenu()
    {
        ButtonNewGame?.GameObject.SetActive(false);
        Sound?.SetActive(false);
        ButtonResume?.GameObject.SetActive(false);
        if (ButtonNewGameStart != null)
        {
            ButtonNewGameStart.GameObject.SetActive(true);
            SetLabel(ButtonNewGameStart.GameObject, WordList[0]);
        }
        ButtonNewGameBack?.GameObject.SetActive(true);
        Complexity?.GameObject.SetActive(true);
        Map?.GameObject.SetActive(true);
        NewGame = true;
        Offer(ButtonNewGameStart);
        // The deal shows every face within a second or two: they are readied while the player chooses.
        Game?.ReadyFaces();
    }

    /// <summary>The start button: the first board switch that is on, the difficulty switch, then a new game.</summary>
    private void StartGame()
    {
        var k = 0;
        while (k < ToggleMaps.Length && !ToggleMaps[k].IsOn) k++;
        var hard = ToggleHard?.IsOn == true;
        var maper = Assets.Scripts.Maper.Maper.GetMaper(hard);
        if (k >= TileCollection.Layouts.Length || _searching) return;
        var typed = DealField?.Number;
        maper.Seed = typed ?? DealNumbers.Fresh(Engine.Random);
        if (typed == null && !hard && ToggleWinnable?.IsOn == true)
        {
            StartRoutine(StartWinnable(maper, k));
            return;
        }
        Start(maper, k, hard);
    }

    private void Start(Assets.Scripts.Maper.Maper maper, int k, bool hard)
    {
        Controller.NewGame(maper, TileCollection.Layouts[k]);
        Engine.Prefs.SetInt("Hard", hard ? 1 : 0);
        DealField?.Clear();
    }

    /// <summary>The search runs on a worker thread; the window stays as it is until a deal is chosen.</summary>
    private IEnumerator StartWinnable(Assets.Scripts.Maper.Maper maper, int k)
    {
        _searching = true;
        var map = TileCollection.Layouts[k];
        var (budget, tries) = (WinnableBudget, WinnableTries);
        var first = maper.Seed;
        (int Number, bool Proven, int Tried)? found = null;
        var searched = false;
        var queue = Engine.FrameQueue;
        Engine.Background.Run(() =>
        {
            var deal = Windstack.Rules.Solver.WinnableDeals.Find(map, first, budget, mostTries: tries);
            queue.Post(() => (found, searched) = (deal, true));
        });
        yield return Wait.Until(() => searched);
        _searching = false;
        if (found is not var (number, proven, tried)) yield break;
        Engine.Log.Info(proven
            ? $"Deal {number} is winnable ({tried} deal(s) tried)."
            : $"No winnable deal proved within {budget.TotalSeconds:0.#} s; dealing {number}.");
        maper.Seed = number;
        Start(maper, k, false);
    }

    public void OfferResume()
    {
        if (ButtonResume == null) return;
        ButtonResume.GameObject.SetActive(true);
        Resume();
    }

    public void Resume()
    {
        if (Engine.Find("ButtonResume") is { } button) SetLabel(button, WordList[3]);
        // A game paused is what the player most likely wants back.
        Offer(ButtonResume);
    }

    /// <summary>The button Enter presses as the layout comes on screen.</summary>
    private void Offer(Button? main)
    {
        if (GetComponent<Window>() is { } window) window.MainButton = main;
    }

    public void setLanguageMenu() => StartRoutine(WaitforToggles());

    public IEnumerator WaitforToggles()
    {
        yield return Wait.Until(() => Complexity != null && Complexity.Enabled && Complexity.GameObject.ActiveInHierarchy);
        var words = WordList;
        for (var i = 0; i < 6; i++) SetFound("Toggle" + (i + 1), words[9 + i]);
        SetFound("ToggleLight", words[7]);
        SetFound("ToggleHard", words[8]);
        SetFound("ButtonNewGameBack", words[6]);
    }

    public void ShowAd()
    {
        var ads = Engine.Find("Ads")?.GetComponent<Ads>()
                  ?? throw new InvalidOperationException("There is no active object named 'Ads'.");
        ads.RequestAd();
    }

    public void quitGame()
    {
        try
        {
            if (GameObject.ActiveInHierarchy) Engine.System.Quit();
        }
        catch (Exception e)
        {
            // Leaving must never fail loudly.
            Engine.Log.Caught("Quitting", e);
        }
    }

    /// <summary>Signs the player in where the cloud services were once usable, or opens the leaderboard.</summary>
    public void LeaderBoard() => LeaderBoard(SignInInteractivity.CanPromptAlways);

    private void LeaderBoard(SignInInteractivity mode)
    {
        var games = Engine.Clients.Games;
        if (Engine.Prefs.HasKey("Loaded") && !games.IsSignedIn)
        {
            try
            {
                games.Initialize(new GamesServicesConfiguration());
                games.Activate();
                games.Authenticate(mode, OnSignIn);
            }
            catch (Exception e)
            {
                // Sign-in is the client's business; the next press tries again.
                Engine.Log.Caught("Signing in", e);
            }
        }
        else if (games.IsSignedIn)
        {
            try
            {
                games.ShowLeaderboardUI(KelpIds.leaderboard_top_players);
                games.LoadScores(KelpIds.leaderboard_top_players, LeaderboardStart.PlayerCentered, 100,
                    LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, OnLeaderboardPage);
            }
            catch (Exception e)
            {
                // The leaderboard view is the client's business; the game goes on.
                Engine.Log.Caught("Opening the leaderboard", e);
            }
        }
    }

    /// <summary>Whether the last sign-in attempt signed the player in.</summary>
    public bool SignedIn { get; private set; }

    // A name given or "Not now" said is an answer: the menu's start does not put the question again.
    private void OnSignIn(SignInStatus status)
    {
        SignedIn = status == SignInStatus.Success;
        if (status is SignInStatus.Success or SignInStatus.Canceled) Engine.Prefs.SetInt(SignInAnsweredKey, 1);
    }

    private void OnLeaderboardPage(LeaderboardScoreData page) =>
        mStatus = "Leaderboard data valid: " + (page.Valid ? "True" : "False") + "\n approx:"
                  + page.ApproximateCount.ToString(CultureInfo.InvariantCulture) + " have "
                  + page.Scores.Count.ToString(CultureInfo.InvariantCulture);

    /// <summary>Offered to the scene's controls; nothing in the game hides the leaderboard button.</summary>
    public void disableLeaderButton() { }

    protected override void Update()
    {
        _returnTimeout += Engine.Time.Delta;
        // Under another window the menu hears no key; that window's Escape is not the menu's.
        if (GetComponent<Window>() is { IsTop: false })
        {
            _escapeArmed = false;
            return;
        }
        var held = Engine.Input.IsHeld(Key.Escape);
        if (!held)
        {
            _escapeArmed = true;
            return;
        }
        // Held frames before the key was seen up still count as seen held, so a quick second
        // tap after the press that paused the game does not quit it.
        if (_escapeArmed && _returnTimeout > 0.2f)
        {
            if (NewGame) MainMenu();
            else quitGame();
        }
        _returnTimeout = 0f;
    }

    private void SetFound(string name, string text)
    {
        if (Engine.Find(name) is { } obj) SetLabel(obj, text);
    }

    private static void SetLabel(GameObject obj, string text)
    {
        var label = Controls.LabelOf(obj) ?? throw new InvalidOperationException($"'{obj.Name}' has no text label.");
        label.Text = text;
    }
}
