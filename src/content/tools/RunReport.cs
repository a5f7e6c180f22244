using System.Numerics;
using System.Text;
using System.Text.Json;
using Blueline.Levels;
using Blueline.Mission;
using Blueline.State;
using Blueline.Vehicles;

namespace Blueline.Content.Tools;

/// <summary>
/// What a run ended with, as one JSON document (--report): the scene, the level and its state, the
/// officer, the vehicle, the saved progress and, with --stats, the frame figures. Works in every
/// scene; outside the gameplay scene the level members read as "none", 0 and null.
/// </summary>
public static class RunReport
{
    public const string None = "none", Running = "running", Won = "won", Lost = "lost";

    /// <summary>The state of the level in play: none without a level manager, else running, won or lost.</summary>
    public static string LevelStateOf(LevelManager? lm)
    {
        if (lm == null) return None;
        if (GameManager.Instance.IsLost) return Lost;
        if (lm.isComplete && lm.Objectives <= 0) return Won;
        return Running;
    }

    /// <summary>The running mission, numbered from 1 (0 when none is switched on).</summary>
    public static int MissionOf(Engine engine)
    {
        int best = int.MaxValue;
        foreach (var m in engine.Scenes.FindAll<MissionMarker>())
            if (m.Owner.ActiveInHierarchy && m.Index < best) best = m.Index;
        return best == int.MaxValue ? 0 : best + 1;
    }

    /// <summary>Writes the report; false, with one error line, when the file cannot be written.</summary>
    public static bool Write(Engine engine, string path, FrameStatsSummary? stats)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (folder != null) Directory.CreateDirectory(folder);
            File.WriteAllText(full, Build(engine, stats));
            Log.Info($"Run report written: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The run report could not be written to {path}: {e.Message}");
            return false;
        }
    }

    public static string Build(Engine engine, FrameStatsSummary? stats)
    {
        var lm = LevelManager.Instance;
        var gm = GameManager.Instance;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", engine.Scenes.ActiveScene?.Name ?? "");
            w.WriteNumber("mode", lm != null ? gm.currentMode : 0);
            w.WriteNumber("level", lm != null ? lm.Current : 0);
            w.WriteNumber("frames", engine.Clock.FrameCount);
            w.WriteNumber("gameTime", Math.Round(engine.Clock.GameTime, 4));
            w.WriteString("levelState", LevelStateOf(lm));
            w.WriteNumber("mission", lm != null ? MissionOf(engine) : 0);
            w.WriteNumber("objectivesLeft", lm != null ? Math.Max(0, lm.Objectives) : 0);
            if (lm != null && lm.isTimerEnabled) w.WriteNumber("timeLeft", Math.Max(0f, lm.LevelTime));
            else w.WriteNull("timeLeft");
            WriteOfficer(w, lm);
            WriteVehicle(w, lm);
            var data = SavedRecord();
            w.WriteNumber("coins", data?.coins ?? 0);
            w.WriteStartArray("unlockLevels");
            foreach (var c in data?.chapters ?? []) w.WriteNumberValue(c.unlockLevels);
            w.WriteEndArray();
            if (stats != null)
            {
                w.WritePropertyName("stats");
                stats.WriteJson(w);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    static void WriteOfficer(Utf8JsonWriter w, LevelManager? lm)
    {
        var officer = lm?.PlayerMain;
        if (!officer.IsAlive()) { w.WriteNull("officer"); return; }
        w.WriteStartObject("officer");
        // The officer has no health, guns or ammunition yet: these stay null and 0 until they do.
        w.WriteNull("hitPoints");
        WritePosition(w, officer!.Transform.Position);
        // In a vehicle the officer's rig is switched off inside the seat.
        w.WriteBoolean("onFoot", officer.ActiveInHierarchy);
        w.WriteNull("gun");
        w.WriteNumber("ammo", 0);
        w.WriteNumber("reserve", 0);
        w.WriteEndObject();
    }

    static void WriteVehicle(Utf8JsonWriter w, LevelManager? lm)
    {
        var vehicle = lm?.CurrentBike;
        if (!vehicle.IsAlive()) { w.WriteNull("vehicle"); return; }
        w.WriteStartObject("vehicle");
        w.WriteString("kind", KindName(KindOf(lm!)));
        WritePosition(w, vehicle!.Transform.Position);
        var body = vehicle.GetComponent<Rigidbody>();
        w.WriteNumber("speed", Math.Round(body != null ? body.Velocity.Length() : 0f, 3));
        w.WriteEndObject();
    }

    static VehicleKind KindOf(LevelManager lm)
    {
        var switcher = lm.Owner.GetComponent<ChangePlayerMode>();
        if (switcher != null)
        {
            if (switcher.IsCarActive) return VehicleKind.PoliceCar;
            if (switcher.IsPradoActive) return VehicleKind.Suv;
            if (switcher.IsMonsterActive) return VehicleKind.MonsterTruck;
        }
        return Modes.Current.Vehicle;
    }

    /// <summary>The kind as the report spells it: "monsterTruck", "policeCar", "suv".</summary>
    public static string KindName(VehicleKind kind) => JsonNamingPolicy.CamelCase.ConvertName(kind.ToString());

    static void WritePosition(Utf8JsonWriter w, Vector3 p)
    {
        w.WriteStartArray("position");
        w.WriteNumberValue(Math.Round(p.X, 3));
        w.WriteNumberValue(Math.Round(p.Y, 3));
        w.WriteNumberValue(Math.Round(p.Z, 3));
        w.WriteEndArray();
    }

    /// <summary>The live record, else the save file read without touching it; null when there is neither.</summary>
    static GameData? SavedRecord()
    {
        var live = DataHandler.Instance?.Data;
        if (live != null) return live;
        try
        {
            var path = SaveLoadManager.FilePath;
            return File.Exists(path) ? NrbfSaveCodec.Decode(File.ReadAllBytes(path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveFormatException) { return null; }
    }
}
