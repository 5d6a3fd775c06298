/*
 * Checks the Diccionario component: its four word lists, the list it picks for a system language,
 * and its handling of a negative score. Holder builds a headless host for a language, adds the
 * component to a new object and runs one frame, so a test reads it only after its set-up. Table
 * drives the comparison by index, and the remaining tests look at the map, the chosen list and the
 * score.
 */
using Assets.Scripts;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;

namespace Windstack.Game.Tests;

public class WordTests
{
    /// <summary>
    /// The columns run English, Catalan, Russian, Spanish, which is not the key order of the map
    /// (eng, rus, cat, cast). A new word needs its index here and a new count in the test that
    /// expects 26.
    /// </summary>
    public static TheoryData<int, string, string, string, string> Table => new()
    {
        { 0, "New Game", "Nova partida", "Новая игра", "Nueva partida" },
        { 1, "Sound", "So", "Звук", "Sonido" },
        { 2, "More Games", "Més Jocs", "Другие игры", "Más Juegos" },
        { 3, "Resume", "Seguir", "Итог", "Continuar" },
        { 4, "Quit", "Sortir", "Выйти", "Salir" },
        { 5, "Start", "Començar", "Старт", "Empezar" },
        { 6, "Go Back", "Enrere", "Вернуться", "Atrás" },
        { 7, "Easy", "Fàcil", "Легко", "Fácil" },
        { 8, "Hard", "Difícil", "Сложно", "Difícil" },
        { 9, "Turtle", "Tortuga", "Черепаха", "Tortuga" },
        { 10, "Dragon", "Drac", "Дракон", "Dragón" },
        { 11, "Fortress", "Fortalesa", "Крепость", "Fortaleza" },
        { 12, "Cat", "Gat", "Кот", "Gato" },
        { 13, "Crab", "Cranc", "Краб", "Cangrejo" },
        { 14, "Spider", "Aranya", "Паук", "Araña" },
        { 15, "Total Pairs", "Parelles totals", "Всего пар", "Parejas totales" },
        { 16, "Pieces left", "Falten", "Осталось деталей", "Faltan" },
        { 17, "Victory!", "Victòria!", "Победа!", "¡Victoria!" },
        { 18, "Solitaire finished in", "Solitari acabat en", "Ура! Пасьянс успешно разложен за", "Solitario terminado en" },
        { 19, "minutes", "minuts", "минут", "minutos" },
        { 20, "seconds", "segons", "секунд", "segundos" },
        { 21, "Play again", "Jugar altra vegada", "Сыграть ещё раз", "Jugar otra vez" },
        { 22, "You Lose! Score: ", "Has perdut! Puntuació: ", "К сожалению, вы проиграли, общий балл: ", "¡Has perdido! Puntuación: " },
        { 23, "You Lose!", "Derrota!", "Поражение", "¡Derrota!" },
        { 24, "Score: ", "Puntuació: ", "общий балл: ", "Puntuación: " },
        { 25, "Watch Video", "Vore Video", "Смотреть видео", "Ver Video" },
    };

    private static Diccionario Holder(string language)
    {
        var host = new HeadlessHost(language);
        var holder = new GameObject(host.Engine, "Diccionario").AddComponent<Diccionario>();
        host.Step();
        return holder;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Every_word_stands_at_its_index_in_every_language(int index, string eng, string cat, string rus, string cast)
    {
        var d = Holder("en");
        Assert.Equal(new[] { eng, cat, rus, cast }, new[] { d.eng[index], d.cat[index], d.rus[index], d.cast[index] });
        // Checks the expected words, which the line above has just matched to the lists. An
        // accented letter must be one composed character, as an "é" made of two would look the
        // same but compare unequal.
        Assert.All(new[] { eng, cat, rus, cast }, w => Assert.True(w.IsNormalized()));
    }

    [Fact]
    public void Each_list_has_26_words_and_the_map_holds_the_lists_themselves_in_order()
    {
        var d = Holder("en");
        Assert.Equal(new[] { "eng", "rus", "cat", "cast" }, d.diccionario.Keys);
        Assert.All(d.diccionario.Values, l => Assert.Equal(26, l.Count));
        // Compares references, so a map holding copies with equal words would fail.
        Assert.Same(d.eng, d.diccionario["eng"]);
        Assert.Same(d.eng, d.dict);
    }

    /// <summary>
    /// The "pt" row covers a language without a list of its own, which falls back to English.
    /// </summary>
    [Theory]
    [InlineData("es", "cast", "Sonido")]
    [InlineData("ca", "cat", "So")]
    [InlineData("ru", "rus", "Звук")]
    [InlineData("pt", "eng", "Sound")]
    [InlineData("en", "eng", "Sound")]
    public void The_system_language_chooses_the_list(string language, string key, string word1)
    {
        var d = Holder(language);
        Assert.Same(d.diccionario[key], d.dict);
        Assert.Equal(word1, d.dict[1]);
    }

    [Fact]
    public void Appending_a_score_to_word_22_leaves_one_blank_in_every_language()
    {
        var d = Holder("en");
        // Word 22 must end in a colon and one blank: "You Lose! Score: " gives "Score: 120", while
        // no blank or two blanks would miss the pattern.
        foreach (var list in d.diccionario.Values)
            Assert.Matches(@"\S: 120$", list[22] + 120);
    }

    [Fact]
    public void A_negative_score_reads_zero_from_the_next_frame()
    {
        var host = new HeadlessHost();
        var d = new GameObject(host.Engine, "Diccionario").AddComponent<Diccionario>();
        host.Step();
        d.score = -15;
        // The setter stores the value as given; the correction to zero comes with a frame, not
        // with the assignment.
        Assert.Equal(-15, d.score);
        host.Step();
        Assert.Equal(0, d.score);
        d.score = 30;
        host.Step();
        Assert.Equal(30, d.score);
    }
}
