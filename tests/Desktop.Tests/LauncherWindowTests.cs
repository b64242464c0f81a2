/*
 * Runs the launcher's road in a real window and checks the pixels of a captured frame, then runs
 * the built application as a separate process and checks its log. The window tests set up the
 * road's server first, then call Run, which launches, waits for a state and returns that frame.
 * Design turns canvas numbers into expected rectangles with y upwards, and its At method or the
 * ink check converts them to drawing space before pixels are read.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Desktop;
using Framework.Tests.Launcher;

namespace Desktop.Tests;

// The launcher's road in a real window: what the start scene draws, checked against the rectangles its design
// gives (computed here from the design numbers), and the road through to the sample game's first frame.
public sealed class LauncherWindowTests : IDisposable
{
    private static readonly ColorRgba Background = new(18, 32, 58);
    private static readonly ColorRgba TipsBackground = new(10, 18, 36);
    private static readonly ColorRgba Track = new(52, 60, 78);
    private static readonly ColorRgba Fill = new(86, 196, 120);
    private static readonly ColorRgba Panel = new(40, 52, 80);
    private static readonly ColorRgba ConfirmButton = new(214, 150, 52);
    private static readonly ColorRgba GameBackground = new(30, 44, 70);

    private readonly LauncherRoad _road = new();

    public void Dispose() => _road.Dispose();

    /// <summary>
    /// One screen for each branch of the design's scale: 2400/1080 is taller than 1334/750 and is
    /// matched to the width, 2048/1536 is not and is matched to the height. A further size also
    /// needs a case in Design.LoginCanvas.
    /// </summary>
    public static TheoryData<int, int> Screens => new() { { 1080, 2400 }, { 1536, 2048 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_progress_bar_mid_download_is_drawn_where_the_design_puts_it(int width, int height)
    {
        // The first bundle arrives, the second is held: the bar stands part way.
        _road.Server.Hold(RoadLayout.NewBundle);
        string text = "";
        // The condition also records the progress text. It is not called again once it holds, so
        // the text belongs to the captured frame.
        var shot = Run(width, height, () =>
        {
            text = _road.ProgressBar.ActiveSelf ? _road.ProgressText : "";
            return text.Length > 0 && _road.ProgressBar.GetComponent<ProcessBarView>()!.Slider!.Value > 0;
        });
        var design = new Design(width, height);

        // At 1080x2400 the scale is 1.44, so the track is 936 wide from x 72. The two samples
        // below need the fill to have passed 5% of it but not reached 90%.
        var track = design.Place(design.Screen, new(0.5f, 0), new(0, 300), new(650, 32));
        AssertColor(shot, design.At(track, 0.05f, 0.5f), Fill);
        AssertColor(shot, design.At(track, 0.9f, 0.5f), Track);
        AssertColor(shot, design.At(design.Screen, 0.5f, 0.55f), Background);
        var tips = design.Place(design.LoginCanvas, new(0.5f, 0), new(0, 200), new(650, 64));
        // Sampled close to the left edge, away from the text that the next check looks for.
        AssertColor(shot, design.At(tips, 0.02f, 0.5f), TipsBackground);
        AssertInk(shot, tips, TipsBackground);
        AssertInk(shot, design.Place(design.Screen, new(0.5f, 0), new(0, 350), new(700, 48)), Background);
        Assert.Matches(@"^正在下载: 剩余 [0-9.]+K?B  当前下载速度 [0-9.]+ K?B/s$", text);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_closed_server_dialog_is_drawn_where_the_design_puts_it(int width, int height)
    {
        // Must be in place before Run launches the road, which then stops at the dialog.
        _road.ServeDocument("extrainfo.json", """{ "server_state": 0, "server_open_time": "2030-01-01 10:00" }""");
        var shot = Run(width, height, () => _road.Confirm.Shown);
        var design = new Design(width, height);

        var panel = design.Place(design.Screen, new(0.5f, 0.5f), Vector2.Zero, new(640, 560));
        AssertColor(shot, design.At(panel, 0.03f, 0.3f), Panel);
        // Around the panel the dim layer (black, alpha 170) darkens the background.
        AssertColor(shot, design.At(design.Screen, 0.5f, 0.97f), new ColorRgba(6, 11, 19));
        // Anchored to the panel's bottom edge, with its centre 80 canvas units above it; the title
        // below hangs 60 units under the top edge.
        var button = design.Place(panel, new(0.5f, 0), new(0, 80), new(260, 84));
        AssertColor(shot, design.At(button, 0.06f, 0.5f), ConfirmButton);
        AssertInk(shot, button, ConfirmButton);
        AssertInk(shot, design.Place(panel, new(0.5f, 1), new(0, -60), new(560, 64)), Panel);
        var s = design.Scale;
        // The message area: 40 units in from each side, 150 above the panel's bottom and 110 below
        // its top, so 300 of the 560 units high.
        AssertInk(shot, new RectF(panel.X + 40 * s, panel.Y + 150 * s, panel.Width - 80 * s, panel.Height - 260 * s), Panel);
    }

    [Fact]
    public void The_whole_road_runs_in_the_window_to_the_sample_games_first_frame()
    {
        var shot = Run(1080, 2400, () => _road.GameTitle != null);

        Assert.Equal("Sample game 1.0.1", _road.GameTitle);
        AssertColor(shot, new Vector2(540, 1800), GameBackground);
        // The game's title label at (40, 120) of its camera's 1280-unit-high view, 48 units high.
        float zoom = 2400 / 1280f;
        // With a zoom of 1.875 the rectangle starts at (75, 225) and measures 750x90 pixels. These
        // are already drawing coordinates, so nothing is converted.
        var title = Ink.Mask(shot.Pixels, shot.Width, 3, (int)(40 * zoom), (int)(120 * zoom), (int)(400 * zoom), (int)(48 * zoom), (GameBackground.R, GameBackground.G, GameBackground.B));
        Assert.InRange(Ink.Coverage(title), 0.05, 0.7);
    }

    // The application as run.sh runs it: serving the layout itself, one persistent folder over three runs.
    [Fact]
    public void The_application_patches_on_its_first_run_is_up_to_date_on_the_second_and_starts_over_when_clean()
    {
        var layout = RoadLayout.Instance;
        string folder = Directory.CreateTempSubdirectory("launcher-app-").FullName;
        try
        {
            string persistent = Path.Combine(folder, "persistent"), png = Path.Combine(folder, "shot.png");
            // The shared persistent folder carries the downloads from run to run, and the frame
            // count makes each run end by itself.
            string[] common = ["--data-path", Path.Combine(layout.Root, "app"), "--serve", layout.Server, "--persistent-data", persistent, "--frames", "150"];

            var first = RunApplication([.. common, "--screenshot", png]);
            var second = RunApplication(common);
            var clean = RunApplication([.. common, "--clean"]);

            // The resource server's log line for the changed bundle, used as the sign of patching:
            // expected on the first run, absent on the second, and back once --clean has emptied
            // the folder.
            string fetched = "/res/Android/assets/0.0.0/StreamingAssets/Android/" + RoadLayout.ChangedBundle + " -> 200";
            foreach (var (log, patched) in new[] { (first, true), (second, false), (clean, true) })
            {
                Assert.Contains("MainGame: Sample game 1.0.1", log);
                Assert.Equal(patched, log.Contains(fetched));
            }
            Assert.Contains($"Screenshot saved to {png}", first);
            var image = Engine.Texture.Decode(File.ReadAllBytes(png));
            // No --screen is passed, so the picture must have the default size.
            Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (image.Width, image.Height));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Runs the road in a window of that screen until <paramref name="ready"/>, and takes that frame.</summary>
    private RgbTexture Run(int width, int height, Func<bool> ready)
    {
        DesktopHost? host = null;
        // The host is created inside Launch by this callback, so the variable is set only
        // afterwards. The 900 frames are a limit: if the state never comes, the loop ends without
        // a shot and the assertion below prints the last log entries.
        _road.Launch(beforeScene: () => host = new DesktopHost(new DesktopOptions { ScreenWidth = width, ScreenHeight = height, Frames = 900 }));
        var probe = new SceneObject("probe");
        // The road loads other scenes on its way, and the probe has to outlive them to keep
        // watching.
        probe.KeepAcrossLoads();
        var capture = probe.AddComponent<CaptureWhenReady>();
        capture.Ready = ready;
        using (host) host!.Run();
        Assert.True(capture.Shot != null, "the window never showed the state:\n" + string.Join("\n", _road.Log.Entries.TakeLast(20)));
        return capture.Shot!;
    }

    private static (string Log, int ExitCode) RunProcess(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Launcher.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        // Output arrives on other threads, and two streams share one StringBuilder, which is not
        // thread-safe; hence the lock.
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.Start();
        // Both streams are drained while the process runs; otherwise a full pipe could block the
        // child and it would never exit.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            return ("the launcher did not finish:\n" + output, -1);
        }
        // The wait with a time limit can return before the last output lines are handled; this one
        // also waits for the end of both streams.
        process.WaitForExit();
        lock (output) return (output.ToString(), process.ExitCode);
    }

    private static string RunApplication(string[] args)
    {
        var (log, exitCode) = RunProcess(args);
        // The log is the failure message, so a timeout, reported as exit code -1, shows what was
        // printed until then.
        Assert.True(exitCode == 0, log);
        return log;
    }

    private static void AssertColor(RgbTexture image, Vector2 at, ColorRgba expected)
    {
        // Rows follow each other at three bytes a pixel; the point must lie inside the image and
        // be in drawing space.
        int i = ((int)at.Y * image.Width + (int)at.X) * 3;
        var actual = (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
        // The three channel differences are added up: 4, 4 and 3 pass with 11, while 12 in one
        // channel fails.
        Assert.True(Math.Abs(actual.Item1 - expected.R) + Math.Abs(actual.Item2 - expected.G) + Math.Abs(actual.Item3 - expected.B) < 12,
            $"at {at}: {actual} instead of {expected}");
    }

    /// <summary>Glyphs were drawn in the rectangle (UI space): some of its pixels, not most, differ from its background.</summary>
    private static void AssertInk(RgbTexture image, RectF rect, ColorRgba background)
    {
        var box = UiLayout.ToDrawSpace(rect);
        var mask = Ink.Mask(image.Pixels, image.Width, 3, (int)box.X, (int)box.Y, (int)box.Width, (int)box.Height, (background.R, background.G, background.B));
        // The lower bound fails when no text was drawn, the upper one when the rectangle is mostly
        // covered by something else.
        Assert.InRange(Ink.Coverage(mask), 0.01, 0.6);
    }

    /// <summary>
    /// The start scene's rectangles from its design numbers: 750×1334 canvas units matched to the width on
    /// screens taller than the design, else to the height; the login canvas inset as the screen adaptation does.
    /// </summary>
    private sealed class Design(int width, int height)
    {
        public float Scale { get; } = height / (float)width > 1334f / 750 ? width / 750f : height / 1334f;

        public RectF Screen { get; } = new(0, 0, width, height);

        /// <summary>
        /// The tall screen loses 70 pixels at the top, as y runs upwards; the wide one loses about
        /// 192 on each side.
        /// </summary>
        public RectF LoginCanvas => (width, height) switch
        {
            (1080, 2400) => new RectF(0, 0, width, 2330),
            (1536, 2048) => new RectF(0.12519f * width, 0, (1 - 2 * 0.12519f) * width, height),
            _ => throw new ArgumentException("no design for this screen"),
        };

        /// <summary>
        /// The anchor is a share of the parent, the position an offset in canvas units from there
        /// to the rectangle's centre. For the track on 1080x2400 the centre is (540, 0 + 300 *
        /// 1.44) = (540, 432).
        /// </summary>
        public RectF Place(RectF parent, Vector2 anchor, Vector2 position, Vector2 size)
        {
            var centre = parent.Min + anchor * parent.Size + position * Scale;
            return new RectF(centre.X - size.X * Scale / 2, centre.Y - size.Y * Scale / 2, size.X * Scale, size.Y * Scale);
        }

        /// <summary>A point of the rectangle (shares from its lower-left corner) in drawing space.</summary>
        public Vector2 At(RectF rect, float x, float y) => UiLayout.ToDrawSpace(new Vector2(rect.X + x * rect.Width, rect.Y + y * rect.Height));
    }

    /// <summary>Takes the screen at the end of the first frame in which <see cref="Ready"/> holds, then quits.</summary>
    private sealed class CaptureWhenReady : Component
    {
        public Func<bool> Ready = () => false;
        public RgbTexture? Shot;

        protected override void OnStart() => StartTask(Watch());

        private IEnumerator Watch()
        {
            while (!Ready())
            {
                yield return null;
                Thread.Sleep(1);
            }
            // Ready is checked during the frame; waiting for its end lets the drawing finish
            // before the screen is read.
            yield return new WaitEndOfFrame();
            Shot = ScreenCapture.CaptureAsTexture();
            // Ends the host's loop early, so Run returns without using up its frame limit.
            App.Quit();
        }
    }
}
