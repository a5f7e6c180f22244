using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Blueline.State;

/// <summary>The save file could not be turned into a <see cref="GameData"/>; the message says why, in one line.</summary>
public sealed class SaveFormatException(string message, Exception? inner = null) : Exception(NrbfSaveCodec.OneLine(message), inner);

/// <summary>
/// Turns a <see cref="GameData"/> into the bytes of the save file and back.
/// Writing uses our own MS-NRBF writer; reading goes through <see cref="NrbfDecoder"/>, which never
/// creates objects from type names, and maps its records onto our classes by class and member name.
/// The reader is lenient about how a conforming writer may lay things out (typed or object arrays,
/// null entries, a namespace in front of a class name, auto-property backing-field names, members
/// it does not know) and strict about sizes, so a hostile or broken file cannot make it allocate
/// without bound.
/// </summary>
public static class NrbfSaveCodec
{
    /// <summary>The library our classes are recorded under.</summary>
    public const string LibraryName = "Blueline, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>A real save is about 1 KB; anything far larger is not ours.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Longest list we accept; the game uses at most 7 entries.</summary>
    public const int MaxListLength = 1024;

    // ---- writing ----

    public static byte[] Encode(GameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return NrbfWriter.Write(ToNrbf(data), LibraryName);
    }

    static NrbfObject ToNrbf(GameData d) => new("GameData",
        new("isFirstTime", NrbfMemberType.Bool, d.isFirstTime),
        new("isConsentAccept", NrbfMemberType.Bool, d.isConsentAccept),
        new("isUnlimitedAmmo", NrbfMemberType.Bool, d.isUnlimitedAmmo),
        new("coins", NrbfMemberType.Int32, d.coins),
        List("chapters", "Chapters", d.chapters, c => new("Chapters",
            new("isUnlock", NrbfMemberType.Bool, c.isUnlock),
            new("unlockLevels", NrbfMemberType.Int32, c.unlockLevels))),
        new("continuesDaysPlaying", NrbfMemberType.Int32, d.continuesDaysPlaying),
        List("MonsterTruck", "PlayerBike", d.MonsterTruck, Bike),
        List("Prado", "PlayerBike", d.Prado, Bike),
        List("Car", "PlayerBike", d.Car, Bike),
        List("Guns", "PlayerGun", d.Guns, g => new("PlayerGun",
            new("isUnlock", NrbfMemberType.Bool, g.isUnlock),
            new("Ammo", NrbfMemberType.Int32, g.Ammo))),
        new("oldDate", new NrbfMemberType.ClassRef("DateAndTime"), d.oldDate == null ? null : new NrbfObject("DateAndTime",
            new("year", NrbfMemberType.Int32, d.oldDate.year),
            new("month", NrbfMemberType.Int32, d.oldDate.month),
            new("day", NrbfMemberType.Int32, d.oldDate.day),
            new("hour", NrbfMemberType.Int32, d.oldDate.hour),
            new("minute", NrbfMemberType.Int32, d.oldDate.minute),
            new("second", NrbfMemberType.Int32, d.oldDate.second))),
        List("character", "Character", d.character, c => new("Character",
            new NrbfMember("isUnlock", NrbfMemberType.Bool, c.isUnlock))));

    static NrbfObject Bike(PlayerBike b) => new("PlayerBike", new NrbfMember("isUnlock", NrbfMemberType.Bool, b.isUnlock));

    static NrbfMember List<T>(string name, string elementClass, T[]? items, Func<T, NrbfObject> map) where T : class =>
        new(name, new NrbfMemberType.ClassArray(elementClass), items?.Select(i => i == null ? null : map(i)).ToArray());

    // ---- reading ----

    static PayloadOptions DecoderOptions() => new()
    {
        // Our type names are plain ("GameData", "Chapters[]"); a deeply nested or generic name is not a save.
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 16 },
        UndoTruncatedTypeNames = false,
    };

    /// <summary>Decodes a whole save file. Throws <see cref="SaveFormatException"/> when it is not a readable save.</summary>
    public static GameData Decode(byte[] bytes) => Map(DecodeRoot(bytes));

    /// <summary>
    /// <see cref="Decode(byte[])"/>, also naming each member we read that the file does not hold
    /// ("GameData.coins"): a file of ours always holds them all, so one missing means a damaged name.
    /// </summary>
    public static GameData Decode(byte[] bytes, out IReadOnlyList<string> missing)
    {
        var found = new List<string>();
        var data = Map(DecodeRoot(bytes), found);
        missing = found.Distinct().ToList();
        return data;
    }

    [ThreadStatic] static List<string>? _missing;

    /// <summary>Decodes the record graph and checks that its root is a GameData class record.</summary>
    internal static ClassRecord DecodeRoot(byte[] bytes)
    {
        if (bytes.Length == 0) throw new SaveFormatException("the file is empty");
        if (bytes.Length > MaxFileBytes) throw new SaveFormatException($"the file is too large ({bytes.Length} bytes)");
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes)) throw new SaveFormatException("the file does not start with a binary object stream header");

        SerializationRecord root;
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            root = NrbfDecoder.Decode(ms, DecoderOptions(), leaveOpen: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new SaveFormatException("the binary object stream is damaged: " + OneLine(e.Message), e);
        }
        if (root is not ClassRecord rootClass || !IsClass(rootClass, "GameData"))
            throw new SaveFormatException($"the root object is {Describe(root)}, not GameData");
        return rootClass;
    }

    /// <summary>
    /// Maps the root record onto a <see cref="GameData"/>. A member missing from the file keeps its zero
    /// value. The rest of the game indexes the lists without checking, so missing, null or short lists
    /// (an older or foreign writer) are completed from the first-launch record; values present in the
    /// file are never changed.
    /// </summary>
    internal static GameData Map(ClassRecord r, List<string>? missing = null)
    {
        var def = GameData.CreateDefault();
        _missing = missing;
        try
        {
            return new GameData
            {
                isFirstTime = Bool(r, "isFirstTime"),
                isConsentAccept = Bool(r, "isConsentAccept"),
                isUnlimitedAmmo = Bool(r, "isUnlimitedAmmo"),
                coins = Int(r, "coins"),
                chapters = Fill(Array(r, "chapters", "Chapters", c => new Chapters { isUnlock = Bool(c, "isUnlock"), unlockLevels = Int(c, "unlockLevels") }),
                    def.chapters, () => new Chapters { unlockLevels = 1 }),
                continuesDaysPlaying = Int(r, "continuesDaysPlaying"),
                MonsterTruck = Fill(Array(r, "MonsterTruck", "PlayerBike", MapBike), def.MonsterTruck, () => new PlayerBike()),
                Prado = Fill(Array(r, "Prado", "PlayerBike", MapBike), def.Prado, () => new PlayerBike()),
                Car = Fill(Array(r, "Car", "PlayerBike", MapBike), def.Car, () => new PlayerBike()),
                Guns = Fill(Array(r, "Guns", "PlayerGun", g => new PlayerGun { isUnlock = Bool(g, "isUnlock"), Ammo = Int(g, "Ammo") }),
                    def.Guns, () => new PlayerGun()),
                oldDate = Object(r, "oldDate", "DateAndTime", t => new DateAndTime
                {
                    year = Int(t, "year"), month = Int(t, "month"), day = Int(t, "day"),
                    hour = Int(t, "hour"), minute = Int(t, "minute"), second = Int(t, "second"),
                }) ?? new DateAndTime(),
                character = Fill(Array(r, "character", "Character", c => new Character { isUnlock = Bool(c, "isUnlock") }),
                    def.character, () => new Character()),
            };
        }
        catch (Exception e) when (e is not (SaveFormatException or OutOfMemoryException))
        {
            // The decoder reports mismatches through its own exception types; they all mean the same here.
            throw new SaveFormatException("the saved record does not fit GameData: " + OneLine(e.Message), e);
        }
        finally { _missing = null; }
    }

    static PlayerBike MapBike(ClassRecord b) => new() { isUnlock = Bool(b, "isUnlock") };

    /// <summary>A null entry takes the first-launch entry; one beyond the first-launch list is locked.</summary>
    static T[] Fill<T>(T?[]? stored, T[] defaults, Func<T> locked) where T : class
    {
        stored ??= [];
        var result = new T[Math.Max(stored.Length, defaults.Length)];
        for (int i = 0; i < result.Length; i++)
            result[i] = (i < stored.Length ? stored[i] : null) ?? (i < defaults.Length ? defaults[i] : locked());
        return result;
    }

    // ---- member access, lenient about names, strict about types ----

    /// <summary>The class name matches with or without a namespace or enclosing-type prefix.</summary>
    internal static bool IsClass(ClassRecord r, string name)
    {
        var tn = r.TypeName;
        if (tn.IsArray || tn.IsConstructedGenericType || tn.IsPointer || tn.IsByRef) return false;
        return tn.Name == name;
    }

    /// <summary>The member as written by a field, or by an auto-property's backing field.</summary>
    static string? FindMember(ClassRecord r, string name)
    {
        if (r.HasMember(name)) return name;
        var backing = "<" + name + ">k__BackingField";
        if (r.HasMember(backing)) return backing;
        _missing?.Add(r.TypeName.Name + "." + name);
        return null;
    }

    static bool Bool(ClassRecord r, string name)
    {
        var m = FindMember(r, name);
        if (m == null) return false;
        return r.GetRawValue(m) switch
        {
            bool b => b,
            null => false,
            var v => throw Mismatch(r, name, "a bool", v),
        };
    }

    static int Int(ClassRecord r, string name)
    {
        var m = FindMember(r, name);
        if (m == null) return 0;
        var v = r.GetRawValue(m);
        return v switch
        {
            int i => i,
            null => 0,
            // Another writer may have used a narrower or wider integer; take it when it fits.
            byte or sbyte or short or ushort or uint or long or ulong when TryInt(v, out var i) => i,
            _ => throw Mismatch(r, name, "a 32-bit integer", v),
        };
    }

    static bool TryInt(object v, out int result)
    {
        try { result = Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture); return true; }
        catch (OverflowException) { result = 0; return false; }
    }

    static T? Object<T>(ClassRecord r, string name, string className, Func<ClassRecord, T> map) where T : class
    {
        var m = FindMember(r, name);
        if (m == null) return null;
        return r.GetRawValue(m) switch
        {
            null => null,
            ClassRecord c when IsClass(c, className) => map(c),
            var v => throw Mismatch(r, name, className, v),
        };
    }

    static T?[]? Array<T>(ClassRecord r, string name, string elementClass, Func<ClassRecord, T> map) where T : class
    {
        var m = FindMember(r, name);
        if (m == null) return null;
        var v = r.GetRawValue(m);
        if (v == null) return null;
        if (v is not SZArrayRecord<SerializationRecord> array)
            throw Mismatch(r, name, $"a single-dimension array of {elementClass}", v);
        if (array.Length > MaxListLength)
            throw new SaveFormatException($"{name} has {array.Length} entries (at most {MaxListLength} accepted)");

        var records = array.GetArray(allowNulls: true);
        var result = new T?[records.Length];
        for (int i = 0; i < records.Length; i++)
        {
            result[i] = records[i] switch
            {
                null => null,
                ClassRecord c when IsClass(c, elementClass) => map(c),
                var other => throw new SaveFormatException($"{name}[{i}] is {Describe(other)}, not {elementClass}"),
            };
        }
        return result;
    }

    static SaveFormatException Mismatch(ClassRecord r, string member, string expected, object? found) =>
        new($"{r.TypeName.Name}.{member} is {DescribeValue(found)}, not {expected}");

    static string DescribeValue(object? v) => v switch
    {
        null => "null",
        SerializationRecord rec => Describe(rec),
        _ => "a " + v.GetType().Name,
    };

    internal static string Describe(SerializationRecord? r) => r switch
    {
        null => "null",
        ClassRecord c => "an object of class " + c.TypeName.FullName,
        ArrayRecord => "an array",
        _ => "a " + r.RecordType,
    };

    /// <summary>The text on one line: line breaks and other control characters (a class name in a file may hold any) become spaces.</summary>
    internal static string OneLine(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i]) || chars[i] is '\u2028' or '\u2029') chars[i] = '\n';
        return string.Join(' ', new string(chars).Split('\n', StringSplitOptions.RemoveEmptyEntries)).Trim();
    }
}
