using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.SceneFiles;

/// <summary>Content folders for the scene-file tests, with this assembly's test components known to the loader.</summary>
/// <remarks>The generated <c>Components</c> property is this test assembly's catalogue.</remarks>
[ComponentCatalogue]
internal static partial class SceneFileFixtures
{
    /// <summary>The fixture content folder copied beside the tests.</summary>
    public static string Root => Path.Combine(AppContext.BaseDirectory, "SceneFiles", "Content");

    /// <summary>An empty throw-away content folder.</summary>
    public static ContentFolder NewFolder() => new(Components);

    /// <summary>A host whose scene reads the fixture content folder.</summary>
    public static TestHost Host() => ContentFolder.HostFor(Root, Components);
}
