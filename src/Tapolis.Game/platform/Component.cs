namespace Tapolis.Game.Platform;

/// <summary>Anything attached to a scene object: a label, a button, an audio source, a behaviour.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject Owner
    {
        get => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
        internal set => _owner = value;
    }

    public bool IsAttached => _owner is not null;

    /// <summary>A copy of this component for a clone of its object; references to scene parts are shared.</summary>
    protected internal virtual Component CloneFor(SceneObject target)
    {
        var copy = (Component)MemberwiseClone();
        copy._owner = null;
        return copy;
    }
}

/// <summary>
/// Game code attached to a scene object. The scene delivers five notices, always on the main loop and
/// never overlapping: scene start, frame tick, app pause, destroy and before each camera render.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Started;

    protected Scene Scene => Owner.Scene;

    protected internal virtual void OnSceneStart() { }
    protected internal virtual void OnFrameTick() { }
    protected internal virtual void OnAppPause(bool pauseStatus) { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnBeforeCameraRender(Camera camera) { }

    protected internal override Component CloneFor(SceneObject target)
    {
        var copy = (Behaviour)base.CloneFor(target);
        copy.Started = false;
        return copy;
    }
}
