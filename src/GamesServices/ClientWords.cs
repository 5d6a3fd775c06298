/*
 * Keeps the client's texts as four parallel arrays, one of which is chosen by Of and then indexed
 * with a ClientWord cast to int. LeaderboardView.Open takes such an array and keeps it, so the
 * window stays in one language for as long as it is open. Each array needs all 23 entries in the
 * enum's order, since a missing one shifts those after it and makes the last index throw.
 */
namespace Windstack.GamesServices;

/// <summary>The words of the sign-in screen and the leaderboard view in each language, in index order (see <see cref="ClientWord"/>).</summary>
public static class ClientWords
{
    /// <summary>
    /// The default of Of, and what a LeaderboardView holds until Open gives it another array. The
    /// 24 in entry 6 is plain text in each language, so a different name limit means editing all
    /// four.
    /// </summary>
    public static readonly string[] English =
    [
        "Sign in to the leaderboard", "Choose the name other players will see", "Your name", "Sign in", "Not now",
        "Type a name first.", "At most 24 characters, please.", "The name has a character that cannot be shown.",
        "The name could not be saved. Try again.",
        "Leaderboard", "Rank", "Name", "Score", "Loading…", "No scores yet: finish a game to be the first.",
        "Scores on this computer only: the server did not answer", "Scores on this computer", "Close",
        "The scores cannot be read right now.", "All players",
        "All time", "This week", "Today",
    ];

    /// <summary>
    /// Entries 15 and 16 must stay distinct in meaning: the view shows 15, in the warning colour,
    /// for PageSource.LocalFallback, and 16 for local scores otherwise.
    /// </summary>
    public static readonly string[] Catalan =
    [
        "Inicia la sessió a la classificació", "Tria el nom que veuran els altres jugadors", "El teu nom", "Entra", "Ara no",
        "Escriu primer un nom.", "Com a màxim 24 caràcters.", "El nom té un caràcter que no es pot mostrar.",
        "No s'ha pogut desar el nom. Torna-ho a provar.",
        "Classificació", "Posició", "Nom", "Punts", "Carregant…", "Encara no hi ha puntuacions: acaba una partida per ser el primer.",
        "Només les puntuacions d'aquest ordinador: el servidor no ha respost", "Puntuacions d'aquest ordinador", "Tanca",
        "Ara no es poden llegir les puntuacions.", "Tots els jugadors",
        "De sempre", "Aquesta setmana", "Avui",
    ];

    /// <summary>
    /// Entries 13, 14 and 18 take turns in the view's one notice label: loading, a valid page
    /// without rows, and a page that is not valid.
    /// </summary>
    public static readonly string[] Russian =
    [
        "Вход в таблицу рекордов", "Выберите имя, которое увидят другие игроки", "Ваше имя", "Войти", "Не сейчас",
        "Сначала введите имя.", "Не больше 24 символов.", "В имени есть символ, который нельзя показать.",
        "Не удалось сохранить имя. Попробуйте ещё раз.",
        "Таблица рекордов", "Место", "Имя", "Очки", "Загрузка…", "Пока нет результатов: закончите партию и станьте первым.",
        "Только результаты этого компьютера: сервер не ответил", "Результаты на этом компьютере", "Закрыть",
        "Сейчас результаты недоступны.", "Все игроки",
        "За всё время", "За неделю", "Сегодня",
    ];

    /// <summary>
    /// Entries 20 to 22 label the tabs, which are about 191, 215 and 191 units wide (680 / 3 less
    /// margins), so a translation there has to be short.
    /// </summary>
    public static readonly string[] Spanish =
    [
        "Inicia sesión en la clasificación", "Elige el nombre que verán los demás jugadores", "Tu nombre", "Entrar", "Ahora no",
        "Escribe primero un nombre.", "Como máximo 24 caracteres.", "El nombre tiene un carácter que no se puede mostrar.",
        "No se pudo guardar el nombre. Inténtalo de nuevo.",
        "Clasificación", "Puesto", "Nombre", "Puntos", "Cargando…", "Aún no hay puntuaciones: termina una partida para ser el primero.",
        "Solo las puntuaciones de este ordenador: el servidor no respondió", "Puntuaciones de este ordenador", "Cerrar",
        "Ahora no se pueden leer las puntuaciones.", "Todos los jugadores",
        "Histórico", "Esta semana", "Hoy",
    ];

    /// <summary>The list of a two-letter language code; English for any other.</summary>
    public static string[] Of(string language) => language switch
    {
        "ca" => Catalan,
        "ru" => Russian,
        "es" => Spanish,
        _ => English,
    };
}
