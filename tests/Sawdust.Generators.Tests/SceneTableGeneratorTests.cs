/*
 * Runs SceneTableGenerator on small C# sources and checks what it produces. Generate compiles a
 * source in memory and runs the generator over it; CompileAndLoad goes on to emit the result, load
 * it and run its module initializer, which registers the tables. After that the tests can ask
 * SceneTypes, or a generated catalogue, about the probe classes. Tests of build errors stop at
 * Generate, since they need the diagnostics and no running code.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Sawdust.Engine.Scenes;

namespace Sawdust.Generators.Tests;

/// <summary>
/// The generator runs on a small source, the result is compiled with the real engine and loaded into this process,
/// and its tables are checked through the engine's own lookups: what the loader, cloner and delayed calls would see.
/// </summary>
public sealed class SceneTableGeneratorTests
{
    /// <summary>
    /// Put in front of each probe source. It has to come before the file-scoped namespace line that
    /// the sources begin with, because using directives can't follow that.
    /// </summary>
    private const string Usings = """
        using System;
        using System.Collections.Generic;
        using Sawdust.Engine.Scenes;
        """;

    /// <summary>
    /// Shared by the probe source and the generator driver, because a compilation rejects syntax
    /// trees with differing language versions.
    /// </summary>
    private static readonly CSharpParseOptions Options = new(LanguageVersion.Latest);

    /// <summary>The runtime's core assemblies and the engine: all the sources here need, read once.</summary>
    private static readonly Lazy<MetadataReference[]> References = new(() =>
    [
        .. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Where(p => Path.GetFileNameWithoutExtension(p) is "System.Private.CoreLib" or "System.Runtime" or "System.Collections"
                or "System.Numerics.Vectors" or "System.Linq" or "netstandard")
            .Select(p => MetadataReference.CreateFromFile(p)),
        MetadataReference.CreateFromFile(typeof(Component).Assembly.Location),
    ]);

    /// <summary>
    /// The probe source holds one example per rule: private and inherited members, a keyword as a
    /// name, init-only and readonly members, events with and without an argument, a plain record
    /// class, and a component without a parameterless constructor.
    /// </summary>
    [Fact]
    public void Tables_ReachEveryKindOfMember_PrivateOnesIncluded()
    {
        Assembly assembly = CompileAndLoad("""
            namespace Probe;

            public class Base : Component
            {
                [SceneField] private float baseSecret = 2f;
                public string Tag = "";
                public float BaseSecret => baseSecret;
                protected override void Tick() { }
                private int Count() => 7;
            }

            public sealed class Thing : Base, IDisposable
            {
                public int @class;
                [SceneField] private List<Entry> entries = [];
                public float Speed { get; set; }
                public float Fixed { get; init; }
                public readonly int Locked = 1;
                public event Action? OnHit;
                public event Action<int>? OnCount;
                public int Calls;
                public void Hit() => OnHit?.Invoke();
                private void Ping() => Calls++;
                public void Dispose() { }
                public List<Entry> Entries => entries;
            }

            public sealed class Entry
            {
                private SceneObject? target;
                public int Value;
                public SceneObject? Target { get => target; set => target = value; }
            }

            public sealed class NoDefault : Component
            {
                public NoDefault(int x) { }
            }
            """);
        Type thing = assembly.GetType("Probe.Thing")!;
        ComponentInfo info = SceneTypes.Component(thing);

        Assert.Equal(["baseSecret", "Tag", "class", "entries", "Calls", "Speed"], info.Members.Select(m => m.Name));
        // Found despite the different casing, so member lookup ignores case.
        Assert.Equal(typeof(float), info.FindMember("BASESECRET")!.ValueType);
        // Thing itself has no Tick; the override it inherits from Base is enough.
        Assert.True(info.Ticks);
        Assert.False(info.PhysicsTicks);
        Assert.True(info.HasTypeName("Base") && info.HasTypeName("IDisposable") && info.HasTypeName("Component"));

        var c = (Component)info.Create();
        // Writes a private field of the base class through the table and reads it back through the
        // public property, where the default was 2.
        info.FindMember("baseSecret")!.Set(c, 5f);
        Assert.Equal(5f, thing.GetProperty("BaseSecret")!.GetValue(c));
        info.FindCall("Ping")!(c);
        // Count is private in Base and returns an int; it can still be called by name, and the
        // result is dropped.
        info.FindCall("Count")!(c);
        Assert.Equal(1, thing.GetField("Calls")!.GetValue(c));
        Assert.Null(info.FindCall("Nothing"));

        int heard = 0;
        // The subscription has to come before Hit, which raises the event. FindAction returns a
        // factory: the first call binds it to c and gives an Action, the second runs it.
        info.FindEvent("OnHit")!.Subscribe!(c, () => heard++);
        info.FindAction("Hit")!(c)();
        Assert.Equal(1, heard);
        // OnCount is listed, but its handler takes an int, so there is no Subscribe for a plain
        // Action. Callers must check for null.
        Assert.Null(info.FindEvent("OnCount")!.Subscribe);
        // Ping is private: FindCall reaches it, FindAction does not.
        Assert.Null(info.FindAction("Ping"));

        Type entry = assembly.GetType("Probe.Entry")!;
        RecordInfo record = SceneTypes.FindRecord(entry)!;
        // The private target field carries no SceneField, so it isn't a settable member. It still
        // appears among the reference fields because it holds a SceneObject.
        Assert.Equal(["Value", "Target"], record.Members.Select(m => m.Name));
        Assert.Equal(["target"], record.ReferenceFields.Select(m => m.Name));
        // The lookup takes the element type, Entry, not List<Entry>.
        Assert.NotNull(SceneTypes.FindCollection(entry));

        // A component that needs constructor arguments still gets a table entry; it is marked as
        // not creatable, and Create throws instead of returning null.
        ComponentInfo noDefault = SceneTypes.Component(assembly.GetType("Probe.NoDefault")!);
        Assert.False(noDefault.CanCreate);
        Assert.Throws<InvalidOperationException>(() => noDefault.Create());
    }

    [Fact]
    public void Catalogue_OfTheMarkedClass_ListsOnlyCreatableComponents()
    {
        Assembly assembly = CompileAndLoad("""
            namespace Probe;

            [ComponentCatalogue]
            public static partial class Catalogue;

            public abstract class Shape : Component { }
            public sealed class Ball : Shape { }
            internal sealed class Hidden : Component { }
            public sealed class Needy : Component { public Needy(int x) { } }
            """);
        // The Components property is added by the generator to the partial class, so it has to be
        // read by reflection here.
        var catalogue = (ComponentCatalogue)assembly.GetType("Probe.Catalogue")!.GetProperty("Components")!.GetValue(null)!;

        // Shape is abstract and Needy wants an argument, so both are left out, while the internal
        // Hidden is kept. Sorting keeps the test independent of the order in the catalogue.
        Assert.Equal(["Ball", "Hidden"], catalogue.Components.Select(c => c.Name).Order());
        var table = new ComponentTypeTable();
        // Loading the assembly alone doesn't fill a ComponentTypeTable; names are found once the
        // catalogue has been added.
        Assert.False(table.TryFind("Ball", out _));
        table.Add(catalogue);
        Assert.True(table.TryFind("Ball", out ComponentInfo? ball));
        Assert.Equal("Ball", ball.Create().GetType().Name);
    }

    /// <summary>
    /// Generated code outside the class can't name a private nested type, and an open generic has
    /// no single type to register. Both must stop the build and not be skipped silently.
    /// </summary>
    [Theory]
    [InlineData("public class Outer { private sealed class Inner : Component { } }", "Probe.Outer.Inner", "private or protected")]
    [InlineData("public class Generic<T> : Component { }", "Probe.Generic<T>", "generic")]
    public void UnreachableComponent_IsABuildError_NamingTheClass(string source, string name, string why)
    {
        (_, ImmutableArray<Diagnostic> diagnostics) = Generate("namespace Probe;\n" + source);

        Diagnostic error = Assert.Single(diagnostics, d => d.Id == "SAWDUST001");
        Assert.Equal(DiagnosticSeverity.Error, error.Severity);
        Assert.Contains($"'{name}'", error.GetMessage(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        Assert.Contains(why, error.GetMessage(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // The error has to point into the source, so that the developer is led to the class.
        Assert.NotEqual(Location.None, error.Location);
    }

    /// <summary>
    /// The caller's name and a fresh GUID form the assembly name, which keeps the probe assemblies
    /// loaded into this one process apart.
    /// </summary>
    private static (Compilation Output, ImmutableArray<Diagnostic> Diagnostics) Generate(string source, [CallerMemberName] string name = "")
    {
        CSharpCompilation compilation = CSharpCompilation.Create(
            $"Probe.{name}.{Guid.NewGuid():N}",
            [CSharpSyntaxTree.ParseText(Usings + "\n" + source, Options)],
            References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new SceneTableGenerator().AsSourceGenerator()], parseOptions: Options);
        // The driver is immutable and this call returns an updated one; it can be ignored because
        // the output compilation and the diagnostics come back through the out parameters.
        driver.RunGeneratorsAndUpdateCompilation(compilation, out Compilation output, out ImmutableArray<Diagnostic> diagnostics);
        return (output, diagnostics);
    }

    /// <summary>
    /// Passes name on explicitly; otherwise Generate would receive "CompileAndLoad" as its caller
    /// instead of the test.
    /// </summary>
    private static Assembly CompileAndLoad(string source, [CallerMemberName] string name = "")
    {
        (Compilation output, ImmutableArray<Diagnostic> generatorDiagnostics) = Generate(source, name);
        Assert.Empty(generatorDiagnostics);
        using var image = new MemoryStream();
        // Mistakes in the generated code, such as a reference to an inaccessible member, show up
        // here and not in the generator's own diagnostics, so the compiler errors go into the
        // assertion message.
        Microsoft.CodeAnalysis.Emit.EmitResult result = output.Emit(image);
        Assert.True(result.Success, string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        Assembly assembly = Assembly.Load(image.ToArray());
        // The module initializer registers the tables, as it does when a real assembly first runs.
        RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        // By now the tables are registered. GetType on the assembly wouldn't trigger the module
        // initializer, so SceneTypes lookups made right after loading depend on the explicit run
        // above.
        return assembly;
    }
}
