/*
 * Tests the desktop host's frame loop and the translation of window states into engine events.
 * Both tests attach a Journal component to a scene object and compare the callbacks it noted, in
 * order. The journal's list is static, so each test clears it before the part it measures.
 */
using Engine;
using Engine.Desktop;

namespace Desktop.Tests;

// The host opens a window of its own, so the shared test window must not be open meanwhile.
public sealed class DesktopHostTests : IDisposable
{
    /// <summary>
    /// xUnit builds one instance per test case, so the runtime is booted before and after each,
    /// also after the case that leaves it in the quit state.
    /// </summary>
    public DesktopHostTests() => Runtime.Boot();

    public void Dispose() => Runtime.Boot();

    [Fact]
    public void RunsTheFrameLoopInTheWindowUntilTheFrameCountThenQuits()
    {
        Journal.Entries.Clear();
        using (var host = new DesktopHost(new DesktopOptions { ScreenWidth = 200, ScreenHeight = 300, Frames = 3 }))
        {
            var watcher = new SceneObject("watcher");
            watcher.AddComponent<Journal>();
            watcher.AddComponent<Label>().Text = "你好 ok";
            var broken = watcher.AddComponent<Picture>();
            (broken.Pixels, broken.PixelWidth, broken.PixelHeight) = (new byte[3], 100, 100); // skipped, not read past its end
            host.Run();

            Assert.Equal(3, host.FrameCount);
            Assert.Equal((200, 300), (Screen.Width, Screen.Height));
        }

        // Under the virtual display the window keeps its focus, so no focus or pause events arrive.
        Assert.Equal(["Start", "Update", "Update", "Update", "Quit", "Destroyed"], Journal.Entries);
        Assert.True(Runtime.HasQuit);
        Assert.Null(Runtime.DrawHook);
        Assert.Null(Runtime.InputHook);
    }

    /// <summary>
    /// The first case expects nothing, so WindowEvents must start out as focused and not minimised.
    /// The last fixes the order: focus before pause.
    /// </summary>
    public static TheoryData<bool, bool, string[]> WindowStates => new()
    {
        { true, false, [] },
        { false, false, ["Focus(False)"] },
        { true, true, ["Pause(True)"] },
        { false, true, ["Focus(False)", "Pause(True)"] },
    };

    [Theory]
    [MemberData(nameof(WindowStates))]
    public void WindowStateChangesBecomeFocusAndPauseEvents(bool focused, bool minimised, string[] expected)
    {
        var events = new WindowEvents();
        new SceneObject("watcher").AddComponent<Journal>();
        // Lets the start and first update callbacks happen now, so clearing the journal leaves
        // only what Observe causes.
        Runtime.Step();
        Journal.Entries.Clear();

        events.Observe(focused, minimised);
        // The same state a second time must add no event: only changes count.
        events.Observe(focused, minimised);
        Assert.Equal(expected, Journal.Entries);

        Journal.Entries.Clear();
        events.Observe(true, false);
        // Going back must give the opposite events in the same order. The "x" holds the place of
        // the old "True" while "False" is turned: "Pause(True)" becomes "Pause(x)", then
        // "Pause(False)".
        Assert.Equal(expected.Select(e => e.Replace("True", "x").Replace("False", "True").Replace("x", "False")), Journal.Entries);
    }

    /// <summary>Notes its lifecycle callbacks.</summary>
    private sealed class Journal : Component
    {
        public static readonly List<string> Entries = [];

        protected override void OnStart() => Entries.Add("Start");
        protected override void OnUpdate() => Entries.Add("Update");
        protected override void OnFocus(bool focused) => Entries.Add($"Focus({focused})");
        protected override void OnPause(bool paused) => Entries.Add($"Pause({paused})");
        protected override void OnQuit() => Entries.Add("Quit");
        protected override void OnDestroyed() => Entries.Add("Destroyed");
    }
}
