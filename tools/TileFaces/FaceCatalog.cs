/*
 * Lists the tile faces once, when the type is first used, each with a group, a name and a delegate
 * that paints its picture. Nothing is drawn here: Render.Face or Icon runs the delegate later,
 * after laying down the blank. The group strings are also the keys by which Sheet picks its rows,
 * and Program finds the icon's face by file name, so renaming either needs a change there too.
 */
using SkiaSharp;

namespace Windstack.Tools.TileFaces;

/// <summary>The 42 faces, named as the game loads them: "Tiles/" + group + "_" + name.</summary>
internal static class FaceCatalog
{
    public sealed record Face(string Group, string Name, Action<SKCanvas> Draw)
    {
        /// <summary>
        /// Group "Dragons" and name "1_Red" give "Dragons_1_Red.png".
        /// </summary>
        public string FileName => $"{Group}_{Name}.png";
    }

    public static IReadOnlyList<Face> All { get; } = Build();

    private static List<Face> Build()
    {
        var faces = new List<Face>();
        for (var v = 1; v <= 9; v++)
        {
            // A for loop has one variable for all its passes, and the delegate runs after the loop
            // has ended. Without this copy every face would be drawn with the value 10.
            var value = v;
            faces.Add(new Face("Numbers_Stones", Digit(value), c => Stones.Draw(c, value)));
        }
        for (var v = 1; v <= 9; v++)
        {
            var value = v;
            faces.Add(new Face("Numbers_Bamboo", Digit(value), c => Bamboo.Draw(c, value)));
        }
        for (var v = 1; v <= 9; v++)
        {
            var value = v;
            faces.Add(new Face("Numbers_Symbols", Digit(value), c => Symbols.Draw(c, value)));
        }

        faces.Add(new Face("Winds", "1_East", c => Winds.Draw(c, "E", 0f)));
        faces.Add(new Face("Winds", "2_West", c => Winds.Draw(c, "W", 180f)));
        faces.Add(new Face("Winds", "3_South", c => Winds.Draw(c, "S", 90f)));
        faces.Add(new Face("Winds", "4_North", c => Winds.Draw(c, "N", 270f)));

        faces.Add(new Face("Dragons", "1_Red", Dragons.DrawRed));
        faces.Add(new Face("Dragons", "2_Green", Dragons.DrawGreen));
        faces.Add(new Face("Dragons", "3_White", Dragons.DrawWhite));

        // The picture comes first and the frame is painted over it; the number handed to the frame
        // matches the one in the name.
        faces.Add(new Face("Flowers", "1_Plum", c => { Bonus.Plum(c); Bonus.FlowerFrame(c, 1); }));
        faces.Add(new Face("Flowers", "2_Orchid", c => { Bonus.Orchid(c); Bonus.FlowerFrame(c, 2); }));
        faces.Add(new Face("Flowers", "3_Chrys", c => { Bonus.Chrysanthemum(c); Bonus.FlowerFrame(c, 3); }));
        faces.Add(new Face("Flowers", "4_Bamboo", c => { Bonus.BambooPlant(c); Bonus.FlowerFrame(c, 4); }));

        faces.Add(new Face("Seasons", "1_Spring", c => { Bonus.Spring(c); Bonus.SeasonFrame(c, 1); }));
        faces.Add(new Face("Seasons", "2_Summer", c => { Bonus.Summer(c); Bonus.SeasonFrame(c, 2); }));
        faces.Add(new Face("Seasons", "3_Fall", c => { Bonus.Fall(c); Bonus.SeasonFrame(c, 3); }));
        faces.Add(new Face("Seasons", "4_Winter", c => { Bonus.Winter(c); Bonus.SeasonFrame(c, 4); }));
        return faces;
    }

    private static string Digit(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
