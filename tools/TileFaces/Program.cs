/*
 * Runs top to bottom: find the root, render and save the faces, compose the sheets, draw the
 * icons, then derive and check the high-contrast set. The normal face images stay in memory
 * throughout, because both the first sheet and the contrast pass read them, and are disposed near
 * the end. The exit code is 1 when the root is not found or a face fails the contrast check,
 * otherwise 0.
 */
using SkiaSharp;
using Windstack.Tools.TileFaces;

// Draws the 42 tile faces into assets/Tiles, the overview sheets into docs, and the program's icon.
// Usage: dotnet run --project tools/TileFaces [repository-root]
var root = args.Length > 0 ? Path.GetFullPath(args[0]) : FindRoot(Directory.GetCurrentDirectory());
// A path given as an argument must itself hold the solution file; its parents are not searched,
// unlike with FindRoot.
if (root == null || !File.Exists(Path.Combine(root, "Windstack.sln")))
{
    Console.Error.WriteLine("TileFaces: cannot find the repository (Windstack.sln); run it from inside the repository or pass its path.");
    return 1;
}

var tiles = Path.Combine(root, "assets", "Tiles");
var contrastTiles = Path.Combine(root, "assets", "TilesContrast");
var docs = Path.Combine(root, "docs");
Directory.CreateDirectory(tiles);
Directory.CreateDirectory(contrastTiles);
Directory.CreateDirectory(docs);

var faces = new List<(FaceCatalog.Face Face, SKImage Image)>();
foreach (var face in FaceCatalog.All)
{
    var image = Render.Face(face.Draw);
    Render.SavePng(image, Path.Combine(tiles, face.FileName));
    faces.Add((face, image));
}

using (var sheet = Sheet.Compose(faces.Select(f => (f.Face.Group, f.Image)).ToList()))
{
    Render.SavePng(sheet, Path.Combine(docs, "tile-faces.png"));
    using var simulated = ColourVision.Deuteranopia(sheet);
    Render.SavePng(simulated, Path.Combine(docs, "tile-faces-deuteranopia.png"));
}
// The program's icon: for the window, and for the icon theme at the sizes it looks for and as SVG.
var packaging = Path.Combine(root, "packaging");
// First throws if no face has this name, so the catalogue's group and name must keep producing it.
var iconFace = FaceCatalog.All.First(f => f.FileName == "Dragons_1_Red.png").Draw;
// The assets folder exists by now, since creating assets/Tiles created its parent as well.
using (var icon = Icon.Draw(256, iconFace))
    Render.SavePng(icon, Path.Combine(root, "assets", "icon.png"));
var theme = Path.Combine(packaging, "icons", "hicolor");
foreach (var size in new[] { 48, 64, 128, 256 })
{
    var folder = Path.Combine(theme, $"{size}x{size}", "apps");
    Directory.CreateDirectory(folder);
    using var icon = Icon.Draw(size, iconFace);
    Render.SavePng(icon, Path.Combine(folder, "windstack.png"));
}
// WriteSvg creates the file but not its folders.
Directory.CreateDirectory(Path.Combine(theme, "scalable", "apps"));
Icon.WriteSvg(Path.Combine(theme, "scalable", "apps", "windstack.svg"), iconFace);
// The high-contrast look: each face must pass the colour-vision check, or nothing is written for it.
var contrast = new List<(string Group, SKImage Image)>();
var failed = 0;
foreach (var (face, image) in faces)
{
    var strong = HighContrast.Of(image);
    var worst = HighContrast.WorstInkContrast(strong);
    // HighContrast darkens marks to a luminance of about 0.09, which gives 1.05 / (0.09 + 0.05) =
    // 7.5, leaving some room for byte rounding above the required 7. A face without marks yields
    // infinity and passes.
    if (worst < HighContrast.Required)
    {
        Console.Error.WriteLine($"TileFaces: {face.FileName} in high contrast reads only {worst:0.0}:1 against its ground (at least {HighContrast.Required}:1 needed).");
        failed++;
        continue;
    }
    Render.SavePng(strong, Path.Combine(contrastTiles, face.FileName));
    contrast.Add((face.Group, strong));
}
using (var sheet = Sheet.Compose(contrast))
{
    Render.SavePng(sheet, Path.Combine(docs, "tile-faces-contrast.png"));
    using var simulated = ColourVision.Deuteranopia(sheet);
    Render.SavePng(simulated, Path.Combine(docs, "tile-faces-contrast-deuteranopia.png"));
}
foreach (var (_, image) in faces)
    image.Dispose();
foreach (var (_, image) in contrast)
    image.Dispose();
// Checked only here, so one failing face does not stop the others or the contrast sheets, which
// are composed without it.
if (failed > 0) return 1;

Console.WriteLine($"TileFaces: wrote {faces.Count} faces to {tiles}, their high-contrast forms to {contrastTiles}, four sheets to {docs} and the icon to assets and {theme}");
return 0;

static string? FindRoot(string start)
{
    // Climbs from the start folder towards the drive's root; the nearest folder with the solution
    // file wins, and running out of parents gives null.
    for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Windstack.sln")))
            return dir.FullName;
    }
    return null;
}
