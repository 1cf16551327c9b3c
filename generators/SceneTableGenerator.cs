using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Sawdust.Generators;

/// <summary>
/// Writes the scene tables of one assembly: for every class deriving from the engine's Component, its factory, the
/// members scene files set, its events, the methods reached by name and the frame hooks it overrides; for the plain
/// data types those members hold, their factories and members; for their lists and arrays, makers. A module
/// initializer registers them with the engine, and a class marked [ComponentCatalogue] gets the assembly's catalogue.
/// </summary>
/// <remarks>
/// Everything reflection used to find at run time is decided here at build time, so loading and cloning work in a
/// native executable. Private members are reached through UnsafeAccessor, which the runtime binds without reflection.
/// </remarks>
[Generator(LanguageNames.CSharp)]
public sealed class SceneTableGenerator : IIncrementalGenerator
{
    private const string ScenesNs = "global::Sawdust.Engine.Scenes.";

    private static readonly DiagnosticDescriptor Unreachable = new(
        "SAWDUST001", "Component class cannot get a scene table",
        "Component class '{0}' is {1}, so its scene table cannot be generated: {2}",
        "Sawdust.Scenes", DiagnosticSeverity.Error, isEnabledByDefault: true);

    private static readonly SymbolDisplayFormat TypeFormat = SymbolDisplayFormat.FullyQualifiedFormat;

    /// <inheritdoc />
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        IncrementalValueProvider<Output> output = context.CompilationProvider.Select(static (compilation, _) => Build(compilation));
        context.RegisterSourceOutput(output, static (spc, o) =>
        {
            foreach (Diagnostic d in o.Diagnostics) spc.ReportDiagnostic(d);
            if (o.Source is not null) spc.AddSource("SceneTables.g.cs", o.Source);
        });
    }

    private sealed class Output(string? source, List<Diagnostic> diagnostics) : IEquatable<Output>
    {
        public string? Source { get; } = source;
        public List<Diagnostic> Diagnostics { get; } = diagnostics;

        public bool Equals(Output? other) =>
            other is not null && other.Source == Source && other.Diagnostics.Select(static d => d.ToString()).SequenceEqual(Diagnostics.Select(static d => d.ToString()));

        public override bool Equals(object? obj) => Equals(obj as Output);

        public override int GetHashCode() => Source?.GetHashCode() ?? 0;
    }

    private static Output Build(Compilation compilation)
    {
        var diagnostics = new List<Diagnostic>();
        INamedTypeSymbol? component = compilation.GetTypeByMetadataName("Sawdust.Engine.Scenes.Component");
        if (component is null) return new Output(null, diagnostics);
        var writer = new TableWriter(compilation, component, diagnostics);
        return new Output(writer.Write(), diagnostics);
    }

    /// <summary>Builds the source text of one assembly's tables.</summary>
    private sealed class TableWriter
    {
        private readonly Compilation compilation;
        private readonly INamedTypeSymbol component;
        private readonly INamedTypeSymbol? sceneField;
        private readonly INamedTypeSymbol? catalogueMark;
        private readonly INamedTypeSymbol? action;
        private readonly List<Diagnostic> diagnostics;
        private readonly StringBuilder accessors = new();
        private readonly List<INamedTypeSymbol> records = [];
        private readonly HashSet<ITypeSymbol> recordSet = new(SymbolEqualityComparer.Default);
        private readonly List<ITypeSymbol> collections = [];
        private readonly HashSet<ITypeSymbol> collectionSet = new(SymbolEqualityComparer.Default);
        private int accessorCount;

        public TableWriter(Compilation compilation, INamedTypeSymbol component, List<Diagnostic> diagnostics)
        {
            this.compilation = compilation;
            this.component = component;
            this.diagnostics = diagnostics;
            sceneField = compilation.GetTypeByMetadataName("Sawdust.Engine.Scenes.SceneFieldAttribute");
            catalogueMark = compilation.GetTypeByMetadataName("Sawdust.Engine.Scenes.ComponentCatalogueAttribute");
            action = compilation.GetTypeByMetadataName("System.Action");
        }

        public string Write()
        {
            var all = new List<INamedTypeSymbol>();
            Collect(compilation.Assembly.GlobalNamespace, all);
            var components = new List<INamedTypeSymbol>();
            var markers = new List<INamedTypeSymbol>();
            foreach (INamedTypeSymbol t in all)
            {
                if (catalogueMark is not null && t.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, catalogueMark))) markers.Add(t);
                if (t.TypeKind != TypeKind.Class || !DerivesFrom(t, component, inclusive: true)) continue;
                if (IsGenericAnywhere(t))
                {
                    Report(t, "generic", "a scene file or clone can only make closed, non-generic classes");
                    continue;
                }
                if (!IsReachable(t))
                {
                    Report(t, "private or protected", "make it internal or public");
                    continue;
                }
                components.Add(t);
            }

            string ident = Identifier(compilation.AssemblyName ?? "Assembly");
            string className = "SceneTables_" + ident;
            var body = new StringBuilder();
            var componentEntries = new List<string>();
            for (int i = 0; i < components.Count; i++)
            {
                body.Append(ComponentMethod(components[i], i));
                componentEntries.Add($"C{i}()");
            }

            // Data types: everything the members reach, then source classes deriving from one of them.
            for (int i = 0; i < components.Count; i++)
                foreach (ITypeSymbol valueType in ComponentMemberTypes(components[i])) Reach(valueType);
            AddDerivedRecords(all);
            var recordEntries = new List<string>();
            for (int i = 0; i < records.Count; i++)
            {
                body.Append(RecordMethod(records[i], i));
                recordEntries.Add($"R{i}()");
            }
            var collectionEntries = new List<string>();
            foreach (ITypeSymbol item in collections)
            {
                string t = Name(item);
                collectionEntries.Add($"new {ScenesNs}CollectionInfo(typeof({t}), static n => new global::System.Collections.Generic.List<{t}>(n), static n => new {ArrayOf(item)})");
            }

            var sb = new StringBuilder();
            sb.AppendLine("// <auto-generated/>");
            sb.AppendLine("#nullable disable");
            sb.AppendLine("#pragma warning disable CS0612, CS0618, CS0619");
            sb.AppendLine("namespace Sawdust.Generated");
            sb.AppendLine("{");
            sb.AppendLine($"    /// <summary>The scene tables of {Escape(compilation.AssemblyName ?? "")}.</summary>");
            sb.AppendLine($"    internal static class {className}");
            sb.AppendLine("    {");
            sb.AppendLine($"        internal static readonly {ScenesNs}ComponentInfo[] Components = new {ScenesNs}ComponentInfo[] {{ {string.Join(", ", componentEntries)} }};");
            sb.AppendLine($"        internal static readonly {ScenesNs}RecordInfo[] Records = new {ScenesNs}RecordInfo[] {{ {string.Join(", ", recordEntries)} }};");
            sb.AppendLine($"        internal static readonly {ScenesNs}CollectionInfo[] Collections = new {ScenesNs}CollectionInfo[]");
            sb.AppendLine("        {");
            foreach (string c in collectionEntries) sb.AppendLine($"            {c},");
            sb.AppendLine("        };");
            sb.AppendLine();
            sb.AppendLine("        [global::System.Runtime.CompilerServices.ModuleInitializer]");
            sb.AppendLine($"        internal static void Register() => {ScenesNs}SceneTypes.Register(Components, Records, Collections);");
            sb.AppendLine();
            sb.AppendLine($"        internal static {ScenesNs}ComponentCatalogue Catalogue {{ get; }} = new {ScenesNs}ComponentCatalogue(\"{Escape(compilation.AssemblyName ?? "")}\", global::System.Array.FindAll(Components, static c => c.CanCreate)){LayerNames()};");
            sb.AppendLine();
            sb.Append(body);
            sb.Append(accessors);
            sb.AppendLine("    }");
            sb.AppendLine("}");
            foreach (INamedTypeSymbol marker in markers)
            {
                sb.AppendLine();
                bool hasNs = !marker.ContainingNamespace.IsGlobalNamespace;
                if (hasNs) sb.AppendLine($"namespace {marker.ContainingNamespace.ToDisplayString()}").AppendLine("{");
                sb.AppendLine($"    static partial class {marker.Name}");
                sb.AppendLine("    {");
                sb.AppendLine("        /// <summary>The component classes of this assembly that scene files may create.</summary>");
                sb.AppendLine($"        public static {ScenesNs}ComponentCatalogue Components => global::Sawdust.Generated.{className}.Catalogue;");
                sb.AppendLine("    }");
                if (hasNs) sb.AppendLine("}");
            }
            return sb.ToString();
        }

        // ---- Components ----

        private string ComponentMethod(INamedTypeSymbol t, int index)
        {
            string tn = Name(t);
            var sb = new StringBuilder();
            bool creatable = !t.IsAbstract && !t.IsStatic && t.InstanceConstructors.Any(static c => c.Parameters.Length == 0 && c.DeclaredAccessibility == Accessibility.Public);

            var members = new List<string>();
            // Component's own state (its enabled flag) is handled apart: it is no member of the files' lists.
            bool isBase = SymbolEqualityComparer.Default.Equals(t, component);
            foreach (IFieldSymbol f in t.GetMembers().OfType<IFieldSymbol>())
            {
                if (isBase || !IsSceneField(f)) continue;
                members.Add(Member(f.Name, f.Type, FieldRead(t, f, "o"), FieldWrite(t, f, "o")) + LayerUse(f));
            }
            foreach (IPropertySymbol p in t.GetMembers().OfType<IPropertySymbol>())
            {
                if (isBase || !IsSettableProperty(p) || !IsNameable(p.Type)) continue;
                members.Add(Member(p.Name, p.Type, $"(({tn})o).{Id(p.Name)}", $"(({tn})o).{Id(p.Name)} = ({Name(p.Type)})v") + LayerUse(p));
            }

            bool tick = DeclaresOverride(t, "Tick");
            bool physicsTick = DeclaresOverride(t, "PhysicsTick");
            string interfaces = string.Join(", ", t.AllInterfaces.Select(static i => i.Name).Distinct().Select(static n => $"\"{n}\""));

            var events = new List<string>();
            foreach (IEventSymbol e in t.GetMembers().OfType<IEventSymbol>())
            {
                if (e.IsStatic || e.DeclaredAccessibility != Accessibility.Public || e.IsOverride) continue;
                string subscribe = action is not null && SymbolEqualityComparer.Default.Equals(e.Type, action)
                    ? $"static (c, h) => (({tn})c).{Id(e.Name)} += h"
                    : "null";
                events.Add($"new {ScenesNs}SceneEvent(\"{e.Name}\", {subscribe})");
            }

            var actionArms = new List<string>();
            var callArms = new List<string>();
            foreach (IMethodSymbol m in t.GetMembers().OfType<IMethodSymbol>())
            {
                if (m.MethodKind != MethodKind.Ordinary || m.IsStatic || m.Parameters.Length != 0 || m.IsGenericMethod) continue;
                if (m.ReturnsByRef || m.ReturnsByRefReadonly || m.ReturnType.IsRefLikeType || m.ReturnType.TypeKind == TypeKind.Pointer) continue;
                if (m.DeclaredAccessibility == Accessibility.Public && m.ReturnsVoid)
                    actionArms.Add($"\"{m.Name}\" => static c => new global::System.Action((({tn})c).{Id(m.Name)})");
                if (IsDirectlyAccessible(m))
                {
                    callArms.Add(CallField(m.Name, m.ReturnsVoid ? $"(({tn})c).{Id(m.Name)}()" : $"_ = (({tn})c).{Id(m.Name)}()"));
                }
                else if (!m.IsAbstract && (m.ReturnsVoid || IsNameable(m.ReturnType)))
                {
                    string accessor = $"M{accessorCount++}";
                    string ret = m.ReturnsVoid ? "void" : Name(m.ReturnType);
                    accessors.AppendLine($"        [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = \"{m.Name}\")]");
                    accessors.AppendLine($"        private static extern {ret} {accessor}({tn} c);");
                    callArms.Add(CallField(m.Name, m.ReturnsVoid ? $"{accessor}(({tn})c)" : $"_ = {accessor}(({tn})c)"));
                }
            }

            sb.AppendLine($"        private static {ScenesNs}ComponentInfo C{index}() => new {ScenesNs}ComponentInfo(");
            sb.AppendLine($"            typeof({tn}),");
            sb.AppendLine(creatable ? $"            static () => new {tn}()," : "            null,");
            sb.AppendLine($"            new {ScenesNs}SceneMember[] {{ {string.Join(", ", members)} }},");
            sb.AppendLine($"            {Bool(tick)}, {Bool(physicsTick)},");
            sb.AppendLine($"            new string[] {{ {interfaces} }},");
            sb.AppendLine($"            new {ScenesNs}SceneEvent[] {{ {string.Join(", ", events)} }},");
            sb.AppendLine(Switch("global::System.Func<" + ScenesNs + "Component, global::System.Action>", actionArms) + ",");
            sb.AppendLine(Switch("global::System.Action<" + ScenesNs + "Component>", callArms) + ");");
            sb.AppendLine();
            return sb.ToString();
        }

        // A caller made with the table (one delegate per method, held in a field), so that the first call of a method in
        // play does not make the delegate then.
        private string CallField(string name, string call)
        {
            string field = $"K{accessorCount++}";
            accessors.AppendLine($"        private static readonly global::System.Action<{ScenesNs}Component> {field} = static c => {call};");
            return $"\"{name}\" => {field}";
        }

        private static string Switch(string resultType, List<string> arms)
        {
            if (arms.Count == 0) return $"            static _ => ({resultType})null";
            var sb = new StringBuilder();
            sb.AppendLine($"            static name => name switch");
            sb.AppendLine("            {");
            foreach (string arm in arms) sb.AppendLine($"                {arm},");
            sb.AppendLine($"                _ => ({resultType})null,");
            sb.Append("            }");
            return sb.ToString();
        }

        private bool IsSceneField(IFieldSymbol f)
        {
            if (f.IsStatic || f.IsConst || f.IsReadOnly || f.IsImplicitlyDeclared || f.IsFixedSizeBuffer) return false;
            if (f.Type.IsRefLikeType || f.Type.TypeKind == TypeKind.Pointer || !IsNameable(f.Type)) return false;
            return f.DeclaredAccessibility == Accessibility.Public
                || (sceneField is not null && f.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, sceneField)));
        }

        private static bool IsSettableProperty(IPropertySymbol p) =>
            !p.IsStatic && !p.IsIndexer && !p.IsOverride && p.RefKind == RefKind.None && p.DeclaredAccessibility == Accessibility.Public
            && p.GetMethod is { DeclaredAccessibility: Accessibility.Public }
            && p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false }
            && !p.Type.IsRefLikeType && p.Type.TypeKind != TypeKind.Pointer;

        private static bool DeclaresOverride(INamedTypeSymbol t, string name) =>
            t.GetMembers(name).OfType<IMethodSymbol>().Any(static m => m.IsOverride && m.Parameters.Length == 0);

        private IEnumerable<ITypeSymbol> ComponentMemberTypes(INamedTypeSymbol t)
        {
            if (SymbolEqualityComparer.Default.Equals(t, component)) yield break;
            foreach (IFieldSymbol f in t.GetMembers().OfType<IFieldSymbol>())
                if (IsSceneField(f)) yield return f.Type;
            foreach (IPropertySymbol p in t.GetMembers().OfType<IPropertySymbol>())
                if (IsSettableProperty(p) && IsNameable(p.Type)) yield return p.Type;
        }

        // ---- Data types ----

        /// <summary>Notes the data types and collections a member of <paramref name="type"/> leads to.</summary>
        private void Reach(ITypeSymbol type)
        {
            if (type is IArrayTypeSymbol array)
            {
                if (array.Rank == 1) AddCollection(array.ElementType);
                return;
            }
            if (type is not INamedTypeSymbol named) return;
            if (named.IsGenericType)
            {
                if (named.ConstructedFrom.SpecialType == SpecialType.System_Nullable_T)
                {
                    Reach(named.TypeArguments[0]);
                    return;
                }
                if (IsListShape(named)) AddCollection(named.TypeArguments[0]);
                return;
            }
            if (!IsRecordCandidate(named) || !recordSet.Add(named)) return;
            records.Add(named);
            foreach ((string _, ITypeSymbol memberType, ISymbol _) in RecordMembers(named)) Reach(memberType);
        }

        private void AddCollection(ITypeSymbol item)
        {
            if (item.IsRefLikeType || item.TypeKind == TypeKind.Pointer || !IsNameable(item)) return;
            if (collectionSet.Add(item)) collections.Add(item);
            Reach(item);
        }

        private static bool IsListShape(INamedTypeSymbol t)
        {
            if (t.TypeArguments.Length != 1) return false;
            string def = t.ConstructedFrom.ToDisplayString();
            return def is "System.Collections.Generic.List<T>" or "System.Collections.Generic.IList<T>" or "System.Collections.Generic.IReadOnlyList<T>"
                or "System.Collections.Generic.ICollection<T>" or "System.Collections.Generic.IReadOnlyCollection<T>" or "System.Collections.Generic.IEnumerable<T>";
        }

        private bool IsRecordCandidate(INamedTypeSymbol t)
        {
            if (t.SpecialType != SpecialType.None || t.TypeKind is not (TypeKind.Class or TypeKind.Struct)) return false;
            if (t.IsAbstract || t.IsStatic || IsGenericAnywhere(t) || t.IsRefLikeType) return false;
            if (DerivesFrom(t, component, inclusive: true)) return false;
            if (t.TypeKind == TypeKind.Class && t.BaseType?.SpecialType == SpecialType.System_MulticastDelegate) return false;
            string full = t.ToDisplayString();
            if (full is "Sawdust.Engine.Scenes.SceneObject" or "Sawdust.Engine.Scenes.Transform") return false;
            string root = RootNamespace(t);
            if (root is "System" or "Microsoft") return false;
            return IsNameable(t);
        }

        private void AddDerivedRecords(List<INamedTypeSymbol> all)
        {
            bool added = true;
            while (added)
            {
                added = false;
                foreach (INamedTypeSymbol t in all)
                {
                    if (recordSet.Contains(t) || t.TypeKind != TypeKind.Class || t.BaseType is null) continue;
                    if (!recordSet.Contains(t.BaseType) || !IsRecordCandidate(t)) continue;
                    recordSet.Add(t);
                    records.Add(t);
                    foreach ((string _, ITypeSymbol memberType, ISymbol _) in RecordMembers(t)) Reach(memberType);
                    added = true;
                }
            }
        }

        /// <summary>The public fields and public get/set properties of a data type, its base classes' included.</summary>
        private static IEnumerable<(string Name, ITypeSymbol Type, ISymbol Symbol)> RecordMembers(INamedTypeSymbol t)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (INamedTypeSymbol? c = t; c is not null && c.SpecialType != SpecialType.System_Object && c.SpecialType != SpecialType.System_ValueType; c = c.BaseType)
            {
                foreach (ISymbol s in c.GetMembers())
                {
                    switch (s)
                    {
                        case IFieldSymbol f when !f.IsStatic && !f.IsConst && !f.IsReadOnly && !f.IsImplicitlyDeclared && f.DeclaredAccessibility == Accessibility.Public
                                                 && !f.Type.IsRefLikeType && f.Type.TypeKind != TypeKind.Pointer:
                            if (seen.Add(f.Name)) yield return (f.Name, f.Type, f);
                            break;
                        case IPropertySymbol p when IsSettableProperty(p):
                            if (seen.Add(p.Name)) yield return (p.Name, p.Type, p);
                            break;
                    }
                }
            }
        }

        private string RecordMethod(INamedTypeSymbol t, int index)
        {
            string tn = Name(t);
            bool isStruct = t.TypeKind == TypeKind.Struct;
            bool creatable = isStruct || t.InstanceConstructors.Any(static c => c.Parameters.Length == 0 && c.DeclaredAccessibility == Accessibility.Public);
            string target = isStruct ? $"global::System.Runtime.CompilerServices.Unsafe.Unbox<{tn}>(o)" : $"(({tn})o)";

            var members = new List<string>();
            foreach ((string name, ITypeSymbol type, ISymbol _) in RecordMembers(t))
            {
                if (!IsNameable(type)) continue;
                members.Add(Member(name, type, $"(({tn})o).{Id(name)}", $"{target}.{Id(name)} = ({Name(type)})v"));
            }

            // The fields that may hold objects a clone points at its copies: reference-typed fields of any access
            // (auto-property backing fields included), on the class and its base classes compiled here.
            var references = new List<string>();
            if (!isStruct)
            {
                for (INamedTypeSymbol? c = t; c is not null && SymbolEqualityComparer.Default.Equals(c.ContainingAssembly, compilation.Assembly); c = c.BaseType)
                {
                    foreach (IFieldSymbol f in c.GetMembers().OfType<IFieldSymbol>())
                    {
                        if (f.IsStatic || f.IsConst || f.IsReadOnly || f.Type.IsValueType || f.Type.SpecialType == SpecialType.System_String) continue;
                        if (f.Type.TypeKind == TypeKind.Delegate || f.Type.TypeKind == TypeKind.Pointer || !IsNameable(f.Type)) continue;
                        if (f.AssociatedSymbol is IEventSymbol) continue;
                        references.Add(Member(f.Name, f.Type, FieldRead(c, f, "o"), FieldWrite(c, f, "o")));
                    }
                }
            }

            var sb = new StringBuilder();
            sb.AppendLine($"        private static {ScenesNs}RecordInfo R{index}() => new {ScenesNs}RecordInfo(");
            sb.AppendLine($"            typeof({tn}),");
            sb.AppendLine(creatable ? $"            static () => new {tn}()," : "            null,");
            sb.AppendLine($"            new {ScenesNs}SceneMember[] {{ {string.Join(", ", members)} }},");
            sb.AppendLine($"            new {ScenesNs}SceneMember[] {{ {string.Join(", ", references)} }});");
            sb.AppendLine();
            return sb.ToString();
        }

        // ---- Member accessors ----

        /// <summary>The initialiser that tells the loader a member's integers are layers or a layer mask, from its attribute.</summary>
        private static string LayerUse(ISymbol member)
        {
            foreach (AttributeData a in member.GetAttributes())
            {
                string? name = a.AttributeClass?.ToDisplayString();
                if (name == "Sawdust.Engine.Scenes.LayerMaskAttribute") return $" {{ Layers = {ScenesNs}SceneLayerUse.Mask }}";
                if (name == "Sawdust.Engine.Scenes.LayerAttribute") return $" {{ Layers = {ScenesNs}SceneLayerUse.Layer }}";
            }
            return "";
        }

        /// <summary>The layer names the assembly declares with [assembly: LayerName(n, "Name")], as a catalogue initialiser.</summary>
        private string LayerNames()
        {
            var names = new List<string>();
            foreach (AttributeData a in compilation.Assembly.GetAttributes())
            {
                if (a.AttributeClass?.ToDisplayString() != "Sawdust.Engine.Scenes.LayerNameAttribute" || a.ConstructorArguments.Length != 2) continue;
                if (a.ConstructorArguments[0].Value is int layer && a.ConstructorArguments[1].Value is string name)
                    names.Add($"({layer}, \"{Escape(name)}\")");
            }
            return names.Count == 0 ? "" : $" {{ Layers = new (int, string)[] {{ {string.Join(", ", names)} }} }}";
        }

        private static string Member(string name, ITypeSymbol type, string read, string write) =>
            $"new {ScenesNs}SceneMember(\"{Escape(name)}\", typeof({Name(type)}), static o => {read}, static (o, v) => {write})";

        private string FieldRead(INamedTypeSymbol owner, IFieldSymbol f, string o) =>
            IsDirectlyAccessible(f) ? $"(({Name(owner)}){o}).{Id(f.Name)}" : $"{FieldAccessor(owner, f)}(({Name(owner)}){o})";

        private string FieldWrite(INamedTypeSymbol owner, IFieldSymbol f, string o) => $"{FieldRead(owner, f, o)} = ({Name(f.Type)})v";

        private readonly Dictionary<IFieldSymbol, string> fieldAccessors = new(SymbolEqualityComparer.Default);

        private string FieldAccessor(INamedTypeSymbol owner, IFieldSymbol f)
        {
            if (fieldAccessors.TryGetValue(f, out string? existing)) return existing;
            string accessor = $"F{accessorCount++}";
            accessors.AppendLine($"        [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = \"{Escape(f.Name)}\")]");
            accessors.AppendLine($"        private static extern ref {Name(f.Type)} {accessor}({Name(owner)} c);");
            fieldAccessors[f] = accessor;
            return accessor;
        }

        /// <summary>Whether code elsewhere in this assembly can reach the member by name.</summary>
        private bool IsDirectlyAccessible(ISymbol s)
        {
            if (s.IsImplicitlyDeclared && s is IFieldSymbol) return false;
            bool ours = SymbolEqualityComparer.Default.Equals(s.ContainingAssembly, compilation.Assembly);
            return s.DeclaredAccessibility switch
            {
                Accessibility.Public => true,
                Accessibility.Internal or Accessibility.ProtectedOrInternal => ours,
                _ => false,
            };
        }

        // ---- Helpers ----

        private void Report(INamedTypeSymbol t, string what, string fix) =>
            diagnostics.Add(Diagnostic.Create(Unreachable, t.Locations.FirstOrDefault(), t.ToDisplayString(), what, fix));

        private static void Collect(INamespaceSymbol ns, List<INamedTypeSymbol> into)
        {
            foreach (INamespaceOrTypeSymbol m in ns.GetMembers())
            {
                if (m is INamespaceSymbol child) Collect(child, into);
                else if (m is INamedTypeSymbol t) CollectType(t, into);
            }
        }

        private static void CollectType(INamedTypeSymbol t, List<INamedTypeSymbol> into)
        {
            into.Add(t);
            foreach (INamedTypeSymbol nested in t.GetTypeMembers()) CollectType(nested, into);
        }

        private static bool DerivesFrom(INamedTypeSymbol t, INamedTypeSymbol baseType, bool inclusive)
        {
            for (INamedTypeSymbol? c = inclusive ? t : t.BaseType; c is not null; c = c.BaseType)
                if (SymbolEqualityComparer.Default.Equals(c, baseType)) return true;
            return false;
        }

        private static bool IsGenericAnywhere(INamedTypeSymbol t)
        {
            for (INamedTypeSymbol? c = t; c is not null; c = c.ContainingType)
                if (c.IsGenericType) return true;
            return false;
        }

        /// <summary>Whether the class and every class it is nested in are internal or public.</summary>
        private static bool IsReachable(INamedTypeSymbol t)
        {
            for (INamedTypeSymbol? c = t; c is not null; c = c.ContainingType)
                if (c.DeclaredAccessibility is not (Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal)) return false;
            return true;
        }

        /// <summary>Whether generated code in this assembly can name the type.</summary>
        private bool IsNameable(ITypeSymbol type) => type switch
        {
            IArrayTypeSymbol a => IsNameable(a.ElementType),
            IPointerTypeSymbol => false,
            ITypeParameterSymbol => false,
            IErrorTypeSymbol => false,
            INamedTypeSymbol n => compilation.IsSymbolAccessibleWithin(n, compilation.Assembly) && n.TypeArguments.All(IsNameable)
                                  && (n.ContainingType is null || IsNameable(n.ContainingType)),
            _ => type.SpecialType != SpecialType.None,
        };

        private static string RootNamespace(ITypeSymbol t)
        {
            INamespaceSymbol? ns = t.ContainingNamespace;
            if (ns is null || ns.IsGlobalNamespace) return "";
            while (!ns.ContainingNamespace.IsGlobalNamespace) ns = ns.ContainingNamespace;
            return ns.Name;
        }

        private static string Name(ITypeSymbol t) => t.ToDisplayString(TypeFormat);

        /// <summary>An array creation of length n for items of <paramref name="item"/>, written so nested arrays come out right.</summary>
        private static string ArrayOf(ITypeSymbol item)
        {
            string name = Name(item);
            int bracket = name.IndexOf('[');
            return bracket < 0 ? $"{name}[n]" : $"{name.Substring(0, bracket)}[n]{name.Substring(bracket)}";
        }

        private static string Id(string name) => Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None ? "@" + name : name;

        private static string Bool(bool b) => b ? "true" : "false";

        private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"");

        private static string Identifier(string s)
        {
            var sb = new StringBuilder(s.Length);
            foreach (char ch in s) sb.Append(char.IsLetterOrDigit(ch) ? ch : '_');
            return sb.ToString();
        }
    }
}
