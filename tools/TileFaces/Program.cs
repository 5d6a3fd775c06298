using SkiaSharp;
using Windstack.Tools.TileFaces;

// Draws the 42 tile faces into assets/Tiles and the overview sheets into docs.
// Usage: dotnet run --project tools/TileFaces [repository-root]
var root = args.Length > 0 ? Path.GetFullPath(args[0]) : FindRoot(Directory.GetCurrentDirectory());
if (root == null || !File.Exists(Path.Combine(root, "Windstack.sln")))
{
    Console.Error.WriteLine("TileFaces: cannot find the repository (Windstack.sln); run it from inside the repository or pass its path.");
    return 1;
}

var tiles = Path.Combine(root, "assets", "Tiles");
var docs = Path.Combine(root, "docs");
Directory.CreateDirectory(tiles);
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
foreach (var (_, image) in faces)
    image.Dispose();

Console.WriteLine($"TileFaces: wrote {faces.Count} faces to {tiles} and two sheets to {docs}");
return 0;

static string? FindRoot(string start)
{
    for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Windstack.sln")))
            return dir.FullName;
    }
    return null;
}
