using System.ComponentModel;
using System.Diagnostics;

namespace Windstack.Tools.SoundGen;

/// <summary>Compresses a WAV file to Ogg Vorbis with the system's oggenc (Debian package vorbis-tools).</summary>
internal static class OggEncoder
{
    public const string InstallHint = "install it with: apt-get install -y vorbis-tools";

    /// <summary>
    /// Encodes with a fixed stream serial number, so the same input always gives the same file.
    /// Throws with a clear message when oggenc is missing or fails.
    /// </summary>
    public static void Encode(string wavPath, string oggPath, int serial, int quality)
    {
        var start = new ProcessStartInfo("oggenc")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in (string[])["--quiet", "-q", quality.ToString(), "--serial", serial.ToString(), "-o", oggPath, wavPath])
            start.ArgumentList.Add(arg);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("oggenc did not start");
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException($"oggenc could not be run ({e.Message}); {InstallHint}", e);
        }
        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"oggenc failed with exit code {process.ExitCode} on {wavPath}: {errors.Result.Trim()}");
        }
    }
}
