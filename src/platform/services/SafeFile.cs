namespace Blueline.Platform.Services;

/// <summary>A file far larger than its kind ever is; nothing of it was read.</summary>
public sealed class FileTooLargeException(string path, long length, long maxBytes)
    : IOException($"{path} is too large ({length} bytes, at most {maxBytes})")
{
    public long Length => length;
}

/// <summary>
/// Writes a whole file so that a crash or a full disk mid-write never destroys the previous
/// content: write a temporary file beside it, flush it to disk, then rename it over the old one.
/// </summary>
public static class SafeFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Reads a whole file of at most <paramref name="maxBytes"/>. Only a file with content is opened:
    /// a FIFO or a device reports no length, and opening a FIFO would wait for a writer forever, so
    /// such a file (like an empty one) reads as no bytes. A larger file throws an <see cref="IOException"/>
    /// before anything is read in.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        FileSystemInfo info = new FileInfo(path);
        if (info.LinkTarget != null) info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
        if (info is not FileInfo { Exists: true } file) throw new FileNotFoundException($"{path} does not exist", path);
        if (file.Length == 0) return [];
        if (file.Length > maxBytes) throw new FileTooLargeException(path, file.Length, maxBytes);
        using var fs = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (fs.Length > maxBytes) throw new FileTooLargeException(path, fs.Length, maxBytes);
        var bytes = new byte[fs.Length];
        fs.ReadExactly(bytes);
        return bytes;
    }

    /// <summary><see cref="ReadAllBytes"/> as UTF-8 text, without a byte order mark.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        int start = bytes is [0xEF, 0xBB, 0xBF, ..] ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }
}
