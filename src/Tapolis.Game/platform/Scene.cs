using System.Numerics;

namespace Tapolis.Game.Platform;

/// <summary>
/// The scene: the tree of objects and the behaviours on them. The same model runs in the window and in
/// the tests. Notices go to behaviours in the order they were attached, whether or not their object is
/// shown, and never overlap: everything runs on the one main loop.
/// </summary>
public sealed class Scene
{
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<(SceneObject Target, double DueTime)> _destroys = new();
    private bool _started;

    public Scene(PlatformServices platform)
    {
        Platform = platform;
        Root = new SceneObject(this, "Scene", shown: true);
    }

    public PlatformServices Platform { get; }
    public SceneObject Root { get; }
    public Camera? MainCamera { get; set; }
    public bool Started => _started;

    /// <summary>Bumped by every change a renderer can see: shown flags, texts, positions, the tree.</summary>
    public long Version { get; private set; }

    internal void MarkChanged() => Version++;

    /// <summary>Bumped, with <see cref="Version"/>, by every change of a label's text and by nothing else.</summary>
    public long TextVersion { get; private set; }

    internal void MarkTextChanged()
    {
        Version++;
        TextVersion++;
    }

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    internal void Register(Behaviour behaviour) => _behaviours.Add(behaviour);

    public SceneObject CreateObject(string name, SceneObject? parent = null, bool shown = true) =>
        (parent ?? Root).AddChild(name, shown);

    /// <summary>The first object with the name, depth-first from the root.</summary>
    public SceneObject? Find(string name) => Root.Find(name);

    public IEnumerable<SceneObject> AllObjects() => Root.Children.SelectMany(c => c.SelfAndDescendants());

    /// <summary>Copies the template and its children as a child of the parent, placed at a world position.</summary>
    public SceneObject Clone(SceneObject template, Vector3 worldPosition, SceneObject parent)
    {
        var copy = CloneTree(template, parent);
        copy.WorldPosition = worldPosition;
        return copy;
    }

    private SceneObject CloneTree(SceneObject source, SceneObject parent)
    {
        var copy = parent.AddChild(source.Name, source.Shown);
        copy.LocalPosition = source.LocalPosition;
        foreach (var component in source.Components)
            copy.Add(component.CloneFor(copy));
        foreach (var child in source.Children)
            CloneTree(child, copy);
        return copy;
    }

    /// <summary>Destroys the object and its children once the delay in game seconds has passed.</summary>
    public void Destroy(SceneObject target, float delaySeconds = 0f) =>
        _destroys.Add((target, Platform.Time.Time + Math.Max(0f, delaySeconds)));

    public int PendingDestroyCount => _destroys.Count;

    /// <summary>The scene-start notice for every behaviour attached so far.</summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        StartPending();
    }

    /// <summary>The scene-start notice for behaviours attached since the scene started, such as a scene built again.</summary>
    public void StartNew()
    {
        if (!_started) Start();
        else StartPending();
    }

    private void StartPending()
    {
        // Behaviours attached during a start (clones) are started in the same pass, before their first tick.
        for (var i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b.Started || b.Owner.IsDestroyed) continue;
            b.Started = true;
            b.OnSceneStart();
        }
    }

    /// <summary>One frame tick of every behaviour, with the frame delta in seconds.</summary>
    public void Tick(float deltaTime)
    {
        if (!_started) Start();
        StartPending();
        var time = Platform.Time;
        time.DeltaTime = deltaTime;
        time.Time += deltaTime;
        time.FrameCount++;
        var n = _behaviours.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _behaviours[i];
            if (b.Started && !b.Owner.IsDestroyed) b.OnFrameTick();
        }
    }

    public void Pause(bool pauseStatus)
    {
        var n = _behaviours.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _behaviours[i];
            if (!b.Owner.IsDestroyed) b.OnAppPause(pauseStatus);
        }
    }

    public void BeforeCameraRender(Camera camera)
    {
        var n = _behaviours.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _behaviours[i];
            if (b.Started && !b.Owner.IsDestroyed) b.OnBeforeCameraRender(camera);
        }
    }

    /// <summary>Carries out the destroys whose delay has passed.</summary>
    public int RunDestroys()
    {
        if (_destroys.Count == 0) return 0;
        var now = Platform.Time.Time;
        var done = 0;
        for (var i = _destroys.Count - 1; i >= 0; i--)
        {
            if (_destroys[i].DueTime > now) continue;
            var target = _destroys[i].Target;
            _destroys.RemoveAt(i);
            DestroyNow(target);
            done++;
        }
        return done;
    }

    /// <summary>Destroys every object: the end of the scene.</summary>
    public void DestroyAll()
    {
        foreach (var child in Root.Children.ToList()) DestroyNow(child);
    }

    private void DestroyNow(SceneObject target)
    {
        if (target.IsDestroyed) return;
        foreach (var obj in target.SelfAndDescendants().ToList())
        {
            obj.IsDestroyed = true;
            foreach (var c in obj.Components)
                if (c is Behaviour b)
                {
                    b.OnDestroyed();
                    _behaviours.Remove(b);
                }
        }
        target.Parent?.Detach(target);
    }
}
