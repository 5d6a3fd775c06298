/*
 * Turns a member of W into display text by using the member's number as a position in one
 * language's array. Of takes the system language from the engine, has Diccionario.KeyFor reduce it
 * to one of four keys, and indexes the list under that key, so no set-up call is needed first.
 * Diccionario.TextsOf reads the same lists through All and appends them to the main words. The
 * enum and the four arrays must share one order, which the compiler does not check.
 */
namespace Assets.Scripts;

/// <summary>
/// The words of the game's later additions (numbered deals, the solver, statistics, themes), in
/// the same four languages, kept apart from the original list so its numbering stays as it is.
/// </summary>
public static class MoreWords
{
    /// <summary>
    /// No member has an explicit value, so its place is its index: Deal is 0, NoShuffle is 24, and
    /// each array holds 25 texts to match. A member put in the middle renumbers those after it, so
    /// its text must go in at the same place in all four arrays. A list left one short makes Of
    /// throw IndexOutOfRangeException for the last member.
    /// </summary>
    public enum W
    {
        Deal, Replay, DealNumber, WinnableOnly, CannotWin, Statistics, Played, Won, LostGames, BestTime, BestScore,
        Streak, LongestStreak, Close, Theme, ThemeJade, ThemeWalnut, ThemeContrast, Board, Difficulty, FellNote, NoBrowser, NeverWinnable,
        Shuffle, NoShuffle,
    }

    /// <summary>
    /// The keys are the values KeyFor returns, not system codes: "es" is looked up as "cast". A key
    /// missing here would make Of and TextsOf throw KeyNotFoundException. Entry 0 still has its {0}
    /// when Of returns it, so the caller has to fill it in.
    /// </summary>
    private static readonly Dictionary<string, string[]> Lists = new()
    {
        ["eng"] =
        [
            "Deal {0}", "Replay this deal", "Deal number", "Only winnable deals", "This deal can no longer be won",
            "Statistics", "Played", "Won", "Lost", "Best time", "Best score", "Current streak", "Longest streak", "Close",
            "Table", "Jade", "Walnut", "High contrast", "Board", "Level",
            "The tiles fell back: the score counts from then",
            "No web browser could be opened",
            "This deal cannot be won",
            "Shuffle (-20)", "No shuffle of these tiles can clear them",
        ],
        ["cat"] =
        [
            "Partida {0}", "Repetir aquesta partida", "Número de partida", "Només resolubles",
            "Aquesta partida ja no es pot guanyar", "Estadístiques", "Jugades", "Guanyades", "Perdudes", "Millor temps",
            "Millor puntuació", "Ratxa actual", "Ratxa més llarga", "Tancar", "Taula", "Jade", "Noguera", "Alt contrast",
            "Tauler", "Nivell",
            "Les fitxes van tornar a caure: la puntuació compta des de llavors",
            "No s'ha pogut obrir cap navegador",
            "Aquesta partida no es pot guanyar",
            "Barreja (-20)", "Cap barreja d'aquestes fitxes no les pot treure totes",
        ],
        ["rus"] =
        [
            "Расклад {0}", "Сыграть этот расклад снова", "Номер расклада", "Только решаемые",
            "Этот расклад уже не выиграть", "Статистика", "Сыграно", "Выиграно", "Проиграно", "Лучшее время",
            "Лучший счёт", "Текущая серия", "Лучшая серия", "Закрыть", "Стол", "Нефрит", "Орех", "Высокий контраст",
            "Поле", "Уровень",
            "Фишки вернулись на стол: счёт идёт с того момента",
            "Не удалось открыть браузер",
            "Этот расклад невозможно выиграть",
            "Перемешать (-20)", "Как ни перемешай эти фишки, их не убрать",
        ],
        ["cast"] =
        [
            "Partida {0}", "Repetir esta partida", "Número de partida", "Solo con solución",
            "Esta partida ya no se puede ganar", "Estadísticas", "Jugadas", "Ganadas", "Perdidas", "Mejor tiempo",
            "Mejor puntuación", "Racha actual", "Racha más larga", "Cerrar", "Mesa", "Jade", "Nogal", "Alto contraste",
            "Tablero", "Nivel",
            "Las fichas volvieron a caer: la puntuación cuenta desde entonces",
            "No se pudo abrir ningún navegador",
            "Esta partida no se puede ganar",
            "Barajar (-20)", "Ninguna mezcla de estas fichas permite quitarlas todas",
        ],
    };

    /// <summary>Every list, by the key of its language.</summary>
    public static IReadOnlyDictionary<string, string[]> All => Lists;

    /// <summary>The word in the language of the engine's system, English for any other.</summary>
    public static string Of(Windstack.Platform.Scene.Engine engine, W word) =>
        Lists[Diccionario.KeyFor(engine.System.Language)][(int)word];
}
