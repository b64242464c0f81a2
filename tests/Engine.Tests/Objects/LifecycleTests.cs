/*
 * Checks the order and timing of component callbacks from creation to destruction. Tests build
 * objects carrying a Recorder, trigger activation, frames or destruction, and compare the journal
 * that Take returns and empties. A call to Take in the middle of a test drops the entries of the
 * setup. Hooks on the recorder add, destroy or throw from inside a callback, to show that dispatch
 * copes with changes made while it runs.
 */
using Engine;

namespace Engine.Tests.Objects;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// The journal is static and may still hold entries of earlier tests.
    /// </summary>
    public LifecycleTests() => Recorder.Take();

    [Fact]
    public void ComponentRunsItsLifecycleInOrder()
    {
        var obj = new SceneObject("a");
        obj.AddComponent<Recorder>();
        Assert.Equal(["a:Wake", "a:Enable"], Recorder.Take()); // wake is synchronous on an active object

        // Exactly one fixed step long, hence the single Fixed entry. The steps of 0.001 s used
        // elsewhere are too short to cause one.
        Runtime.Step(0.02f);
        Assert.Equal(["a:Start", "a:Fixed", "a:Update", "a:Late"], Recorder.Take());

        EngineObject.Destroy(obj);
        Assert.Empty(Recorder.Take()); // deferred to the end of the frame
        Runtime.Step(0.001f);
        // The object still gets its updates in the frame that ends with its destruction.
        Assert.Equal(["a:Update", "a:Late", "a:Disable", "a:Destroyed"], Recorder.Take());
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void WakeWaitsForFirstActivation()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.SetParent(parent);
        // The child's own switch is on, yet an inactive parent is enough to hold back the wake.
        child.AddComponent<Recorder>();
        Runtime.Step(0.001f);
        Assert.Empty(Recorder.Take());

        parent.SetActive(true);
        Assert.Equal(["child:Wake", "child:Enable"], Recorder.Take());
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["child:Disable", "child:Enable"], Recorder.Take()); // wake happens once
    }

    [Fact]
    public void DisabledComponentWakesButDoesNotRun()
    {
        var obj = new SceneObject("a");
        obj.SetActive(false);
        var recorder = obj.AddComponent<Recorder>();
        // Switched off before the first activation: wake depends on the object being active, while
        // enable and start also need the component to be enabled.
        recorder.Enabled = false;
        obj.SetActive(true);
        Runtime.Step(0.001f);
        Assert.Equal(["a:Wake"], Recorder.Take());

        recorder.Enabled = true;
        Runtime.Step(0.001f);
        Assert.Equal(["a:Enable", "a:Start", "a:Update", "a:Late"], Recorder.Take());
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        var host = new SceneObject("host");
        host.AddComponent<Recorder>().WhenUpdated = r =>
        {
            // Clears the hook first, so that only one extra object is made over the two frames.
            r.WhenUpdated = null;
            new SceneObject("late").AddComponent<Recorder>();
        };
        Runtime.Step(0.001f);
        // The new object wakes and is enabled at once, inside the update, but takes no further
        // part in this frame, not even in its late update.
        Assert.Equal(["host:Wake", "host:Enable", "host:Start", "host:Update", "late:Wake", "late:Enable", "host:Late"], Recorder.Take());
        Runtime.Step(0.001f);
        // Starts come before updates, and each phase visits all the components before the next
        // phase begins.
        Assert.Equal(["late:Start", "host:Update", "late:Update", "host:Late", "late:Late"], Recorder.Take());
    }

    [Fact]
    public void NeverWokenComponentGetsNoDestroyCallback()
    {
        var obj = new SceneObject("sleeper");
        obj.SetActive(false);
        // The object is inactive, so the component never wakes, and without a wake there is
        // neither a disable nor a destroyed callback.
        obj.AddComponent<Recorder>();
        EngineObject.DestroyAtOnce(obj);
        Assert.Empty(Recorder.Take());
    }

    [Fact]
    public void DestroyImmediateInsideAnotherDestroyCallback()
    {
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        second.AddComponent<Recorder>();
        // The hook runs after its own entry is noted, so the entries of the second object follow
        // those of the first.
        first.AddComponent<Recorder>().WhenDestroyed = _ => EngineObject.DestroyAtOnce(second);
        Recorder.Take();

        EngineObject.DestroyAtOnce(first);
        Assert.Equal(["first:Disable", "first:Destroyed", "second:Disable", "second:Destroyed"], Recorder.Take());
        Assert.True(second.IsDestroyed);
        Assert.Empty(Errors);
    }

    [Fact]
    public void DestroyingATreeDisablesEverythingBeforeDestroying()
    {
        var root = new SceneObject("root");
        root.AddComponent<Recorder>();
        var child = new SceneObject("child");
        child.SetParent(root);
        child.AddComponent<Recorder>();
        Recorder.Take();
        EngineObject.DestroyAtOnce(root);
        // The disable pass covers the whole tree, parent first, before the first destroyed
        // callback, so no component is torn down while another in the tree is still enabled.
        Assert.Equal(["root:Disable", "child:Disable", "root:Destroyed", "child:Destroyed"], Recorder.Take());
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void ExceptionInCallbackIsLoggedAndFrameGoesOn()
    {
        var bad = new SceneObject("bad");
        // Made before the good object, so its update throws first and the good one's entry proves
        // that the loop went on.
        bad.AddComponent<Recorder>().WhenUpdated = _ => throw new InvalidOperationException("boom");
        new SceneObject("good").AddComponent<Recorder>();
        Recorder.Take();
        Runtime.Step(0.001f);
        Assert.Contains("good:Update", Recorder.Take());
        Assert.Contains(Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void AddingComponentDuringEventDispatchIsLegal()
    {
        var obj = new SceneObject("a");
        // The object's component list grows while the focus event is being dispatched. The added
        // counter then gets exactly one update from the single frame below.
        obj.AddComponent<Recorder>().WhenFocused = r => r.SceneObject.AddComponent<Counter>();
        Runtime.SetFocus(false);
        Assert.Equal(2, obj.Components.Count);
        Runtime.Step(0.001f);
        Assert.Equal(1, obj.GetComponent<Counter>()!.Updates);
        Assert.Empty(Errors);
    }

    [Fact]
    public void FocusPauseAndQuitReachLiveComponents()
    {
        new SceneObject("a").AddComponent<Recorder>();
        var off = new SceneObject("off");
        off.AddComponent<Recorder>();
        // Its disable entry is written here and dropped by Take, so quitting later adds only the
        // destroyed entry for this object.
        off.SetActive(false);
        Recorder.Take();
        Runtime.SetFocus(false);
        Runtime.SetPause(true);
        Runtime.Quit();
        // Quit tells live components first and then destroys the objects, the inactive one
        // included.
        Assert.Equal(["a:Focus(False)", "a:Pause(True)", "a:Quit", "a:Disable", "a:Destroyed", "off:Destroyed"], Recorder.Take());
        Assert.True(App.QuitRequested);
    }

    [Fact]
    public void ComponentDestroyingItselfOnActivationDoesNotSkipTheNext()
    {
        var obj = new SceneObject("a");
        obj.SetActive(false);
        // The first recorder removes itself during its wake and so shrinks the list being walked.
        // It was never enabled and gets no disable entry, and the other two must still wake and be
        // enabled.
        obj.AddComponent<Recorder>().WhenWoken = r => EngineObject.DestroyAtOnce(r);
        obj.AddComponent<Recorder>();
        obj.AddComponent<Recorder>();
        obj.SetActive(true);
        Assert.Equal(["a:Wake", "a:Destroyed", "a:Wake", "a:Enable", "a:Wake", "a:Enable"], Recorder.Take());
    }

    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override void OnUpdate() => Updates++;
    }
}
