/*
 * Holds the main texts as four parallel arrays that callers index by bare number, so a changed
 * order shows the wrong text without any error. Diccionario.Fill copies each array into a list of
 * its own and picks one for the player, while TextsOf reads the arrays directly.
 */
namespace Assets.Scripts;

/// <summary>The 26 words in each language, in index order. Entries 22 and 24 end with a blank: a number follows.</summary>
public static class Words
{
    /// <summary>
    /// Also what WordsOf returns when there is no holder. UiResultWindow joins entries 18 to 20
    /// around the time, so 3 minutes 5 seconds reads "Solitaire finished in 3 minutes 5 seconds";
    /// entry 22 with a score of 120 reads "You Lose! Score: 120".
    /// </summary>
    public static readonly string[] English =
    [
        "New Game", "Sound", "More Games", "Resume", "Quit", "Start", "Go Back", "Easy", "Hard",
        "Turtle", "Dragon", "Fortress", "Cat", "Crab", "Spider",
        "Total Pairs", "Pieces left", "Victory!", "Solitaire finished in", "minutes", "seconds",
        "Play again", "You Lose! Score: ", "You Lose!", "Score: ", "Watch Video",
    ];

    public static readonly string[] Catalan =
    [
        "Nova partida", "So", "Més Jocs", "Seguir", "Sortir", "Començar", "Enrere", "Fàcil", "Difícil",
        "Tortuga", "Drac", "Fortalesa", "Gat", "Cranc", "Aranya",
        "Parelles totals", "Falten", "Victòria!", "Solitari acabat en", "minuts", "segons",
        "Jugar altra vegada", "Has perdut! Puntuació: ", "Derrota!", "Puntuació: ", "Vore Video",
    ];

    public static readonly string[] Russian =
    [
        "Новая игра", "Звук", "Другие игры", "Итог", "Выйти", "Старт", "Вернуться", "Легко", "Сложно",
        "Черепаха", "Дракон", "Крепость", "Кот", "Краб", "Паук",
        "Всего пар", "Осталось деталей", "Победа!", "Ура! Пасьянс успешно разложен за", "минут", "секунд",
        "Сыграть ещё раз", "К сожалению, вы проиграли, общий балл: ", "Поражение", "общий балл: ", "Смотреть видео",
    ];

    public static readonly string[] Spanish =
    [
        "Nueva partida", "Sonido", "Más Juegos", "Continuar", "Salir", "Empezar", "Atrás", "Fácil", "Difícil",
        "Tortuga", "Dragón", "Fortaleza", "Gato", "Cangrejo", "Araña",
        "Parejas totales", "Faltan", "¡Victoria!", "Solitario terminado en", "minutos", "segundos",
        "Jugar otra vez", "¡Has perdido! Puntuación: ", "¡Derrota!", "Puntuación: ", "Ver Video",
    ];
}
