/*
 * Pins the save layout from both sides against one annotated hex listing. Parse turns the listing
 * into bytes plus a table of offsets and notes; the first test compares them with what
 * NrbfSaveCodec.Encode makes of Record, and the second gives them to the platform's decoder and to
 * NrbfSaveCodec.Decode. Record and Expected are written independently and neither is computed from
 * the other, so a deliberate layout or value change has to be made in both. The notes after "#"
 * are not decoration: a failing comparison quotes them to say where the files part.
 */
using System.Formats.Nrbf;
using Blueline.State;

namespace Blueline.Tests.State;

/// <summary>
/// One whole save file as the game writes it, byte for byte. Every installed game reads files laid
/// out like this one, so a change to these bytes must be a deliberate change of the file layout.
/// </summary>
public class SaveGoldenFileTests
{
    /// <summary>A fixed record in which neighbouring members hold different values, so a member written
    /// in the place of another changes the bytes.</summary>
    static GameData Record() => new()
    {
        isFirstTime = false,
        isConsentAccept = true,
        isUnlimitedAmmo = false,
        coins = 123_456,
        chapters =
        [
            new() { isUnlock = true, unlockLevels = 2 }, new() { isUnlock = false, unlockLevels = 20 },
            new() { isUnlock = true, unlockLevels = 1 }, new() { isUnlock = true, unlockLevels = 7 },
            new() { isUnlock = false, unlockLevels = 13 }, new() { isUnlock = true, unlockLevels = 1 },
        ],
        continuesDaysPlaying = 4,
        MonsterTruck = Bikes(true, false, true, false, false, false),
        Prado = Bikes(true, true, false, false, false, false),
        Car = Bikes(true, false, false, false, false, true),
        Guns =
        [
            new() { isUnlock = true, Ammo = 30 }, new() { isUnlock = false, Ammo = 0 }, new() { isUnlock = true, Ammo = -1 },
            new() { isUnlock = false, Ammo = 90 }, new() { isUnlock = false, Ammo = 0 }, new() { isUnlock = true, Ammo = int.MaxValue },
            new() { isUnlock = false, Ammo = int.MinValue },
        ],
        oldDate = new DateAndTime { year = 2026, month = 12, day = 23, hour = 6, minute = 15, second = 59 },
        character = [new() { isUnlock = true }, new() { isUnlock = false }, new() { isUnlock = false }, new() { isUnlock = true }, new() { isUnlock = false }],
    };

    /// <summary>
    /// Makes a new object for each flag, in argument order. Separate objects matter because the
    /// listing gives each vehicle its own id: the three calls in Record, with six flags each, fill
    /// objects 16 to 21, 22 to 27 and 28 to 33.
    /// </summary>
    static PlayerBike[] Bikes(params bool[] unlocked) => unlocked.Select(u => new PlayerBike { isUnlock = u }).ToArray();

    /// <summary>The file of <see cref="Record"/>: hex digits, then after "#" what they are.</summary>
    const string Expected = """
        0001000000FFFFFFFF0100000000000000                               # header: root object 1, header id -1, version 1.0
        0C020000003F426C75656C696E652C2056657273696F6E3D312E302E302E302C # library 2: Blueline, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null
        2043756C747572653D6E65757472616C2C205075626C69634B6579546F6B656E
        3D6E756C6C
        05010000000847616D65446174610C000000                             # class GameData, object 1, 12 members:
        0B6973466972737454696D65                                         #   isFirstTime
        0F6973436F6E73656E74416363657074                                 #   isConsentAccept
        0F6973556E6C696D69746564416D6D6F                                 #   isUnlimitedAmmo
        05636F696E73                                                     #   coins
        086368617074657273                                               #   chapters
        14636F6E74696E75657344617973506C6179696E67                       #   continuesDaysPlaying
        0C4D6F6E73746572547275636B                                       #   MonsterTruck
        05507261646F                                                     #   Prado
        03436172                                                         #   Car
        0447756E73                                                       #   Guns
        076F6C6444617465                                                 #   oldDate
        09636861726163746572                                             #   character
        000000000400040404040404                                         #   binary types (0 primitive, 4 class)
        01                                                               #   isFirstTime: Boolean
        01                                                               #   isConsentAccept: Boolean
        01                                                               #   isUnlimitedAmmo: Boolean
        08                                                               #   coins: Int32
        0A43686170746572735B5D02000000                                   #   chapters: Chapters[] in library 2
        08                                                               #   continuesDaysPlaying: Int32
        0C506C6179657242696B655B5D02000000                               #   MonsterTruck: PlayerBike[] in library 2
        0C506C6179657242696B655B5D02000000                               #   Prado: PlayerBike[] in library 2
        0C506C6179657242696B655B5D02000000                               #   Car: PlayerBike[] in library 2
        0B506C6179657247756E5B5D02000000                                 #   Guns: PlayerGun[] in library 2
        0B44617465416E6454696D6502000000                                 #   oldDate: DateAndTime in library 2
        0B4368617261637465725B5D02000000                                 #   character: Character[] in library 2
        02000000                                                         #   in library 2
        00                                                               # isFirstTime = false
        01                                                               # isConsentAccept = true
        00                                                               # isUnlimitedAmmo = false
        40E20100                                                         # coins = 123456
        0903000000                                                       # chapters -> object 3
        04000000                                                         # continuesDaysPlaying = 4
        0904000000                                                       # MonsterTruck -> object 4
        0905000000                                                       # Prado -> object 5
        0906000000                                                       # Car -> object 6
        0907000000                                                       # Guns -> object 7
        0908000000                                                       # oldDate -> object 8
        0909000000                                                       # character -> object 9
        07030000000001000000060000000408436861707465727302000000         # array 3: single, rank 1, 6 entries of Chapters in library 2
        090A000000090B000000090C000000090D000000090E000000090F000000     #   -> objects 10 to 15
        0704000000000100000006000000040A506C6179657242696B6502000000     # array 4: single, rank 1, 6 entries of PlayerBike in library 2
        091000000009110000000912000000091300000009140000000915000000     #   -> objects 16 to 21
        0705000000000100000006000000040A506C6179657242696B6502000000     # array 5: single, rank 1, 6 entries of PlayerBike in library 2
        0916000000091700000009180000000919000000091A000000091B000000     #   -> objects 22 to 27
        0706000000000100000006000000040A506C6179657242696B6502000000     # array 6: single, rank 1, 6 entries of PlayerBike in library 2
        091C000000091D000000091E000000091F00000009200000000921000000     #   -> objects 28 to 33
        07070000000001000000070000000409506C6179657247756E02000000       # array 7: single, rank 1, 7 entries of PlayerGun in library 2
        0922000000092300000009240000000925000000092600000009270000000928 #   -> objects 34 to 40
        000000
        05080000000B44617465416E6454696D6506000000                       # class DateAndTime, object 8, 6 members:
        0479656172                                                       #   year
        056D6F6E7468                                                     #   month
        03646179                                                         #   day
        04686F7572                                                       #   hour
        066D696E757465                                                   #   minute
        067365636F6E64                                                   #   second
        000000000000                                                     #   binary types (0 primitive, 4 class)
        08                                                               #   year: Int32
        08                                                               #   month: Int32
        08                                                               #   day: Int32
        08                                                               #   hour: Int32
        08                                                               #   minute: Int32
        08                                                               #   second: Int32
        02000000                                                         #   in library 2
        EA0700000C00000017000000060000000F0000003B000000                 #   year = 2026, month = 12, day = 23, hour = 6, minute = 15, second = 59
        0709000000000100000005000000040943686172616374657202000000       # array 9: single, rank 1, 5 entries of Character in library 2
        0929000000092A000000092B000000092C000000092D000000               #   -> objects 41 to 45
        050A00000008436861707465727302000000                             # class Chapters, object 10, 2 members:
        086973556E6C6F636B                                               #   isUnlock
        0C756E6C6F636B4C6576656C73                                       #   unlockLevels
        0000                                                             #   binary types (0 primitive, 4 class)
        01                                                               #   isUnlock: Boolean
        08                                                               #   unlockLevels: Int32
        02000000                                                         #   in library 2
        0102000000                                                       #   isUnlock = true, unlockLevels = 2
        010B0000000A0000000014000000                                     # object 11, class of object 10: isUnlock = false, unlockLevels = 20
        010C0000000A0000000101000000                                     # object 12, class of object 10: isUnlock = true, unlockLevels = 1
        010D0000000A0000000107000000                                     # object 13, class of object 10: isUnlock = true, unlockLevels = 7
        010E0000000A000000000D000000                                     # object 14, class of object 10: isUnlock = false, unlockLevels = 13
        010F0000000A0000000101000000                                     # object 15, class of object 10: isUnlock = true, unlockLevels = 1
        05100000000A506C6179657242696B6501000000                         # class PlayerBike, object 16, 1 member:
        086973556E6C6F636B                                               #   isUnlock
        00                                                               #   binary types (0 primitive, 4 class)
        01                                                               #   isUnlock: Boolean
        02000000                                                         #   in library 2
        01                                                               #   isUnlock = true
        01110000001000000000                                             # object 17, class of object 16: isUnlock = false
        01120000001000000001                                             # object 18, class of object 16: isUnlock = true
        01130000001000000000                                             # object 19, class of object 16: isUnlock = false
        01140000001000000000                                             # object 20, class of object 16: isUnlock = false
        01150000001000000000                                             # object 21, class of object 16: isUnlock = false
        01160000001000000001                                             # object 22, class of object 16: isUnlock = true
        01170000001000000001                                             # object 23, class of object 16: isUnlock = true
        01180000001000000000                                             # object 24, class of object 16: isUnlock = false
        01190000001000000000                                             # object 25, class of object 16: isUnlock = false
        011A0000001000000000                                             # object 26, class of object 16: isUnlock = false
        011B0000001000000000                                             # object 27, class of object 16: isUnlock = false
        011C0000001000000001                                             # object 28, class of object 16: isUnlock = true
        011D0000001000000000                                             # object 29, class of object 16: isUnlock = false
        011E0000001000000000                                             # object 30, class of object 16: isUnlock = false
        011F0000001000000000                                             # object 31, class of object 16: isUnlock = false
        01200000001000000000                                             # object 32, class of object 16: isUnlock = false
        01210000001000000001                                             # object 33, class of object 16: isUnlock = true
        052200000009506C6179657247756E02000000                           # class PlayerGun, object 34, 2 members:
        086973556E6C6F636B                                               #   isUnlock
        04416D6D6F                                                       #   Ammo
        0000                                                             #   binary types (0 primitive, 4 class)
        01                                                               #   isUnlock: Boolean
        08                                                               #   Ammo: Int32
        02000000                                                         #   in library 2
        011E000000                                                       #   isUnlock = true, Ammo = 30
        0123000000220000000000000000                                     # object 35, class of object 34: isUnlock = false, Ammo = 0
        01240000002200000001FFFFFFFF                                     # object 36, class of object 34: isUnlock = true, Ammo = -1
        012500000022000000005A000000                                     # object 37, class of object 34: isUnlock = false, Ammo = 90
        0126000000220000000000000000                                     # object 38, class of object 34: isUnlock = false, Ammo = 0
        01270000002200000001FFFFFF7F                                     # object 39, class of object 34: isUnlock = true, Ammo = 2147483647
        0128000000220000000000000080                                     # object 40, class of object 34: isUnlock = false, Ammo = -2147483648
        05290000000943686172616374657201000000                           # class Character, object 41, 1 member:
        086973556E6C6F636B                                               #   isUnlock
        00                                                               #   binary types (0 primitive, 4 class)
        01                                                               #   isUnlock: Boolean
        02000000                                                         #   in library 2
        01                                                               #   isUnlock = true
        012A0000002900000000                                             # object 42, class of object 41: isUnlock = false
        012B0000002900000000                                             # object 43, class of object 41: isUnlock = false
        012C0000002900000001                                             # object 44, class of object 41: isUnlock = true
        012D0000002900000000                                             # object 45, class of object 41: isUnlock = false
        0B                                                               # message end
        """;

    /// <summary>The bytes of <see cref="Expected"/>, each line with the offset of its first byte and its note.</summary>
    static (byte[] Bytes, List<(int Offset, string Note)> Lines) Parse()
    {
        // Digits from all lines run together here, so a record may be broken across lines anywhere
        // between two bytes. The library name, for example, spreads over three lines.
        var hex = new System.Text.StringBuilder();
        // Stays sorted by offset because the lines are visited from top to bottom; the lookup in
        // the comparison test depends on that order.
        var lines = new List<(int, string)>();
        // Splitting on the line feed alone is enough: if the source is saved with CR LF line ends,
        // the carriage return left over is trimmed away with the spaces.
        foreach (var line in Expected.Split('\n'))
        {
            // The first "#" ends the digits, and hex never contains one. A result of -1 marks a
            // line that merely continues the bytes of the line above.
            var hash = line.IndexOf('#');
            // A line without a note is taken whole, so the digits of continuation lines such as
            // "3D6E756C6C" are kept.
            var digits = (hash < 0 ? line : line[..hash]).Trim();
            // Must run before the digits are appended, as the length so far is then the position
            // of this line's first byte. Two digits make a byte: the header line has 34 digits, so
            // the library line starts at offset 17. A continuation line gets no entry of its own,
            // and its bytes count towards the note above; the library record takes 69 bytes, which
            // puts the GameData class line at 86.
            if (hash >= 0) lines.Add((hex.Length / 2, line[(hash + 1)..].Trim()));
            hex.Append(digits);
        }
        // FromHexString throws on an odd number of digits or a character that is not hex, so a
        // slip of that kind in the listing stops both tests instead of shifting the comparison.
        return (Convert.FromHexString(hex.ToString()), lines);
    }

    /// <summary>
    /// Compares by hand instead of with Assert.Equal on the arrays, so that a failure names the
    /// member or record concerned and not just a position in more than a thousand bytes. It fixes
    /// ids and record order as well as values, so a stream that decodes to the same record but is
    /// laid out differently still fails.
    /// </summary>
    [Fact]
    public void TheGameWritesTheRecordExactlyAsTheFileHoldsIt()
    {
        // Both parts are needed here: the bytes for the comparison and the line table to explain a
        // mismatch.
        var (expected, lines) = Parse();
        // The listing expects ids level by level: the root is 1, the library 2, the root's lists
        // and date 3 to 9, and then the 36 list entries 10 to 45. An encoder that wrote entries
        // straight after their own list would fail here. The ammunition values include -1 and both
        // ends of the Int32 range, so sign and full width are checked too; int.MinValue must come
        // out as 00000080.
        var written = NrbfSaveCodec.Encode(Record());

        // Ends as the index of the first differing byte, or as the shorter length if one array is
        // a prefix of the other. The length tests come first in the loop condition, which keeps
        // both index reads in range.
        int at = 0;
        while (at < expected.Length && at < written.Length && expected[at] == written[at]) at++;
        // Both ends must be reached. If the written file had one surplus byte after the message
        // end, the index would equal the expected length but not the written one, and the test
        // would go on to fail.
        if (at == expected.Length && at == written.Length) return;
        // Finds the line that covers the differing byte: the last one starting at or before it.
        // The value of coins occupies bytes 368 to 371, so a difference at 370 yields the note
        // "coins = 123456". The first line starts at 0, so there is a match for any index. For
        // surplus bytes past the end the note is that of the last line.
        var note = lines.LastOrDefault(l => l.Offset <= at).Note;
        // The two lengths help to tell a changed value from a missing or added piece: equal
        // lengths suggest a value written differently, unequal ones a record or string of another
        // size.
        Assert.Fail($"The written file differs from the expected one at byte {at} (in \"{note}\"); " +
                    $"expected {expected.Length} bytes, written {written.Length}");
    }

    /// <summary>
    /// Works from the listing and not from the output of Encode, so it keeps testing how existing
    /// files are read even while the writer is being changed. Reading with the platform's decoder
    /// first shows that the listing itself is well formed; a failure in the last assertion alone
    /// then points to our mapping.
    /// </summary>
    [Fact]
    public void TheFileIsReadByTheStandardDecoderAndMapsBackToTheSameRecord()
    {
        // The line notes are of no use here, since the assertions name the members themselves.
        var (bytes, _) = Parse();

        // The standard decoder with its default options, member by member, without our mapping.
        var root = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(new MemoryStream(bytes)));
        // The class name carries no namespace, and the library name must agree with the constant
        // the writer uses; changing that constant therefore fails here as well as in the byte
        // comparison.
        Assert.Equal(("GameData", NrbfSaveCodec.LibraryName), (root.TypeName.FullName, root.TypeName.AssemblyName!.FullName));
        // Values are stored with the lowest byte first: 40E20100 is 0x0001E240, which is 123456.
        // The tuple keeps the order of the names read below it, three flags and then the two
        // numbers.
        Assert.Equal((false, true, false, 123_456, 4),
            (root.GetBoolean("isFirstTime"), root.GetBoolean("isConsentAccept"), root.GetBoolean("isUnlimitedAmmo"),
             root.GetInt32("coins"), root.GetInt32("continuesDaysPlaying")));
        // The root stores just a reference to object 3 for this list. The decoder has to follow it
        // to the array, which must be one-dimensional with records as its elements.
        var chapters = Assert.IsAssignableFrom<SZArrayRecord<SerializationRecord>>(root.GetArrayRecord("chapters"));
        // The levels differ between neighbours, so the sequence proves the order of the entries as
        // well as their values. The entries are themselves references, to objects 10 to 15, and
        // the first declares the member list that the other five reuse.
        Assert.Equal([2, 20, 1, 7, 13, 1], chapters.GetArray().Cast<ClassRecord>().Select(c => c.GetInt32("unlockLevels")));
        // One member is enough to show that the reference to object 8 leads to the date; the other
        // date members are covered by the dump comparison that follows.
        Assert.Equal(2026, root.GetClassRecord("oldDate")!.GetInt32("year"));

        // Now our own reader maps the same bytes. The lists in Record already have their full
        // sizes and no nulls, so Decode has nothing to fill in, and any difference in the dumps
        // comes from reading.
        Assert.Equal(SaveTestSupport.Dump(Record()), SaveTestSupport.Dump(NrbfSaveCodec.Decode(bytes)));
    }
}
