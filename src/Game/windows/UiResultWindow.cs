using System.Collections;
using System.Globalization;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>The window at the end of a game: header, result line, jingle, fireworks on a win, and the way to the next game.</summary>
public class UiResultWindow : Component, IResultWindow
{
    /// <summary>The game of the scene, handed in by the scene that builds this.</summary>
    public Game? Game;

    public Diccionario? dictionary;

    public Label? Header;

    public AudioClip?[] FailJingles = [];

    public AudioClip?[] WinJingles = [];

    public Button? ButtonNewGame;

    public AudioSource? As;

    AudioSource? IResultWindow.As => As;

    public GameObject? Fireworks;

    protected override void Start()
    {
        dictionary ??= Diccionario.Find(Engine);
        ButtonNewGame?.AddListener(() =>
        {
            Close();
            // The interstitial that this same press may have put up comes first and alone; the
            // new-game window follows when it has gone.
            void next() => Game?.Menu?.Show(true);
            if (Engine.Find("Ads")?.GetComponent<Ads>() is { } ads) ads.AfterAd(next);
            else next();
        });
    }

    public void Close()
    {
        GameObject.SetActive(false);
        Fireworks?.SetActive(false);
    }

    public void Show(bool win)
    {
        GameObject.SetActive(true);
        // The window may show before its own start has run; the score it shows is the holder's, win bonus and all.
        dictionary ??= Diccionario.Find(Engine);
        StartRoutine(WaitforToggles(win));
    }

    public IEnumerator WaitforToggles(bool win)
    {
        yield return Wait.Until(() => ButtonNewGame != null && ButtonNewGame.GameObject.ActiveInHierarchy);
        reportscore(win);
    }

    public void reportscore(bool win)
    {
        var words = Diccionario.WordsOf(dictionary);
        var score = dictionary?.score ?? 0;
        if (ButtonNewGame != null && Controls.LabelOf(ButtonNewGame) is { } buttonLabel) buttonLabel.Text = words[0];
        var rnd = Engine.Random;
        var resultLabel = Engine.Find("ResultText") is { } resultText ? Controls.LabelOf(resultText) : null;
        // A game in which the tiles fell back says why its score counts only from then.
        if (Engine.Find("ResultNote") is { } note && Controls.LabelOf(note) is { } noteLabel)
            noteLabel.Text = Game?.TilesHaveFallen == true ? MoreWords.Of(Engine, MoreWords.W.FellNote) : "";
        AudioClip? jingle;
        if (win)
        {
            if (Header != null) Header.Text = words[17];
            var timer = Game?.GameTimer ?? TimeSpan.Zero;
            if (resultLabel != null)
                resultLabel.Text = string.Join(" ", words[18], timer.Minutes.ToString(CultureInfo.InvariantCulture), words[19],
                    timer.Seconds.ToString(CultureInfo.InvariantCulture), words[20]);
            jingle = Pick(WinJingles, rnd);
            Fireworks?.SetActive(true);
        }
        else
        {
            if (Header != null) Header.Text = words[23];
            if (resultLabel != null) resultLabel.Text = words[22] + score.ToString(CultureInfo.InvariantCulture);
            jingle = Pick(FailJingles, rnd);
        }
        if (As != null && jingle != null)
        {
            As.Clip = jingle;
            As.Play();
        }
        if (Game?.Reported() is { } game)
            Engine.Clients.Games.ReportGame(game, KelpIds.leaderboard_top_players, KelpIds.leaderboard_top_players, OnReportScoreDone);
        else
            Engine.Clients.Games.ReportScore(score, KelpIds.leaderboard_top_players, KelpIds.leaderboard_top_players, OnReportScoreDone);
    }

    /// <summary>A jingle drawn at random; a missing sound file leaves the window silent, not broken.</summary>
    private static AudioClip? Pick(AudioClip?[] clips, Random rnd) =>
        clips.Length == 0 ? null : clips[rnd.Next(clips.Length)];

    public void OnReportScoreDone(bool success) =>
        Engine.Log.Info("OnReportScoreDone success : " + (success ? "True" : "False"));
}
