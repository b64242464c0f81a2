/*
 * Gives engine tests a common base class and a component that records its lifecycle. The base
 * constructor boots the runtime and then opens the log capture, all before the body of a derived
 * constructor runs, so derived constructors can already create scene objects. Recorder notes a
 * callback in a static journal and then, for some callbacks, invokes a hook through which a test
 * acts from inside the engine's own dispatch.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Boots a clean engine on a manual clock for each test and captures the log.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest(RuntimeOptions? options = null)
    {
        Runtime.Boot(options);
        LogCapture = new LogCapture();
    }

    protected LogCapture LogCapture { get; }

    /// <summary>
    /// Asks the capture again on each read, so read it after the action under test.
    /// </summary>
    protected IEnumerable<string> Errors => LogCapture.Messages(LogLevel.Error);

    public virtual void Dispose()
    {
        LogCapture.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes every lifecycle callback it receives, as "name:Callback", into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Static, so entries of different objects interleave in call order. They also outlive a test
    /// until Take is called.
    /// </summary>
    public static readonly List<string> Journal = [];

    /// <summary>
    /// Hooks run after the entry is noted, so whatever a hook sets off appears in the journal
    /// behind the callback that caused it.
    /// </summary>
    public Action<Recorder>? WhenWoken;
    public Action<Recorder>? WhenUpdated;
    public Action<Recorder>? WhenDestroyed;
    public Action<Recorder>? WhenFocused;

    private void Note(string what) => Journal.Add($"{SceneObject.Name}:{what}");

    protected internal override void OnWake() { Note("Wake"); WhenWoken?.Invoke(this); }
    protected internal override void OnEnable() => Note("Enable");
    protected internal override void OnStart() => Note("Start");
    protected internal override void OnUpdate() { Note("Update"); WhenUpdated?.Invoke(this); }
    protected internal override void OnLateUpdate() => Note("Late");
    protected internal override void OnFixedUpdate() => Note("Fixed");
    protected internal override void OnDisable() => Note("Disable");
    protected internal override void OnDestroyed() { Note("Destroyed"); WhenDestroyed?.Invoke(this); }
    protected internal override void OnFocus(bool focused) { Note($"Focus({focused})"); WhenFocused?.Invoke(this); }
    protected internal override void OnPause(bool paused) => Note($"Pause({paused})");
    protected internal override void OnQuit() => Note("Quit");

    /// <summary>Returns and clears the journal.</summary>
    public static string[] Take()
    {
        // Copied first, because the returned entries must survive the Clear.
        var entries = Journal.ToArray();
        Journal.Clear();
        return entries;
    }
}
