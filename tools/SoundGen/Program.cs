/*
 * Reads the arguments, settles the output folder, writes the cues as WAV files, then renders each
 * track to a scratch WAV that oggenc compresses into the output folder. Exit code 2 means bad
 * arguments or no folder, 1 that the music failed, 0 success. Cues come first, so they are already
 * written if oggenc is missing.
 */
using Windstack.Tools.SoundGen;

// Makes the game's music, jingles and effects under assets/Audio. Everything is seeded, so
// a second run writes the same files.
string? outDir = null;
for (var i = 0; i < args.Length; i++)
{
    // A trailing --out without a folder falls through to the usage error; if repeated, the last
    // one wins.
    if (args[i] == "--out" && i + 1 < args.Length)
        outDir = args[++i];
    else
    {
        Console.Error.WriteLine($"unknown argument \"{args[i]}\"; usage: SoundGen [--out FOLDER]");
        return 2;
    }
}
outDir ??= FindRepositoryAudio();
if (outDir == null)
{
    Console.Error.WriteLine("could not find the repository (a folder with Windstack.sln) above this folder; pass --out FOLDER");
    return 2;
}
Directory.CreateDirectory(outDir);
Console.WriteLine($"writing to {outDir}");

foreach (var cue in Cues.All)
{
    var samples = cue.Render();
    Wav.Write(Path.Combine(outDir, cue.Name + ".wav"), [samples]);
    Console.WriteLine($"{cue.Name + ".wav",-12} {Meter.Describe([samples], loop: false)}");
}

var scratch = Directory.CreateTempSubdirectory("soundgen-");
try
{
    for (var t = 0; t < Tracks.All.Length; t++)
    {
        var plan = Tracks.All[t];
        var channels = Tracks.Render(plan);
        var wav = Path.Combine(scratch.FullName, plan.Name + ".wav");
        Wav.Write(wav, channels);
        // The serial follows the track's position, starting at 7001, so reordering Tracks.All
        // changes the encoded files.
        OggEncoder.Encode(wav, Path.Combine(outDir, plan.Name + ".ogg"), serial: 7001 + t, quality: 3);
        Console.WriteLine($"{plan.Name + ".ogg",-12} {Meter.Describe(channels, loop: true)}");
    }
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"music not written: {e.Message}");
    return 1;
}
finally
{
    // Runs on the failure return too.
    scratch.Delete(recursive: true);
}
return 0;

// Climbs from the current directory to the root, then from the program's own folder; the nearest
// Windstack.sln wins.
static string? FindRepositoryAudio()
{
    foreach (var start in (string[])[Environment.CurrentDirectory, AppContext.BaseDirectory])
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Windstack.sln")))
                return Path.Combine(dir.FullName, "assets", "Audio");
    return null;
}
