/*
 * Writes a 44-byte header and then the samples frame by frame, taking the frame count from the
 * first channel, so the others must be at least as long.
 */
using System.Text;

namespace Windstack.Tools.SoundGen;

/// <summary>Writes 16-bit PCM WAV at 44.1 kHz, channels interleaved.</summary>
internal static class Wav
{
    public static void Write(string path, IReadOnlyList<float[]> channels)
    {
        var frames = channels[0].Length;
        var dataBytes = frames * channels.Count * 2;
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels.Count);
        w.Write(Dsp.Rate);
        w.Write(Dsp.Rate * channels.Count * 2);
        w.Write((short)(channels.Count * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (var i = 0; i < frames; i++)
            foreach (var channel in channels)
                w.Write(ToPcm(channel[i]));
    }

    /// <summary>
    /// Clamping comes before the cast so that 1.2 becomes 32767 instead of wrapping to a negative
    /// value.
    /// </summary>
    public static short ToPcm(float sample) => (short)Math.Clamp(Math.Round(sample * 32767.0), -32768, 32767);
}
