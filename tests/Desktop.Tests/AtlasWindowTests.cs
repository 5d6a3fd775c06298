namespace Windstack.Desktop.Tests;

/// <summary>What the real program's log says of the tile pictures' atlas as the faces are readied.</summary>
public class AtlasWindowTests
{
    [WindowFact]
    public void An_atlas_made_again_in_its_own_folder_names_the_folder_once()
    {
        using var play = PlaySession.Start(1280, 800);
        // The new-game window readies every face: the atlas of the title's few pictures is made again with all 42.
        play.Tap("Return");
        var until = DateTime.UtcNow + PlaySession.Patience;
        var folder = Path.Combine(Path.GetDirectoryName(GameProcess.Program())!, "assets", "Tiles");
        string[] atlas = [];
        while (DateTime.UtcNow < until && !atlas.Any(l => l.Contains("An atlas of 42 pictures")))
        {
            Thread.Sleep(100);
            atlas = play.LogLines().Where(l => l.Contains(folder)).ToArray();
        }
        var again = Assert.Single(atlas, l => l.Contains("An atlas of 42 pictures"));
        Assert.All(atlas, l => Assert.True(l.Split(folder).Length <= 2, $"A line names {folder} twice: {l}"));
        Assert.Contains("in place of its ", again);
        play.Passed();
    }
}
