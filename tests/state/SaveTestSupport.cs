using System.Text;
using System.Text.Json;
using Blueline.State;

namespace Blueline.Tests.State;

/// <summary>Helpers shared by the save-file tests.</summary>
internal static class SaveTestSupport
{
    static readonly JsonSerializerOptions FieldsJson = new() { IncludeFields = true };

    /// <summary>A whole record as text, so two records compare member by member in one assert.</summary>
    public static string Dump(object d) => JsonSerializer.Serialize(d, FieldsJson);

    /// <summary>A record far from the first-launch one: every member differs from its default.</summary>
    public static GameData Sample()
    {
        var d = GameData.CreateDefault();
        d.isFirstTime = false;
        d.isConsentAccept = true;
        d.isUnlimitedAmmo = true;
        d.coins = 123_456;
        d.continuesDaysPlaying = -3;
        for (int i = 0; i < d.chapters.Length; i++) d.chapters[i] = new Chapters { isUnlock = i % 2 == 0, unlockLevels = i * 3 + 2 };
        d.MonsterTruck[3].isUnlock = true;
        d.Prado[5].isUnlock = true;
        d.Car[0].isUnlock = false;
        d.Car[1].isUnlock = true;
        d.Guns[6] = new PlayerGun { isUnlock = true, Ammo = int.MaxValue };
        d.Guns[2].Ammo = int.MinValue;
        d.oldDate = new DateAndTime { year = 2026, month = 12, day = 23, hour = 6, minute = 15, second = 59 };
        d.character[4].isUnlock = true;
        return d;
    }

    public static string SaveFile(string dataDir) => Path.Combine(dataDir, "GameData");

    public static string[] CorruptFiles(string dataDir) =>
        Directory.GetFiles(dataDir, "GameData.corrupt-*").Select(Path.GetFileName).ToArray()!;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    /// <summary>A named pipe at <paramref name="path"/>: opening it for reading waits for a writer.</summary>
    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0b110_100_100) != 0) throw new IOException($"mkfifo {path} failed ({System.Runtime.InteropServices.Marshal.GetLastPInvokeError()})");
    }
}

/// <summary>
/// Spells out MS-NRBF streams byte by byte for hand-made fixtures, so these do not depend on the
/// game's writer: <see cref="I"/> is a little-endian INT32, <see cref="S"/> a LengthPrefixedString
/// (one length byte is enough for the short ASCII names used here).
/// </summary>
internal static class Nrbf
{
    public static byte[] I(int v) => BitConverter.GetBytes(v); // the test hosts are little-endian

    public static byte[] S(string s)
    {
        var b = Encoding.ASCII.GetBytes(s);
        if (b.Length > 127) throw new ArgumentException("needs a multi-byte length prefix", nameof(s));
        return [(byte)b.Length, .. b];
    }

    public static byte[] B(params byte[] b) => b;

    public static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>SerializationHeaderRecord: type 0, RootId, HeaderId -1, version 1.0.</summary>
    public static byte[] Header(int rootId) => Cat(B(0x00), I(rootId), I(-1), I(1), I(0));

    public static readonly byte[] MessageEnd = [0x0B];
}
