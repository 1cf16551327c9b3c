using System.Numerics;
using Sawdust.Engine.Meshes;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Cutting;
using Sawdust.Game.Input;
using Sawdust.Game.Motion;

namespace Sawdust.TestSupport.Game;

/// <summary>
/// A draggable item made from one of the game's object templates (content/Prefabs/Objects), with the parts tests and
/// benchmarks reach for: the root; the body with its collider, rigid body, cutable and velocity controller; the drag
/// handle with its rigid body, spring, joint controller, position limiter and drag handle.
/// </summary>
/// <remarks>
/// Every value is the template's own unless a test overrides it through <see cref="Resize"/>, <see cref="Weightless"/>
/// or <see cref="SetDrag"/>. Instantiate inside <see cref="TestHost.Build"/> so its creation hooks run with the rest of
/// the fixture, as in a scene load; the template's own fields are then still free to change before they run.
/// </remarks>
public sealed class TemplateItem
{
    /// <summary>The brick, a plain box on a stiff spring: the item most fixtures use.</summary>
    public const string Brick = "Prefabs/Objects/Brick";

    private TemplateItem(string template, SceneObject root)
    {
        Template = template;
        Root = root;
        Body = Part(root, "Body");
        Handle = Part(root, "DragHandle");
        Collider = Need<Collider>(Body);
        BodyRigidBody = Need<RigidBody>(Body);
        Cutable = Need<Cutable>(Body);
        Velocity = Need<ObjectVelocityController>(Body);
        HandleBody = Need<RigidBody>(Handle);
        Spring = Need<SpringJoint>(Handle);
        Joint = Need<JointController>(Handle);
        Limit = Need<ObjectPositionLimitController>(Handle);
        Drag = Need<DragObject>(Handle);
    }

    /// <summary>The template's path under content/, for example <see cref="Brick"/> (for an item found in a scene, its template path or name).</summary>
    public string Template { get; }

    /// <summary>The item's root (no components; the main parent of its cut pieces).</summary>
    public SceneObject Root { get; }

    /// <summary>The cutable body the player sees, on the draggable layer.</summary>
    public SceneObject Body { get; }

    /// <summary>The body's collider.</summary>
    public Collider Collider { get; }

    /// <summary>The body's rigid body.</summary>
    public RigidBody BodyRigidBody { get; }

    /// <summary>The body's cutable.</summary>
    public Cutable Cutable { get; }

    /// <summary>The body's velocity controller (slides it once the game starts).</summary>
    public ObjectVelocityController Velocity { get; }

    /// <summary>The drag handle that follows the finger.</summary>
    public SceneObject Handle { get; }

    /// <summary>The handle's rigid body.</summary>
    public RigidBody HandleBody { get; }

    /// <summary>The spring from the handle to the body.</summary>
    public SpringJoint Spring { get; }

    /// <summary>The handle's joint controller.</summary>
    public JointController Joint { get; }

    /// <summary>The handle's drag-box limiter.</summary>
    public ObjectPositionLimitController Limit { get; }

    /// <summary>The handle's drag component.</summary>
    public DragObject Drag { get; }

    /// <summary>
    /// Instantiates <paramref name="template"/> from the content attached to <paramref name="host"/>'s scene (see
    /// <see cref="GameHost"/>) with its body at <paramref name="at"/>, optionally renamed.
    /// </summary>
    /// <exception cref="ArgumentException">The scene's content has no such template, or the template lacks a part of a draggable item.</exception>
    public static TemplateItem Instantiate(TestHost host, string template, Vector3 at, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Instantiate(host.Scene, template, at, name);
    }

    /// <summary>Instantiates <paramref name="template"/> from <paramref name="scene"/>'s content with its body at <paramref name="at"/>, optionally renamed.</summary>
    /// <exception cref="ArgumentException">The scene's content has no such template, or the template lacks a part of a draggable item.</exception>
    public static TemplateItem Instantiate(Scene scene, string template, Vector3 at, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentException.ThrowIfNullOrEmpty(template);
        SceneObject source = scene.Resources.Load(template)
            ?? throw new ArgumentException($"The scene's content has no template '{template}' (attach it with GameHost.AttachContent).", nameof(template));
        SceneObject root = scene.Instantiate(source, at, Quaternion.Identity);
        if (name is not null) root.Name = name;
        return Of(root, template);
    }

    /// <summary>The parts of an item already in a scene, for example one a level file placed.</summary>
    /// <exception cref="ArgumentException"><paramref name="root"/> lacks a part of a draggable item.</exception>
    public static TemplateItem Of(SceneObject root) => Of(root, root?.TemplatePath ?? root?.Name ?? "");

    private static TemplateItem Of(SceneObject root, string template)
    {
        ArgumentNullException.ThrowIfNull(root);
        try
        {
            return new TemplateItem(template, root);
        }
        catch (InvalidOperationException e)
        {
            throw new ArgumentException($"'{template}' is not a draggable item: {e.Message}", nameof(root), e);
        }
    }

    /// <summary>
    /// Gives the body a box collider of <paramref name="size"/> and a box mesh of the same size, so picks, the spring's
    /// anchor and cuts all see that box (for tests whose geometry is easier to read with round sizes).
    /// </summary>
    /// <exception cref="InvalidOperationException">The template's body is not a box.</exception>
    public TemplateItem Resize(Vector3 size)
    {
        if (Collider is not BoxCollider box) throw new InvalidOperationException($"{Template}'s body has a {Collider.GetType().Name}, not a box.");
        box.Size = size;
        if (Body.GetComponent<MeshFilter>() is { } filter) filter.Mesh = MeshShapes.Box(size);
        return this;
    }

    /// <summary>Turns the body's gravity off, so it floats where it is put.</summary>
    public TemplateItem Weightless()
    {
        BodyRigidBody.UseGravity = false;
        return this;
    }

    /// <summary>Sets one of the drag handle's scene fields (its tuning fields are private scene fields).</summary>
    public TemplateItem SetDrag(string field, object? value)
    {
        SceneFields.Set(Drag, field, value);
        return this;
    }

    /// <summary>Reads one of the drag handle's scene fields.</summary>
    public T GetDrag<T>(string field) => SceneFields.Get<T>(Drag, field);

    private static SceneObject Part(SceneObject root, string name) =>
        root.FindChild(name) ?? throw new InvalidOperationException($"it has no child '{name}'");

    private static T Need<T>(SceneObject obj) where T : Component =>
        obj.GetComponent<T>() ?? throw new InvalidOperationException($"its {obj.Name} has no {typeof(T).Name}");
}
