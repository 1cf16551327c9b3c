namespace Sawdust.Engine.Scenes;

/// <summary>A fault in a scene or template file, or a missing scene, template or asset. The message names the file, the JSON path and what was expected.</summary>
public sealed class SceneFileException : Exception
{
    /// <summary>Creates the error.</summary>
    public SceneFileException(string file, string jsonPath, string message)
        : base($"{file}: {jsonPath}: {message}")
    {
        File = file;
        JsonPath = jsonPath;
    }

    /// <summary>Creates an error with an inner cause.</summary>
    public SceneFileException(string file, string jsonPath, string message, Exception inner)
        : base($"{file}: {jsonPath}: {message}", inner)
    {
        File = file;
        JsonPath = jsonPath;
    }

    /// <summary>Creates an error with a message only.</summary>
    public SceneFileException(string message) : base(message)
    {
        File = "";
        JsonPath = "";
    }

    /// <summary>Creates an error with a message and an inner cause.</summary>
    public SceneFileException(string message, Exception inner) : base(message, inner)
    {
        File = "";
        JsonPath = "";
    }

    /// <summary>Creates an empty error.</summary>
    public SceneFileException() : this("Bad scene file.") { }

    /// <summary>The file, relative to the content folder.</summary>
    public string File { get; }

    /// <summary>The JSON path inside the file, such as <c>$.objects[2].components[0].Speed</c>.</summary>
    public string JsonPath { get; }
}
