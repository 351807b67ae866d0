namespace TugOfTunes.Platform.Core;

/// <summary>
/// A node of a scene: a name, a tag, an active flag, a transform, children by index and components.
/// A removed object stays reachable from old references but reports <see cref="IsAlive"/> false.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> children = new();
    readonly List<Component> components = new();
    bool activeSelf = true;

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public bool IsAlive { get; private set; } = true;

    /// <summary>Marked objects (and their children) survive scene loads. Only roots can be marked.</summary>
    public bool KeepsAcrossLoads { get; private set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => IsAlive && activeSelf && (Parent?.ActiveInHierarchy ?? true);

    public int ChildCount => children.Count;

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public SceneObject GetChild(int index) => children[index];

    /// <summary>The first direct child with NAME, or null.</summary>
    public SceneObject? FindChild(string name) => children.FirstOrDefault(c => c.Name == name);

    public void SetActive(bool active)
    {
        if (activeSelf == active || !IsAlive) return;
        var wasActive = ActiveInHierarchy;
        activeSelf = active;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) Engine.OnActiveChanged(this, isActive);
    }

    public void KeepAcrossLoads()
    {
        if (Parent != null) SetParent(null);
        KeepsAcrossLoads = true;
    }

    /// <summary>Attaches under PARENT (null: a root), keeping local position, scale and rotation.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be its own ancestor");
        var wasActive = ActiveInHierarchy;
        if (Parent != null) Parent.children.Remove(this);
        else Engine.RemoveRoot(this);
        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
            KeepsAcrossLoads = false;
        }
        else
        {
            Engine.AddRoot(this);
        }

        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) Engine.OnActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (!IsAlive) throw new InvalidOperationException($"'{Name}' has been removed");
        component.Attach(this);
        components.Add(component);
        Engine.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>This object's component of type T, else the first found depth-first among its descendants.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in children)
            if (child.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in children)
        {
            foreach (var d in child.SelfAndDescendants())
                yield return d;
        }
    }

    internal void MarkRemoved()
    {
        // Children first, so that a parent's OnDestroy still sees itself alive while its children go.
        for (var i = children.Count - 1; i >= 0; i--) children[i].MarkRemoved();
        var wasActive = ActiveInHierarchy;
        foreach (var c in components) c.Remove(wasActive);
        IsAlive = false;
    }

    internal void DetachRemoved()
    {
        if (Parent != null)
        {
            Parent.children.Remove(this);
            Parent = null;
        }
        else
        {
            Engine.RemoveRoot(this);
        }
    }

    public override string ToString() => IsAlive ? Name : Name + " (removed)";
}
