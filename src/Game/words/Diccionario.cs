using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>
/// Every word the game shows, in four languages, and the running score. Lives on the object
/// named "Diccionario", which is carried from the start-up scene into the game scene.
/// </summary>
public class Diccionario : Component
{
    public int score;

    public Dictionary<string, List<string>> diccionario = new();

    public List<string> dict = new();

    public List<string> eng = new();

    public List<string> rus = new();

    public List<string> cat = new();

    public List<string> cast = new();

    private bool _filled;

    protected override void Start() => Fill();

    /// <summary>
    /// Fills the lists and picks the player's language. Runs at the holder's start; a window that
    /// needs the words earlier in the same frame may call it first, and it runs only once.
    /// </summary>
    public void Fill()
    {
        if (_filled) return;
        _filled = true;
        eng.AddRange(Words.English);
        cat.AddRange(Words.Catalan);
        rus.AddRange(Words.Russian);
        cast.AddRange(Words.Spanish);
        diccionario.Add("eng", eng);
        diccionario.Add("rus", rus);
        diccionario.Add("cat", cat);
        diccionario.Add("cast", cast);
        dict = diccionario[KeyFor(Engine.System.Language)];
    }

    /// <summary>The list for a system language: Spanish, Catalan, Russian, and English for the rest.</summary>
    public static string KeyFor(string language) => language switch
    {
        "es" => "cast",
        "ca" => "cat",
        "ru" => "rus",
        _ => "eng",
    };

    protected override void Update()
    {
        if (score < 0) score = 0;
    }

    /// <summary>Every text the game may show in a system language, the later words too (the host checks its font against them).</summary>
    public static IEnumerable<string> TextsOf(string language)
    {
        var key = KeyFor(language);
        var words = key switch
        {
            "cast" => Words.Spanish,
            "cat" => Words.Catalan,
            "rus" => Words.Russian,
            _ => Words.English,
        };
        return words.Concat(MoreWords.All[key]);
    }

    /// <summary>The words of the holder's language; English when there is no holder to ask.</summary>
    public static IReadOnlyList<string> WordsOf(Diccionario? holder) => holder?.dict ?? (IReadOnlyList<string>)Words.English;

    /// <summary>The holder of the running scene, found by its object's name.</summary>
    public static Diccionario? Find(Engine engine) => engine.Find("Diccionario")?.GetComponent<Diccionario>();
}
