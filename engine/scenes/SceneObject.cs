namespace Sawdust.Engine.Scenes;

/// <summary>
/// A named thing in a scene: one <see cref="Scenes.Transform"/>, a list of components, a layer and an active flag.
/// </summary>
/// <remarks>
/// Create objects through <see cref="Scene.CreateObject"/> or by instantiating a template.
/// An object is active in the hierarchy when it and all its ancestors are active.
/// Template objects (<see cref="IsTemplate"/>) are inert blueprints: their components have fields but never get hooks.
/// </remarks>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private int layer;

    internal SceneObject(Scene scene, string name, bool isTemplate)
    {
        Scene = scene;
        Name = name;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
        ActiveInHierarchy = !isTemplate;
    }

    /// <summary>The object's name (not unique).</summary>
    public string Name { get; set; }

    /// <summary>The scene the object belongs to.</summary>
    public Scene Scene { get; }

    /// <summary>The object's pose and place in the hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>The physics and picking layer, 0 to 31. Default value: 0.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The layer is outside 0–31.</exception>
    public int Layer
    {
        get => layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            if (layer == value) return;
            layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when <see cref="Layer"/> changes, so physics can refilter the object's colliders.</summary>
    internal event Action<SceneObject>? LayerChanged;

    /// <summary>The object's own active flag. Default value: true.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when the object and all its ancestors are active (always false for templates).</summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>Whether the object was destroyed (it then counts as absent).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether this object is part of a template: a blueprint for instantiation, never live.</summary>
    public bool IsTemplate { get; }

    /// <summary>Whether this object (a top-level one) survives the loading of later scenes.</summary>
    public bool SurvivesSceneLoad { get; set; }

    /// <summary>Set while the object is being built in a batch and its creation hooks have not run yet.</summary>
    internal bool IsDormant { get; set; }

    /// <summary>The template this object was instantiated from, when it was (for logs and the catalogue).</summary>
    public string? TemplatePath { get; internal set; }

    /// <summary>Bindings of the template file this object is the root of (or their copies on an instance), made again by every instantiation.</summary>
    internal List<EventBinding>? Bindings { get; set; }

    /// <summary>The number of components, removed ones included until the end of the frame (they report <see cref="Component.IsDestroyed"/>).</summary>
    public int ComponentCount => components.Count;

    /// <summary>The component at <paramref name="index"/>, in the order added.</summary>
    public Component GetComponentAt(int index) => components[index];

    internal List<Component> ComponentList => components;

    /// <summary>Switches the object on or off; descendants follow in the hierarchy.</summary>
    /// <remarks>
    /// Becoming active in the hierarchy creates components that were never created, then calls
    /// <see cref="Component.Activated"/>; becoming inactive calls <see cref="Component.Deactivated"/>.
    /// </remarks>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        Scene.HierarchyActivationChanged(this, was);
    }

    /// <summary>Marks this object's top-level ancestor to survive later scene loads.</summary>
    public void KeepOnSceneLoad() => Transform.Root.SceneObject.SurvivesSceneLoad = true;

    /// <summary>Adds a new component of type <typeparamref name="T"/>.</summary>
    /// <remarks>On a live, active object its creation hook runs inside this call; its start hook before its first tick.</remarks>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Adds a new component of <paramref name="type"/>, which must be a concrete <see cref="Component"/> with a parameterless constructor.</summary>
    /// <remarks>The instance comes from the class's generated scene table (<see cref="SceneTypes"/>), not from reflection.</remarks>
    /// <exception cref="ArgumentException">The type is not such a component.</exception>
    /// <exception cref="InvalidOperationException">The class has no generated scene table.</exception>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type with a parameterless constructor.", nameof(type));
        ComponentInfo info = SceneTypes.Component(type);
        if (!info.CanCreate) throw new ArgumentException($"'{type.Name}' is not a component type with a parameterless constructor.", nameof(type));
        Component c = info.Create();
        AddComponent(c);
        return c;
    }

    private void AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.Attach(this);
        components.Add(c);
        Scene.ComponentAdded(c);
    }

    /// <summary>Removes and destroys one of this object's components now.</summary>
    /// <remarks>
    /// It stops ticking and runs its deactivation and destroy hooks inside this call and counts as absent from then on;
    /// the component list lets go of it at the end of the frame, so loops over the list stay valid.
    /// </remarks>
    /// <exception cref="ArgumentException">The component is not on this object.</exception>
    public void RemoveComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.SceneObject != this) throw new ArgumentException("The component is not on this object.", nameof(component));
        if (component.IsDestroyed) return;
        Scene.DestroyComponent(component);
    }

    /// <summary>The first component (alive) of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>Whether a component of type <typeparamref name="T"/> is on this object; gives it out.</summary>
    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Adds every live component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants (depth first), or null.</summary>
    /// <param name="includeInactive">Also search inactive descendants (the object itself is always searched).</param>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        T? own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            SceneObject child = Transform.GetChild(i).SceneObject;
            if (child.IsDestroyed || (!includeInactive && !child.ActiveSelf)) continue;
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this object and its descendants (depth first) to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            SceneObject child = Transform.GetChild(i).SceneObject;
            if (child.IsDestroyed || (!includeInactive && !child.ActiveSelf)) continue;
            child.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its ancestors, or null.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first descendant (depth first) with this name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            SceneObject child = Transform.GetChild(i).SceneObject;
            if (child.IsDestroyed) continue;
            if (child.Name == name) return child;
            SceneObject? deeper = child.FindChild(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    /// <summary>Destroys the object and its descendants now.</summary>
    /// <remarks>
    /// They stop ticking, leave the physics world and run their destroy hooks inside this call, and count as
    /// absent from then on. The engine takes them out of its lists at the end of the frame.
    /// </remarks>
    public void Destroy() => Scene.DestroyObject(this);

    /// <summary>Destroys the object after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(float delaySeconds) => Scene.DestroyLater(this, delaySeconds);

    /// <inheritdoc />
    public override string ToString() => Name;
}
