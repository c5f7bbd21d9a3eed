using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Sinkhole.Game.Tests;

/// <summary>One layer of the game: the namespace its types live in and the layers it may name besides its own.</summary>
internal sealed record Layer(string Name, string Namespace, params string[] MayName);

/// <summary>
/// Which layer a type belongs to and which layers it may name. "May name" is followed through: a layer that may name
/// Arena may also name everything Arena may name.
/// </summary>
internal sealed class LayerMap
{
    private readonly List<Layer> _layers;
    private readonly Dictionary<string, HashSet<string>> _reach = new();

    public LayerMap(params Layer[] layers)
    {
        _layers = layers.OrderByDescending(l => l.Namespace.Length).ToList(); // the longest namespace wins
        var byName = layers.ToDictionary(l => l.Name);
        foreach (var layer in layers)
        {
            var reach = new HashSet<string> { layer.Name };
            var todo = new Stack<string>(layer.MayName);
            while (todo.Count > 0)
            {
                var next = todo.Pop();
                if (!byName.ContainsKey(next)) throw new ArgumentException($"Layer {layer.Name} may name an unknown layer {next}.");
                if (reach.Add(next)) foreach (var n in byName[next].MayName) todo.Push(n);
            }
            _reach[layer.Name] = reach;
        }
    }

    /// <summary>The layer of a namespace (or of one inside it); null for a namespace in no layer.</summary>
    public Layer? Of(string? ns)
    {
        ns ??= "";
        foreach (var l in _layers)
            if (ns == l.Namespace || ns.StartsWith(l.Namespace + ".", StringComparison.Ordinal)) return l;
        return null;
    }

    public bool MayName(Layer from, Layer to) => _reach[from.Name].Contains(to.Name);

    /// <summary>The namespace of the layer of that name.</summary>
    public string NamespaceOf(string layerName) => _layers.Single(l => l.Name == layerName).Namespace;

    /// <summary>Every layer's namespace.</summary>
    public IEnumerable<string> Namespaces => _layers.Select(l => l.Namespace);
}

/// <summary>A type that names a type of a layer it may not name, and where (member and kind of use).</summary>
internal sealed record LayerFault(Type Type, string Layer, Type Named, string NamedLayer, SortedSet<string> Places)
{
    public override string ToString() => $"{Type.FullName} ({Layer}) names {Named.FullName} ({NamedLayer})";
}

/// <summary>
/// Reads compiled types for every type they name: base type, interfaces, generic constraints, attributes, fields,
/// properties, events, method signatures, locals, catch clauses and every type, field and method a method body
/// refers to. Nested and compiler-made types (lambdas, iterators, async state machines) count as their outermost
/// declaring type. A constant is copied in where it is read, so reading another layer's constant leaves no trace.
/// </summary>
internal static class LayerCheck
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
        | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Every type of <paramref name="types"/> outside a layer, and every name of a type of a higher layer (or of a layer
    /// it may not name), one line per pair of types with the places it happens.
    /// </summary>
    public static List<string> Violations(IEnumerable<Type> types, LayerMap map)
    {
        var list = types.ToList();
        var problems = Strays(list, map).Select(t => $"{t.FullName} is in no layer (namespace '{t.Namespace ?? ""}')").ToList();
        foreach (var f in Faults(list, map))
            problems.Add($"{f}: {string.Join("; ", f.Places.Take(4))}{(f.Places.Count > 4 ? $"; and {f.Places.Count - 4} more" : "")}");
        return problems;
    }

    /// <summary>The top-level types that lie in no layer's namespace.</summary>
    public static List<Type> Strays(IEnumerable<Type> types, LayerMap map) =>
        types.Where(t => !t.IsNested && !IsCompilerMade(t) && map.Of(t.Namespace) == null).ToList();

    /// <summary>
    /// Every pair (type, type of a layer it may not name) with the places it is named. Only types of
    /// <paramref name="types"/>' assemblies count as named; the platform's types may be named by anyone.
    /// </summary>
    public static List<LayerFault> Faults(IEnumerable<Type> types, LayerMap map)
    {
        var list = types.ToList();
        var assemblies = list.Select(t => t.Assembly).ToHashSet();
        var found = new SortedDictionary<string, LayerFault>(StringComparer.Ordinal);
        foreach (var type in list)
        {
            var owner = Outermost(type);
            if (IsCompilerMade(owner) || map.Of(owner.Namespace) is not { } layer) continue;
            void Named(Type? named, string where)
            {
                foreach (var t in GameTypes(named, assemblies))
                {
                    var o = Outermost(t);
                    if (IsCompilerMade(o) || map.Of(o.Namespace) is not { } to || map.MayName(layer, to)) continue;
                    var fault = new LayerFault(owner, layer.Name, o, to.Name, new SortedSet<string>(StringComparer.Ordinal));
                    if (!found.TryGetValue(fault.ToString(), out var known)) found[fault.ToString()] = known = fault;
                    known.Places.Add(type == owner ? where : $"{where} of {type.Name}");
                }
            }
            Read(type, Named);
        }
        return found.Values.ToList();
    }

    private static void Read(Type type, Action<Type?, string> named)
    {
        named(type.BaseType, "base type");
        foreach (var i in type.GetInterfaces()) named(i, "interface");
        Constraints(type.IsGenericTypeDefinition ? type.GetGenericArguments() : Type.EmptyTypes, named, "generic constraint");
        Attributes(type.CustomAttributes, named, "attribute");

        foreach (var f in type.GetFields(Declared))
        {
            named(f.FieldType, $"field {f.Name}");
            Attributes(f.CustomAttributes, named, $"attribute of {f.Name}");
        }
        foreach (var p in type.GetProperties(Declared))
        {
            named(p.PropertyType, $"property {p.Name}");
            foreach (var ip in p.GetIndexParameters()) named(ip.ParameterType, $"property {p.Name}");
            Attributes(p.CustomAttributes, named, $"attribute of {p.Name}");
        }
        foreach (var e in type.GetEvents(Declared)) named(e.EventHandlerType, $"event {e.Name}");

        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            string where = $"method {m.Name}";
            if (m is MethodInfo mi) named(mi.ReturnType, $"{where} signature");
            foreach (var p in m.GetParameters())
            {
                named(p.ParameterType, $"{where} signature");
                Attributes(p.CustomAttributes, named, $"{where} attribute");
            }
            if (m.IsGenericMethodDefinition) Constraints(m.GetGenericArguments(), named, $"{where} constraint");
            Attributes(m.CustomAttributes, named, $"{where} attribute");
            Body(m, named, where);
        }
    }

    private static void Body(MethodBase m, Action<Type?, string> named, string where)
    {
        var body = m.GetMethodBody();
        if (body == null) return;
        foreach (var local in body.LocalVariables) named(local.LocalType, $"{where} local");
        foreach (var clause in body.ExceptionHandlingClauses)
            if (clause.Flags == ExceptionHandlingClauseOptions.Clause) named(clause.CatchType, $"{where} catch");
        var il = body.GetILAsByteArray();
        if (il == null) return;
        var typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        foreach (int token in Tokens(il))
        {
            switch (m.Module.ResolveMember(token, typeArgs, methodArgs))
            {
                case Type t:
                    named(t, $"{where} body");
                    break;
                case FieldInfo f:
                    named(f.DeclaringType, $"{where} body");
                    named(f.FieldType, $"{where} body");
                    break;
                case MethodBase callee:
                    named(callee.DeclaringType, $"{where} body");
                    if (callee is MethodInfo ci)
                    {
                        named(ci.ReturnType, $"{where} body");
                        if (ci.IsGenericMethod) foreach (var a in ci.GetGenericArguments()) named(a, $"{where} body");
                    }
                    foreach (var p in callee.GetParameters()) named(p.ParameterType, $"{where} body");
                    break;
            }
        }
    }

    private static void Constraints(Type[] parameters, Action<Type?, string> named, string where)
    {
        foreach (var p in parameters)
            if (p.IsGenericParameter)
                foreach (var c in p.GetGenericParameterConstraints()) named(c, where);
    }

    private static void Attributes(IEnumerable<CustomAttributeData> attributes, Action<Type?, string> named, string where)
    {
        foreach (var a in attributes)
        {
            named(a.AttributeType, where);
            foreach (var arg in a.ConstructorArguments.Concat(a.NamedArguments.Select(n => n.TypedValue)))
            {
                named(arg.ArgumentType, where);
                if (arg.Value is Type t) named(t, where);
            }
        }
    }

    /// <summary>The types of the given assemblies inside a type as written: itself, its element, its generic arguments.</summary>
    private static IEnumerable<Type> GameTypes(Type? t, HashSet<Assembly> assemblies)
    {
        if (t == null || t.IsGenericParameter) yield break;
        if (t.HasElementType)
        {
            foreach (var e in GameTypes(t.GetElementType(), assemblies)) yield return e;
            yield break;
        }
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
        {
            foreach (var a in t.GetGenericArguments())
                foreach (var e in GameTypes(a, assemblies)) yield return e;
            t = t.GetGenericTypeDefinition();
        }
        if (assemblies.Contains(t.Assembly)) yield return t;
    }

    private static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>Types the compiler adds on its own at the top (anonymous types, static data, its marker attributes).</summary>
    private static bool IsCompilerMade(Type t) => t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name == "<Module>";

    private static readonly OpCode?[] OneByte = new OpCode?[256], TwoByte = new OpCode?[256];

    static LayerCheck()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            ushort v = unchecked((ushort)op.Value);
            if (op.Size == 1) OneByte[v & 0xff] = op;
            else TwoByte[v & 0xff] = op;
        }
    }

    /// <summary>The metadata tokens in a method body (types, fields, methods and the tokens loaded by ldtoken).</summary>
    internal static List<int> Tokens(byte[] il)
    {
        var tokens = new List<int>();
        int i = 0;
        while (i < il.Length)
        {
            int at = i;
            byte b = il[i++];
            var op = b == 0xFE ? TwoByte[il[i++]] : OneByte[b];
            if (op is not { } code) throw new InvalidDataException($"Unknown instruction 0x{b:x2} at IL offset {at}.");
            switch (code.OperandType)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    tokens.Add(BitConverter.ToInt32(il, i));
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    i += 8;
                    break;
                default: // branch targets, 32-bit numbers, strings and call signatures
                    i += 4;
                    break;
            }
        }
        return tokens;
    }
}

/// <summary>
/// The layers in the source: each folder's files declare their layer's namespace, and their usings and qualified names
/// reach no layer they may not name. This also sees what the compiled code cannot: a constant of a higher layer.
/// </summary>
internal static class LayerSourceCheck
{
    // Comments, characters and strings, taken out of the code before it is read (whichever starts first wins).
    private static readonly Regex NotCode = new(@"//[^\n]*|/\*.*?\*/|'(?:[^'\\\n]|\\.)+'|@""(?:[^""]|"""")*""|""(?:[^""\\\n]|\\.)*""",
        RegexOptions.Singleline);
    private static readonly Regex Namespace = new(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline);
    private static readonly Regex Using = new(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?([\w.]+)\s*;", RegexOptions.Multiline);

    /// <summary>
    /// Faults of the files under <paramref name="root"/>, whose first folder names the layer (<paramref name="folders"/>:
    /// folder → layer name). <paramref name="qualifiers"/> are the namespaces whose qualified use is looked for in code.
    /// </summary>
    public static List<string> Violations(string root, IReadOnlyDictionary<string, string> folders, LayerMap map, IEnumerable<string> qualifiers)
    {
        var problems = new List<string>();
        var qualified = qualifiers.Select(q => new Regex(@"(?<![\w.])" + Regex.Escape(q) + @"\.[A-Z_]\w*")).ToList();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            int slash = rel.IndexOf('/');
            string folder = slash < 0 ? "" : rel[..slash];
            if (!folders.TryGetValue(folder, out var layerName))
            {
                problems.Add($"{rel} lies in no layer's folder");
                continue;
            }
            var code = NotCode.Replace(File.ReadAllText(file), " ");
            var layer = map.Of(map.NamespaceOf(layerName))!;
            foreach (System.Text.RegularExpressions.Match m in Namespace.Matches(code))
                if (map.Of(m.Groups[1].Value) != layer)
                    problems.Add($"{rel} ({layer.Name}) declares namespace {m.Groups[1].Value}");
            var body = Using.Replace(code, " ");
            var names = Using.Matches(code).Select(m => (m.Groups[1].Value, "using"))
                .Concat(qualified.SelectMany(q => q.Matches(body)).Select(m => (m.Value, "qualified name")));
            foreach (var (name, how) in names)
            {
                // A qualified name's namespace is the longest layer namespace it starts with.
                if (map.Of(name) is { } to && !map.MayName(layer, to))
                    problems.Add($"{rel} ({layer.Name}) names {name} ({to.Name}) by a {how}");
            }
        }
        return problems;
    }
}
