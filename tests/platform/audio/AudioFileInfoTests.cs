/*
 * Checks that AudioFileInfo.TryRead finds rate, channels, frames and length in WAV and OGG Vorbis
 * files, and answers null with a reason for bytes it cannot use. Wav and Ogg build such files in
 * memory, and Read passes them on as a stream. BadFiles damages their output at fixed byte
 * offsets, so a change to the layout they write must be matched there. The last tests go through
 * AudioClip, for files on disk and for the length from which a clip is streamed.
 */
using System.Buffers.Binary;
using System.Text;
using Blueline.Platform;

namespace Blueline.Tests.Audio;

public class AudioFileInfoTests
{
    /// <summary>A PCM WAV file in memory; optional chunks before the data test the chunk walk.</summary>
    internal static byte[] Wav(int rate, int channels, int bits, long frames, bool extraOddChunk = false, bool streamedSize = false)
    {
        // Bytes in one frame, which holds one sample for each channel: 2 channels of 24 bits give
        // 2 * 24 / 8 = 6, so 96000 frames take 576000 bytes.
        int blockAlign = channels * bits / 8;
        var data = new byte[frames * blockAlign];
        for (int i = 0; i < data.Length; i++) data[i] = (byte)(i * 31);
        using var ms = new MemoryStream();
        void Bytes(string s) => ms.Write(Encoding.ASCII.GetBytes(s));
        void U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); ms.Write(b); }
        void U16(ushort v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); ms.Write(b); }
        // The RIFF size is written as 0 here because the total is known only at the end, where
        // bytes 4 to 7 are overwritten.
        Bytes("RIFF"); U32(0); Bytes("WAVE");
        // Format code 1 is PCM. With this 16-byte chunk the sample rate lies at offset 24 and the
        // next chunk starts at offset 36; BadFiles relies on both.
        Bytes("fmt "); U32(16); U16(1); U16((ushort)channels); U32((uint)rate); U32((uint)(rate * blockAlign)); U16((ushort)blockAlign); U16((ushort)bits);
        // RIFF pads a chunk of odd size with one byte that its size does not count. A reader that
        // skips 5 bytes instead of 6 would look for the data chunk one byte too early.
        if (extraOddChunk) { Bytes("LIST"); U32(5); Bytes("INFOx"); ms.WriteByte(0); }
        // The largest possible size imitates a writer that did not know the length in advance; the
        // real samples still follow.
        Bytes("data"); U32(streamedSize ? uint.MaxValue : (uint)data.Length); ms.Write(data);
        var bytes = ms.ToArray();
        // The RIFF size leaves out the tag and the size field itself, hence the 8.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    /// <summary>
    /// An OGG Vorbis file reduced to what the reader looks at: the first page with the Vorbis
    /// identification header, then pages carrying the given sample positions.
    /// </summary>
    internal static byte[] Ogg(int rate, int channels, params long[] granules)
    {
        const uint serial = 0x1234ABCD;
        using var ms = new MemoryStream();
        // Writes a 27-byte page header, one segment length and the body. With a single segment the
        // body must stay below 255 bytes, since 255 would mean that the packet goes on. The
        // checksum field stays zero, so these pages suit only a reader that does not verify it.
        void Page(long granule, uint seq, byte[] body)
        {
            var h = new byte[27];
            "OggS"u8.CopyTo(h);
            BinaryPrimitives.WriteInt64LittleEndian(h.AsSpan(6), granule);
            BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(14), serial);
            BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(18), seq);
            h[26] = 1;
            ms.Write(h);
            ms.WriteByte((byte)body.Length);
            ms.Write(body);
        }
        // The identification packet has type 1, then "vorbis", the channel count at offset 11 and
        // the rate at offset 12. The fields left out stay zero.
        var ident = new byte[30];
        ident[0] = 1;
        "vorbis"u8.CopyTo(ident.AsSpan(1));
        ident[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(ident.AsSpan(12), rate);
        Page(0, 0, ident);
        uint seq = 1;
        // Neighbouring body bytes differ by 7 modulo 256, so "OggS" cannot occur inside a body and
        // be taken for the start of a page.
        foreach (var g in granules) Page(g, seq++, Enumerable.Range(0, 200).Select(i => (byte)(i * 7 + seq)).ToArray());
        return ms.ToArray();
    }

    static AudioFileInfo? Read(byte[] bytes, out string? error) => AudioFileInfo.TryRead(new MemoryStream(bytes), out error);

    /// <summary>
    /// The length comes from frames and rate, whatever the sample size: 33075 frames at 22050 Hz
    /// are 1.5 s, here with the odd chunk in the way.
    /// </summary>
    [Theory]
    [InlineData(22050, 1, 16, 22050L, false)]
    [InlineData(22050, 1, 16, 33075L, true)]
    [InlineData(44100, 2, 16, 11025L, false)]
    [InlineData(8000, 1, 8, 4000L, true)]
    [InlineData(48000, 2, 24, 96000L, false)]
    public void WavLengthIsFramesOverRate(int rate, int channels, int bits, long frames, bool extraChunk)
    {
        var info = Read(Wav(rate, channels, bits, frames, extraChunk), out var error);
        Assert.Null(error);
        Assert.NotNull(info);
        Assert.Equal(rate, info.Value.SampleRate);
        Assert.Equal(channels, info.Value.Channels);
        Assert.Equal(frames, info.Value.Frames);
        Assert.Equal((float)frames / rate, info.Value.Length, 5);
    }

    [Fact]
    public void WavWithStreamedSizeUsesTheRestOfTheFile()
    {
        // The size field claims about 4 GiB, so the 0.5 s (11025 / 22050) can come only from the
        // bytes really present.
        var info = Read(Wav(22050, 1, 16, 11025, streamedSize: true), out _);
        Assert.Equal(0.5f, info!.Value.Length, 5);
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        var good = Wav(22050, 1, 16, 100);
        var notWave = (byte[])good.Clone(); "AVI "u8.CopyTo(notWave.AsSpan(8));
        // The cut falls just before the "data" tag, so the format chunk is complete and nothing
        // follows it.
        var noData = good[..36];
        // A 12-byte RIFF header, an 8-byte chunk header and 4 bytes of data; index 16 is the low
        // byte of the chunk's size.
        var dataFirst = new byte[12 + 8 + 4];
        good[..12].CopyTo(dataFirst, 0); "data"u8.CopyTo(dataFirst.AsSpan(12)); dataFirst[16] = 4;
        var zeroRate = (byte[])good.Clone(); BinaryPrimitives.WriteInt32LittleEndian(zeroRate.AsSpan(24), 0);
        var ogg = Ogg(22050, 1, 1000);
        // Offset 29 is past the 27-byte page header, the segment length and the packet type, so
        // this overwrites the name "vorbis" and leaves the page itself intact.
        var notVorbis = (byte[])ogg.Clone(); "opus!!"u8.CopyTo(notVorbis.AsSpan(29));
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", "hello world"u8.ToArray() },
            { "RIFF but not WAVE", notWave },
            { "no data chunk", noData },
            { "data before format", dataFirst },
            { "zero rate", zeroRate },
            { "OGG without Vorbis", notVorbis },
            { "OGG cut inside its first page", ogg[..20] },
            { "OGG cut inside its Vorbis header", ogg[..34] },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void UnreadableFilesGiveNullAndAReason(string what, byte[] bytes)
    {
        var info = Read(bytes, out var error);
        Assert.True(info == null, what);
        Assert.False(string.IsNullOrEmpty(error), what);
    }

    [Theory]
    [InlineData(22050, 1, new long[] { 4410, 22050, 66150 })]
    [InlineData(44100, 2, new long[] { 44100 })]
    [InlineData(22050, 1, new long[] { 11025, 33075, -1 })] // a last page with no position: the one before counts
    public void OggLengthIsTheLastPagePositionOverRate(int rate, int channels, long[] granules)
    {
        var info = Read(Ogg(rate, channels, granules), out var error);
        Assert.Null(error);
        // Negative positions are passed over: for 11025, 33075, -1 this picks 33075, which is 1.5
        // s at 22050 Hz.
        long last = granules.Last(g => g >= 0);
        Assert.Equal(rate, info!.Value.SampleRate);
        Assert.Equal(channels, info.Value.Channels);
        Assert.Equal((float)last / rate, info.Value.Length, 5);
    }

    [Fact]
    public void OggLongerThanTheScanWindowIsRead()
    {
        // Many pages, so the last one lies far past the first 64 KiB read backwards in rounds.
        var granules = Enumerable.Range(1, 2000).Select(i => (long)i * 100).ToArray();
        var bytes = Ogg(22050, 1, granules);
        // Each page takes 28 + 200 = 228 bytes, so 2000 of them make about 456000, well over the
        // 196608 required here. The last one carries position 2000 * 100 = 200000.
        Assert.True(bytes.Length > 3 * 64 * 1024);
        var info = Read(bytes, out _);
        Assert.Equal(200000L, info!.Value.Frames);
    }

    [Fact]
    public void ClipFromFileTakesItsLengthFromTheHeader()
    {
        using var dir = new TempFolder("wav");
        var path = dir.File("siren_short.wav");
        // 55125 frames at 22050 Hz last 2.5 s. The clip's name is the file name without folder and
        // extension.
        File.WriteAllBytes(path, Wav(22050, 1, 16, 55125));
        var clip = AudioClip.FromFile(path, out var error);
        Assert.Null(error);
        Assert.Equal("siren_short", clip!.Name);
        Assert.Equal(2.5f, clip.Length, 4);
        Assert.False(clip.Streamed);
    }

    [Fact]
    public void MissingFileGivesNullAndAReason()
    {
        var clip = AudioClip.FromFile(Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N") + ".ogg"), out var error);
        Assert.Null(clip);
        Assert.NotNull(error);
    }

    /// <summary>
    /// The limit is inclusive: a clip of exactly StreamFromSeconds is already streamed.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(9.9f, false)]
    [InlineData(AudioClip.StreamFromSeconds, true)]
    [InlineData(32f, true)]
    public void LongClipsAreStreamed(float length, bool streamed) =>
        Assert.Equal(streamed, new AudioClip("c", length).Streamed);
}
