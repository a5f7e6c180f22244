/*
 * Checks that picture bytes are accepted or refused from their headers, with the right size or
 * reason. TestPictures builds the input in memory, so no image files are needed: a complete PNG,
 * or only the opening segments of a JPEG. PictureCheckTests names each input in Cases, turns the
 * name into bytes in Data and passes them to PictureCheck.TryRead. A last test sends bad and good
 * bytes through the engine's DecodePicture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Blueline.Tests.Render;

/// <summary>Small pictures made on the spot: a real PNG of one colour, and the header of a JPEG.</summary>
internal static class TestPictures
{
    public static byte[] Png(int width, int height, byte r = 40, byte g = 110, byte b = 230)
    {
        using var raw = new MemoryStream();
        // PNG compresses rows, not bare pixels: each row is one filter byte followed by three
        // bytes per pixel. A width of 0 leaves only the filter bytes, a height of 0 nothing.
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            for (int x = 0; x < width; x++) { raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); }
        }
        using var packed = new MemoryStream();
        // The compressor must be disposed before packed is read, because closing it writes the
        // last block and the checksum. leaveOpen keeps packed usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width and height take the first eight bytes. The three bytes left at zero mean deflate
        // compression, the standard filter set and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        ihdr[8] = 8; ihdr[9] = 2; // 8 bits, RGB
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: length, type, data, checksum. The length counts the data alone, while
    /// the checksum covers type and data, which is why those two are joined first.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        s.Write(len);
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(body));
        s.Write(crc);
    }

    /// <summary>
    /// The usual CRC-32 of PNG, worked bit by bit from the low end: it starts with all bits set and
    /// is inverted at the end. No table is needed for pictures this small.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>The start of a JPEG up to its frame header: SOI, an APP0 segment, then SOF0 (or SOF2).</summary>
    public static byte[] JpegHeader(int width, int height, byte frame = 0xC0) =>
    [
        0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0,
        0xFF, frame, 0x00, 0x11, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1,
    ];
}

/// <summary>Picture data from outside is checked before anything decodes it.</summary>
public class PictureCheckTests
{
    /// <summary>
    /// Both limits are inclusive for the sides tested: 1024 pixels pass, 1025 do not. The byte
    /// limit is 65536, the number quoted in the refusal.
    /// </summary>
    static readonly PictureLimits Limits = new(MaxBytes: 64 * 1024, MaxSide: 1024);

    /// <summary>
    /// The names are keys into Data, and a name without an arm there throws. The JPEG rows pass
    /// without any image data, so the check needs no more than the frame header.
    /// </summary>
    public static TheoryData<string, int, int, string> Cases => new()
    {
        // data, width, height (0: refused), part of the reason
        { "png 300x120", 300, 120, "" },
        { "png 1024x1", 1024, 1, "" },
        { "jpeg 640x360", 640, 360, "" },
        { "progressive jpeg 200x100", 200, 100, "" },
        { "png 1025x10", 0, 0, "larger than 1024" },
        { "jpeg 10x2000", 0, 0, "larger than 1024" },
        { "png 0x10", 0, 0, "no pixels" },
        { "empty", 0, 0, "empty" },
        { "text", 0, 0, "not a PNG or JPEG" },
        { "gif", 0, 0, "not a PNG or JPEG" },
        { "png cut short", 0, 0, "cut short" },
        { "jpeg without frame", 0, 0, "frame header" },
        { "over the byte limit", 0, 0, "more than 65536" },
    };

    /// <summary>
    /// The cuts are exact. Twenty bytes of PNG are the signature (8), chunk length (4), type (4)
    /// and width (4), so the height is missing. Twenty bytes of JPEG end right after the APP0
    /// segment, and a scan marker follows where the frame header should be. The oversized case is a
    /// good 2x2 PNG plus 65536 zero bytes, so only its length can refuse it.
    /// </summary>
    static byte[] Data(string name) => name switch
    {
        "png 300x120" => TestPictures.Png(300, 120),
        "png 1024x1" => TestPictures.Png(1024, 1),
        "jpeg 640x360" => TestPictures.JpegHeader(640, 360),
        "progressive jpeg 200x100" => TestPictures.JpegHeader(200, 100, 0xC2),
        "png 1025x10" => TestPictures.Png(1025, 10),
        "jpeg 10x2000" => TestPictures.JpegHeader(10, 2000),
        "png 0x10" => TestPictures.Png(0, 10),
        "empty" => [],
        "text" => "<html>not found</html>"u8.ToArray(),
        "gif" => "GIF89a\x01\x00\x01\x00"u8.ToArray(),
        "png cut short" => TestPictures.Png(4, 4)[..20],
        "jpeg without frame" => TestPictures.JpegHeader(4, 4)[..20].Concat(new byte[] { 0xFF, 0xDA, 0, 4, 0, 0 }).ToArray(),
        "over the byte limit" => TestPictures.Png(2, 2).Concat(new byte[64 * 1024]).ToArray(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyPngAndJpegWithinTheLimitsPass(string data, int width, int height, string reason)
    {
        bool ok = PictureCheck.TryRead(Data(data), Limits, out var header, out var error);
        // A width of 0 in the table stands for refusal, so the expected result is read from it.
        Assert.Equal(width > 0, ok);
        if (ok) Assert.Equal((width, height), (header.Width, header.Height));
        else Assert.Contains(reason, error);
    }

    [Fact]
    public void TheEngineRefusesBadDataWithTheReasonAndKeepsTheSizeOfGoodData()
    {
        using var t = new TestEngine();
        Assert.Null(t.Engine.DecodePicture("not a picture"u8.ToArray(), Limits, out var error));
        Assert.Contains("not a PNG or JPEG", error);
        var p = t.Engine.DecodePicture(TestPictures.Png(48, 32), Limits, out error);
        Assert.NotNull(p);
        Assert.Equal((48, 32, PictureFormat.Png), (p!.Width, p.Height, p.Format));
    }
}
