using System.Globalization;
using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>The game controller: new game, menu or board in front, clock, status line and the end of a game.</summary>
public partial class Game
{
    public GameObject? videoWindow;

    public Diccionario? dictionary;

    public IMenu? Menu;

    public IResultWindow? ResultWindow;

    public Camera? TableCamera;

    public Label? LabelStatusTime;

    public GameObject? HUD;

    public SystemPlayer? OstPlayer;

    /// <summary>What the controller's own audio source plays: a tile chosen, a pair taken, a blocked tile.</summary>
    public AudioClip? SelectClip, MatchClip, WrongClip;

    public TimeSpan GameTimer;

    private bool _isGame;

    private bool _mute;

    private bool _escapeTaken;

    /// <summary>Play is in progress: the clock runs and the status line is refreshed.</summary>
    public bool IsGame => _isGame;

    public bool IsMuted => _mute;

    /// <summary>A deal is laying out tiles; the board takes no presses until it is done.</summary>
    public bool IsDealing => _deal is { IsDone: false };

    private void PlaySound(AudioClip? clip) => GetComponent<AudioSource>()?.PlayOneShot(clip);

    public void PlayWrong() => PlaySound(WrongClip);

    // The first video is asked for as the controller wakes; an ad network that fails here costs only the video.
    protected override void Awake()
    {
        try
        {
            LoadRewarded();
        }
        catch (Exception e)
        {
            // Without a video the counters simply stay spent.
            Engine.Log.Caught("Asking for a rewarded video", e);
        }
    }

    protected override void Start()
    {
        dictionary = Diccionario.Find(Engine);
        dictionary?.Fill();
        CreateTiles();
        OpenMenu();
        OstPlayer?.Play();
    }

    public void NewGame(Maper.Maper maper, Vector2[][] map)
    {
        Reset(maper, map);
        ShowMenu(false);
    }

    public void ResumeGame()
    {
        ShowMenu(false);
        if (PairList.Count > 0) _isGame = true;
    }

    public void OpenMenu()
    {
        _isGame = false;
        ShowMenu(true);
    }

    /// <summary>
    /// Clears the last game and starts the deal. The removed pairs and the counted pairs of the
    /// last game go too: an undo, a clue or automatic play must never reach a tile of an earlier
    /// game while it is being dealt again. Tiles that fell are made to rest again, and every tile
    /// leaves the table until the deal lays it down, so the old board never shows under the new.
    /// </summary>
    public void Reset(Maper.Maper maper, Vector2[][] map)
    {
        if (PairsTaken && PairList.Count > 0) GameAbandoned?.Invoke();
        _endCounted = false;
        _shuffleFor = null;
        if (dictionary != null) dictionary.score = 0;
        if (SelectedTile != null)
        {
            SelectedTile.Select(false);
            SelectedTile = null;
        }
        GameTimer = TimeSpan.Zero;
        _rules = NoGame(undoS, clueS);
        _rulesSlots = null;
        PairList = new List<Tile[]>();
        // Tiles that fell in the last game are caught again: the deal lays them to rest.
        foreach (var tile in _tileSet)
        {
            if (tile.GetComponent<Rigidbody>() is { } body)
            {
                body.IsKinematic = true;
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            tile.GameObject.SetActive(false);
        }
        // The clock waits for the deal, whatever the last game left running; automatic play ends with its game.
        _isGame = false;
        StopRoutine(_autoPlay);
        _autoPlay = null;
        _pairCount = 0;
        _tileCount = 0;
        StartDeal(maper, map, DealDone);
        ShowStatus();
    }

    private void DealDone()
    {
        Begin(Tplist!);
        Counted();
        if (_rules.IsOver) Result();
        Engine.Log.Info($"Dealt {_tileCount} tiles, {_pairCount} pairs free.");
        // A player who paused during the deal finds the clock waiting for Resume.
        _isGame = Menu == null || !Menu.GameObject.ActiveSelf;
    }

    /// <summary>A game that the menu's Resume can go back to: one being dealt, or one with pairs left.</summary>
    public bool CanResume => IsDealing || PairList.Count > 0;

    public void ShowMenu(bool on)
    {
        if (on) Menu?.Show(false);
        else Menu?.Hide();
        if (TableCamera != null) TableCamera.Blur = on;
        HUD?.SetActive(!on);
        try
        {
            // The game itself, whose moves the leaderboard plays again; before the first deal there is only the score.
            if (Reported() is { } game) Engine.Clients.Games.ReportGame(game, KelpIds.leaderboard_top_players, null, _ => { });
            else Engine.Clients.Games.ReportScore(dictionary?.score ?? 0, KelpIds.leaderboard_top_players, _ => { });
        }
        catch (Exception e)
        {
            // A report that cannot be made changes nothing in the game.
            Engine.Log.Caught("Reporting the score", e);
        }
    }

    /// <summary>Tells the host which pictures the next deal will show, so it can have them ready.</summary>
    public void ReadyFaces() =>
        Engine.Resources.Prepare(_tileSet.Select(t => t.Sprite?.Sprite?.Image).OfType<Image>().DistinctBy(i => i.Path));

    public void Result()
    {
        // The win bonus is in the rules' score.
        HandBack();
        var win = _rules.Outcome == Outcome.Won;
        Engine.Log.Info($"Game over: {(win ? "won" : "lost")} after {GameTimer:h\\:mm\\:ss}, {_tileCount} tiles left.");
        ResultWindow?.Show(win);
        if (!_endCounted) GameEnded?.Invoke(win);
        _endCounted = true;
        _isGame = false;
        if (TableCamera != null) TableCamera.Blur = true;
        HUD?.SetActive(false);
    }

    protected override void Update()
    {
        // A window on top takes Escape; a press that closed one does not open the menu as well.
        // The menu itself may be asked again: that only keeps it where it is.
        var top = Window.Top(Engine);
        var covered = top != null;
        var escape = Engine.Input.IsHeld(Key.Escape);
        if (covered && top!.GameObject != Menu?.GameObject && escape) _escapeTaken = true;
        else if (!escape) _escapeTaken = false;
        if (escape && !_escapeTaken)
            Engine.Find("ButtonMenu")?.GetComponent<Button>()?.Invoke();
        MarkFreeTiles();
        if (IsDealing)
        {
            // The status line speaks of the new game from its first frame: the tiles dealt so far.
            _tileCount = _tileSet.Count(t => t.GameObject.ActiveSelf && !t.Released);
            ShowStatus();
        }
        // While a window covers the table the clock stands.
        if (!_isGame || covered) return;
        // Real time: a slow machine's frames are cut short for what moves, not for the clock.
        GameTimer = GameClock.Add(GameTimer, Engine.Time.PlayDelta);
        ShowStatus();
        // The status line shows whole seconds: the next one is due when the timer reaches it (a millisecond over, for the rounding).
        if (!Engine.Time.Paused && Engine.Time.Scale > 0f)
            Engine.Changes.DueIn(GameClock.UntilNextSecond(GameTimer) / Engine.Time.Scale);
    }

    private void ShowStatus()
    {
        if (LabelStatusTime != null) LabelStatusTime.Text = StatusLine();
    }

    /// <summary>"3:7 | Total Pairs 12 | Pieces left 130 | Score: 40" in the player's language.</summary>
    public string StatusLine()
    {
        var words = Diccionario.WordsOf(dictionary);
        var score = dictionary?.score ?? 0;
        var format = "{0}:{1} | " + words[15] + " {2} | " + words[16] + " {3} | " + words[24]
                     + score.ToString(CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, format, GameTimer.Minutes, GameTimer.Seconds, _pairCount, _tileCount);
    }

    /// <summary>Mutes or unmutes the music, the controller's own sounds and the result jingles together.</summary>
    public void Mute(bool on)
    {
        _mute = on;
        OstPlayer?.SetMute(on);
        if (GetComponent<AudioSource>() is { } own) own.Mute = on;
        if (ResultWindow?.As != null) ResultWindow.As.Mute = on;
    }
}
