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
}
