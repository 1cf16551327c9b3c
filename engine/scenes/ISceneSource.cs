namespace Sawdust.Engine.Scenes;

/// <summary>Builds named scene files into a scene (the content layer implements it).</summary>
public interface ISceneSource
{
    /// <summary>Whether a scene of that name exists.</summary>
    bool Exists(string sceneName);

    /// <summary>Where scene files are looked for, named by the error for a scene that does not exist.</summary>
    string SceneFolder => "Scenes";

    /// <summary>Builds the objects of scene <paramref name="sceneName"/> into <paramref name="scene"/>, running their creation hooks.</summary>
    /// <exception cref="SceneFileException">The scene does not exist or its file is faulty.</exception>
    void Load(Scene scene, string sceneName);

    /// <summary>
    /// Builds scene <paramref name="sceneName"/> into <paramref name="scene"/>, calling <paramref name="beforeCreation"/> once
    /// its objects are built and before their creation hooks run, so that a fault in the files leaves the scene as it was.
    /// </summary>
    /// <remarks>A source that cannot build ahead calls <paramref name="beforeCreation"/> first and then loads; this default does that.</remarks>
    /// <exception cref="SceneFileException">The scene does not exist or its file is faulty.</exception>
    void Load(Scene scene, string sceneName, Action beforeCreation)
    {
        ArgumentNullException.ThrowIfNull(beforeCreation);
        beforeCreation();
        Load(scene, sceneName);
    }
}
