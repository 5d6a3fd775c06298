/*
 * Checks the game's sounds by parsing the bytes of each one instead of playing it. The theories
 * take names from the tables at the top, Locate turns a name into the one path that exists for it,
 * and WavFile.Parse or OggVorbisFile.Parse either returns the measured values or throws
 * InvalidDataException. Two facts then feed the parsers broken bytes, to show that a bad sound
 * really is refused. The parsers share no state and stop at the first problem they find.
 */
using System.Buffers.Binary;
using System.Text;
using Windstack.Platform.Services;

namespace Windstack.Game.Tests;

/// <summary>
/// The committed sounds under assets/Audio: each is there once, has a usable length, and is
/// what its format says. Short sounds are read sample by sample: kept below −1 dBFS, free of
/// DC, and starting and ending at silence so they never click.
/// </summary>
public class AudioAssetTests
{
    private const int Rate = 44100;
    /// <summary>
    /// Amplitude for −1 dB relative to full scale, about 0.891. The divisor must be a double: the
    /// integer division −1 / 20 gives 0, and the limit would become 1.0.
    /// </summary>
    private static readonly double MinusOneDbfs = Math.Pow(10, -1 / 20.0);

    /// <summary>
    /// Name, shortest and longest length in seconds, both bounds included. A name listed here gets
    /// only the length check; the format checks run over ShortSounds and Music, so a new sound
    /// belongs in two tables.
    /// </summary>
    public static TheoryData<string, double, double> Lengths => new()
    {
        { "music_1", 60, 120 },
        { "music_2", 60, 120 },
        { "win_1", 2, 4 },
        { "win_2", 2, 4 },
        { "fail_1", 2, 3 },
        { "fail_2", 2, 3 },
        { "select", 0.05, 0.2 },
        { "match", 0.25, 0.6 },
        { "wrong", 0.1, 0.35 },
    };

    public static TheoryData<string> ShortSounds => new() { "win_1", "win_2", "fail_1", "fail_2", "select", "match", "wrong" };

    public static TheoryData<string> Music => new() { "music_1", "music_2" };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Each_sound_is_committed_once_and_lasts_as_long_as_its_use_needs(string name, double minSeconds, double maxSeconds)
    {
        var path = Locate(name);
        var bytes = File.ReadAllBytes(path);
        // Locate returns nothing but .ogg and .wav paths, so whatever is not a WAV goes to the Ogg
        // parser.
        var seconds = path.EndsWith(".wav", StringComparison.Ordinal)
            ? WavFile.Parse(bytes).Seconds
            : OggVorbisFile.Parse(bytes).Seconds;
        Assert.InRange(seconds, minSeconds, maxSeconds);
    }

    [Theory]
    [MemberData(nameof(ShortSounds))]
    public void Short_sounds_are_16_bit_wav_below_minus_one_dBFS_without_DC_or_edge_clicks(string name)
    {
        var path = Locate(name);
        Assert.EndsWith(".wav", path);
        var wav = WavFile.Parse(File.ReadAllBytes(path));
        Assert.Equal(Rate, wav.SampleRate);
        Assert.InRange(wav.Channels, 1, 2);

        var samples = wav.Samples;
        // Taken over the samples of all channels together. An empty data chunk makes Max throw, so
        // the indexing further down is reached only with at least one sample.
        var peak = samples.Max(Math.Abs);
        Assert.True(peak <= MinusOneDbfs, $"{name}: peak {20 * Math.Log10(peak):0.00} dBFS is above −1 dBFS");
        // −12 dB is an amplitude of about 0.251, so a silent sound fails here although it passes
        // the upper limit.
        Assert.True(peak >= Math.Pow(10, -12 / 20.0), $"{name}: peak {20 * Math.Log10(peak):0.00} dBFS is too quiet to hear");
        // A clean wave swings evenly around zero, so its mean is near 0; the limit of 0.001 is
        // about 33 steps of the 16-bit scale.
        var mean = samples.Average();
        Assert.True(Math.Abs(mean) < 0.001, $"{name}: DC offset {mean:0.000000}");
        Assert.True(Math.Abs(samples[0]) < 0.01 && Math.Abs(samples[^1]) < 0.01,
            $"{name}: starts at {samples[0]:0.0000} and ends at {samples[^1]:0.0000}, not at silence");
    }

    [Theory]
    [MemberData(nameof(Music))]
    public void Music_is_a_whole_ogg_vorbis_stream_at_44100_Hz(string name)
    {
        var path = Locate(name);
        Assert.EndsWith(".ogg", path);
        var ogg = OggVorbisFile.Parse(File.ReadAllBytes(path));
        Assert.Equal(Rate, ogg.SampleRate);
        Assert.InRange(ogg.Channels, 1, 2);
        // Vorbis keeps its first header alone on page one and starts audio on a fresh page after
        // the other headers, so a stream with sound in it needs at least three pages.
        Assert.True(ogg.Pages > 2, $"{name}: only {ogg.Pages} pages");
    }

    [Fact]
    public void Reading_a_wav_rejects_a_file_that_is_not_16_bit_pcm()
    {
        // The intact bytes must parse first; otherwise the two rejections below could come from a
        // mistake in WavBytes.
        var good = WavBytes(bitsPerSample: 16, [0, 1000, -1000, 0]);
        Assert.Equal(4, WavFile.Parse(good).Samples.Length);
        Assert.Throws<InvalidDataException>(() => WavFile.Parse(WavBytes(bitsPerSample: 8, [0, 1, 2, 3])));
        // Four samples make 44 + 8 = 52 bytes. Cut to 40, the data chunk at offset 36 has its id
        // but no size, so the loop ends and Parse reports that there is no data chunk.
        Assert.Throws<InvalidDataException>(() => WavFile.Parse(good[..40]));
    }

    [Fact]
    public void Reading_an_ogg_rejects_a_damaged_page()
    {
        var path = Locate("music_1");
        var bytes = File.ReadAllBytes(path);
        // XOR with a non-zero value always changes the byte, whatever it was, so its page no
        // longer matches its checksum. Only the copy in memory is altered.
        bytes[bytes.Length / 2] ^= 0x55;
        Assert.Throws<InvalidDataException>(() => OggVorbisFile.Parse(bytes));
    }

    /// <summary>
    /// Fails the calling test when the asset folder is not found, when the sound is missing, and
    /// when it exists with both extensions.
    /// </summary>
    private static string Locate(string name)
    {
        var assets = AssetFolder.Find();
        Assert.NotNull(assets);
        var found = new[] { ".ogg", ".wav" }
            .Select(ext => Path.Combine(assets, "Audio", name + ext))
            .Where(File.Exists)
            .ToList();
        return Assert.Single(found);
    }

    /// <summary>
    /// Builds a mono WAV with the plain 44-byte header. The samples are written as 16-bit values
    /// whatever bitsPerSample says, so a test can make that one field wrong and leave the rest well
    /// formed.
    /// </summary>
    private static byte[] WavBytes(short bitsPerSample, short[] samples)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        var data = samples.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 + data − 8 = 36 + data.
        w.Write(36 + data);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write(bitsPerSample);
        w.Write("data"u8);
        w.Write(data);
        foreach (var s in samples)
            w.Write(s);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>A 16-bit PCM WAV file, read chunk by chunk; samples scaled to [−1, 1).</summary>
    private sealed record WavFile(int Channels, int SampleRate, double[] Samples)
    {
        /// <summary>
        /// Samples holds the channels interleaved, hence the division by Channels: 88200 stereo
        /// samples at 44100 Hz last 1 second.
        /// </summary>
        public double Seconds => Samples.Length / (double)Channels / SampleRate;

        /// <summary>
        /// Skips chunks it does not know and returns at the first data chunk, which must come after
        /// a fmt chunk.
        /// </summary>
        public static WavFile Parse(byte[] bytes)
        {
            if (bytes.Length < 12 || Encoding.ASCII.GetString(bytes, 0, 4) != "RIFF" || Encoding.ASCII.GetString(bytes, 8, 4) != "WAVE")
                throw new InvalidDataException("not a RIFF/WAVE file");
            int? channels = null, rate = null;
            // Chunks start after the 12 bytes of RIFF id, size and WAVE id. The loop runs while a
            // whole 8-byte chunk header still fits.
            for (var at = 12; at + 8 <= bytes.Length;)
            {
                var id = Encoding.ASCII.GetString(bytes, at, 4);
                var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
                var body = at + 8;
                // The size field is unsigned but read as signed, so a value of 2 GB or more
                // appears negative and is refused.
                if (size < 0 || body + size > bytes.Length)
                    throw new InvalidDataException($"chunk \"{id}\" runs past the end of the file");
                if (id == "fmt ")
                {
                    var format = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body));
                    var bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body + 14));
                    if (format != 1 || bits != 16)
                        throw new InvalidDataException($"format {format} with {bits} bits, expected 16-bit PCM");
                    channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body + 2));
                    rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                }
                else if (id == "data")
                {
                    if (channels == null || rate == null)
                        throw new InvalidDataException("data chunk before the fmt chunk");
                    // Two bytes make one sample. Dividing by 32768 maps −32768 to exactly −1 and
                    // 32767 to just under 1.
                    var samples = new double[size / 2];
                    for (var i = 0; i < samples.Length; i++)
                        samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body + 2 * i)) / 32768.0;
                    return new WavFile(channels.Value, rate.Value, samples);
                }
                // RIFF pads chunks of odd size with one byte that the size does not count: a chunk
                // with its body at 44 and size 5 is followed by the next one at 50.
                at = body + size + (size & 1);
            }
            throw new InvalidDataException("no data chunk");
        }
    }

    /// <summary>
    /// An Ogg Vorbis file, walked page by page: every page must carry the capture pattern and a
    /// correct checksum, the first must open the stream with the Vorbis identification header,
    /// and the last must close it. Its final granule position is the length in samples.
    /// </summary>
    private sealed record OggVorbisFile(int Channels, int SampleRate, long Granule, int Pages)
    {
        /// <summary>
        /// A Vorbis granule position counts samples per channel, so the channel count plays no part
        /// here, unlike in WavFile.
        /// </summary>
        public double Seconds => Granule / (double)SampleRate;

        public static OggVorbisFile Parse(byte[] bytes)
        {
            int channels = 0, rate = 0, pages = 0;
            long granule = 0;
            var ended = false;
            for (var at = 0; at < bytes.Length; pages++)
            {
                // Tested at the start of the next round, so the closing page itself is accepted
                // and any byte after it is refused.
                if (ended)
                    throw new InvalidDataException("data after the end-of-stream page");
                if (at + 27 > bytes.Length || Encoding.ASCII.GetString(bytes, at, 4) != "OggS" || bytes[at + 4] != 0)
                    throw new InvalidDataException($"no Ogg page at byte {at}");
                var flags = bytes[at + 5];
                var segments = bytes[at + 26];
                // A page has 27 fixed bytes, then one length byte per segment, then the body,
                // whose size is the sum of those lengths. With three segments of 255, 255 and 10
                // the header is 30 bytes and the body 520. Each part is checked against the end of
                // the array before it is read.
                var header = 27 + segments;
                if (at + header > bytes.Length)
                    throw new InvalidDataException($"page at byte {at} is cut short");
                var body = 0;
                for (var s = 0; s < segments; s++)
                    body += bytes[at + 27 + s];
                if (at + header + body > bytes.Length)
                    throw new InvalidDataException($"page at byte {at} is cut short");
                var page = bytes.AsSpan(at, header + body);
                if (BinaryPrimitives.ReadUInt32LittleEndian(page[22..]) != Crc(page))
                    throw new InvalidDataException($"page at byte {at} fails its checksum");
                if (pages == 0)
                {
                    var packet = page[header..];
                    // Flag 2 marks the beginning of a stream, and the identification header is a
                    // 30-byte packet of type 1. The length test comes before the fixed offsets are
                    // read.
                    if ((flags & 2) == 0 || packet.Length < 30 || packet[0] != 1 || Encoding.ASCII.GetString(packet[1..7]) != "vorbis")
                        throw new InvalidDataException("the first page does not open with a Vorbis identification header");
                    if (BinaryPrimitives.ReadUInt32LittleEndian(packet[7..]) != 0)
                        throw new InvalidDataException("unknown Vorbis version");
                    channels = packet[11];
                    rate = BinaryPrimitives.ReadInt32LittleEndian(packet[12..]);
                }
                // Overwritten on each page, so after the loop it holds the position of the last
                // one.
                granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
                ended = (flags & 4) != 0;
                at += header + body;
            }
            // An empty array ends here too, because the loop never runs.
            if (!ended)
                throw new InvalidDataException("the stream has no end-of-stream page");
            return new OggVorbisFile(channels, rate, granule, pages);
        }

        /// <summary>Ogg's CRC-32 (polynomial 0x04C11DB7, unreflected), with the checksum field read as zero.</summary>
        private static uint Crc(ReadOnlySpan<byte> page)
        {
            uint crc = 0;
            for (var i = 0; i < page.Length; i++)
            {
                // The checksum is computed with its own four bytes, 22 to 25, as zero, so the same
                // must be done to compare it.
                var b = i is >= 22 and < 26 ? (byte)0 : page[i];
                // Unreflected means highest bit first: the byte enters at the top of the register
                // and is shifted out to the left, bit by bit.
                crc ^= (uint)b << 24;
                for (var k = 0; k < 8; k++)
                    crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }
            return crc;
        }
    }
}
