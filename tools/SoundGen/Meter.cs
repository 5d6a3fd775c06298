/*
 * Turns rendered channels into one line of text that Program prints beside each file name.
 */
namespace Windstack.Tools.SoundGen;

/// <summary>The numbers printed for every file: level, DC and, for loops, the step across the seam.</summary>
internal static class Meter
{
    public static string Describe(IReadOnlyList<float[]> channels, bool loop)
    {
        // Measures the samples after conversion to 16-bit steps, so rounding shows in the figures.
        // For music this is the sound before Vorbis compression.
        var pcm = channels.Select(c => c.Select(s => Wav.ToPcm(s) / 32768.0).ToArray()).ToArray();
        var peak = pcm.Max(c => c.Max(Math.Abs));
        var mean = pcm.Average(c => c.Average());
        var rms = Math.Sqrt(pcm.Average(c => c.Average(s => s * s)));
        var text = $"{pcm[0].Length / (double)Dsp.Rate,7:0.000} s  peak {Db(peak),6:0.00} dBFS  rms {Db(rms),6:0.00} dBFS  dc {mean,9:0.000000}";
        if (!loop)
            return text;
        // A loop jumps from its last sample to its first; a jump no larger than the largest inside
        // step blends into the waveform.
        var seam = pcm.Max(c => Math.Abs(c[0] - c[^1]));
        var largest = pcm.Max(c => Enumerable.Range(1, c.Length - 1).Max(i => Math.Abs(c[i] - c[i - 1])));
        return text + $"  seam step {seam:0.00000} (largest step inside {largest:0.00000})";
    }

    /// <summary>
    /// The floor makes silence read -240 dB instead of minus infinity.
    /// </summary>
    private static double Db(double value) => 20 * Math.Log10(Math.Max(value, 1e-12));
}
