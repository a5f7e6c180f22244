using System.Text;

namespace Blueline.Fuzz;

/// <summary>
/// Ways to damage a file. Every one takes the bytes and a seeded <see cref="Random"/>, so a run is the
/// same run every time for the same seed. <paramref name="sweep"/> is the input's number: the sweeping
/// mutators (truncation, large integers) walk it across every offset of the file in turn.
/// </summary>
public static class Mutators
{
    public delegate byte[] Mutator(byte[] input, Random rng, long sweep);

    public static readonly IReadOnlyList<(string Name, Mutator Apply)> All =
    [
        ("truncate", Truncate),
        ("bit flip", BitFlip),
        ("byte value", ByteValue),
        ("insert", Insert),
        ("delete", Delete),
        ("large integer", LargeInteger),
        ("duplicate chunk", DuplicateChunk),
        ("stack", Stack),
    ];

    /// <summary>Bytes that mean something to one of our readers: structure of JSON and of the binary stream.</summary>
    static readonly byte[] Interesting = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0xFE, (byte)'"', (byte)'\\', (byte)'{', (byte)'}', (byte)'[', (byte)']',
        (byte)',', (byte)':', (byte)'-', (byte)'9', (byte)'e', (byte)'.', 0x05, 0x09, 0x0B, 0x0C, 0x10, 0x11];

    static readonly int[] LargeBinary = [int.MaxValue, int.MinValue, -1, 0x40000000, 0x7FFFFFF0, 1 << 20, 1 << 16, 1024, 1025, 0x01000000];

    static readonly string[] LargeText = ["2147483648", "-2147483649", "9223372036854775808", "1e308", "-1e308", "1e400", "1e-400",
        "99999999999999999999999999999", "1e8", "1e30", "-1e30", "4294967296", "0.1e-1000000"];

    public static byte[] Truncate(byte[] b, Random rng, long sweep) =>
        b.Length == 0 ? b : b[..(int)(sweep % b.Length)];

    public static byte[] BitFlip(byte[] b, Random rng, long sweep)
    {
        if (b.Length == 0) return b;
        var r = (byte[])b.Clone();
        int n = rng.Next(4) == 0 ? rng.Next(2, 9) : 1;
        for (int i = 0; i < n; i++) r[rng.Next(r.Length)] ^= (byte)(1 << rng.Next(8));
        return r;
    }

    public static byte[] ByteValue(byte[] b, Random rng, long sweep)
    {
        if (b.Length == 0) return b;
        var r = (byte[])b.Clone();
        r[rng.Next(r.Length)] = rng.Next(2) == 0 ? Interesting[rng.Next(Interesting.Length)] : (byte)rng.Next(256);
        return r;
    }

    public static byte[] Insert(byte[] b, Random rng, long sweep)
    {
        int at = rng.Next(b.Length + 1);
        var add = new byte[rng.Next(4) == 0 ? rng.Next(2, 33) : 1];
        for (int i = 0; i < add.Length; i++) add[i] = rng.Next(2) == 0 ? Interesting[rng.Next(Interesting.Length)] : (byte)rng.Next(256);
        return [.. b.AsSpan(0, at), .. add, .. b.AsSpan(at)];
    }

    public static byte[] Delete(byte[] b, Random rng, long sweep)
    {
        if (b.Length == 0) return b;
        int at = rng.Next(b.Length);
        int n = Math.Min(b.Length - at, rng.Next(4) == 0 ? rng.Next(2, 65) : 1);
        return [.. b.AsSpan(0, at), .. b.AsSpan(at + n)];
    }

    /// <summary>A large or edge integer at the sweep's offset: four bytes little-endian over the file, or its text in place of a byte or inserted.</summary>
    public static byte[] LargeInteger(byte[] b, Random rng, long sweep)
    {
        int at = b.Length == 0 ? 0 : (int)(sweep / 2 % b.Length);
        if (sweep % 2 == 0)
        {
            var r = (byte[])b.Clone();
            var v = BitConverter.GetBytes(LargeBinary[rng.Next(LargeBinary.Length)]);
            for (int i = 0; i < 4 && at + i < r.Length; i++) r[at + i] = v[i];
            return r;
        }
        var text = Encoding.ASCII.GetBytes(LargeText[rng.Next(LargeText.Length)]);
        // Over a number already there, the text replaces the whole run of digits; elsewhere it is inserted.
        int end = at;
        while (end < b.Length && (char.IsAsciiDigit((char)b[end]) || b[end] is (byte)'.' or (byte)'-' or (byte)'e')) end++;
        return [.. b.AsSpan(0, at), .. text, .. b.AsSpan(end)];
    }

    public static byte[] DuplicateChunk(byte[] b, Random rng, long sweep)
    {
        if (b.Length == 0) return b;
        int from = rng.Next(b.Length);
        int n = Math.Min(b.Length - from, rng.Next(1, 257));
        int at = rng.Next(2) == 0 ? from + n : rng.Next(b.Length + 1);
        int times = rng.Next(8) == 0 ? rng.Next(2, 64) : 1;
        var chunk = b.AsSpan(from, n).ToArray();
        var r = new List<byte>(b.Length + n * times);
        r.AddRange(b.AsSpan(0, at));
        for (int i = 0; i < times; i++) r.AddRange(chunk);
        r.AddRange(b.AsSpan(at));
        return [.. r];
    }

    /// <summary>Two to eight of the others, one after the other.</summary>
    public static byte[] Stack(byte[] b, Random rng, long sweep)
    {
        int n = rng.Next(2, 9);
        for (int i = 0; i < n; i++)
        {
            var (_, m) = All[rng.Next(All.Count - 1)];
            b = m(b, rng, rng.NextInt64(1 << 30));
        }
        return b;
    }
}
