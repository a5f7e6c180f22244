/*
 * Tests NrbfSaveCodec in both directions without letting one half vouch for the other. Output of
 * Encode is examined with the platform's NrbfDecoder or read byte by byte, and Decode is given
 * streams built by hand in SaveFixtures. Round trips through both halves are compared as text from
 * SaveTestSupport.Dump. Incomplete but valid saves must come back filled up from the first-launch
 * record, whereas malformed ones must end in a SaveFormatException.
 */
using System.Formats.Nrbf;
using Blueline.State;

namespace Blueline.Tests.State;

/// <summary>The bytes of the save file: our writer against the decoder, and hand-made streams against our reader.</summary>
public class SaveFormatTests
{
    public static TheoryData<string> Records => new() { "default", "sample", "empty lists", "null entries" };

    static GameData Record(string name) => name switch
    {
        "default" => GameData.CreateDefault(),
        "sample" => SaveTestSupport.Sample(),
        // Written as they stand; the reader completes them to the sizes the game indexes.
        "empty lists" => new GameData(),
        "null entries" => WithNulls(),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Puts a null in three different places: one entry inside a list, a whole list, and the date
    /// object. The writer has to emit a null for each, and the reader has to fill each one.
    /// </summary>
    static GameData WithNulls()
    {
        var d = SaveTestSupport.Sample();
        d.chapters[1] = null!;
        d.Prado = null!;
        d.oldDate = null!;
        return d;
    }

    [Fact]
    public void FullRecordsSurviveTheRoundTripUnchanged()
    {
        foreach (var name in new[] { "default", "sample" })
        {
            var d = Record(name);
            // Only complete records can be compared this way, because Decode fills gaps and an
            // incomplete record would come back different.
            Assert.Equal(SaveTestSupport.Dump(d), SaveTestSupport.Dump(NrbfSaveCodec.Decode(NrbfSaveCodec.Encode(d))));
        }
    }

    [Fact]
    public void IncompleteRecordsComeBackWithEveryListTheGameIndexes()
    {
        var back = NrbfSaveCodec.Decode(NrbfSaveCodec.Encode(WithNulls()));
        var sample = SaveTestSupport.Sample();
        Assert.Equal(sample.coins, back.coins);
        // The null chapter takes the first-launch entry; its neighbours keep their stored values.
        Assert.Equal(1, back.chapters[1].unlockLevels);
        Assert.Equal(sample.chapters[2].unlockLevels, back.chapters[2].unlockLevels);
        // A list stored as null is replaced as a whole by the first-launch list, not left null or
        // empty.
        Assert.Equal(SaveTestSupport.Dump(GameData.CreateDefault().Prado), SaveTestSupport.Dump(back.Prado));
        Assert.NotNull(back.oldDate);

        // Empty lists grow to the full sizes on reading, in the order chapters, MonsterTruck,
        // Prado, Car, Guns, character.
        var empty = NrbfSaveCodec.Decode(NrbfSaveCodec.Encode(new GameData()));
        Assert.Equal(
            new[] { 6, 6, 6, 6, 7, 5 },
            new[] { empty.chapters.Length, empty.MonsterTruck.Length, empty.Prado.Length, empty.Car.Length, empty.Guns.Length, empty.character.Length });
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void WriterLaysOutTheStreamAsTheFormatDefines(string name)
    {
        var bytes = NrbfSaveCodec.Encode(Record(name));

        // Header (root object 1), the library record, then the root class record.
        var opening = Nrbf.Cat(
            Nrbf.Header(rootId: 1),
            Nrbf.B(12), Nrbf.I(2), Nrbf.S(NrbfSaveCodec.LibraryName),
            Nrbf.B(5), Nrbf.I(1), Nrbf.S("GameData"), Nrbf.I(12), Nrbf.S("isFirstTime"));
        // Compares just the start of the stream, up to the first member name; this fixes root id
        // 1, library id 2 and the count of 12 members.
        Assert.Equal(opening, bytes[..opening.Length]);
        Assert.Equal(0x0B, bytes[^1]);  // message end last

        // The map holds the decoded records by object id, which lets the checks below count record
        // types across the whole stream and not just those reachable by member name.
        var root = NrbfDecoder.Decode(new MemoryStream(bytes), out var map);
        var rootClass = Assert.IsAssignableFrom<ClassRecord>(root);
        Assert.Equal("GameData", rootClass.TypeName.FullName);
        Assert.Equal(NrbfSaveCodec.LibraryName, rootClass.TypeName.AssemblyName!.FullName);
        Assert.Equal(
            ["isFirstTime", "isConsentAccept", "isUnlimitedAmmo", "coins", "chapters", "continuesDaysPlaying",
             "MonsterTruck", "Prado", "Car", "Guns", "oldDate", "character"],
            rootClass.MemberNames);
        // GetRawValue returns the value in its stored type, so a flag written as a number would
        // fail here even if its value looked right.
        Assert.IsType<bool>(rootClass.GetRawValue("isConsentAccept"));
        Assert.IsType<int>(rootClass.GetRawValue("coins"));

        // Each class carries its members once; every later object of that class refers back to it.
        var records = map.Values.ToList();
        // These are the records that carry a class's member list. Names must be distinct, and the
        // check is for a subset because a record with empty lists has no entries whose class could
        // appear.
        var full = records.Where(r => r.RecordType == SerializationRecordType.ClassWithMembersAndTypes).Cast<ClassRecord>().ToList();
        var classNames = full.Select(c => c.TypeName.FullName).ToList();
        Assert.Equal(classNames.Distinct().Count(), classNames.Count);
        Assert.Subset(new HashSet<string> { "GameData", "Chapters", "PlayerBike", "PlayerGun", "Character", "DateAndTime" }, classNames.ToHashSet());
        Assert.Single(records, r => r.RecordType == SerializationRecordType.BinaryLibrary);
        var classRecords = records.OfType<ClassRecord>().Count();
        // Whatever class record does not declare its members must be a ClassWithId that points
        // back to one that does. With six chapters, for instance, one declares and five refer.
        Assert.Equal(classRecords - full.Count, records.Count(r => r.RecordType == SerializationRecordType.ClassWithId));

        // Lists are single-dimension arrays of class instances.
        foreach (var list in new[] { "chapters", "MonsterTruck", "Car", "Guns", "character" })
        {
            var value = rootClass.GetRawValue(list);
            // A list stored as null has no array record to examine.
            if (value == null) continue;
            var array = Assert.IsAssignableFrom<SZArrayRecord<SerializationRecord>>(value);
            Assert.Equal(SerializationRecordType.BinaryArray, array.RecordType);
            Assert.Equal(1, ((ArrayRecord)array).Rank);
        }
    }

    /// <summary>
    /// Supplies the theory's rows and also fixes the order in which the flags are compared below.
    /// </summary>
    static readonly string[] FlagNames = ["isFirstTime", "isConsentAccept", "isUnlimitedAmmo"];
    public static TheoryData<string> Flags => new(FlagNames);

    [Theory]
    [MemberData(nameof(Flags))]
    public void EachFlagIsWrittenUnderItsOwnName(string flag)
    {
        // Only this flag set, so a flag written in the place of another shows.
        var d = GameData.CreateDefault();
        (d.isFirstTime, d.isConsentAccept, d.isUnlimitedAmmo) = (flag == "isFirstTime", flag == "isConsentAccept", flag == "isUnlimitedAmmo");
        var bytes = NrbfSaveCodec.Encode(d);

        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        // Reads by name with the platform decoder, because a writer and reader that swapped the
        // same two names would still agree with each other. For isConsentAccept the expected
        // sequence is false, true, false.
        Assert.Equal(FlagNames.Select(f => f == flag), FlagNames.Select(root.GetBoolean));
        var back = NrbfSaveCodec.Decode(bytes);
        Assert.Equal((d.isFirstTime, d.isConsentAccept, d.isUnlimitedAmmo), (back.isFirstTime, back.isConsentAccept, back.isUnlimitedAmmo));
    }

    /// <summary>
    /// The member declarations of the root class record as "name: type": the decoder does not hand
    /// them out, and a reader that creates objects from them needs them exact.
    /// </summary>
    static List<string> RootDeclarations(byte[] bytes)
    {
        // Walks the stream strictly forwards, so each read must consume exactly its field, even
        // where the value is thrown away. BinaryReader.ReadString fits because the format uses the
        // same length-prefixed UTF-8 strings.
        using var r = new BinaryReader(new MemoryStream(bytes));
        r.ReadBytes(17);                                    // header
        Assert.Equal(12, r.ReadByte()); r.ReadInt32(); r.ReadString(); // library
        Assert.Equal(5, r.ReadByte()); r.ReadInt32(); r.ReadString();  // root class record
        // The names, the kinds and the extra type details lie in three consecutive blocks. ToList
        // forces each block to be read in full before the next one begins; left lazy, the reads
        // would interleave and misplace the position.
        var names = Enumerable.Range(0, r.ReadInt32()).Select(_ => r.ReadString()).ToList();
        var kinds = names.Select(_ => r.ReadByte()).ToList();
        // Zip visits the members in order, and each takes its own detail from the third block: one
        // byte for a primitive, a class name and library id for a class. Other kinds consume
        // nothing here.
        return names.Zip(kinds, (name, kind) => name + ": " + kind switch
        {
            0 => r.ReadByte() switch { 1 => "Boolean", 8 => "Int32", var p => "primitive " + p },
            4 => $"{r.ReadString()} in library {r.ReadInt32()}",
            _ => "binary type " + kind,
        }).ToList();
    }

    [Fact]
    public void MembersAreDeclaredWithTheirTypesAndListsAsArraysOfTheirClass()
    {
        Assert.Equal(
            ["isFirstTime: Boolean", "isConsentAccept: Boolean", "isUnlimitedAmmo: Boolean", "coins: Int32",
             "chapters: Chapters[] in library 2", "continuesDaysPlaying: Int32",
             "MonsterTruck: PlayerBike[] in library 2", "Prado: PlayerBike[] in library 2", "Car: PlayerBike[] in library 2",
             "Guns: PlayerGun[] in library 2", "oldDate: DateAndTime in library 2", "character: Character[] in library 2"],
            RootDeclarations(NrbfSaveCodec.Encode(SaveTestSupport.Sample())));
    }

    /// <summary>Lists with null entries, written as "x" for an entry and a number for a run of that many nulls.</summary>
    public static TheoryData<string> NullRuns => new()
    {
        "x 1 x", "2 x", "x 3", "7", "x 255 x", "256", "x 256 x", "1 x 2 x 300 x 1",
    };

    [Theory]
    [MemberData(nameof(NullRuns))]
    public void RunsOfNullEntriesKeepEveryEntryInItsPlace(string runs)
    {
        // Expands the text to one flag per entry: "x 3" becomes true, false, false, false. The
        // rows around 255 and 256 matter because the short null-run record keeps its count in a
        // single byte, so a run of 256 no longer fits in it.
        var pattern = runs.Split(' ').SelectMany(t => t == "x" ? [true] : Enumerable.Repeat(false, int.Parse(t))).ToArray();
        var d = SaveTestSupport.Sample();
        // The level encodes the index, so an entry that slipped by one place shows a wrong number,
        // such as 1004 where 1005 belongs.
        d.chapters = pattern.Select((present, i) => present ? new Chapters { unlockLevels = 1000 + i } : null).ToArray()!;

        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(NrbfSaveCodec.Encode(d)));
        // With allowNulls false, GetArray would throw on the gaps this test is about.
        var entries = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("chapters")!).GetArray(allowNulls: true);
        Assert.Equal(
            pattern.Select((present, i) => present ? 1000 + i : -1),
            entries.Select(e => e == null ? -1 : ((ClassRecord)e).GetInt32("unlockLevels")));
        // The members after the list are still read where they are.
        Assert.Equal((-3, 2026), (root.GetInt32("continuesDaysPlaying"), root.GetClassRecord("oldDate")!.GetInt32("year")));
    }

    [Fact]
    public void PlayerBikeIsDescribedOnceAcrossAllThreeVehicleLists()
    {
        NrbfDecoder.Decode(new MemoryStream(NrbfSaveCodec.Encode(GameData.CreateDefault())), out var map);
        var bikes = map.Values.OfType<ClassRecord>().Where(c => c.TypeName.Name == "PlayerBike").ToList();
        // Three vehicle lists of six entries each give 18 objects, and a single one of them may
        // carry the member list.
        Assert.Equal(18, bikes.Count);
        Assert.Single(bikes, b => b.RecordType == SerializationRecordType.ClassWithMembersAndTypes);
    }

    [Fact]
    public void ASaveFromAnotherConformingWriterDecodesIntoTheRightValues()
    {
        var d = NrbfSaveCodec.Decode(SaveFixtures.ForeignWriterSave());

        Assert.True(d.isFirstTime);
        Assert.True(d.isConsentAccept);
        Assert.False(d.isUnlimitedAmmo);
        Assert.Equal(1234, d.coins);
        Assert.Equal(5, d.continuesDaysPlaying);

        // Stored entries as written; the rest of each list completed from the first-launch record.
        Assert.Equal([(true, 7), (false, 3), (true, 1), (true, 1), (true, 1), (true, 1)], d.chapters.Select(c => (c.isUnlock, c.unlockLevels)));
        // The file holds an entry, a null and an entry; the null and the three missing places take
        // the first-launch values, which are locked there.
        Assert.Equal([true, false, true, false, false, false], d.MonsterTruck.Select(b => b.isUnlock));
        // Two nulls packed into one record come before the stored entry. Place 0 is still unlocked
        // because the first-launch list has its first vehicle unlocked, and place 2 comes from the
        // file.
        Assert.Equal([true, false, true, false, false, false], d.Prado.Select(b => b.isUnlock));
        // Car is null in the file, so the whole list is the first-launch one.
        Assert.Equal([true, false, false, false, false, false], d.Car.Select(b => b.isUnlock));
        Assert.Equal([(true, 30), (true, 90), (false, 0), (false, 0), (false, 0), (false, 0), (false, 0)], d.Guns.Select(g => (g.isUnlock, g.Ammo)));
        Assert.Equal([true, false, false, false, false], d.character.Select(c => c.isUnlock));
        Assert.Equal((2026, 12, 23, 6, 15, 0), (d.oldDate.year, d.oldDate.month, d.oldDate.day, d.oldDate.hour, d.oldDate.minute, d.oldDate.second));
    }

    [Fact]
    public void AutoPropertyBackingFieldNamesAreRead()
    {
        var d = NrbfSaveCodec.Decode(SaveFixtures.BackingFieldNames());
        Assert.Equal(77, d.coins);
        Assert.True(d.isConsentAccept);
        // The fixture stores two members and no chapters at all, so an absent list must be
        // completed just like a null one.
        Assert.Equal(6, d.chapters.Length);
    }

    public static TheoryData<string> Undecodable => new()
    {
        "empty", "header only", "cut in the root", "cut in an entry", "no message end", "random", "random after header",
        "string root", "other class root", "coins as string", "chapter of wrong class", "too large", "class name with a line break",
    };

    internal static byte[] UndecodableBytes(string kind)
    {
        // The cut and extended cases start from a valid save, so the damage described by the name
        // is what Decode has to notice. The header takes 17 bytes, and position 120 lies inside
        // the root's member names. The oversized case appends a full MaxFileBytes of zeros and
        // therefore exceeds the limit however short the valid part is.
        var good = NrbfSaveCodec.Encode(SaveTestSupport.Sample());
        return kind switch
        {
            "empty" => [],
            "header only" => good[..17],
            "cut in the root" => good[..120],
            "cut in an entry" => good[..(good.Length - 8)],
            "no message end" => good[..^1],
            "random" => RandomBytes(512, seed: 7),
            "random after header" => [.. good[..17], .. RandomBytes(512, seed: 11)],
            "string root" => SaveFixtures.StringRoot(),
            "other class root" => SaveFixtures.OtherClassRoot(),
            "coins as string" => SaveFixtures.CoinsAsString(),
            "chapter of wrong class" => SaveFixtures.ChapterOfWrongClass(),
            "too large" => [.. good, .. new byte[NrbfSaveCodec.MaxFileBytes]],
            "class name with a line break" => SaveFixtures.ClassNameWithALineBreak(),
            _ => throw new ArgumentException(kind),
        };
    }

    static byte[] RandomBytes(int n, int seed)
    {
        var b = new byte[n];
        // A fixed seed repeats the same bytes on each run, so a failure can be reproduced.
        new Random(seed).NextBytes(b);
        return b;
    }

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void UndecodableStreamsAreRejectedWithAOneLineReason(string kind)
    {
        // Assert.Throws accepts this exact exception type and no other, so an exception escaping
        // from the decoder itself fails the test.
        var e = Assert.Throws<SaveFormatException>(() => NrbfSaveCodec.Decode(UndecodableBytes(kind)));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        Assert.DoesNotContain('\n', e.Message);
    }
}
