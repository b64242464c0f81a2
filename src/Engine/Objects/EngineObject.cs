namespace Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed object compares
/// equal to null through <c>==</c>, <c>!=</c> and the bool conversion; <see cref="object.ReferenceEquals"/>
/// stays the plain reference test.
/// </summary>
public abstract class EngineObject
{
    // Ids start far above the framework's own counter (which counts from 1) and are never reused in a run.
    private static int _nextId = 1_000_000;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref _nextId);

    public int InstanceId { get; }

    public string Name { get; set; } = "";

    public bool IsDestroyed { get; private set; }

    public override string ToString() => $"{Name} ({GetType().Name})";

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aMissing = a is null || a.IsDestroyed;
        bool bMissing = b is null || b.IsDestroyed;
        if (aMissing || bMissing) return aMissing && bMissing;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame (or of the next one outside a frame).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj) Runtime.DeferDestroy(obj!);
    }

    /// <summary>Destroys the object now; legal from inside another object's destroy callback.</summary>
    public static void DestroyAtOnce(EngineObject? obj)
    {
        if (obj) obj!.DestroyNow();
    }

    /// <summary>
    /// Copies an object. A scene object is copied with its children and components into
    /// <paramref name="parent"/> (or the root of the active scene); a component copies its whole scene object
    /// and returns the matching component of the copy; an asset gives a new asset outside any scene.
    /// </summary>
    public static T Clone<T>(T original, SceneObject? parent = null) where T : EngineObject
    {
        if (!original) throw new ArgumentNullException(nameof(original), "The object to copy is null or destroyed.");
        return (T)Copier.Copy(original, parent);
    }

    /// <summary>Tears the object down; overridden by scene objects and components for their callbacks.</summary>
    internal virtual void DestroyNow() => MarkDestroyed();

    internal void MarkDestroyed() => IsDestroyed = true;

    internal bool DestroyQueued;
}
