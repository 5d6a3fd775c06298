namespace Windstack.Platform.Scene;

/// <summary>A named object of a scene: active flag, place in the hierarchy, components.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object under a parent, in the parent's engine.</summary>
    public GameObject(string name, GameObject parent) : this(parent.Engine, name, parent) { }

    /// <summary>Creates an object in the engine's scene: at its root, or under a parent of the same engine.</summary>
    public GameObject(Engine engine, string name, GameObject? parent = null)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        if (parent != null) SetParent(parent);
        else engine.Roots.Add(this);
        engine.HierarchyChanged();
        engine.Changes.Mark(ViewChange.All);
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent == null || Parent.ActiveInHierarchy);

    public bool IsDestroyed { get; private set; }

    /// <summary>Kept when another scene is loaded.</summary>
    public bool SurvivesSceneChange { get; private set; }

    /// <summary>Whether a root object is a layer over the table that takes keys (a window's root, its window on).</summary>
    internal static bool IsLayer(GameObject root)
    {
        foreach (var c in root.Components)
            if (c is IInputLayer && c.Enabled) return true;
        return false;
    }

    /// <summary>The layer an object lies in: its root when that takes keys, or none (the table).</summary>
    internal static GameObject? LayerOf(GameObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        return IsLayer(root) ? root : null;
    }

    public void KeepAcrossScenes()
    {
        var root = this;
        while (root.Parent != null) root = root.Parent;
        root.SurvivesSceneChange = true;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        Engine.HierarchyChanged();
        Engine.Changes.Mark(ViewChange.All);
        if (wasActive && !ActiveInHierarchy) Engine.Routines.StopUnder(this);
        if (!wasActive && ActiveInHierarchy)
        {
            Ui.Window.Raise(this);
            Engine.WakeUnder(this);
        }
    }

    public void SetParent(GameObject? parent)
    {
        if (parent == Parent) return;
        if (parent != null && parent.Engine != Engine)
            throw new ArgumentException($"'{parent.Name}' belongs to another engine than '{Name}'.", nameof(parent));
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        if (Parent != null) Parent._children.Remove(this);
        else Engine.Roots.Remove(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else Engine.Roots.Add(this);
        Engine.HierarchyChanged();
        Engine.Changes.Mark(ViewChange.All);
    }

    /// <summary>Sets the flag without waking or stopping anything (template copies in progress).</summary>
    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        Engine.HierarchyChanged();
    }

    internal void AttachCopied(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        Engine.HierarchyChanged();
    }

    /// <summary>A copy of this object and everything under it, placed under the parent.</summary>
    public GameObject Instantiate(GameObject? parent) => TemplateCopy.Copy(this, parent);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        Engine.HierarchyChanged();
        Engine.Changes.Mark(ViewChange.All);
        if (ActiveInHierarchy) Engine.Wake(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The first component of the kind on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The descendant (or this object) with the name, depth first, active or not.</summary>
    public GameObject? FindChild(string name)
    {
        if (Name == name) return this;
        foreach (var child in _children)
            if (child.FindChild(name) is { } found) return found;
        return null;
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        foreach (var child in _children.ToArray()) child.Destroy();
        Engine.Routines.StopUnder(this);
        IsDestroyed = true;
        Engine.HierarchyChanged();
        foreach (var c in _components)
            if (c.Woken) c.OnDestroy();
        if (Parent != null) Parent._children.Remove(this);
        else Engine.Roots.Remove(this);
        Engine.HierarchyChanged();
        Engine.Changes.Mark(ViewChange.All);
    }

    public override string ToString() => Name;
}
