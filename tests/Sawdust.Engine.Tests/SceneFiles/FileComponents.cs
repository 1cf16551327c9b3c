using System.Numerics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;

// A layer name of the test files: the scene-table generator puts it in this assembly's catalogue.
[assembly: LayerName(5, "Probes")]

namespace Sawdust.Engine.Tests.SceneFiles;

// Components that the scene-file tests name in their files. Their names are unusual on purpose:
// the type table is shared by the whole test assembly, and a name two classes share is refused.

public interface IFileToggle
{
    bool On { get; set; }
}

public enum FileMode
{
    Idle = 0,
    Run = 1,
    Jump = 5,
}

public class FileRecord
{
    public int Id;
    public int Value;
    public FileMode Mode;
}

public struct FilePair
{
    public float A;
    public float B;
}

public abstract class FileBase : Component
{
    public string Tag = "";

    protected internal override void Created() => Scene.Log.Write($"created {Tag}");

    protected internal override void Started() => Scene.Log.Write($"started {Tag}");

    protected internal override void Destroyed() => Scene.Log.Write($"destroyed {Tag}");
}

public sealed class FileProbe : FileBase, IFileToggle
{
    [SceneField] private float hidden = 1f;

    public float Speed;
    public int Count;
    public long Big;
    public byte Small;
    public double Precise;
    public int? Maybe;
    public bool On { get; set; }
    public Vector2 Size;
    public Vector3 Offset;
    public Vector4 Quad;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public FileMode Mode;
    public List<int> Numbers = [];
    public string[] Words = [];
    public IReadOnlyList<float> Weights = [];
    public SceneObject? Target;
    public Transform? Anchor;
    public FileProbe? Partner;
    public IFileToggle? Toggle;
    public FileBase? Base;
    public List<SceneObject> Targets = [];
    public FileRecord? Record;
    public List<FileRecord> Records = [];
    public FilePair Pair;
    public Mesh? Mesh;
    public Material? Material;
    public SceneObject? Effect;

    public float Hidden => hidden;

    public event Action? OnPing;

    public event Action<int>? OnNumber;

    public void Ping() => OnPing?.Invoke();

    public void Hear() => Scene.Log.Write($"hear {Tag}");

    public int Answer() => 42;

    public void Take(int n) => OnNumber?.Invoke(n);
}

/// <summary>Subscribes to its partner's event in its creation hook, to show that file bindings come after.</summary>
public sealed class FileListener : FileBase
{
    public FileProbe? Source;

    protected internal override void Created()
    {
        base.Created();
        if (Source is not null) Source.OnPing += Heard;
    }

    public void Heard() => Scene.Log.Write($"listener {Tag}");

    public void Other() => Scene.Log.Write($"other {Tag}");
}

public sealed class FileGuarded : Component
{
    private int level;

    /// <summary>A property that checks its input, as engine components do.</summary>
    public int Level
    {
        get => level;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            level = value;
        }
    }
}

/// <summary>Integers that files may write as layer names.</summary>
public sealed class FileLayers : Component
{
    [Layer] public int One;

    [Layer] public List<int[]> Pairs = [];

    [LayerMask] public int Mask;
}
