namespace Sawdust.TestSupport.Game;

/// <summary>Hosts whose scene reads the repository's own content folder, set up as the game sets its scene up.</summary>
public static class GameHost
{
    /// <summary>A new host seeded with <paramref name="seed"/>, with the game's content attached.</summary>
    public static TestHost Create(int seed = 1) => AttachContent(new TestHost(seed));

    /// <summary>
    /// Attaches content/ to <paramref name="host"/>'s scene: the game's components known to the loader, the templates
    /// readable by path and the game's meshes, palette and sounds answering their references.
    /// </summary>
    /// <returns>The same host.</returns>
    public static TestHost AttachContent(TestHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Sawdust.Game.GameScene.AttachContent(host.Scene, ContentPaths.Content);
        return host;
    }
}
