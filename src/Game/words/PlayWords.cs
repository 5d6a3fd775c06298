/*
 * Supplies the label of the free-tile setting, the title of the key sheet and the sheet's rows for
 * a given language code. Each public method hands its own table to Pick, which looks the code up
 * and falls back to the "en" entry. The tables are keyed by the two-letter codes themselves, so a
 * code goes in as it is, without the step through Diccionario.KeyFor that MoreWords takes. The
 * caller passes the language on each call; nothing is remembered between calls.
 */
namespace Assets.Scripts;

/// <summary>
/// The words of the free-tile setting and of the key sheet, in each language; English for any
/// language the game does not speak.
/// </summary>
public static class PlayWords
{
    /// <summary>
    /// Needs an "en" entry, as the other two tables do, because Pick reads it for a code it does
    /// not find. The remaining entries are optional: without "ca", a Catalan player would get the
    /// English label and no error.
    /// </summary>
    private static readonly Dictionary<string, string> MarkFreeWords = new()
    {
        ["en"] = "Mark free tiles",
        ["ca"] = "Marca les fitxes lliures",
        ["ru"] = "Отмечать свободные",
        ["es"] = "Marcar fichas libres",
    };

    /// <summary>
    /// Holds the heading apart from the rows in KeyLines, so a language added to one table but not
    /// the other would show a heading and rows in different languages.
    /// </summary>
    private static readonly Dictionary<string, string> KeysTitleWords = new()
    {
        ["en"] = "Keys",
        ["ca"] = "Tecles",
        ["ru"] = "Клавиши",
        ["es"] = "Teclas",
    };

    /// <summary>
    /// Each row pairs the key names as shown with what they do. The rows are an array, not a
    /// dictionary by key name, because their order matters and "Enter, Space" stands twice, once
    /// for play and once for windows. All four languages have 21 rows in the same order, though
    /// nothing enforces it. The rows are text only and bind no key, so a changed shortcut has to be
    /// edited here in each language. Key names are translated too (Backspace is "Retrocés" in
    /// Catalan), so they cannot serve to identify a key.
    /// </summary>
    private static readonly Dictionary<string, (string Keys, string What)[]> KeyLines = new()
    {
        ["en"] =
        [
            ("Click", "take a free tile; a second one of its kind takes the pair"),
            ("Esc", "menu; in a window: back, or close it"),
            ("Z, Backspace", "undo the last pair"),
            ("Y, Ctrl+Shift+Z", "redo what the undo put back"),
            ("H", "show a pair you can take"),
            ("F", "mark every free tile"),
            ("A", "play by itself; A again stops"),
            ("G", "let the removed tiles fall back"),
            ("S", "lost or stuck: shuffle the tiles left, once"),
            ("+ − wheel", "zoom in and out"),
            ("Q  E", "turn the board"),
            ("R", "back to the starting view"),
            ("Right/middle drag", "move the zoomed board"),
            ("← → ↑ ↓", "in play: the cursor to a free tile that way"),
            ("Enter, Space", "in play: take the tile under the cursor"),
            ("Tab, arrows", "in a window: move between buttons"),
            ("Enter, Space", "in a window: press the chosen button"),
            ("0–9, Backspace", "new game: type a deal number"),
            ("F1, ?", "this sheet"),
            ("F11", "full screen"),
            ("F3", "frame time"),
        ],
        ["ca"] =
        [
            ("Clic", "agafa una fitxa lliure; una segona igual fa la parella"),
            ("Esc", "menú; en una finestra: enrere, o tanca-la"),
            ("Z, Retrocés", "desfés la darrera parella"),
            ("Y, Ctrl+Maj+Z", "refés el que s'ha desfet"),
            ("H", "mostra una parella possible"),
            ("F", "marca totes les fitxes lliures"),
            ("A", "juga sol; A una altra vegada ho atura"),
            ("G", "deixa caure les fitxes tretes"),
            ("S", "perduda o encallada: barreja, un cop"),
            ("+ − roda", "apropa i allunya"),
            ("Q  E", "gira el tauler"),
            ("R", "torna a la vista inicial"),
            ("Arrossega dret/mig", "mou el tauler ampliat"),
            ("← → ↑ ↓", "en joc: el cursor a una fitxa lliure"),
            ("Retorn, Espai", "en joc: agafa la fitxa del cursor"),
            ("Tab, fletxes", "en una finestra: d'un botó a l'altre"),
            ("Retorn, Espai", "en una finestra: prem el botó triat"),
            ("0–9, Retrocés", "partida nova: escriu el número de partida"),
            ("F1, ?", "aquesta llista"),
            ("F11", "pantalla completa"),
            ("F3", "temps per imatge"),
        ],
        ["ru"] =
        [
            ("Щелчок", "взять свободную фишку; вторая такая же снимает пару"),
            ("Esc", "меню; в окне: назад или закрыть"),
            ("Z, Backspace", "отменить последнюю пару"),
            ("Y, Ctrl+Shift+Z", "вернуть отменённое"),
            ("H", "показать пару, которую можно снять"),
            ("F", "отметить все свободные фишки"),
            ("A", "игра сама; ещё раз A — стоп"),
            ("G", "уронить снятые фишки обратно"),
            ("S", "тупик: перемешать оставшиеся, один раз"),
            ("+ − колесо", "приблизить и отдалить"),
            ("Q  E", "повернуть доску"),
            ("R", "вернуть начальный вид"),
            ("Правая/средняя", "тянуть: двигать приближенную доску"),
            ("← → ↑ ↓", "в игре: курсор к свободной фишке"),
            ("Enter, пробел", "в игре: взять фишку под курсором"),
            ("Tab, стрелки", "в окне: переход между кнопками"),
            ("Enter, пробел", "в окне: нажать выбранную кнопку"),
            ("0–9, Backspace", "новая игра: ввести номер расклада"),
            ("F1, ?", "этот список"),
            ("F11", "во весь экран"),
            ("F3", "время кадра"),
        ],
        ["es"] =
        [
            ("Clic", "toma una ficha libre; otra igual se lleva la pareja"),
            ("Esc", "menú; en una ventana: atrás, o cerrarla"),
            ("Z, Retroceso", "deshace la última pareja"),
            ("Y, Ctrl+Mayús+Z", "rehace lo deshecho"),
            ("H", "muestra una pareja posible"),
            ("F", "marca todas las fichas libres"),
            ("A", "juega solo; A otra vez lo para"),
            ("G", "deja caer las fichas quitadas"),
            ("S", "perdida o atascada: baraja, una vez"),
            ("+ − rueda", "acerca y aleja"),
            ("Q  E", "gira el tablero"),
            ("R", "vuelve a la vista inicial"),
            ("Arrastre der./medio", "mueve el tablero ampliado"),
            ("← → ↑ ↓", "en juego: el cursor a una ficha libre"),
            ("Intro, Espacio", "en juego: toma la ficha del cursor"),
            ("Tab, flechas", "en una ventana: de un botón a otro"),
            ("Intro, Espacio", "en una ventana: pulsa el botón elegido"),
            ("0–9, Retroceso", "partida nueva: escribe el número de partida"),
            ("F1, ?", "esta lista"),
            ("F11", "pantalla completa"),
            ("F3", "tiempo por imagen"),
        ],
    };

    /// <summary>
    /// Gives one plain string with no placeholder to fill; "ru" gives the Russian label, "fr" the
    /// English one.
    /// </summary>
    public static string MarkFree(string language) => Pick(MarkFreeWords, language);

    /// <summary>
    /// Falls back on its own lookup, so pass the same code here as to Keys to have the heading
    /// match its rows.
    /// </summary>
    public static string KeysTitle(string language) => Pick(KeysTitleWords, language);

    /// <summary>Every key of the game with what it does, in the order the sheet shows them.</summary>
    public static IReadOnlyList<(string Keys, string What)> Keys(string language) => Pick(KeyLines, language);

    /// <summary>
    /// Generic so that the single strings and the row arrays share one fallback rule. The match is
    /// exact and case-sensitive: "es" finds Spanish, while "ES" or "es-MX" gets English. A null
    /// code makes TryGetValue throw ArgumentNullException, so it does not reach the fallback. For
    /// KeyLines the result is the stored array itself, not a copy, which Keys exposes as a
    /// read-only list.
    /// </summary>
    private static T Pick<T>(Dictionary<string, T> words, string language) =>
        words.TryGetValue(language, out var found) ? found : words["en"];
}
