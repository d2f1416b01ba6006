using Zavo.Engine.Scenes;

namespace Zavo.Engine.Core;

/// <summary>A named node of a scene: an active flag, a parent, children and components.</summary>
public sealed class EngineObject
{
    private readonly List<EngineObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private EngineObject? _parent;
    private Scene? _scene;

    internal EngineObject(World world, string name)
    {
        World = world;
        Name = name;
    }

    /// <summary>The world the object belongs to.</summary>
    public World World { get; }

    /// <summary>The object's name; not unique.</summary>
    public string Name { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active, in a loaded scene, not destroyed.</summary>
    public bool ActiveInHierarchy => IsLive && _activeSelf && (_parent == null || _parent.ActiveInHierarchy);

    /// <summary>True once the object was destroyed at the end of a frame (or with its scene).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from the call to <see cref="Destroy"/> until the object is gone.</summary>
    public bool IsDestroyPending { get; internal set; }

    public EngineObject? Parent => _parent;

    /// <summary>The top-most ancestor (the object itself when it has no parent).</summary>
    public EngineObject Root => _parent == null ? this : _parent.Root;

    public IReadOnlyList<EngineObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene that holds the object's root; none while a template is being built.</summary>
    public Scene? Scene => Root._scene;

    /// <summary>Attached to a valid scene, so notifications run.</summary>
    internal bool IsLive => !IsDestroyed && Scene is { IsValid: true };

    /// <summary>Sets the active flag; notifications for the subtree follow at once.</summary>
    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        if (IsLive)
        {
            World.RefreshTree(this);
        }
    }

    /// <summary>Makes the object a child of <paramref name="parent"/>, or a root of its scene with none.</summary>
    /// <exception cref="ArgumentException">The parent is the object itself, a descendant, or of another world.</exception>
    public void SetParent(EngineObject? parent)
    {
        ThrowIfDestroyed();
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        if (parent != null)
        {
            parent.ThrowIfDestroyed();
            if (!ReferenceEquals(parent.World, World))
            {
                throw new ArgumentException("The parent belongs to another world.", nameof(parent));
            }

            for (var node = parent; node != null; node = node._parent)
            {
                if (ReferenceEquals(node, this))
                {
                    throw new ArgumentException($"'{Name}' cannot become a child of itself or of its descendant.", nameof(parent));
                }
            }
        }

        var scene = Scene;
        Detach();
        if (parent == null)
        {
            scene?.AddRoot(this);
            _scene = scene;
        }
        else
        {
            _parent = parent;
            parent._children.Add(this);
        }

        if (IsLive)
        {
            World.RefreshTree(this);
        }
    }

    /// <summary>The object's place among its parent's children, from 0; -1 for a root. Later siblings draw over earlier ones.</summary>
    public int SiblingIndex => _parent == null ? -1 : _parent._children.IndexOf(this);

    /// <summary>Moves the object to <paramref name="index"/> among its parent's children (clamped to the last place).</summary>
    /// <exception cref="InvalidOperationException">The object has no parent.</exception>
    public void SetSiblingIndex(int index)
    {
        ThrowIfDestroyed();
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        var siblings = _parent?._children ?? throw new InvalidOperationException($"'{Name}' has no parent to order it in.");
        siblings.Remove(this);
        siblings.Insert(Math.Min(index, siblings.Count), this);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; see <see cref="AddComponent(Type)"/>.</summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component created through its public parameterless constructor. On an active object
    /// its <see cref="Component.OnCreated"/> and <see cref="Component.OnEnabled"/> run before this returns.
    /// </summary>
    public Component AddComponent(Type type)
    {
        var component = Create(type);
        Attach(component);
        World.RefreshComponent(component);

        return component;
    }

    /// <summary>The first component assignable to <typeparamref name="T"/>, or none.</summary>
    public T? GetComponent<T>()
        where T : class => _components.OfType<T>().FirstOrDefault();

    /// <summary>Every component assignable to <typeparamref name="T"/> on this object.</summary>
    public IReadOnlyList<T> GetComponents<T>()
        where T : class => [.. _components.OfType<T>()];

    /// <summary>Components of this object and its descendants, depth first; inactive objects only when asked.</summary>
    public IReadOnlyList<T> GetComponentsInChildren<T>(bool includeInactive)
        where T : class
    {
        var found = new List<T>();
        CollectComponents(found, includeInactive);
        return found;
    }

    /// <summary>The first direct child named <paramref name="name"/> (ordinal), or none.</summary>
    public EngineObject? FindChild(string name) => _children.FirstOrDefault(c => string.Equals(c.Name, name, StringComparison.Ordinal));

    /// <summary>The first object below this one named <paramref name="name"/> (ordinal), depth first in child order, or none.</summary>
    public EngineObject? FindDescendant(string name)
    {
        foreach (var child in _children)
        {
            if ((string.Equals(child.Name, name, StringComparison.Ordinal) ? child : child.FindDescendant(name)) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public void Destroy() => World.QueueDestroy(this);

    public override string ToString() => Name;

    internal static Component Create(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        if (type.GetConstructor(Type.EmptyTypes) == null)
        {
            throw new ArgumentException($"{type.FullName} has no public parameterless constructor.", nameof(type));
        }

        return (Component)Activator.CreateInstance(type)!;
    }

    /// <summary>Adds a component without notifications, while a scene or template is built.</summary>
    internal void Attach(Component component)
    {
        ThrowIfDestroyed();
        component.Attach(this);
        _components.Add(component);
    }

    /// <summary>Places a root object in a scene without notifications.</summary>
    internal void PlaceIn(Scene scene)
    {
        Detach();
        _scene = scene;
        scene.AddRoot(this);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Marks the subtree destroyed and cuts it loose; the world has run the notifications.</summary>
    internal void MarkDestroyed()
    {
        Detach();
        MarkSubtree();
    }

    internal void ThrowIfDestroyed() => ObjectDisposedException.ThrowIf(IsDestroyed, this);

    private void MarkSubtree()
    {
        IsDestroyed = true;
        IsDestroyPending = false;
        foreach (var component in _components)
        {
            component.IsDestroyed = true;
        }

        foreach (var child in _children)
        {
            child.MarkSubtree();
        }
    }

    private void Detach()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            _scene?.RemoveRoot(this);
        }

        _scene = null;
    }

    /// <summary>Adds the components of type <typeparamref name="T"/> of this object and its subtree to <paramref name="found"/>; allocates nothing else, as the frame's drawing runs it every frame.</summary>
    internal void CollectComponents<T>(List<T> found, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in _components)
        {
            if (component is T match)
            {
                found.Add(match);
            }
        }

        foreach (var child in _children)
        {
            child.CollectComponents(found, includeInactive);
        }
    }
}
