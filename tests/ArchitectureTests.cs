/*
 * Checks the dependency rules between the game's namespaces, and that source namespaces match
 * their folders. The main path loads the built game assemblies, asks TypeReferences for the types
 * each game type names, reduces both sides to namespaces and passes the pair to Refusal, which
 * answers with a reason or null. Refusal works from the Layers table, which has a test of its own
 * for its order, while RuleCases pins sample verdicts. Faults are gathered into a list and
 * reported together, so one run shows the whole extent of a break. The folder check reads source
 * text instead of assemblies and needs the repository around the test output.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;

namespace Blueline.Tests;

/// <summary>
/// The layers of the game, read off the compiled assemblies: which namespace may use which, and that
/// the window library and the physics library stay inside their own corners of the engine layer.
/// Every type, member signature and method body is looked at, lambdas and iterators included.
/// </summary>
public class ArchitectureTests
{
    const string Platform = "Blueline.Platform";

    /// <summary>
    /// Each layer and the game layers it may use besides itself and the engine layer. The order is the
    /// direction of the dependencies: a layer only names layers above it in this list.
    /// </summary>
    static readonly (string Layer, string[] Uses)[] Layers =
    [
        ("Blueline.State", []),
        ("Blueline.Ads", ["Blueline.State"]),
        ("Blueline.Levels", ["Blueline.State"]),
        ("Blueline.Mission", ["Blueline.Levels", "Blueline.Ads", "Blueline.State"]),
        ("Blueline.Player", ["Blueline.Mission", "Blueline.Levels", "Blueline.Ads", "Blueline.State"]),
        ("Blueline.Vehicles", ["Blueline.Mission", "Blueline.Levels", "Blueline.Ads", "Blueline.State"]),
        ("Blueline.Enemies", ["Blueline.Mission", "Blueline.Levels", "Blueline.Ads", "Blueline.State"]),
        ("Blueline.Menus", ["Blueline.Levels", "Blueline.Ads", "Blueline.State"]),
        ("Blueline.Content", ["Blueline.Player", "Blueline.Vehicles", "Blueline.Enemies", "Blueline.Menus", "Blueline.Mission", "Blueline.Levels", "Blueline.Ads", "Blueline.State"]),
    ];

    const string WindowBackend = Platform + ".Window";
    const string PhysicsLayer = Platform + ".Physics";
    /// <summary>
    /// Root namespaces handed to Under, so namespaces below them count as the library too.
    /// </summary>
    static readonly string[] WindowLibrary = ["Raylib_cs"];
    static readonly string[] PhysicsLibrary = ["Jitter2"];
    static readonly string[] GameRoots = ["Blueline.State", "Blueline.Ads", "Blueline.Levels", "Blueline.Mission", "Blueline.Player",
        "Blueline.Vehicles", "Blueline.Enemies", "Blueline.Menus", "Blueline.Content"];

    /// <summary>Why <paramref name="user"/> may not use <paramref name="used"/>, or null when it may.</summary>
    internal static string? Refusal(string user, string used)
    {
        // The two library rules come first because a library namespace does not start with
        // "Blueline" and would otherwise be let through by the early return further down.
        if (Under(used, WindowLibrary) && !Under(user, [WindowBackend]))
            return "only the window backend may call the window library";
        if (Under(used, PhysicsLibrary) && !Under(user, [PhysicsLayer]))
            return "only the physics layer may use the physics library";
        // Whatever is left outside the game's own names, such as System, is open to all layers.
        if (!used.StartsWith("Blueline", StringComparison.Ordinal)) return null;

        // Has to run before the engine-layer rule below, which accepts any Platform namespace and
        // would let Blueline.Platform use Blueline.Platform.Window. The backend itself and the
        // program, whose namespace is exactly "Blueline", are exempt.
        if (Under(used, [WindowBackend]) && !Under(user, [WindowBackend]) && user != "Blueline")
            return "only the program chooses the window backend";
        // Engine code is settled here, since Platform is not in Layers and would be refused below
        // as belonging to no layer.
        if (Under(user, [Platform]))
            return Under(used, [Platform]) ? null : "the engine layer knows no game code";
        if (user == "Blueline") return null;        // the program: every layer
        if (Under(used, [Platform])) return null;
        // With no match, FirstOrDefault gives a default tuple whose Layer is null. A new top-level
        // game namespace is therefore refused until it gets a row in Layers.
        var layer = Layers.FirstOrDefault(l => Under(user, [l.Layer]));
        if (layer.Layer == null) return "its namespace is in no layer";
        if (Under(used, [layer.Layer])) return null;
        // No Uses list holds "Blueline", so the last rule would refuse this as well; the separate
        // line gives a clearer reason.
        if (used == "Blueline") return "only the program is above every layer";
        // Uses is not followed transitively: a layer must list each layer it touches. Menus lists
        // Levels, Ads and State, so a use of Mission is refused.
        return layer.Uses.Any(u => Under(used, [u])) ? null
            : $"{layer.Layer} may use only {(layer.Uses.Length == 0 ? "the engine layer" : string.Join(", ", layer.Uses) + " and the engine layer")}";
    }

    /// <summary>
    /// The dot after the root keeps look-alike names apart: "Jitter2.Dynamics" is under "Jitter2",
    /// but "Jitter2Extras" would not be.
    /// </summary>
    static bool Under(string ns, string[] roots) =>
        roots.Any(r => ns == r || ns.StartsWith(r + ".", StringComparison.Ordinal));

    /// <summary>
    /// Each row is user, used and whether that is allowed. The rows go straight to Refusal, so a
    /// change to the table or to the order of the rules shows up here even when no game code breaks
    /// the rule yet.
    /// </summary>
    public static TheoryData<string, string, bool> RuleCases() => new()
    {
        { "Blueline.Mission", "Blueline.State", true },
        { "Blueline.Mission", "Blueline.Vehicles", false },
        { "Blueline.Vehicles", "Blueline.Mission", true },
        { "Blueline.Vehicles", "Blueline.Player", false },
        { "Blueline.Player", "Blueline.Enemies", false },
        { "Blueline.Levels", "Blueline.Mission", false },
        { "Blueline.State", "Blueline.Ads", false },
        { "Blueline.Menus", "Blueline.Mission", false },
        { "Blueline.Content.Scenes", "Blueline.Vehicles", true },
        { "Blueline.Content.World", "Blueline.Platform.Nav", true },
        { "Blueline.Mission", "Blueline.Content", false },
        { "Blueline.Mission", "Raylib_cs", false },
        { "Blueline.Platform.Ui", "Raylib_cs", false },
        { "Blueline.Platform.Window", "Raylib_cs", true },
        { "Blueline.Platform.Physics", "Jitter2.Dynamics", true },
        { "Blueline.Platform", "Jitter2", false },
        { "Blueline.Vehicles", "Jitter2.Collision", false },
        { "Blueline.Platform.Minimap", "Blueline.Mission", false },
        { "Blueline.Platform", "Blueline.Platform.Window", false },
        { "Blueline.Content", "Blueline.Platform.Window", false },
        { "Blueline", "Blueline.Platform.Window", true },
        { "Blueline.State", "Blueline", false },
    };

    [Theory]
    [MemberData(nameof(RuleCases))]
    public void TheLayerRulesReadAsStated(string user, string used, bool allowed) =>
        Assert.Equal(allowed, Refusal(user, used) == null);

    /// <summary>
    /// Keeps the table free of cycles: if each layer names only earlier ones, no chain of uses can
    /// lead back to its start.
    /// </summary>
    [Fact]
    public void EachLayerNamesOnlyLayersAboveIt()
    {
        // FindIndex gives -1 for a name that is not in the table, so a misspelt layer fails too,
        // and j < i also rules out a layer naming itself. Vehicles at index 5 may name Mission at
        // 3, but not Enemies at 6.
        for (int i = 0; i < Layers.Length; i++)
            foreach (var u in Layers[i].Uses)
                Assert.True(Array.FindIndex(Layers, l => l.Layer == u) is int j && j >= 0 && j < i,
                    $"{Layers[i].Layer} uses {u}, which does not come before it");
    }

    static IEnumerable<Assembly> GameAssemblies()
    {
        // Loaded by name so that an assembly nothing in the tests touches yet is read too.
        var dir = AppContext.BaseDirectory;
        // Reads the test output folder, so an assembly is checked only if the build copies it
        // there.
        foreach (var file in Directory.GetFiles(dir, "Blueline*.dll"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            // Test and tool assemblies are not game layers; the namespace Blueline.Tests, for one,
            // would be refused as being in no layer.
            if (name is "Blueline.Tests" or "Blueline.Bench" || name.StartsWith("Blueline.Fuzz", StringComparison.Ordinal)) continue;
            yield return Assembly.Load(name);
        }
    }

    [Fact]
    public void NoTypeUsesALayerItMayNot()
    {
        var faults = new List<string>();
        var assemblies = GameAssemblies().ToList();
        // Without these two checks a folder with no game assemblies would give no faults and the
        // test would pass having read nothing.
        Assert.Contains(assemblies, a => a.GetName().Name == "Blueline.Platform.Window");
        Assert.Contains(assemblies, a => a.GetName().Name == "Blueline.Mission");
        foreach (var asm in assemblies)
            foreach (var type in asm.GetTypes())
            {
                var user = NamespaceOf(type);
                // Skips types with no namespace or a foreign one, which the layer rules cannot
                // place.
                if (user == null || !user.StartsWith("Blueline", StringComparison.Ordinal)) continue;
                foreach (var used in TypeReferences.Of(type))
                {
                    var ns = NamespaceOf(used);
                    if (ns == null) continue;
                    if (Refusal(user, ns) is string why)
                        faults.Add($"{OuterName(type)} uses {used.FullName ?? used.Name}: {why}");
                }
            }
        // One type often names another in many members, so repeated lines are merged and then
        // sorted to keep the report stable.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Order()));
    }

    /// <summary>
    /// Climbs to the outermost type, so a nested class, including one that holds a lambda or an
    /// iterator, is judged by the namespace of the class around it. The result is null for a type
    /// declared outside any namespace.
    /// </summary>
    static string? NamespaceOf(Type t)
    {
        while (t.IsNested) t = t.DeclaringType!;
        return t.Namespace;
    }

    /// <summary>
    /// Climbs only while the name starts with '&lt;', as those of lambda and iterator classes do.
    /// The fault then names a class a reader can find in the source, and an ordinary nested class
    /// keeps its own name.
    /// </summary>
    static string OuterName(Type t)
    {
        while (t.IsNested && t.Name.StartsWith('<')) t = t.DeclaringType!;
        return t.FullName ?? t.Name;
    }

    // ---- namespaces follow folders ---------------------------------------------------

    internal static string? RepoRoot()
    {
        // Climbs from the test output folder to the first folder holding the solution file, and
        // gives null once it passes the drive's root.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Blueline.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>src/content/world → Blueline.Content.World; src → Blueline.</summary>
    internal static string NamespaceOfFolder(string relativeFolder)
    {
        // Skip(1) drops the first part, whatever it is called, so the path must be relative to the
        // repository root. Dropping empty parts keeps p[0] valid when a slash is doubled or
        // trailing.
        var parts = relativeFolder.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries).Skip(1);
        // Only the first letter is raised and the rest is kept, so a folder such as "bigMap" would
        // give "BigMap".
        return string.Join('.', new[] { "Blueline" }.Concat(parts.Select(p => char.ToUpperInvariant(p[0]) + p[1..])));
    }

    [Theory]
    [InlineData("src", "Blueline")]
    [InlineData("src/platform", "Blueline.Platform")]
    [InlineData("src/platform/ui", "Blueline.Platform.Ui")]
    [InlineData("src/content/world", "Blueline.Content.World")]
    public void AFolderNamesItsNamespace(string folder, string expected) => Assert.Equal(expected, NamespaceOfFolder(folder));

    [Fact]
    public void EverySourceFileIsInTheNamespaceOfItsFolder()
    {
        var root = RepoRoot();
        Assert.NotNull(root);
        var src = Path.Combine(root!, "src");
        // Multiline lets ^ match at each line start, and the ending accepts both the file-scoped
        // and the braced form. An indented declaration is not seen, and a file that declares no
        // namespace passes.
        var decl = new Regex(@"^namespace\s+([\w.]+)\s*[;{]", RegexOptions.Multiline);
        var faults = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root!, file).Replace('\\', '/');
            // Build folders hold generated sources whose namespaces need not follow their folder.
            if (rel.Contains("/obj/") || rel.Contains("/bin/")) continue;
            var expected = NamespaceOfFolder(Path.GetDirectoryName(rel)!);
            foreach (Match m in decl.Matches(File.ReadAllText(file)))
                if (m.Groups[1].Value != expected) faults.Add($"{rel}: namespace {m.Groups[1].Value}, folder says {expected}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}

/// <summary>Every type a type names: its base, interfaces, member signatures, attributes, locals and the members its code calls.</summary>
internal static class TypeReferences
{
    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, so a fault is reported
    /// where it was written.
    /// </summary>
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Lookup from an instruction's numeric value to its description, built from the public fields
    /// of OpCodes; FromCode needs it to learn how long each operand is.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// Collects into a set through the local Add, so a type named many times is returned once. The
    /// caller decides which of the types matter.
    /// </summary>
    public static HashSet<Type> Of(Type type)
    {
        var found = new HashSet<Type>();
        // Breaks a type down to its named parts. An array, reference or pointer is unwrapped to
        // its element, and a constructed generic gives its arguments and its open definition:
        // Dictionary<string, Enemy[]> adds string, Enemy and Dictionary<,>. Null and generic
        // parameters are ignored, so callers may pass either.
        void Add(Type? t)
        {
            if (t == null || t.IsGenericParameter) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var a in t.GetGenericArguments()) Add(a);
                t = t.GetGenericTypeDefinition();
            }
            found.Add(t);
        }
        void Attributes(IEnumerable<CustomAttributeData> list)
        {
            foreach (var a in list) Add(a.AttributeType);
        }

        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        Attributes(type.CustomAttributes);
        foreach (var f in type.GetFields(All)) { Add(f.FieldType); Attributes(f.CustomAttributes); }
        foreach (var p in type.GetProperties(All)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(All)) Add(e.EventHandlerType);
        // GetMethods leaves constructors out, so they are joined on. Property and event accessors
        // are methods, which is how their bodies get read.
        foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            Attributes(m.CustomAttributes);
            MethodBody? body;
            try { body = m.GetMethodBody(); } catch { body = null; }
            // Abstract and external methods have no body; one that cannot be read is treated
            // alike, and its signature has been counted by then.
            if (body == null) continue;
            foreach (var l in body.LocalVariables) Add(l.LocalType);
            foreach (var t in FromCode(m, body)) Add(t);
        }
        return found;
    }

    /// <summary>
    /// Walks the method's raw instructions from start to end and yields the types behind each
    /// metadata token. The walk stays in step only if each operand is skipped by its exact length;
    /// one wrong step would make operand bytes read as instructions.
    /// </summary>
    static IEnumerable<Type> FromCode(MethodBase method, MethodBody body)
    {
        var il = body.GetILAsByteArray();
        if (il == null) yield break;
        var module = method.Module;
        // Tokens inside generic code may refer to type parameters, which ResolveMember can only
        // settle when given the arguments of the enclosing type and method.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int pos = 0;
        while (pos < il.Length)
        {
            short value = il[pos++];
            // 0xFE announces a two-byte instruction. The cast gives the signed form used as the
            // key: bytes FE 01 become 0xFE01, which is -511 as a short.
            if (value == 0xFE) value = (short)(0xFE00 | il[pos++]);
            // The length of an unknown instruction is unknown too, so the rest of the body cannot
            // be read.
            if (!OpCodesByValue.TryGetValue(value, out var op)) yield break;
            int token = 0;
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: pos += 1; break;
                case OperandType.InlineVar: pos += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: pos += 8; break;
                // A switch holds a four-byte count followed by that many four-byte targets, so
                // three targets take 4 + 4 * 3 = 16 bytes.
                case OperandType.InlineSwitch: pos += 4 + 4 * BitConverter.ToInt32(il, pos); break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    token = BitConverter.ToInt32(il, pos); pos += 4; break;
                // The remaining kinds, such as long branches, 32-bit numbers and strings, take
                // four bytes and name no type here.
                default: pos += 4; break;
            }
            if (token == 0) continue;
            MemberInfo? member;
            // A token that cannot be resolved costs only this instruction; pos has already moved
            // past it.
            try { member = module.ResolveMember(token, typeArgs, methodArgs); }
            catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or FileNotFoundException) { member = null; }
            switch (member)
            {
                case Type t: yield return t; break;
                case FieldInfo f: yield return f.DeclaringType!; yield return f.FieldType; break;
                case MethodBase m:
                    // A call counts its declaring type, return type, parameters and generic
                    // arguments, so GetComponent<Vehicle>() is a use of Vehicle even if no local
                    // or field has that type. A null declaring type is dropped by Add.
                    yield return m.DeclaringType!;
                    if (m is MethodInfo mi) yield return mi.ReturnType;
                    foreach (var p in m.GetParameters()) yield return p.ParameterType;
                    if (m.IsGenericMethod) foreach (var a in m.GetGenericArguments()) yield return a;
                    break;
            }
        }
    }
}
