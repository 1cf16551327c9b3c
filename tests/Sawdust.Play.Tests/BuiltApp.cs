using System.Reflection;

namespace Sawdust.Play.Tests;

/// <summary>The game as built alongside these tests (the test project references the app, so it is built with them).</summary>
internal static class BuiltApp
{
    /// <summary>The path of the app's Sawdust.dll from the same build configuration as this test assembly.</summary>
    public static string Path
    {
        get
        {
            string? app = typeof(BuiltApp).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "SawdustApp")?.Value;
            Assert.False(string.IsNullOrEmpty(app), "the test assembly does not say where the app is built");
            Assert.True(File.Exists(app), $"the game is not built at {app}");
            return app;
        }
    }
}
