using System.Text;

namespace Blueline.State;

/// <summary>How a member is declared in a class record.</summary>
internal abstract record NrbfMemberType
{
    private NrbfMemberType() { }

    /// <summary>A primitive stored inline: only the two kinds the save file uses.</summary>
    public sealed record Primitive(NrbfPrimitive Kind) : NrbfMemberType;

    /// <summary>An object of a class of our library, written as a reference to a later record.</summary>
    public sealed record ClassRef(string ClassName) : NrbfMemberType;

    /// <summary>A single-dimension array of a class of our library, written as a reference.</summary>
    public sealed record ClassArray(string ElementClassName) : NrbfMemberType;

    public static readonly NrbfMemberType Bool = new Primitive(NrbfPrimitive.Boolean);
    public static readonly NrbfMemberType Int32 = new Primitive(NrbfPrimitive.Int32);
}

/// <summary>Primitive type codes of the format (only those we write).</summary>
internal enum NrbfPrimitive : byte { Boolean = 1, Int32 = 8 }

/// <summary>One member value: a bool or int for primitives, an <see cref="NrbfObject"/> (or null) for a
/// class member, an array of <see cref="NrbfObject"/> entries (or null) for an array member.</summary>
internal readonly record struct NrbfMember(string Name, NrbfMemberType Type, object? Value);

/// <summary>An instance of a class of our library, described by its class name and members in file order.</summary>
internal sealed class NrbfObject(string className, params NrbfMember[] members)
{
    public string ClassName { get; } = className;
    public IReadOnlyList<NrbfMember> Members { get; } = members;
}

/// <summary>
/// Writes an object graph in the MS-NRBF binary format, laid out the way the reference serialiser
/// lays it out, so that any conforming reader takes it:
/// header, one library record, the root class, then every referenced object in the order it was
/// first referenced (breadth first), then the message end. The first object of a class carries its
/// member names and types; later objects of the same class point back to it with a class-with-id record.
/// The graph handed in must be a tree: shared or cyclic references are not needed by the save file.
/// </summary>
internal static class NrbfWriter
{
    // Record type codes.
    const byte SerializedStreamHeader = 0, ClassWithId = 1, ClassWithMembersAndTypes = 5, BinaryArray = 7,
        MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12,
        ObjectNullMultiple256 = 13, ObjectNullMultiple = 14;

    // Binary type codes of member and element declarations.
    const byte BinaryTypePrimitive = 0, BinaryTypeClass = 4;

    const byte BinaryArrayTypeSingle = 0;

    const int RootId = 1, LibraryId = 2;

    public static byte[] Write(NrbfObject root, string libraryName)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false), leaveOpen: true))
            new Document(w).Run(root, libraryName);
        return ms.ToArray();
    }

    /// <summary>One stream being written: the classes described so far, the objects still to write
    /// and the next free object id.</summary>
    sealed class Document(BinaryWriter w)
    {
        readonly Dictionary<string, (int Id, IReadOnlyList<NrbfMember> Layout)> _classes = new();
        readonly Queue<(int Id, object Payload)> _pending = new();
        int _nextId = LibraryId + 1;

        sealed record ArrayPayload(string ElementClassName, IReadOnlyList<NrbfObject?> Items);

        public void Run(NrbfObject root, string libraryName)
        {
            w.Write(SerializedStreamHeader);
            w.Write(RootId);
            w.Write(-1); // header id: unused by a plain object graph
            w.Write(1);  // major version
            w.Write(0);  // minor version

            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            w.Write(libraryName);

            WriteObject(RootId, root);
            while (_pending.TryDequeue(out var next))
            {
                if (next.Payload is NrbfObject o) WriteObject(next.Id, o);
                else WriteArray(next.Id, (ArrayPayload)next.Payload);
            }
            w.Write(MessageEnd);
        }

        void WriteObject(int id, NrbfObject obj)
        {
            if (_classes.TryGetValue(obj.ClassName, out var known))
            {
                if (!SameLayout(known.Layout, obj.Members))
                    throw new InvalidOperationException($"Objects of class {obj.ClassName} differ in their members");
                w.Write(ClassWithId);
                w.Write(id);
                w.Write(known.Id);
            }
            else
            {
                _classes[obj.ClassName] = (id, obj.Members);
                w.Write(ClassWithMembersAndTypes);
                w.Write(id);
                w.Write(obj.ClassName);
                w.Write(obj.Members.Count);
                foreach (var m in obj.Members) w.Write(m.Name);
                foreach (var m in obj.Members) w.Write(m.Type is NrbfMemberType.Primitive ? BinaryTypePrimitive : BinaryTypeClass);
                foreach (var m in obj.Members)
                {
                    switch (m.Type)
                    {
                        case NrbfMemberType.Primitive p: w.Write((byte)p.Kind); break;
                        case NrbfMemberType.ClassRef c: WriteClassTypeInfo(c.ClassName); break;
                        case NrbfMemberType.ClassArray a: WriteClassTypeInfo(a.ElementClassName + "[]"); break;
                    }
                }
                w.Write(LibraryId);
            }

            foreach (var m in obj.Members) WriteValue(m);
        }

        void WriteClassTypeInfo(string typeName)
        {
            w.Write(typeName);
            w.Write(LibraryId);
        }

        void WriteValue(NrbfMember m)
        {
            switch (m.Type)
            {
                case NrbfMemberType.Primitive { Kind: NrbfPrimitive.Boolean }:
                    w.Write(m.Value is bool b ? b : throw BadValue(m));
                    break;
                case NrbfMemberType.Primitive { Kind: NrbfPrimitive.Int32 }:
                    w.Write(m.Value is int i ? i : throw BadValue(m));
                    break;
                case NrbfMemberType.ClassRef c:
                    if (m.Value == null) { w.Write(ObjectNull); break; }
                    if (m.Value is not NrbfObject o || o.ClassName != c.ClassName) throw BadValue(m);
                    Reference(o);
                    break;
                case NrbfMemberType.ClassArray a:
                    if (m.Value == null) { w.Write(ObjectNull); break; }
                    if (m.Value is not IReadOnlyList<NrbfObject?> items || items.Any(e => e != null && e.ClassName != a.ElementClassName))
                        throw BadValue(m);
                    Reference(new ArrayPayload(a.ElementClassName, items));
                    break;
                default:
                    throw BadValue(m);
            }
        }

        void Reference(object payload)
        {
            var id = _nextId++;
            _pending.Enqueue((id, payload));
            w.Write(MemberReference);
            w.Write(id);
        }

        void WriteArray(int id, ArrayPayload array)
        {
            w.Write(BinaryArray);
            w.Write(id);
            w.Write(BinaryArrayTypeSingle);
            w.Write(1); // rank
            w.Write(array.Items.Count);
            w.Write(BinaryTypeClass);
            WriteClassTypeInfo(array.ElementClassName);

            int nulls = 0;
            foreach (var item in array.Items)
            {
                if (item == null) { nulls++; continue; }
                FlushNulls(ref nulls);
                Reference(item);
            }
            FlushNulls(ref nulls);
        }

        // Runs of null entries collapse into one record, as the format intends.
        void FlushNulls(ref int nulls)
        {
            if (nulls == 0) return;
            if (nulls == 1) w.Write(ObjectNull);
            else if (nulls < 256) { w.Write(ObjectNullMultiple256); w.Write((byte)nulls); }
            else { w.Write(ObjectNullMultiple); w.Write(nulls); }
            nulls = 0;
        }

        static bool SameLayout(IReadOnlyList<NrbfMember> a, IReadOnlyList<NrbfMember> b) =>
            a.Count == b.Count && a.Zip(b).All(p => p.First.Name == p.Second.Name && p.First.Type == p.Second.Type);

        static InvalidOperationException BadValue(NrbfMember m) =>
            new($"Member {m.Name} holds a value that does not fit its declared type {m.Type}");
    }
}
