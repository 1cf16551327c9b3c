/*
 * Builds a markdown text from the engine's and the game's component tables and requires the
 * checked-in file to equal it character for character. Build hands every component member to Note,
 * which files enumerations under their title in a shared sorted map and follows record types into
 * their own members. Once that walk is done, Build writes the layers and then the collected
 * enumerations. With the environment variable set to 1, the test first overwrites the file with
 * the new text.
 */
using System.Globalization;
using System.Text;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Game;
using Sawdust.TestSupport;

namespace Sawdust.Play.Tests;

/// <summary>
/// docs/names.md, the list of names a scene file may write for layers and enumerations, is the list the loader takes:
/// every enumeration a component field or record field of the engine or the game holds, with the fields that hold it,
/// and every named layer.
/// </summary>
public class NamesListTests
{
    private const string WriteVariable = "SAWDUST_WRITE_NAMES";

    /// <summary>
    /// Inside this class the name hides System.IO.File, which is why the file calls below are
    /// written out in full.
    /// </summary>
    private static string File => Path.Combine(ContentPaths.RepositoryRoot, "docs", "names.md");

    [Fact]
    public void NamesList_IsTheLoadersList()
    {
        string expected = Build();
        // Writing comes before reading, so a run that rewrites the list compares the new text. A
        // missing file reads as empty and fails, since the built text always starts with a
        // heading.
        if (Environment.GetEnvironmentVariable(WriteVariable) == "1") System.IO.File.WriteAllText(File, expected);
        string actual = System.IO.File.Exists(File) ? System.IO.File.ReadAllText(File) : "";
        Assert.True(actual == expected,
            $"docs/names.md is not the loader's list of names: write it anew with `{WriteVariable}=1 dotnet test tests/Sawdust.Play.Tests --filter NamesList` and commit it");
    }

    /// <summary>The list as markdown, from the component tables of the engine and the game and the game scene's layer names.</summary>
    private static string Build()
    {
        // Ordinal sorting of titles and fields keeps the text the same whatever the order of the
        // component tables or the machine's culture.
        var uses = new SortedDictionary<string, (Type Type, SortedSet<string> Fields)>(StringComparer.Ordinal);
        var seenRecords = new HashSet<Type>();
        foreach (ComponentCatalogue catalogue in (ComponentCatalogue[])[EngineComponents.Components, GameAssembly.Components])
        {
            foreach (ComponentInfo info in catalogue.Components)
            {
                foreach (SceneMember m in info.Members) Note(m.ValueType, $"{info.Name}.{m.Name}", uses, seenRecords);
            }
        }

        Scene scene = GameScene.Create(new GameOptions { Headless = true }, ContentPaths.Content);
        var sb = new StringBuilder();
        sb.Append("# Names in scene files\n\n");
        sb.Append("Scene and template files write layers and enumerations by these names (any case); the numbers still load.\n");
        sb.Append("This list is checked against the loader by `dotnet test`.\n\n");
        sb.Append("## Layers\n\n");
        sb.Append("`\"layer\": \"Invisible\"` on an object; a field marked `[Layer]` takes names for its numbers (`PhysicsSettings.IgnoredLayerPairs`:\n");
        sb.Append("`[[\"CutPieces\", \"Draggable\"]]`), a field marked `[LayerMask]` a list of names (`DragManager.DraggableLayer`: `[\"Draggable\", \"Held\"]`).\n\n");
        sb.Append("| Layer | Name |\n|---|---|\n");
        foreach ((int layer, string name) in scene.ComponentTypes.LayerNames())
            sb.Append(CultureInfo.InvariantCulture, $"| {layer} | `{name}` |\n");
        sb.Append("\n## Enumerations\n");
        foreach ((string title, (Type type, SortedSet<string> fields)) in uses)
        {
            sb.Append(CultureInfo.InvariantCulture, $"\n### {title}\n\n");
            if (type.IsDefined(typeof(FlagsAttribute), false)) sb.Append("Flags: one name, or the number of several added together.\n\n");
            sb.Append("Used by ").Append(string.Join(", ", fields.Select(static f => $"`{f}`"))).Append(".\n\n");
            var names = new List<string>();
            foreach (string n in Enum.GetNames(type))
            {
                // Converted to the underlying integer type because a boxed enumeration value would
                // format as its name, not its number.
                object number = Convert.ChangeType(Enum.Parse(type, n), Enum.GetUnderlyingType(type), CultureInfo.InvariantCulture);
                names.Add(string.Create(CultureInfo.InvariantCulture, $"`{n}` {number}"));
            }
            sb.Append(string.Join(", ", names)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Adds to uses and seenRecords in place; a type that is neither an enumeration nor a known
    /// record leaves no entry.
    /// </summary>
    private static void Note(Type valueType, string field, SortedDictionary<string, (Type, SortedSet<string>)> uses, HashSet<Type> seenRecords)
    {
        Type type = Nullable.GetUnderlyingType(valueType) ?? valueType;
        // An array or a generic type with one argument counts as its element: a List<T> field is
        // noted under T.
        if (type.IsArray) type = type.GetElementType()!;
        else if (type.IsGenericType && type.GetGenericArguments().Length == 1) type = type.GetGenericArguments()[0];
        if (type.IsEnum)
        {
            string title = type.IsNested ? $"{type.DeclaringType!.Name}.{type.Name}" : type.Name;
            if (!uses.TryGetValue(title, out var entry)) uses[title] = entry = (type, new SortedSet<string>(StringComparer.Ordinal));
            entry.Item2.Add(field);
            return;
        }
        // Add returns false for a record already visited, which ends the recursion when records
        // refer to each other. Its fields are listed once, under the record's own name, however
        // many components hold it.
        if (SceneTypes.FindRecord(type) is RecordInfo record && seenRecords.Add(type))
        {
            foreach (SceneMember m in record.Members) Note(m.ValueType, $"{type.Name}.{m.Name}", uses, seenRecords);
        }
    }
}
