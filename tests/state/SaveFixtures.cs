using static Blueline.Tests.State.Nrbf;

namespace Blueline.Tests.State;

/// <summary>
/// Save streams written out record by record as the MS-NRBF format defines them, not by the game.
/// Record types: 0 header, 1 ClassWithId, 5 ClassWithMembersAndTypes, 6 BinaryObjectString,
/// 7 BinaryArray, 9 MemberReference, 10 ObjectNull, 11 MessageEnd, 12 BinaryLibrary,
/// 13 ObjectNullMultiple256, 16 ArraySingleObject.
/// Binary types: 0 Primitive, 1 String, 4 Class, 5 ObjectArray. Primitive types: 1 Boolean, 8 Int32.
/// </summary>
internal static class SaveFixtures
{
    /// <summary>
    /// A save from another conforming writer: classes in a namespace ("Police."), its own library
    /// name and ids, short lists, null entries as ObjectNull and ObjectNullMultiple256, one list as an
    /// object array (ArraySingleObject), one list null, objects written after the root and referenced.
    /// </summary>
    public static byte[] ForeignWriterSave() => Cat(
        Header(rootId: 1),
        // BinaryLibrary: id 2, name
        B(12), I(2), S("PoliceGame, Version=2.1.0.0, Culture=neutral, PublicKeyToken=null"),

        // ClassWithMembersAndTypes: object 1, class name, 12 members
        B(5), I(1), S("Police.GameData"), I(12),
        S("isFirstTime"), S("isConsentAccept"), S("isUnlimitedAmmo"), S("coins"), S("chapters"),
        S("continuesDaysPlaying"), S("MonsterTruck"), S("Prado"), S("Car"), S("Guns"), S("oldDate"), S("character"),
        // binary types: 4 primitives, class, primitive, class, object array, class x4
        B(0, 0, 0, 0, 4, 0, 4, 5, 4, 4, 4, 4),
        // additional infos: Boolean x3, Int32, ClassTypeInfo, Int32, ClassTypeInfo, (none), ClassTypeInfo x4
        B(1, 1, 1, 8), S("Police.Chapters[]"), I(2), B(8), S("Police.PlayerBike[]"), I(2),
        S("Police.PlayerBike[]"), I(2), S("Police.PlayerGun[]"), I(2), S("Police.DateAndTime"), I(2),
        S("Police.Character[]"), I(2),
        I(2), // library id of GameData
        // values
        B(1), B(1), B(0), I(1234),   // isFirstTime, isConsentAccept, isUnlimitedAmmo, coins
        B(9), I(3),                  // chapters -> object 3
        I(5),                        // continuesDaysPlaying
        B(9), I(4),                  // MonsterTruck -> object 4
        B(9), I(5),                  // Prado -> object 5
        B(10),                       // Car: null
        B(9), I(6),                  // Guns -> object 6
        B(9), I(7),                  // oldDate -> object 7
        B(9), I(8),                  // character -> object 8

        // BinaryArray 3: Single, rank 1, length 2, of class Police.Chapters
        B(7), I(3), B(0), I(1), I(2), B(4), S("Police.Chapters"), I(2),
        B(9), I(9), B(9), I(10),
        // BinaryArray 4: length 3 of Police.PlayerBike: entry, null, entry
        B(7), I(4), B(0), I(1), I(3), B(4), S("Police.PlayerBike"), I(2),
        B(9), I(11), B(10), B(9), I(12),
        // ArraySingleObject 5: length 3: two nulls in one record, then an entry
        B(16), I(5), I(3),
        B(13), B(2), B(9), I(13),
        // BinaryArray 6: length 2 of Police.PlayerGun
        B(7), I(6), B(0), I(1), I(2), B(4), S("Police.PlayerGun"), I(2),
        B(9), I(14), B(9), I(15),
        // Object 7: DateAndTime with 6 Int32 members
        B(5), I(7), S("Police.DateAndTime"), I(6),
        S("year"), S("month"), S("day"), S("hour"), S("minute"), S("second"),
        B(0, 0, 0, 0, 0, 0), B(8, 8, 8, 8, 8, 8), I(2),
        I(2026), I(12), I(23), I(6), I(15), I(0),
        // BinaryArray 8: length 1 of Police.Character
        B(7), I(8), B(0), I(1), I(1), B(4), S("Police.Character"), I(2),
        B(9), I(16),

        // Object 9: first Chapters, with its member list; object 10 reuses it (ClassWithId)
        B(5), I(9), S("Police.Chapters"), I(2), S("isUnlock"), S("unlockLevels"), B(0, 0), B(1, 8), I(2),
        B(1), I(7),
        B(1), I(10), I(9),
        B(0), I(3),
        // Objects 11..13: PlayerBike
        B(5), I(11), S("Police.PlayerBike"), I(1), S("isUnlock"), B(0), B(1), I(2),
        B(1),
        B(1), I(12), I(11), B(1),
        B(1), I(13), I(11), B(1),
        // Objects 14, 15: PlayerGun
        B(5), I(14), S("Police.PlayerGun"), I(2), S("isUnlock"), S("Ammo"), B(0, 0), B(1, 8), I(2),
        B(1), I(30),
        B(1), I(15), I(14), B(1), I(90),
        // Object 16: Character
        B(5), I(16), S("Police.Character"), I(1), S("isUnlock"), B(0), B(1), I(2),
        B(1),
        MessageEnd);

    /// <summary>A well-formed stream whose root is a string.</summary>
    public static byte[] StringRoot() => Cat(
        Header(rootId: 1),
        B(6), I(1), S("GameData"), // BinaryObjectString 1
        MessageEnd);

    /// <summary>A well-formed stream whose root is an object of another class.</summary>
    public static byte[] OtherClassRoot() => Cat(
        Header(rootId: 1),
        B(12), I(2), S("Blueline, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null"),
        B(5), I(1), S("Settings"), I(1), S("coins"), B(0), B(8), I(2),
        I(500),
        MessageEnd);

    /// <summary>A well-formed stream whose root class name holds a line break (messages naming it must stay one line).</summary>
    public static byte[] ClassNameWithALineBreak() => Cat(
        Header(rootId: 1),
        B(12), I(2), S("Blueline, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null"),
        B(5), I(1), S("Game\nData"), I(1), S("coins"), B(0), B(8), I(2),
        I(500),
        MessageEnd);

    /// <summary>A GameData whose coins member is a string.</summary>
    public static byte[] CoinsAsString() => Cat(
        Header(rootId: 1),
        B(12), I(2), S("Blueline, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null"),
        B(5), I(1), S("GameData"), I(1), S("coins"), B(1), I(2), // binary type String: no additional info
        B(6), I(3), S("500"),
        MessageEnd);

    /// <summary>A GameData whose chapters list holds an entry of another class.</summary>
    public static byte[] ChapterOfWrongClass() => Cat(
        Header(rootId: 1),
        B(12), I(2), S("Blueline, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null"),
        B(5), I(1), S("GameData"), I(1), S("chapters"), B(4), S("Chapters[]"), I(2), I(2),
        B(9), I(3),
        B(7), I(3), B(0), I(1), I(1), B(4), S("Chapters"), I(2),
        B(9), I(4),
        B(5), I(4), S("PlayerGun"), I(1), S("isUnlock"), B(0), B(1), I(2),
        B(1),
        MessageEnd);

    /// <summary>A GameData written from auto-properties (backing-field member names), with most members absent.</summary>
    public static byte[] BackingFieldNames() => Cat(
        Header(rootId: 1),
        B(12), I(2), S("Blueline, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null"),
        B(5), I(1), S("GameData"), I(2), S("<coins>k__BackingField"), S("<isConsentAccept>k__BackingField"),
        B(0, 0), B(8, 1), I(2),
        I(77), B(1),
        MessageEnd);

    /// <summary>A GameData with a member the game does not read (of type Object) that refers to an object the file lacks.</summary>
    public static byte[] ExtraMemberReferringToNothing() => Cat(
        Header(rootId: 1),
        B(12), I(2), S("Blueline, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null"),
        B(5), I(1), S("GameData"), I(2), S("coins"), S("extra"), B(0, 2), B(8), I(2),
        I(77), B(9), I(99),
        MessageEnd);

    /// <summary>A GameData with a member the game does not read that holds a chain of <paramref name="depth"/> objects, each inside the last.</summary>
    public static byte[] DeeplyNestedExtraMember(int depth)
    {
        var parts = new List<byte[]>
        {
            Header(rootId: 1),
            B(12), I(2), S("Blueline, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null"),
            B(5), I(1), S("GameData"), I(2), S("coins"), S("extra"), B(0, 2), B(8), I(2),
            I(77),
            // the first link declares the class, every later one reuses its member list (ClassWithId)
            B(5), I(3), S("Link"), I(1), S("next"), B(2), I(2),
        };
        for (int i = 1; i < depth; i++) parts.Add(Cat(B(1), I(3 + i), I(3)));
        parts.Add(B(10));
        parts.Add(MessageEnd);
        return Cat([.. parts]);
    }
}
