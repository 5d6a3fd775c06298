/*
 * Checks the face pictures on disk in both sets, and the small PNG reader used to check them. File
 * names come from the tile set, so a new face without a picture fails. Decode walks the chunks,
 * verifies their checksums, gathers the pixel data and compares its inflated size with what the
 * header calls for. Damaged copies of a real picture show that the reader does refuse bad files.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Assets.Scripts;
using Windstack.Platform.Services;

namespace Windstack.Game.Tests;

/// <summary>Every face the tile set names has a picture under assets/Tiles that is a whole, valid PNG.</summary>
public class TileFaceAssetTests
{
    /// <summary>
    /// Many tiles carry the same face, so Distinct leaves one file name per face.
    /// </summary>
    private static IEnumerable<string> FaceFileNames() =>
        TileCollection.TileSet.Select(t => $"{t.Group}_{t.Name}.png").Distinct();

    /// <summary>Every face, in the usual set and in the high-contrast one.</summary>
    public static TheoryData<string, string> FaceFiles()
    {
        var data = new TheoryData<string, string>();
        foreach (var folder in new[] { "Tiles", "TilesContrast" })
            foreach (var file in FaceFileNames()) data.Add(folder, file);
        return data;
    }

    [Theory]
    [MemberData(nameof(FaceFiles))]
    public void Face_picture_exists_and_decodes(string folder, string file)
    {
        var path = Path.Combine(TilesFolder(folder), file);
        Assert.True(File.Exists(path), $"missing face picture {path}");

        var image = PngReader.Decode(File.ReadAllBytes(path));

        // Big enough to stay crisp when a face fills a tile on a large screen.
        Assert.InRange(image.Width, 200, 1024);
        Assert.InRange(image.Height, 260, 1024);
        Assert.True(image.Height > image.Width, $"{file} is {image.Width}x{image.Height}; faces are upright");
    }

    [Fact]
    public void All_faces_share_one_size()
    {
        // This covers the usual set, as TilesFolder falls back to the Tiles folder when given no
        // name.
        var sizes = FaceFileNames()
            .Select(file => PngReader.Decode(File.ReadAllBytes(Path.Combine(TilesFolder(), file))))
            .Select(image => (image.Width, image.Height))
            .Distinct()
            .ToList();
        Assert.Single(sizes);
    }

    // The reader must fail on a broken file, or the decode check above would prove nothing.
    [Theory]
    [InlineData("signature")]
    [InlineData("pixel data")]
    [InlineData("truncated")]
    public void Reader_rejects_a_damaged_picture(string damage)
    {
        var bytes = File.ReadAllBytes(Path.Combine(TilesFolder(), "Dragons_1_Red.png"));
        // Byte 1 lies in the signature. The middle byte breaks a chunk's checksum or structure.
        // Cutting 20 bytes removes the 12-byte end chunk and 8 bytes of the chunk before it.
        var broken = damage switch
        {
            "signature" => Flip(bytes, 1),
            "pixel data" => Flip(bytes, bytes.Length / 2),
            _ => bytes[..(bytes.Length - 20)],
        };
        Assert.Throws<InvalidDataException>(() => PngReader.Decode(broken));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // The copy keeps the caller's array intact. XOR with a nonzero value is certain to change
        // the byte.
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    private static string TilesFolder(string folder = "Tiles")
    {
        var assets = AssetFolder.Find() ?? throw new DirectoryNotFoundException("no assets folder above " + AppContext.BaseDirectory);
        return Path.Combine(assets, folder);
    }

    /// <summary>
    /// Just enough PNG to trust a file: signature, chunk lengths and CRCs, the header, and the
    /// inflated pixel data's size.
    /// </summary>
    private static class PngReader
    {
        private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        private static readonly uint[] CrcTable = BuildCrcTable();

        public readonly record struct Image(int Width, int Height);

        /// <summary>
        /// Returns the size of a picture that passes all the checks and throws InvalidDataException
        /// otherwise. Pixels are counted, not unfiltered or interpreted.
        /// </summary>
        public static Image Decode(byte[] png)
        {
            if (png.Length < Signature.Length || !png.AsSpan(0, Signature.Length).SequenceEqual(Signature))
                throw new InvalidDataException("not a PNG signature");

            int width = 0, height = 0, channels = 0, bitDepth = 0;
            var compressed = new MemoryStream();
            var seenEnd = false;
            for (var at = Signature.Length; !seenEnd;)
            {
                // A chunk takes at least 12 bytes: 4 for the length, 4 for the type and 4 for the
                // checksum.
                if (at + 12 > png.Length)
                    throw new InvalidDataException($"chunk header cut off at byte {at}");
                var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
                // The length is read as signed, so a value above int.MaxValue shows up as
                // negative. 12L makes the sum 64-bit, so a huge length cannot overflow and slip
                // past the check.
                if (length < 0 || at + 12L + length > png.Length)
                    throw new InvalidDataException($"chunk at byte {at} runs past the end of the file");
                // The checksum covers the type and the data but not the length.
                var typeAndData = png.AsSpan(at + 4, 4 + length);
                var type = Encoding.ASCII.GetString(typeAndData[..4]);
                var data = typeAndData[4..];
                var storedCrc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
                if (Crc32(typeAndData) != storedCrc)
                    throw new InvalidDataException($"CRC mismatch in {type} chunk at byte {at}");

                // Other chunk types are passed over once their checksum has matched.
                switch (type)
                {
                    case "IHDR":
                        width = BinaryPrimitives.ReadInt32BigEndian(data);
                        height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                        bitDepth = data[8];
                        // Samples per pixel for the colour type; a palette picture (3) stores one
                        // index per pixel.
                        channels = data[9] switch
                        {
                            0 => 1,
                            2 => 3,
                            3 => 1,
                            4 => 2,
                            6 => 4,
                            _ => throw new InvalidDataException($"unknown colour type {data[9]}"),
                        };
                        // Interlacing stores the pixels in several passes, and the size formula
                        // below would not fit them.
                        if (data[12] != 0)
                            throw new InvalidDataException("interlaced PNGs are not expected here");
                        break;
                    case "IDAT":
                        // The compressed stream may be split over several IDAT chunks, so they are
                        // joined before inflating.
                        compressed.Write(data);
                        break;
                    case "IEND":
                        seenEnd = true;
                        break;
                }
                at += 12 + length;
            }

            // Without an IHDR chunk both values are still 0 and end up here.
            if (width <= 0 || height <= 0)
                throw new InvalidDataException("missing or empty IHDR");
            // Each row has one filter byte plus its pixels rounded up to whole bytes. For 200x260
            // with 4 channels of 8 bits, a row is 1 + 800 = 801 bytes and the picture 208260.
            var expected = (long)height * (1 + ((long)width * channels * bitDepth + 7) / 8);
            var inflated = Inflate(compressed);
            if (inflated != expected)
                throw new InvalidDataException($"pixel data is {inflated} bytes, {width}x{height} needs {expected}");
            return new Image(width, height);
        }

        private static long Inflate(MemoryStream compressed)
        {
            // Writing left the position at the end, so without the rewind nothing would be read.
            compressed.Position = 0;
            using var zlib = new ZLibStream(compressed, CompressionMode.Decompress);
            var buffer = new byte[64 * 1024];
            long total = 0;
            for (int read; (read = zlib.Read(buffer)) > 0;)
                total += read;
            return total;
        }

        private static uint Crc32(ReadOnlySpan<byte> bytes)
        {
            // CRC-32 starts with all bits set and inverts the result at the end; both are needed
            // to match the stored values.
            var crc = 0xFFFFFFFFu;
            foreach (var b in bytes)
                crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc ^ 0xFFFFFFFFu;
        }

        private static uint[] BuildCrcTable()
        {
            var table = new uint[256];
            for (var n = 0u; n < 256; n++)
            {
                var c = n;
                // Eight shifts, one per bit, with the bit-reversed CRC-32 polynomial. For n = 128,
                // seven plain shifts leave 1, and the eighth gives 0xEDB88320.
                for (var k = 0; k < 8; k++)
                    c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }
    }
}
