namespace Sawdust.Engine.Scenes;

/// <summary>
/// What the engine knows of one component class without runtime reflection: how to create it, the members files set,
/// its events, the methods bindings and delayed calls reach by name, and which frame hooks it overrides.
/// </summary>
/// <remarks>
/// The scene-table generator writes one per class deriving from <see cref="Component"/> (abstract ones included), each
/// describing what that class declares itself; the lookups here walk up to the base classes' tables, so a class sees
/// what it inherits. Get one with <see cref="SceneTypes.Component(Type)"/>. Immutable and safe to share between threads.
/// </remarks>
public sealed class ComponentInfo
{
    private readonly Func<Component>? create;
    private readonly SceneMember[] declaredMembers;
    private readonly string[] interfaceNames;
    private readonly SceneEvent[] events;
    private readonly Func<string, Func<Component, Action>?> actions;
    private readonly Func<string, Action<Component>?> calls;
    private readonly bool declaresTick;
    private readonly bool declaresPhysicsTick;
    private IReadOnlyList<SceneMember>? members;
    private ComponentInfo? baseInfo;
    private bool baseResolved;
    private int hookFlags = -1;

    /// <summary>Describes a component class; only generated tables call this.</summary>
    /// <param name="type">The class.</param>
    /// <param name="create">Makes a new instance; null when the class is abstract or has no public parameterless constructor.</param>
    /// <param name="members">The members it declares that files set: public fields, then public get/set properties, then marked private fields, in declaration order.</param>
    /// <param name="overridesTick">Whether it overrides <see cref="Component.Tick"/>.</param>
    /// <param name="overridesPhysicsTick">Whether it overrides <see cref="Component.PhysicsTick"/>.</param>
    /// <param name="interfaceNames">The simple names of the interfaces it implements.</param>
    /// <param name="events">Its own public events.</param>
    /// <param name="actions">Binds one of its own public argument-free methods that return nothing to an instance, by name; null for none.</param>
    /// <param name="calls">Calls one of its own argument-free methods of any access on an instance, by name; null for none.</param>
    public ComponentInfo(Type type, Func<Component>? create, SceneMember[] members, bool overridesTick, bool overridesPhysicsTick,
        string[] interfaceNames, SceneEvent[] events, Func<string, Func<Component, Action>?> actions, Func<string, Action<Component>?> calls)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(members);
        ArgumentNullException.ThrowIfNull(interfaceNames);
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(actions);
        ArgumentNullException.ThrowIfNull(calls);
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"'{type.Name}' is not a component type.", nameof(type));
        Type = type;
        this.create = create;
        declaredMembers = members;
        declaresTick = overridesTick;
        declaresPhysicsTick = overridesPhysicsTick;
        this.interfaceNames = interfaceNames;
        this.events = events;
        this.actions = actions;
        this.calls = calls;
    }

    /// <summary>The component class.</summary>
    public Type Type { get; }

    /// <summary>The class's simple name, by which files name it.</summary>
    public string Name => Type.Name;

    /// <summary>Whether <see cref="Create"/> can make an instance: a concrete class with a public parameterless constructor.</summary>
    public bool CanCreate => create is not null;

    /// <summary>Whether the class or a base class overrides the frame tick.</summary>
    public bool Ticks => (HookFlags() & 1) != 0;

    /// <summary>Whether the class or a base class overrides the physics tick.</summary>
    public bool PhysicsTicks => (HookFlags() & 2) != 0;

    /// <summary>The table of the base class, or null for <see cref="Component"/> itself.</summary>
    public ComponentInfo? Base
    {
        get
        {
            if (!baseResolved)
            {
                Type? b = Type.BaseType;
                baseInfo = b is not null && b != typeof(object) ? SceneTypes.FindComponent(b) : null;
                baseResolved = true;
            }
            return baseInfo;
        }
    }

    /// <summary>Every member files set and clones copy, base classes' first, then each class's in declaration order.</summary>
    public IReadOnlyList<SceneMember> Members => members ??= Flatten();

    /// <summary>A new instance.</summary>
    /// <exception cref="InvalidOperationException">The class is abstract or has no public parameterless constructor.</exception>
    public Component Create() =>
        create is not null ? create() : throw new InvalidOperationException($"'{Name}' is not a component type with a public parameterless constructor.");

    /// <summary>The member named <paramref name="name"/> (exact case first, then ignoring case), or null.</summary>
    public SceneMember? FindMember(string name)
    {
        IReadOnlyList<SceneMember> all = Members;
        for (int i = 0; i < all.Count; i++)
            if (all[i].Name == name) return all[i];
        for (int i = 0; i < all.Count; i++)
            if (string.Equals(all[i].Name, name, StringComparison.OrdinalIgnoreCase)) return all[i];
        return null;
    }

    /// <summary>Whether the class, a base class or an implemented interface has the simple name <paramref name="name"/>.</summary>
    public bool HasTypeName(string name)
    {
        for (ComponentInfo? info = this; info is not null; info = info.Base)
        {
            if (info.Name == name) return true;
            if (Array.IndexOf(info.interfaceNames, name) >= 0) return true;
        }
        return false;
    }

    /// <summary>The public event named <paramref name="name"/> of the class or a base class, or null.</summary>
    public SceneEvent? FindEvent(string name)
    {
        for (ComponentInfo? info = this; info is not null; info = info.Base)
        {
            foreach (SceneEvent e in info.events)
                if (e.Name == name) return e;
        }
        return null;
    }

    /// <summary>The names of every public event of the class and its base classes.</summary>
    public IReadOnlyList<string> EventNames
    {
        get
        {
            var names = new List<string>();
            for (ComponentInfo? info = this; info is not null; info = info.Base)
                foreach (SceneEvent e in info.events) names.Add(e.Name);
            return names;
        }
    }

    /// <summary>A binder for the public argument-free method named <paramref name="name"/> that returns nothing, or null.</summary>
    public Func<Component, Action>? FindAction(string name)
    {
        for (ComponentInfo? info = this; info is not null; info = info.Base)
        {
            Func<Component, Action>? found = info.actions(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>A caller of the argument-free method named <paramref name="name"/> of any access, the class's own first, or null.</summary>
    public Action<Component>? FindCall(string name)
    {
        for (ComponentInfo? info = this; info is not null; info = info.Base)
        {
            Action<Component>? found = info.calls(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Bit 1: ticks, bit 2: physics ticks; worked out once along the base classes.</summary>
    private int HookFlags()
    {
        if (hookFlags >= 0) return hookFlags;
        int flags = (declaresTick ? 1 : 0) | (declaresPhysicsTick ? 2 : 0) | (Base?.HookFlags() ?? 0);
        hookFlags = flags;
        return flags;
    }

    private SceneMember[] Flatten()
    {
        var chain = new List<ComponentInfo>();
        for (ComponentInfo? info = this; info is not null; info = info.Base) chain.Add(info);
        var all = new List<SceneMember>();
        for (int i = chain.Count - 1; i >= 0; i--) all.AddRange(chain[i].declaredMembers);
        return [.. all];
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
