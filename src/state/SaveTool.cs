using System.Formats.Nrbf;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Blueline.State;

/// <summary>
/// <c>--print-save</c>: shows the save file of the data folder as indented JSON, with the member
/// names as the file has them. Only reads: a damaged file is reported, never moved or rewritten.
/// </summary>
public static class SaveTool
{
    /// <summary>Enough for any real save (about 80 values) while stopping a file of shared references from exploding.</summary>
    const int MaxJsonNodes = 100_000;

    /// <summary>Prints the save record to <paramref name="stdout"/> and returns 0; on a missing or damaged file
    /// writes one line to <paramref name="stderr"/> and returns 1.</summary>
    public static int PrintSave(TextWriter stdout, TextWriter stderr)
    {
        var path = Path.Combine(DataPaths.Root, SaveLoadManager.FileName);
        if (!File.Exists(path))
        {
            stderr.WriteLine($"No saved game: {path} does not exist");
            return 1;
        }
        byte[] bytes;
        try { bytes = SaveLoadManager.ReadBounded(path); }
        catch (SaveFormatException e)
        {
            stderr.WriteLine($"The saved game {path} is damaged: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Cannot read the saved game {path}: {NrbfSaveCodec.OneLine(e.Message)}");
            return 1;
        }
        return Print(path, bytes, stdout, stderr);
    }

    /// <summary>The part of <see cref="PrintSave"/> after reading: <paramref name="bytes"/> as the content of <paramref name="path"/>.</summary>
    public static int Print(string path, byte[] bytes, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            var root = NrbfSaveCodec.DecodeRoot(bytes);
            NrbfSaveCodec.Map(root); // the same checks the game applies when it loads
            stdout.WriteLine(ToJson(root));
            return 0;
        }
        catch (SaveFormatException e)
        {
            stderr.WriteLine($"The saved game {path} is damaged: {e.Message}");
            return 1;
        }
    }

    /// <summary>The record graph as indented JSON; built completely before anything is printed.</summary>
    internal static string ToJson(SerializationRecord root)
    {
        using var ms = new MemoryStream();
        try
        {
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
                new JsonDump(w).Record(root);
        }
        catch (Exception e) when (e is not (SaveFormatException or OutOfMemoryException))
        {
            // The decoder resolves some references only when a member is read, and reports what it
            // cannot resolve through exceptions of its own; the game never reads those members, we do.
            throw new SaveFormatException("the file holds a value that cannot be printed: " + NrbfSaveCodec.OneLine(e.Message), e);
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Our saves nest three deep; far deeper is not a save (and would outgrow the JSON writer).</summary>
    const int MaxDepth = 64;

    sealed class JsonDump(Utf8JsonWriter w)
    {
        readonly HashSet<SerializationRecordId> _path = new();
        int _nodes;
        int _depth;

        public void Value(object? v)
        {
            if (++_nodes > MaxJsonNodes) throw new SaveFormatException("the file holds too many values to print");
            switch (v)
            {
                case null: w.WriteNullValue(); break;
                case bool b: w.WriteBooleanValue(b); break;
                case string s: w.WriteStringValue(s); break;
                case char c: w.WriteStringValue(c.ToString()); break;
                case int or short or sbyte or byte or ushort: w.WriteNumberValue(Convert.ToInt32(v, CultureInfo.InvariantCulture)); break;
                case long l: w.WriteNumberValue(l); break;
                case uint u: w.WriteNumberValue(u); break;
                case ulong ul: w.WriteNumberValue(ul); break;
                case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
                case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
                case decimal m: w.WriteNumberValue(m); break;
                case DateTime t: w.WriteStringValue(t.ToString("O", CultureInfo.InvariantCulture)); break;
                case SerializationRecord r: Record(r); break;
                default: w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
            }
        }

        public void Record(SerializationRecord r)
        {
            if (++_depth > MaxDepth) throw new SaveFormatException($"the records nest more than {MaxDepth} deep");
            try { Dump(r); }
            finally { _depth--; }
        }

        void Dump(SerializationRecord r)
        {
            switch (r)
            {
                case PrimitiveTypeRecord p:
                    Value(p.Value);
                    return;
                case ClassRecord c:
                    // A member that leads back to an object being printed would never end.
                    if (!_path.Add(c.Id)) { w.WriteStartObject(); w.WriteString("$cycle", c.TypeName.Name); w.WriteEndObject(); return; }
                    w.WriteStartObject();
                    foreach (var name in c.MemberNames)
                    {
                        w.WritePropertyName(name);
                        Value(c.GetRawValue(name));
                    }
                    w.WriteEndObject();
                    _path.Remove(c.Id);
                    return;
                case SZArrayRecord<SerializationRecord> records:
                    CheckLength(records.Length);
                    if (!_path.Add(records.Id)) { w.WriteStringValue("$cycle"); return; }
                    w.WriteStartArray();
                    foreach (var e in records.GetArray(allowNulls: true)) Value(e);
                    w.WriteEndArray();
                    _path.Remove(records.Id);
                    return;
                case ArrayRecord { Rank: 1 } a when a.Lengths[0] <= NrbfSaveCodec.MaxListLength && PrimitiveArray(a) is { } items:
                    w.WriteStartArray();
                    foreach (var e in items) Value(e);
                    w.WriteEndArray();
                    return;
                default:
                    throw new SaveFormatException($"the file holds {NrbfSaveCodec.Describe(r)} that cannot be printed");
            }
        }

        static void CheckLength(int length)
        {
            if (length > NrbfSaveCodec.MaxListLength)
                throw new SaveFormatException($"an array has {length} entries (at most {NrbfSaveCodec.MaxListLength} accepted)");
        }

        // Arrays of primitives or strings (not in our saves, but a conforming file may carry them in extra members).
        static System.Collections.IEnumerable? PrimitiveArray(ArrayRecord a) => a switch
        {
            SZArrayRecord<bool> x => x.GetArray(),
            SZArrayRecord<int> x => x.GetArray(),
            SZArrayRecord<long> x => x.GetArray(),
            SZArrayRecord<byte> x => x.GetArray(),
            SZArrayRecord<short> x => x.GetArray(),
            SZArrayRecord<double> x => x.GetArray(),
            SZArrayRecord<float> x => x.GetArray(),
            SZArrayRecord<string?> x => x.GetArray(),
            _ => null,
        };
    }
}
