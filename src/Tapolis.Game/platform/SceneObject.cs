using System.Numerics;

namespace Tapolis.Game.Platform;

/// <summary>
/// A node of the scene: a name, a shown flag, a place in the tree and the components attached to it.
/// Positions are in canvas units (1920×1080, origin top-left, y down); there is no rotation or scale.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _shown;
    private Vector3 _localPosition;

    internal SceneObject(Scene scene, string name, bool shown)
    {
        Scene = scene;
        Name = name;
        _shown = shown;
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept when another scene is loaded. The game never loads another scene; the flag is only recorded.</summary>
    public bool KeepOnLoad { get; set; }

    /// <summary>The object's own shown flag.</summary>
    public bool Shown => _shown;

    /// <summary>Shown, and every parent shown too.</summary>
    public bool Visible => _shown && (Parent is null || Parent.Visible);

    public void SetShown(bool shown)
    {
        if (_shown == shown) return;
        _shown = shown;
        Scene.MarkChanged();
    }

    public void Show() => SetShown(true);
    public void Hide() => SetShown(false);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            Scene.MarkChanged();
        }
    }

    public Vector3 WorldPosition
    {
        get => Parent is null ? _localPosition : Parent.WorldPosition + _localPosition;
        set => LocalPosition = Parent is null ? value : value - Parent.WorldPosition;
    }

    public string Path => Parent is null || Parent == Scene.Root ? Name : Parent.Path + "/" + Name;

    public SceneObject AddChild(string name, bool shown = true)
    {
        var child = new SceneObject(Scene, name, shown);
        Attach(child);
        return child;
    }

    internal void Attach(SceneObject child)
    {
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
        Scene.MarkChanged();
    }

    internal void Detach(SceneObject child)
    {
        if (_children.Remove(child)) Scene.MarkChanged();
        child.Parent = null;
    }

    public T Add<T>(T component) where T : Component
    {
        if (component.IsAttached) throw new InvalidOperationException("component already attached");
        component.Owner = this;
        _components.Add(component);
        if (component is Behaviour b) Scene.Register(b);
        Scene.MarkChanged();
        return component;
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    /// <summary>The first component of the type on this object, or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The first component of the type on this object itself, else on its children depth-first.</summary>
    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Depth-first search of this object and its descendants for the name.</summary>
    public SceneObject? Find(string name)
    {
        if (Name == name) return this;
        foreach (var child in _children)
        {
            var found = child.Find(name);
            if (found is not null) return found;
        }
        return null;
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children)
            foreach (var d in child.SelfAndDescendants())
                yield return d;
    }

    public override string ToString() => Path;
}
