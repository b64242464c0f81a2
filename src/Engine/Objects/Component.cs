using System.Collections;

namespace Engine;

/// <summary>
/// A piece of behaviour on a scene object. Components are made by <see cref="SceneObject.AddComponent{T}"/>
/// (or by copying and scene loads), never with <c>new</c>. Lifecycle: wake (once, when the object is first
/// active in the hierarchy), enable, start (at the next frame's start phase), then every frame fixed
/// update, update and late update while enabled and active; disable; destroyed (only after a wake).
/// </summary>
public abstract class Component : EngineObject
{
    [ThreadStatic] private static SceneObject? _pendingOwner;

    private readonly SceneObject _owner;
    private bool _enabled = true;

    // Lifecycle state, kept as plain flags so the frame loop tests one bool per component.
    internal bool Woke;
    internal bool Live;
    internal bool Started;
    internal bool QueuedForStart;
    internal bool Dying;
    internal readonly FrameHooks Hooks;

    protected Component()
    {
        _owner = _pendingOwner ?? throw new InvalidOperationException(
            "Components are created by SceneObject.AddComponent, not with new.");
        _pendingOwner = null;
        Name = _owner.Name;
        Hooks = FrameHooks.Of(GetType());
    }

    public SceneObject SceneObject => _owner;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || Dying) return;
            _enabled = value;
            if (value) Lifecycle.Activate(this);
            else Lifecycle.Deactivate(this);
        }
    }

    /// <summary>Sets the flag without callbacks, on a component that is not live yet (copies, scene loads).</summary>
    internal void SetEnabledQuietly(bool enabled)
    {
        if (!Live && !Woke) _enabled = enabled;
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    public T? GetComponent<T>() where T : class => _owner.GetComponent<T>();

    protected internal virtual void OnWake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>
    /// Runs when the component is destroyed, whether or not it ever woke (after <see cref="OnDestroyed"/> when
    /// it did): for giving back what was taken for it from outside its lifecycle, such as holds bound to an
    /// object that never became active.
    /// </summary>
    protected internal virtual void OnRemoved() { }
    protected internal virtual void OnFocus(bool focused) { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnQuit() { }

    /// <summary>Starts a per-frame task; its first step runs inside this call.</summary>
    public TaskHandle StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed) throw new InvalidOperationException("Cannot start a task on a destroyed component.");
        return Tasks.Start(this, routine);
    }

    public void StopTask(TaskHandle? handle)
    {
        if (handle != null && ReferenceEquals(handle.Host, this)) handle.Finish();
    }

    public void StopAllTasks() => Tasks.StopAll(this);

    internal static Component Create(Type type, SceneObject owner)
    {
        _pendingOwner = owner;
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
        finally
        {
            _pendingOwner = null;
        }
    }

    internal override void DestroyNow()
    {
        if (Dying) return;
        Dying = true;
        Lifecycle.Deactivate(this);
        Lifecycle.Destroyed(this);
        Lifecycle.Removed(this);
        _owner.RemoveComponent(this);
        Tasks.StopAll(this);
        MarkDestroyed();
        Runtime.Unregister(this);
    }
}
