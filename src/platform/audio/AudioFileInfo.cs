using System.Buffers.Binary;

namespace Blueline.Platform.Audio;

/// <summary>What a sound file's header says about it.</summary>
public readonly record struct AudioFileInfo(int SampleRate, int Channels, long Frames)
{
    /// <summary>Length in seconds.</summary>
    public float Length => SampleRate > 0 ? (float)((double)Frames / SampleRate) : 0f;

    /// <summary>
    /// Reads the length of a WAV (RIFF PCM) or OGG Vorbis file from its headers, without decoding it,
    /// so clips know their length when there is no audio device. Null, with the reason, when the
    /// file is missing, unreadable or in another format.
    /// </summary>
    public static AudioFileInfo? TryRead(string path, out string? error)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return TryRead(fs, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    public static AudioFileInfo? TryRead(Stream stream, out string? error)
    {
        Span<byte> magic = stackalloc byte[4];
        if (ReadFull(stream, magic) < 4) { error = "file too short"; return null; }
        stream.Seek(0, SeekOrigin.Begin);
        if (magic.SequenceEqual("RIFF"u8)) return ReadWav(stream, out error);
        if (magic.SequenceEqual("OggS"u8)) return ReadOgg(stream, out error);
        error = "neither a WAV nor an OGG file";
        return null;
    }

    // ---- WAV --------------------------------------------------------------------

    static AudioFileInfo? ReadWav(Stream s, out string? error)
    {
        Span<byte> head = stackalloc byte[12];
        if (ReadFull(s, head) < 12 || !head[8..12].SequenceEqual("WAVE"u8)) { error = "RIFF file is not WAVE"; return null; }

        int rate = 0, channels = 0, blockAlign = 0;
        bool haveFormat = false;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (ReadFull(s, chunk) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long bodyStart = s.Position;
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16) { error = "WAV format chunk too short"; return null; }
                if (ReadFull(s, fmt) < 16) { error = "WAV format chunk cut short"; return null; }
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                if (channels == 0 || rate <= 0 || blockAlign == 0) { error = "WAV format chunk has zero rate, channels or block size"; return null; }
                haveFormat = true;
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (!haveFormat) { error = "WAV data before its format chunk"; return null; }
                // Streamed writers leave the size at 0 or all ones; the rest of the file is the data then.
                long available = s.Length - bodyStart;
                long bytes = size == 0 || size == uint.MaxValue || size > available ? available : size;
                error = null;
                return new AudioFileInfo(rate, channels, bytes / blockAlign);
            }
            // Chunks are padded to an even size.
            long next = bodyStart + size + (size & 1);
            if (next > s.Length) break;
            s.Seek(next, SeekOrigin.Begin);
        }
        error = haveFormat ? "WAV file has no data chunk" : "WAV file has no format chunk";
        return null;
    }

    // ---- OGG Vorbis -------------------------------------------------------------

    // Page header: "OggS", version, type, granule position (8), serial (4), sequence (4), CRC (4),
    // segment count, segment table. The length is the last page's granule position (the number of
    // samples per channel up to the end) over the rate in the identification header.
    const int PageHeader = 27;

    static AudioFileInfo? ReadOgg(Stream s, out string? error)
    {
        Span<byte> head = stackalloc byte[PageHeader];
        if (ReadFull(s, head) < PageHeader) { error = "OGG page header cut short"; return null; }
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(head[14..]);
        int segments = head[26];
        s.Seek(segments, SeekOrigin.Current);
        Span<byte> ident = stackalloc byte[16];
        if (ReadFull(s, ident) < 16 || ident[0] != 1 || !ident[1..7].SequenceEqual("vorbis"u8))
        {
            error = "OGG stream is not Vorbis";
            return null;
        }
        int channels = ident[11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(ident[12..]);
        if (channels == 0 || rate <= 0) { error = "Vorbis header has zero rate or channels"; return null; }

        long granule = LastGranule(s, serial);
        if (granule < 0) { error = "OGG file has no page with a sample position"; return null; }
        error = null;
        return new AudioFileInfo(rate, channels, granule);
    }

    /// <summary>Scans back from the end for the last page of the stream that carries a position.</summary>
    static long LastGranule(Stream s, uint serial)
    {
        const int Window = 64 * 1024;
        var buf = new byte[Window + PageHeader];
        long end = s.Length; // page starts in [start, end) are looked at in each round
        while (end > 0)
        {
            long start = Math.Max(0, end - Window);
            int len = (int)Math.Min(buf.Length, s.Length - start);
            s.Seek(start, SeekOrigin.Begin);
            len = ReadFull(s, buf.AsSpan(0, len));
            for (int i = (int)(end - start) - 1; i >= 0; i--)
            {
                if (i + PageHeader > len || buf[i] != (byte)'O' || !buf.AsSpan(i, 4).SequenceEqual("OggS"u8)) continue;
                long g = BinaryPrimitives.ReadInt64LittleEndian(buf.AsSpan(i + 6));
                uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(buf.AsSpan(i + 14));
                if (pageSerial == serial && g >= 0) return g;
            }
            end = start;
        }
        return -1;
    }

    static int ReadFull(Stream s, Span<byte> buf)
    {
        int total = 0;
        while (total < buf.Length)
        {
            int n = s.Read(buf[total..]);
            if (n == 0) break;
            total += n;
        }
        return total;
    }
}
