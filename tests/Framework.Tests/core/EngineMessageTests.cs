/*
 * Checks how EngineMessage passes engine events on to the handlers appended to it: frames, scenes,
 * focus, pause, quit and the life of objects with a Behaviour. The constructor boots the runtime
 * and registers a small scene for each test. Handlers write into _calls, so comparing that list
 * checks order and number at once. Handlers have to be appended before the event they wait for,
 * since earlier events are not repeated.
 */
using Engine;
using Framework.Core;
using Framework.Utilities;

namespace Framework.Tests.Core;

public class EngineMessageTests : IDisposable
{
    private readonly List<string> _calls = [];
    private readonly LogCapture _log;

    public EngineMessageTests()
    {
        Runtime.Boot();
        _log = new LogCapture();
        // The scene is built in memory by a function, so loading it needs no file. Its name in the
        // results, "Game", comes from the path.
        Scenes.RegisterSource("Scenes/Game.scene", () => new SceneTree { Objects = [new SceneNode { Name = "floor" }] });
    }

    public void Dispose() => _log.Dispose();

    private void BindLifecycleLists(EngineMessage relay)
    {
        relay.OnObjectLifeCall += (id, type) => _calls.Add($"life {id} {type}");
        relay.OnObjectDestroy += id => _calls.Add($"destroy {id}");
    }

    [Fact]
    public void BehaviourReportsItsObjectsLifecycle()
    {
        BindLifecycleLists(EngineMessage.Instance);
        var obj = new SceneObject("unit");
        var behaviour = obj.AddComponent<Behaviour>();
        int id = obj.InstanceId;
        Assert.Equal(id, behaviour.InstanceId);
        Assert.True(behaviour.AwakeIsOver);
        Assert.Equal([$"life {id} 0", $"life {id} 1"], _calls);

        // Destroy takes effect during the next step, so the step below is needed before the last
        // two reports can be compared. DestroyAtOnce needs none.
        EngineObject.Destroy(obj);
        Runtime.Step(0.01f);
        Assert.Equal([$"life {id} 0", $"life {id} 1", $"life {id} 6", $"destroy {id}"], _calls);
    }

    [Fact]
    public void BehaviourWokenBeforeBindingNeverReports()
    {
        var early = new SceneObject("early");
        early.AddComponent<Behaviour>();
        // The object woke while no handler was there, and it stays silent from then on: turning it
        // off and destroying it report nothing either.
        BindLifecycleLists(EngineMessage.Instance);
        early.SetActive(false);
        EngineObject.DestroyAtOnce(early);
        Assert.Empty(_calls);
    }

    [Fact]
    public void TwoBehavioursOnOneObjectReportTheSameId()
    {
        BindLifecycleLists(EngineMessage.Instance);
        var obj = new SceneObject("twice");
        var first = obj.AddComponent<Behaviour>();
        var second = obj.AddComponent<Behaviour>();
        Assert.Equal(first.InstanceId, second.InstanceId);
        // Two behaviours each report types 0 and 1 under the id they share, which makes four
        // calls.
        Assert.Equal(4, _calls.Count(c => c.StartsWith($"life {obj.InstanceId} ")));
    }

    [Fact]
    public void WithNoListAppendedEveryStepDoesNothing()
    {
        var relay = EngineMessage.Instance;
        new SceneObject("b").AddComponent<Behaviour>();
        Runtime.Step(0.05f);
        Runtime.SetFocus(false);
        Runtime.SetPause(true);
        Scenes.Load("Scenes/Game.scene");
        Runtime.Step(0.05f);
        Runtime.Quit();
        // Quitting destroys the relay too, so its own clean-up also runs with no handler appended.
        Assert.True(relay.IsDestroyed);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void RelaysFrameSceneAndApplicationEvents()
    {
        var relay = EngineMessage.Instance;
        relay.OnUpdateMessage += (d, u) => _calls.Add($"update {d:0.00} {u:0.00}");
        relay.OnLateUpdateMessage += () => _calls.Add("late");
        relay.OnFixedUpdateMessage += f => _calls.Add($"fixed {f:0.00}");
        relay.OnSceneLoaded += (s, m) => _calls.Add($"loaded {s.Name} {(int)m}");
        relay.OnActiveSceneChange += (o, n) => _calls.Add($"active {o.Name} {n.Name}");
        relay.OnSceneUnload += s => _calls.Add($"unloaded {s.Name}");
        relay.OnGameFocus += f => _calls.Add($"focus {f}");
        relay.OnGamePause += p => _calls.Add($"pause {p}");
        relay.OnGameQuit += () => _calls.Add("quit");
        // Half speed separates the two times of an update: a step of 0.04 gives 0.02 scaled and
        // 0.04 unscaled. The scaled part is just enough for one fixed step of 0.02.
        EngineTime.TimeScale = 0.5f;

        Scenes.Load("Scenes/Game.scene"); // before the relay's first frame: not relayed
        Runtime.Step(0.04f);
        Scenes.Load("Scenes/Game.scene");
        Runtime.SetFocus(false);
        Runtime.SetPause(true);
        Runtime.Quit();

        Assert.Equal(
        [
            "fixed 0.02", "update 0.02 0.04", "late",
            "unloaded Game", "active Game Game", "loaded Game 0",
            "focus False", "pause True", "quit",
        ], _calls);
    }

    [Fact]
    public void HubUpdateRunsBeforeTimersBecauseItWasAppendedFirst()
    {
        var relay = EngineMessage.Instance;
        relay.OnUpdateMessage += (_, _) => _calls.Add("hub");
        relay.OnUpdateMessage += (_, _) => _calls.Add("timers");
        Runtime.Step(0.01f);
        Runtime.Step(0.01f);
        Assert.Equal(["hub", "timers", "hub", "timers"], _calls);
    }

    [Fact]
    public void ThrowingEntryDoesNotSkipTheEntriesAfterIt()
    {
        var relay = EngineMessage.Instance;
        var failure = new InvalidOperationException("hub broke");
        // Each event gets one handler that throws and one after it that records, so an entry in
        // _calls proves that the call went on past the exception.
        relay.OnUpdateMessage += (_, _) => throw failure;
        relay.OnUpdateMessage += (_, _) => _calls.Add("timers");
        relay.OnObjectLifeCall += (_, _) => throw new InvalidOperationException("report broke");
        relay.OnObjectLifeCall += (_, type) => _calls.Add($"life {type}");
        Runtime.Step(0.01f);
        new SceneObject("x").AddComponent<Behaviour>();

        Assert.Equal(["timers", "life 0", "life 1"], _calls);
        var error = _log.Messages(LogLevel.Error).First();
        // The stack trace is filled in only when the exception is thrown, so the expected text can
        // be built only after the step.
        Assert.Equal("hub broke\n" + Utility.ConvertStackTrace(failure.StackTrace!), error); // as the timers log theirs
        Assert.Contains(nameof(ThrowingEntryDoesNotSkipTheEntriesAfterIt), error);
    }

    [Fact]
    public void DestroyedRelayStopsListeningToSceneEvents()
    {
        var relay = EngineMessage.Instance;
        relay.OnSceneLoaded += (s, _) => _calls.Add($"loaded {s.Name}");
        // The relay subscribes to scene events in its first frame, so without this step the first
        // load would not be reported either.
        Runtime.Step(0.01f); // started: subscribed
        Scenes.Load("Scenes/Game.scene", SceneLoadMode.Additive);
        // The second load is the same as the first, so a single entry in the list shows that the
        // subscription ended with the relay.
        EngineMessage.DestroySelf();
        Scenes.Load("Scenes/Game.scene", SceneLoadMode.Additive);
        Assert.Equal(["loaded Game"], _calls);
    }
}
