namespace Quorvex.Platform;

/// <summary>
/// A node of the scene: a name, an active flag, a transform, components and children.
/// Live objects belong to a <see cref="World"/>; template prototypes belong to none and never
/// receive lifecycle hooks.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    /// <summary>Makes a new top-level object in the current world (active at once).</summary>
    public SceneObject(string name = "Object") : this(name, World.Current) { }

    internal SceneObject(string name, World? world)
    {
        Name = name;
        Transform = new Transform(this);
        World = world;
        if (world != null)
        {
            Transform.Jumped();
            world.AddRoot(this);
            world.ObjectsCreated++;
            _activeInHierarchy = true;
        }
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    /// <summary>The world this object lives in; null for a template prototype.</summary>
    public World? World { get; private set; }
    public bool IsPrototype => World == null;
    public bool IsDestroyed { get; internal set; }
    /// <summary>Destruction was asked for in this frame; the object lives on until the frame ends.</summary>
    public bool DestroyRequested { get; internal set; }
    public bool KeepAcrossLoads { get; set; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;
    public SceneObject? Parent => Transform.Parent?.SceneObject;

    /// <summary>The first component of type T (classes or interfaces) on this object.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>Components of type T on this object and its descendants (active or not), depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t) into.Add(t);
        foreach (var child in Transform.ChildList)
            child.SceneObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        c.SceneObject = this;
        _components.Add(c);
        if (World != null && _activeInHierarchy) World.Lifecycle.Activate(c);
        return c;
    }

    internal void AddComponentSilently(Component c)
    {
        c.SceneObject = this;
        _components.Add(c);
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged()
    {
        if (World != null)
        {
            if (Transform.Parent == null) World.AddRoot(this);
            else World.RemoveRoot(this);
        }
        RefreshActive();
    }

    private void RefreshActive()
    {
        if (World == null || IsDestroyed) return;
        var parentActive = Transform.Parent == null || Transform.Parent.SceneObject._activeInHierarchy;
        var now = _activeSelf && parentActive;
        if (now == _activeInHierarchy) return;
        if (now)
        {
            // Children first learn they are active, then get their hooks, parent before child,
            // so a parent's OnCreate can already use its children.
            MarkTree(true);
            DeliverActivation();
            return;
        }
        _activeInHierarchy = false;
        for (var i = 0; i < _components.Count; i++) World.Lifecycle.Deactivate(_components[i]);
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.RefreshActive();
    }

    /// <summary>Sets active-in-hierarchy for this object and its descendants, without hooks.</summary>
    internal void MarkTree(bool parentActive)
    {
        var was = _activeInHierarchy;
        _activeInHierarchy = _activeSelf && parentActive && !IsDestroyed;
        // Shown again: it was not drawn, so it is not drawn coming from where it was hidden.
        if (_activeInHierarchy && !was) Transform.Jumped();
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.MarkTree(_activeInHierarchy);
    }

    /// <summary>Runs the activation hooks of a marked tree, parent before child; a hook may switch parts off again.</summary>
    internal void DeliverActivation()
    {
        for (var i = 0; i < _components.Count && _activeInHierarchy; i++) World!.Lifecycle.Activate(_components[i]);
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child._activeInHierarchy) child.DeliverActivation();
        }
    }

    /// <summary>Turns a freshly built prototype tree into live objects of a world (used by cloning).</summary>
    internal void AttachToWorld(World world, bool asRoot)
    {
        World = world;
        Transform.Jumped();
        world.ObjectsCreated++;
        if (asRoot) world.AddRoot(this);
        foreach (var child in Transform.ChildList) child.SceneObject.AttachToWorld(world, false);
    }

    /// <summary>Computes active-in-hierarchy for a just-attached tree, then runs the creation hooks, parent before child.</summary>
    internal void ActivateTree(bool parentActive)
    {
        MarkTree(parentActive);
        if (_activeInHierarchy) DeliverActivation();
    }

    /// <summary>Sets the flags of an object that is built but not yet attached (prototypes, clones).</summary>
    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    internal void MarkInactiveForDestroy() => _activeInHierarchy = false;

    /// <summary>The template this object was cloned from, when it is the top of such a clone: its tree may be reused.</summary>
    internal SceneObject? Template { get; set; }
    /// <summary>Counts the lives of a reused clone: what was asked of an earlier one never reaches it.</summary>
    internal int Lives { get; private set; }
    // The clone's nodes and components in its template's order, kept for its next reuses.
    internal SceneObject[]? PoolNodes;
    internal Component[]? PoolComponents;

    /// <summary>A destroyed node of a clone, put back as its template's node stands; still destroyed until attached.</summary>
    internal void ResetForReuse(SceneObject from)
    {
        Lives++;
        Name = from.Name;
        _activeSelf = from._activeSelf;
        _activeInHierarchy = false;
        DestroyRequested = false;
        KeepAcrossLoads = false;
        var t = from.Transform;
        Transform.LocalPosition = t.LocalPosition;
        Transform.LocalRotation = t.LocalRotation;
        Transform.LocalScale = t.LocalScale;
    }

    /// <summary>A reused clone's nodes live again, as <see cref="AttachToWorld"/> makes a new clone's.</summary>
    internal void Revive(bool asRoot)
    {
        IsDestroyed = false;
        Transform.Jumped();
        World!.ObjectsCreated++;
        if (asRoot) World.AddRoot(this);
        foreach (var child in Transform.ChildList) child.SceneObject.Revive(false);
    }

    public override string ToString() => Name;
}
