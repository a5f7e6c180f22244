/*
 * Turns the JSON text of one known level file into a LevelFile, or throws a LevelDataException at
 * the first rule it breaks. Parse picks the expected world and level count by file name and wraps
 * Read, which walks the document through ReadLevel, ReadMission and the small entry readers. Those
 * fetch their values through a Ctx, which checks type and range and builds the message from file,
 * level and field path. The Ctx objects of one parse share a Cursor, so Parse can still say where
 * reading stood when an unexpected exception arrives. Checks that span several missions run once
 * the LevelEntry exists.
 */
using System.Text.Json;

namespace Blueline.Levels;

/// <summary>
/// Reads and checks a level file by hand (System.Text.Json's document model, no schema library), so that a
/// broken file stops with one line that says where it is broken instead of a half-built level at play time.
/// The rules mirror levels.schema.json plus the cross-checks a schema cannot express (objective counts,
/// level numbering, which mission kinds may share a level).
/// </summary>
public static partial class LevelFileReader
{
    /// <summary>The level files the game ships, with their world and the exact number of levels each must hold.</summary>
    public static readonly IReadOnlyDictionary<string, (LevelWorld World, int Count)> KnownFiles =
        new Dictionary<string, (LevelWorld, int)>
        {
            // The count also decides whether a level may be without missions: Read demands them
            // only when it is above 1, so the single level of free.json may have an empty list,
            // with objective 0.
            ["city.json"] = (LevelWorld.City, 20),
            ["offroad.json"] = (LevelWorld.Offroad, 20),
            ["free.json"] = (LevelWorld.City, 1),
        };

    /// <summary>Half the side of the square that positions must stay inside, per world.</summary>
    public static float WorldHalfExtent(LevelWorld world) => WorldExtents.HalfExtent(world);

    /// <summary>
    /// These two stand in only for a field that is left out; a field written as null fails as
    /// missing.
    /// </summary>
    public const float DefaultCatchDistance = 20f;
    public const float DefaultEnemyHealth = 100f;

    // The ranges a world can hold. The shipped levels stay well inside them; beyond them the physics
    // layer refuses shapes (a huge checkpoint), timers overflow, or a level takes minutes to build.
    public const float MaxRadius = 100f;
    public const float MaxCatchDistance = 100f;
    public const float MaxHealth = 10_000f;
    public const float MaxYaw = 360f;
    public const float MaxLevelTime = 3600f;
    public const float MaxCutSceneTime = 600f;
    /// <summary>
    /// Limits a free-mode call's missions as well as a level's.
    /// </summary>
    public const int MaxMissions = 16;
    public const int MaxPages = 16;
    public const int MaxPathPoints = 256;
    public const int MaxEnemies = 64;
    public const int MaxCheckpoints = 64;
    public const int MaxTextLength = 2000;

    /// <summary>
    /// The *Fields lists name what an object may hold, not what it must hold; a missing field is
    /// found later, when its value is fetched. "$schema" is accepted here but its value is not
    /// read.
    /// </summary>
    static readonly string[] RootFields = ["$schema", "world", "levels"];
    static readonly string[] LevelFields = ["number", "spawn", "objective", "isTimeBased", "levelTime", "cutSceneTime", "instruction", "missions"];
    static readonly string[] SpawnFields = ["x", "y", "z", "yaw"];
    static readonly string[] PointFields = ["x", "y", "z"];
    static readonly string[] EnemyFields = ["type", "x", "y", "z", "yaw", "health", "hunt", "guard", "attack", "accuracy", "ragdoll"];
    /// <summary>The widest scatter (metres) a soldier's aim may be given.</summary>
    public const float MaxAccuracy = 20f;
    static readonly string[] CheckpointFields = ["x", "y", "z", "radius", "onFoot", "policeStation"];
    /// <summary>
    /// The spelling "discription" is the key ReadMission looks up, so files must use it;
    /// "description" would be refused as an unknown field.
    /// </summary>
    static readonly string[] PageFields = ["name", "discription"];
    static readonly string[] SuspectFields = ["vehicle", "start", "path", "escapeRadius", "catchDistance", "gangsters"];
    /// <summary>
    /// Every kind that ReadMission can produce needs an entry here, because it indexes this table
    /// directly. A field that belongs to another kind, such as "enemies" in a chase, is refused.
    /// </summary>
    static readonly Dictionary<MissionKind, string[]> MissionFields = new()
    {
        [MissionKind.Eliminate] = ["kind", "instructions", "enemies"],
        [MissionKind.Checkpoints] = ["kind", "instructions", "checkpoints"],
        [MissionKind.Chase] = ["kind", "instructions", "suspect"],
        [MissionKind.Escort] = ["kind", "instructions", "bus", "route", "checkpoints"],
    };

    /// <summary>Parses <paramref name="json"/> as the level file <paramref name="fileName"/> (e.g. "city.json").</summary>
    /// <exception cref="LevelDataException">The file is malformed or breaks a rule.</exception>
    public static LevelFile Parse(string fileName, string json)
    {
        var file = "levels/" + fileName;
        // The lookup is case-sensitive and takes the bare file name; the "levels/" prefix is only
        // for messages.
        if (!KnownFiles.TryGetValue(fileName, out var expected))
            throw new LevelDataException($"{file}: not a level file (expected one of {string.Join(", ", KnownFiles.Keys)})");

        // Created out here so that the catch below can still read it after Read has been
        // abandoned.
        var cursor = new Cursor();
        try { return Read(file, fileName, json, expected, cursor); }
        catch (Exception e) when (e is not LevelDataException)
        {
            // Whatever the checks did not foresee still ends as one line that says where the reader was,
            // so a bad file never takes the scene down with a stack trace.
            throw new LevelDataException($"{file}: {cursor}cannot be read ({e.GetType().Name})");
        }
    }

    static LevelFile Read(string file, string fileName, string json, (LevelWorld World, int Count) expected, Cursor cursor)
    {
        JsonDocument doc;
        try
        {
            // Strict JSON: a comment or a trailing comma ends as malformed rather than being
            // skipped.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is long line ? $" at line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new LevelDataException($"{file}: malformed JSON{where}");
        }
        // The elements are views into the document and cannot be read once it is disposed, so the
        // whole result has to be built inside this block from copied strings and numbers.
        using (doc)
        {
            // Positions are bounded by the world the file name calls for, before the file's own
            // "world" is read; the comparison below makes sure that both agree.
            var c = new Ctx(file, null, WorldHalfExtent(expected.World), cursor);
            // "file" is a special path for the root: At and Join leave it out, so an unknown root
            // field is reported by its bare name.
            var root = c.Object(doc.RootElement, "file", fileName == FreeFile ? FreeRootFields : RootFields);
            var worldName = c.String(root, "world", "world");
            var world = worldName switch { "city" => LevelWorld.City, "offroad" => LevelWorld.Offroad, _ => c.Fail<LevelWorld>("world", "must be \"city\" or \"offroad\"") };
            if (world != expected.World)
                c.Fail<int>("world", $"must be \"{(expected.World == LevelWorld.City ? "city" : "offroad")}\" for this file");
            var arr = c.Array(root, "levels", "levels");
            // An exact count, numbers from 1 to that count and no duplicates together mean that
            // each level number occurs exactly once.
            if (arr.GetArrayLength() != expected.Count)
                c.Fail<int>("levels", $"must hold exactly {expected.Count} level{(expected.Count == 1 ? "" : "s")}, found {arr.GetArrayLength()}");

            var levels = new List<LevelEntry>();
            var seen = new Dictionary<int, int>();
            int index = 0;
            foreach (var el in arr.EnumerateArray())
            {
                // Until the number is known, failures name the level by its index, as in
                // "levels[3]"; afterwards a second Ctx names it "level 4".
                var lc = new Ctx(file, $"levels[{index}]", c.HalfExtent, cursor);
                // Has to come before the number is fetched, because looking up a property on
                // anything but an object throws.
                if (el.ValueKind != JsonValueKind.Object) lc.Fail<int>("", "must be an object");
                var number = lc.Int(el, "number", "number", min: 1);
                lc = new Ctx(file, $"level {number}", c.HalfExtent, cursor);
                lc.Object(el, "", LevelFields);
                if (number > expected.Count) lc.Fail<int>("number", $"must be at most {expected.Count}");
                if (seen.TryGetValue(number, out var first))
                    lc.Fail<int>("number", $"is used twice (levels[{first}] and levels[{index}])");
                seen[number] = index;
                levels.Add(ReadLevel(lc, el, number, mustHaveMissions: expected.Count > 1));
                index++;
            }
            // Uses the root context again, whose level is null, so a failure in a call or marker
            // is not blamed on the last level read. Other files get null, which LevelFile.FreeMode
            // turns into the empty data.
            var free = fileName == FreeFile ? ReadFreeMode(c, root) : null;
            // The file may list its levels in any order; sorting puts level n at index n - 1.
            return new LevelFile(fileName, world, [.. levels.OrderBy(l => l.Number)], free);
        }
    }

    static LevelEntry ReadLevel(Ctx c, JsonElement el, int number, bool mustHaveMissions)
    {
        var spawn = ReadSpawn(c, c.Required(el, "spawn", "spawn"), "spawn");
        var objective = c.Int(el, "objective", "objective", min: 0);
        var timed = c.Bool(el, "isTimeBased", "isTimeBased");
        var levelTime = c.Number(el, "levelTime", "levelTime", min: 0, max: MaxLevelTime);
        // Without isTimeBased a levelTime of 0 is accepted, but the field must still be present
        // and a whole number.
        if (timed && levelTime <= 0) c.Fail<int>("levelTime", "must be greater than 0 when isTimeBased is true");
        // The countdown takes whole seconds off and loses the level when it lands exactly on 0.
        if (levelTime != MathF.Floor(levelTime)) c.Fail<int>("levelTime", "must be a whole number of seconds");
        var cut = c.Number(el, "cutSceneTime", "cutSceneTime", min: 0, max: MaxCutSceneTime);
        var instruction = c.String(el, "instruction", "instruction");

        var marr = c.Array(el, "missions", "missions");
        if (mustHaveMissions && marr.GetArrayLength() == 0) c.Fail<int>("missions", "must hold at least 1 mission");
        if (marr.GetArrayLength() > MaxMissions) c.Fail<int>("missions", $"must hold at most {MaxMissions} missions");
        var missions = new List<MissionEntry>();
        int k = 0;
        foreach (var m in marr.EnumerateArray()) missions.Add(ReadMission(c, m, $"missions[{k++}]"));

        // Built before the last checks, because they rely on the properties the record derives
        // from its missions, such as IsOnlyChase and TotalObjectives.
        var level = new LevelEntry(number, spawn, objective, timed, levelTime, cut, instruction, [.. missions]);
        CheckMissionMix(c, level, "");
        // Example: an eliminate mission with 3 enemies and a chase with 2 gangsters need 3 + (1 +
        // 2) = 6. A different number would leave the level's counter out of step with its
        // objectives.
        if (objective != level.TotalObjectives)
            c.Fail<int>("objective", $"must equal the number of mission objectives ({level.TotalObjectives}), found {objective}");
        return level;
    }

    /// <summary>Which mission kinds may share a level (or a free-mode call); <paramref name="path"/> prefixes the field names.</summary>
    static void CheckMissionMix(Ctx c, LevelEntry level, string path)
    {
        var missions = level.Missions;
        for (int i = 0; i < missions.Length; i++)
        {
            var m = missions[i];
            // Two chases without a gang may share a level, but one with a gang beside one without
            // fails, and the message points at the one without.
            if (m.Kind == MissionKind.Chase && m.Chase!.IsPure && !level.IsOnlyChase)
                c.Fail<int>($"{path}missions[{i}].suspect.gangsters", "must not be empty unless every mission of the level is a chase without a gang");
            if (m.Kind == MissionKind.Chase && level.IsBusLevel)
                c.Fail<int>($"{path}missions[{i}].kind", "\"chase\" cannot share a level with an escort");
        }
        // The index is attached before filtering, so it stays the position in the file: for
        // checkpoints, escort, escort the message names missions[2], the second escort.
        var escorts = missions.Select((m, i) => (m, i)).Where(p => p.m.Kind == MissionKind.Escort).ToList();
        if (escorts.Count > 1) c.Fail<int>($"{path}missions[{escorts[1].i}].kind", "\"escort\" may appear only once per level (one bus)");
    }

    static MissionEntry ReadMission(Ctx c, JsonElement el, string path)
    {
        if (el.ValueKind != JsonValueKind.Object) c.Fail<int>(path, "must be an object");
        // The kind is fetched before the field check because it decides which fields are allowed;
        // that is also why the object test above is made separately.
        var kindName = c.String(el, "kind", path + ".kind");
        MissionKind kind = kindName switch
        {
            "eliminate" => MissionKind.Eliminate,
            "checkpoints" => MissionKind.Checkpoints,
            "chase" => MissionKind.Chase,
            "escort" => MissionKind.Escort,
            _ => c.Fail<MissionKind>(path + ".kind", "must be one of \"eliminate\", \"checkpoints\", \"chase\", \"escort\""),
        };
        c.Object(el, path, MissionFields[kind]);

        var pages = c.Array(el, "instructions", path + ".instructions");
        if (pages.GetArrayLength() == 0) c.Fail<int>(path + ".instructions", "must hold at least 1 page");
        if (pages.GetArrayLength() > MaxPages) c.Fail<int>(path + ".instructions", $"must hold at most {MaxPages} pages");
        var ins = new List<Instructions>();
        int p = 0;
        foreach (var pg in pages.EnumerateArray())
        {
            var pp = $"{path}.instructions[{p++}]";
            c.Object(pg, pp, PageFields);
            ins.Add(new Instructions(c.String(pg, "name", pp + ".name"), c.String(pg, "discription", pp + ".discription")));
        }

        // Only the variables of the mission's own kind are filled below. Code that uses Chase! or
        // Escort! after checking Kind depends on the matching case setting it.
        EnemyEntry[] enemies = [];
        CheckpointEntry[] checkpoints = [];
        ChaseEntry? chase = null;
        EscortEntry? escort = null;
        switch (kind)
        {
            case MissionKind.Eliminate:
                enemies = ReadList(c, el, "enemies", path, ReadEnemy, minCount: 1, maxCount: MaxEnemies);
                break;
            case MissionKind.Checkpoints:
                checkpoints = ReadList(c, el, "checkpoints", path, ReadCheckpoint, minCount: 1, maxCount: MaxCheckpoints);
                break;
            case MissionKind.Chase:
            {
                // The suspect is a nested object with its own field list, so its paths are built
                // from here, as in "missions[0].suspect.path[1].x".
                var sp = path + ".suspect";
                var s = c.Object(c.Required(el, "suspect", sp), sp, SuspectFields);
                var vehicle = c.String(s, "vehicle", sp + ".vehicle");
                if (!SuspectVehicles.IsKnown(vehicle))
                    c.Fail<int>(sp + ".vehicle", $"must be one of {string.Join(", ", SuspectVehicles.Names.Select(n => $"\"{n}\""))}");
                // A path needs at least 2 points. "gangsters" may be left out or empty, and both
                // make the chase pure, which CheckMissionMix then allows only among other pure
                // chases.
                chase = new ChaseEntry(
                    vehicle,
                    ReadSpawn(c, c.Required(s, "start", sp + ".start"), sp + ".start"),
                    ReadList(c, s, "path", sp, ReadPoint, minCount: 2, maxCount: MaxPathPoints),
                    c.Number(s, "escapeRadius", sp + ".escapeRadius", positive: true, max: MaxRadius),
                    c.Number(s, "catchDistance", sp + ".catchDistance", positive: true, max: MaxCatchDistance, fallback: DefaultCatchDistance),
                    s.TryGetProperty("gangsters", out _) ? ReadList(c, s, "gangsters", sp, ReadEnemy, minCount: 0, maxCount: MaxEnemies) : []);
                break;
            }
            case MissionKind.Escort:
                // The checkpoints go into the EscortEntry and the mission's own Checkpoints stays
                // empty; ObjectiveCount reads them from there for an escort.
                escort = new EscortEntry(
                    ReadSpawn(c, c.Required(el, "bus", path + ".bus"), path + ".bus"),
                    ReadList(c, el, "route", path, ReadPoint, minCount: 2, maxCount: MaxPathPoints),
                    ReadList(c, el, "checkpoints", path, ReadCheckpoint, minCount: 1, maxCount: MaxCheckpoints));
                break;
        }
        return new MissionEntry(kind, [.. ins], enemies, checkpoints, chase, escort);
    }

    /// <summary>
    /// Reads the array called name from owner and hands each element to read with its own path, so
    /// entry 3 of "enemies" in missions[0] is reported as "missions[0].enemies[3]". Both limits are
    /// inclusive and are checked before any entry is read; the order of the file is kept.
    /// </summary>
    static T[] ReadList<T>(Ctx c, JsonElement owner, string name, string ownerPath, Func<Ctx, JsonElement, string, T> read, int minCount, int maxCount)
    {
        var path = ownerPath + "." + name;
        var arr = c.Array(owner, name, path);
        if (arr.GetArrayLength() < minCount) c.Fail<int>(path, $"must hold at least {minCount} entr{(minCount == 1 ? "y" : "ies")}");
        if (arr.GetArrayLength() > maxCount) c.Fail<int>(path, $"must hold at most {maxCount} entries");
        var list = new List<T>();
        int i = 0;
        foreach (var e in arr.EnumerateArray()) list.Add(read(c, e, $"{path}[{i++}]"));
        return [.. list];
    }

    /// <summary>
    /// x and z are required; a missing yaw becomes 0, while a missing y stays null rather than 0.
    /// </summary>
    static SpawnEntry ReadSpawn(Ctx c, JsonElement el, string path)
    {
        c.Object(el, path, SpawnFields);
        var (x, z) = c.Position(el, path);
        return new SpawnEntry(x, z, c.Yaw(el, path), c.Height(el, path));
    }

    static GroundPoint ReadPoint(Ctx c, JsonElement el, string path)
    {
        c.Object(el, path, PointFields);
        var (x, z) = c.Position(el, path);
        return new GroundPoint(x, z, c.Height(el, path));
    }

    static EnemyEntry ReadEnemy(Ctx c, JsonElement el, string path)
    {
        c.Object(el, path, EnemyFields);
        var type = c.String(el, "type", path + ".type") switch
        {
            "soldier" => EnemyType.Soldier,
            "gunman" => EnemyType.Gunman,
            _ => c.Fail<EnemyType>(path + ".type", "must be \"soldier\" or \"gunman\""),
        };
        var (x, z) = c.Position(el, path);
        // hunt, guard and attack follow one pattern: a field left out takes its default, but one
        // that is present must hold a listed word in exactly that case, so a typo fails instead of
        // silently becoming the default.
        var hunt = el.TryGetProperty("hunt", out _)
            ? c.String(el, "hunt", path + ".hunt") switch
            {
                "inRange" => HuntStart.InRange,
                "firstFire" => HuntStart.FirstFire,
                "awake" => HuntStart.Awake,
                _ => c.Fail<HuntStart>(path + ".hunt", "must be \"inRange\", \"firstFire\" or \"awake\""),
            }
            : HuntStart.InRange;
        var guard = el.TryGetProperty("guard", out _)
            ? c.String(el, "guard", path + ".guard") switch
            {
                "idle" => EnemyGuard.Idle,
                "random" => EnemyGuard.Random,
                "points" => EnemyGuard.Points,
                _ => c.Fail<EnemyGuard>(path + ".guard", "must be \"idle\", \"random\" or \"points\""),
            }
            : EnemyGuard.Idle;
        var attack = el.TryGetProperty("attack", out _)
            ? c.String(el, "attack", path + ".attack") switch
            {
                "hold" => EnemyAttack.Hold,
                "move" => EnemyAttack.Move,
                _ => c.Fail<EnemyAttack>(path + ".attack", "must be \"hold\" or \"move\""),
            }
            : EnemyAttack.Hold;
        // 0 is a valid setting and differs from null, which means that the file gave none.
        float? accuracy = el.TryGetProperty("accuracy", out _) ? c.Number(el, "accuracy", path + ".accuracy", min: 0, max: MaxAccuracy) : null;
        return new EnemyEntry(type, x, z, c.Yaw(el, path), c.Height(el, path),
            c.Number(el, "health", path + ".health", positive: true, max: MaxHealth, fallback: DefaultEnemyHealth), hunt,
            guard, attack, accuracy, c.Bool(el, "ragdoll", path + ".ragdoll", fallback: false));
    }

    static CheckpointEntry ReadCheckpoint(Ctx c, JsonElement el, string path)
    {
        c.Object(el, path, CheckpointFields);
        var (x, z) = c.Position(el, path);
        // The radius has no fallback and must be given; both flags count as false when left out.
        return new CheckpointEntry(x, z, c.Number(el, "radius", path + ".radius", positive: true, max: MaxRadius),
            c.Bool(el, "onFoot", path + ".onFoot", fallback: false), c.Bool(el, "policeStation", path + ".policeStation", fallback: false),
            c.Height(el, path));
    }

    const string BadText = "an escaped half of a character pair, such as \\uD800, with no other half";

    /// <summary>The level and field read last, for a failure the checks below do not name themselves.</summary>
    sealed class Cursor
    {
        /// <summary>
        /// Null while the root's own fields are being read, which leaves the level out of the text.
        /// </summary>
        public string? Level;
        public string Field = "";
        /// <summary>
        /// Each filled part ends in a space so that Parse can append its words directly: "level 4:
        /// missions[0].kind " followed by "cannot be read".
        /// </summary>
        public override string ToString() => (Level == null ? "" : Level + ": ") + (Field.Length == 0 ? "" : Field + " ");
    }

    /// <summary>Where in the file we are, so every failure names file, level and field.</summary>
    sealed class Ctx(string file, string? level, float halfExtent, Cursor cursor)
    {
        /// <summary>
        /// Lets Read pass the same bound on to the context it makes for each level.
        /// </summary>
        public float HalfExtent => halfExtent;

        /// <summary>
        /// The reading methods record their place before they touch the element, so an exception
        /// the library throws is reported at the field being read.
        /// </summary>
        void At(string path)
        {
            cursor.Level = level;
            cursor.Field = path == "file" ? "" : path;
        }

        /// <summary>
        /// Does not return. The type parameter only lets the call stand where a value is expected,
        /// such as a switch arm or a conditional; where it is a plain statement, int is an
        /// arbitrary choice.
        /// </summary>
        public T Fail<T>(string path, string message)
        {
            var at = level == null ? "" : level + ": ";
            var field = path.Length == 0 ? "" : path + " ";
            throw new LevelDataException($"{file}: {at}{field}{message}");
        }

        /// <summary>
        /// Returns the same element once it is known to be an object with no unknown field. Run it
        /// before fetching fields, since property lookups need an object.
        /// </summary>
        public JsonElement Object(JsonElement el, string path, string[] allowed)
        {
            At(path);
            if (el.ValueKind != JsonValueKind.Object) Fail<int>(path, "must be an object");
            foreach (var p in el.EnumerateObject())
            {
                string name;
                // A field name can hold a lone surrogate escape just as a value can, and reading
                // it then throws. The return is needed because the compiler does not know that
                // Fail throws, and name would count as unassigned.
                try { name = p.Name; }
                catch (InvalidOperationException) { return Fail<JsonElement>(path, "holds a field name that is not valid text (" + BadText + ")"); }
                // Array is written with its namespace because this class has a method of the same
                // name.
                if (System.Array.IndexOf(allowed, name) < 0)
                    Fail<int>(Join(path, name), "is not a known field");
            }
            return el;
        }

        static string Join(string path, string name) => path.Length == 0 || path == "file" ? name : path + "." + name;

        /// <summary>
        /// An explicit null is treated like an absent field, so callers get a real value or a
        /// failure.
        /// </summary>
        public JsonElement Required(JsonElement obj, string name, string path)
        {
            At(path);
            return obj.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : Fail<JsonElement>(path, "is missing");
        }

        public JsonElement Array(JsonElement obj, string name, string path)
        {
            var v = Required(obj, name, path);
            return v.ValueKind == JsonValueKind.Array ? v : Fail<JsonElement>(path, "must be an array");
        }

        public string String(JsonElement obj, string name, string path)
        {
            var v = Required(obj, name, path);
            if (v.ValueKind != JsonValueKind.String) Fail<int>(path, "must be a string");
            string s;
            // The parser lets an escaped half of a character pair ("\uD800") through; only reading the text finds it.
            try { s = v.GetString()!; }
            catch (InvalidOperationException) { return Fail<string>(path, "is not valid text (" + BadText + ")"); }
            // The limit counts UTF-16 units, so a character outside the basic plane uses up two.
            // Text of only white space is refused below, but accepted text is returned untrimmed.
            if (s.Length > MaxTextLength) Fail<int>(path, $"must be at most {MaxTextLength} characters long");
            return string.IsNullOrWhiteSpace(s) ? Fail<string>(path, "must not be empty") : s;
        }

        public bool Bool(JsonElement obj, string name, string path, bool? fallback = null)
        {
            At(path);
            // Without a fallback the field is required. The fallback covers only absence; a
            // present value of the wrong type still fails.
            if (fallback is bool f && !obj.TryGetProperty(name, out _)) return f;
            var v = Required(obj, name, path);
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => Fail<bool>(path, "must be true or false"),
            };
        }

        /// <summary>
        /// min and max are inclusive, while positive refuses 0 itself. The fallback is returned
        /// without being checked against the limits, so callers must pass one that fits them.
        /// </summary>
        public float Number(JsonElement obj, string name, string path, float? min = null, bool positive = false, float? max = null, float? fallback = null)
        {
            At(path);
            if (fallback is float f && !obj.TryGetProperty(name, out _)) return f;
            var v = Required(obj, name, path);
            if (v.ValueKind != JsonValueKind.Number) Fail<int>(path, "must be a number");
            if (!v.TryGetDouble(out var d)) Fail<int>(path, "must be a finite number");
            // Both widths are tested: 1e39 is finite as a double but becomes infinity as a float,
            // whose largest value is about 3.4e38.
            if (!double.IsFinite(d) || !float.IsFinite((float)d)) Fail<int>(path, "must be a finite number");
            if (positive && d <= 0) Fail<int>(path, "must be greater than 0");
            // The limits are compared with the double, before it is rounded to float.
            if (min is float m && d < m) Fail<int>(path, m == 0 ? "must not be negative" : $"must be at least {m}");
            if (max is float mx && d > mx) Fail<int>(path, $"must be at most {mx}");
            return (float)d;
        }

        /// <summary>The optional height y, within the worlds' vertical reach.</summary>
        public float? Height(JsonElement obj, string ownerPath)
        {
            var path = ownerPath + ".y";
            At(path);
            // Null tells the builder that no height was given, so a missing y must not be turned
            // into 0, which is a height of its own.
            return obj.TryGetProperty("y", out _) ? Number(obj, "y", path, min: WorldExtents.MinHeight, max: WorldExtents.MaxHeight) : null;
        }

        /// <summary>The optional yaw in degrees, 0 when left out; more than a turn either way is a typo.</summary>
        public float Yaw(JsonElement obj, string ownerPath) =>
            Number(obj, "yaw", ownerPath + ".yaw", min: -MaxYaw, max: MaxYaw, fallback: 0);

        /// <summary>
        /// Refuses fractions such as 1.5 and numbers beyond the int range with the same message;
        /// min is inclusive.
        /// </summary>
        public int Int(JsonElement obj, string name, string path, int min)
        {
            var v = Required(obj, name, path);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) return Fail<int>(path, "must be a whole number");
            return i < min ? Fail<int>(path, min == 0 ? "must not be negative" : $"must be at least {min}") : i;
        }

        /// <summary>x and z, both inside the world square.</summary>
        public (float X, float Z) Position(JsonElement obj, string path)
        {
            // Both coordinates are fetched before either is compared, so a missing z is reported
            // ahead of an x that is out of bounds.
            var x = Number(obj, "x", path + ".x");
            var z = Number(obj, "z", path + ".z");
            // The edge itself is inside: with a half extent of 200, both 200 and -200 pass and
            // 200.5 fails.
            if (MathF.Abs(x) > halfExtent) Fail<int>(path + ".x", $"is outside the world (-{halfExtent}..{halfExtent})");
            if (MathF.Abs(z) > halfExtent) Fail<int>(path + ".z", $"is outside the world (-{halfExtent}..{halfExtent})");
            return (x, z);
        }
    }
}
