using System.Buffers.Binary;

namespace Blueline.Platform.Render;

/// <summary>The image formats a downloaded or packed picture may come in.</summary>
public enum PictureFormat { Png, Jpeg }

/// <summary>
/// A decoded still picture for the UI (a promotion banner, an icon). Made only by
/// <see cref="Engine.DecodePicture"/>, which checks the bytes before the backend decodes them. The
/// window backend keeps the pixels on the graphics card; headless there are only the dimensions.
/// </summary>
public sealed class Picture
{
    public int Width { get; }
    public int Height { get; }
    public PictureFormat Format { get; }
    /// <summary>Set by the window backend; opaque to everything else.</summary>
    internal object? GpuHandle;

    internal Picture(int width, int height, PictureFormat format) { Width = width; Height = height; Format = format; }
}

/// <summary>What a picture's header says: format and size in pixels.</summary>
public readonly record struct PictureHeader(PictureFormat Format, int Width, int Height);

/// <summary>Limits a picture from outside must keep to before anything decodes it.</summary>
public readonly record struct PictureLimits(int MaxBytes, int MaxSide)
{
    public static readonly PictureLimits Default = new(512 * 1024, 2048);
}

/// <summary>
/// Reads the header of PNG and JPEG data without decoding the pixels: the magic bytes, and the size
/// from the PNG header chunk or the JPEG frame marker. Anything else, a truncated header, a zero or
/// oversized picture and data over the byte limit are refused with a reason, so the decoder never
/// sees them.
/// </summary>
public static class PictureCheck
{
    static ReadOnlySpan<byte> PngMagic => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryRead(ReadOnlySpan<byte> data, PictureLimits limits, out PictureHeader header, out string error)
    {
        header = default;
        if (data.Length == 0) { error = "the picture is empty"; return false; }
        if (data.Length > limits.MaxBytes) { error = $"the picture has {data.Length} bytes, more than {limits.MaxBytes}"; return false; }
        bool ok;
        if (data.StartsWith(PngMagic)) ok = TryPng(data, out header, out error);
        else if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) ok = TryJpeg(data, out header, out error);
        else { error = "the data is not a PNG or JPEG picture"; return false; }
        if (!ok) return false;
        if (header.Width <= 0 || header.Height <= 0) { error = "the picture has no pixels"; return false; }
        if (header.Width > limits.MaxSide || header.Height > limits.MaxSide)
        {
            error = $"the picture is {header.Width}×{header.Height}, larger than {limits.MaxSide} on a side";
            return false;
        }
        return true;
    }

    static bool TryPng(ReadOnlySpan<byte> d, out PictureHeader header, out string error)
    {
        header = default;
        // Signature, then the header chunk: length 13, type "IHDR", width, height (big-endian).
        if (d.Length < 8 + 8 + 13 || !d.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            error = "the PNG header is missing or cut short";
            return false;
        }
        uint w = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(16, 4)), h = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(20, 4));
        header = new PictureHeader(PictureFormat.Png, w > int.MaxValue ? int.MaxValue : (int)w, h > int.MaxValue ? int.MaxValue : (int)h);
        error = "";
        return true;
    }

    static bool TryJpeg(ReadOnlySpan<byte> d, out PictureHeader header, out string error)
    {
        header = default;
        int i = 2;
        while (i + 4 <= d.Length)
        {
            if (d[i] != 0xFF) break;
            byte marker = d[i + 1];
            if (marker == 0xFF) { i++; continue; }                 // fill byte
            if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) { i += 2; continue; } // no length
            int len = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 2, 2));
            if (len < 2) break;
            // Start of frame (baseline, progressive and the other coding kinds, not DHT/JPG/DAC): precision, height, width.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (i + 9 > d.Length) break;
                header = new PictureHeader(PictureFormat.Jpeg, BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 7, 2)),
                    BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 5, 2)));
                error = "";
                return true;
            }
            if (marker == 0xDA) break;                                 // scan data before any frame
            i += 2 + len;
        }
        error = "the JPEG frame header is missing or cut short";
        return false;
    }
}
