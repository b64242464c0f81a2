/*
 * Drives the start scene's canvas layout, progress bar, confirm dialog, object table, UI camera
 * and unscaled clock through the engine runtime. The constructor boots the runtime on a clock held
 * by the test, and a test then sets the screen or loads the scene, steps a frame and reads the
 * result. Most tests go through LoadScene, which returns the confirm dialog and its root. Screen
 * settings and the runtime are static, so Dispose puts them back after each case.
 */
using System.Numerics;
using Engine;

namespace Framework.Tests.Launcher;

// The start scene's small components, over the application's own scene file (without its state machine).
public sealed class StartSceneViewsTests : IDisposable
{
    /// <summary>
    /// Time moves when the test moves it, which lets the clock test compare exact values.
    /// </summary>
    private readonly ManualClock _clock = new();

    public StartSceneViewsTests() => Runtime.Boot(new RuntimeOptions { Clock = _clock });

    public void Dispose()
    {
        // These settings are put back one by one, and the plain boot then replaces the runtime
        // that ran on this test's clock.
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        Screen.SetSafeArea(null);
        Screen.SetCutouts([]);
        Runtime.Boot();
    }

    /// <summary>
    /// Columns are width, height, safe area and cutouts as x, y, width, height from the bottom
    /// left, then the left, bottom and top anchors. At 1536 by 2048 the design shape is 2048 * 750
    /// / 1334 = 1151.4 wide, leaving 192.3 on each side, or 0.12519. A cutout from x 20 to 140 lies
    /// outside that canvas, and one from 700 to 836 lies over it. On 2520 pixels, 0.036 takes about
    /// 91 off both ends.
    /// </summary>
    public static TheoryData<int, int, float[]?, float[][], float, float, float> Screens => new()
    {
        { 750, 1334, null, [], 0, 0, 1 },
        { 1536, 2048, null, [], 0.12519f, 0, 1 },
        // Taller than the design's maximum: letterboxed whatever the safe area says.
        { 1080, 2520, [0, 100, 1080, 2300], [], 0, 0.036f, 0.964f },
        // The 70-pixel top bar stays free, unless the safe area already ends lower.
        { 1080, 2400, null, [], 0, 0, 2330f / 2400 },
        { 1080, 2400, [0, 0, 1080, 2310], [], 0, 0, 2310f / 2400 },
        // A cutout beside the canvas lets it use the full height; one over it keeps the safe area's top.
        { 1536, 2048, [0, 0, 1536, 1948], [[20, 1960, 120, 88]], 0.12519f, 0, 1 },
        { 1536, 2048, [0, 0, 1536, 1948], [[20, 1960, 120, 88], [700, 1960, 136, 88]], 0.12519f, 0, 1948f / 2048 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_canvas_is_laid_out_for_the_screen_shape_safe_area_and_cutouts(int width, int height, float[]? safe, float[][] cutouts, float x, float yMin, float yMax)
    {
        Screen.SetSize(width, height);
        Screen.SetSafeArea(safe == null ? null : new RectF(safe[0], safe[1], safe[2], safe[3]));
        Screen.SetCutouts(cutouts.Select(c => new RectF(c[0], c[1], c[2], c[3])));
        var root = new SceneObject("LoginCanvas");
        var rect = root.AddComponent<UiRect>();
        root.AddComponent<StartSceneAdapt>();

        // The component lays out the canvas as frames run, so the anchors are read after one step.
        Runtime.Step(0.02f);

        // The side margins are equal, so one x gives both anchors. Bottom and top are given
        // separately because the safe area can move one without the other.
        Assert.Equal(new Vector2(x, yMin), rect.AnchorMin, Near);
        Assert.Equal(new Vector2(1 - x, yMax), rect.AnchorMax, Near);
    }

    /// <summary>
    /// The last safe area ends at 120 + 2210 = 2330, the same top as the plain 1080 by 2400 case,
    /// so its bottom inset is what differs.
    /// </summary>
    public static TheoryData<int, int, float[]?> LaidOutScreens => new()
    {
        { 750, 1334, null },
        { 1080, 2400, null },
        { 1536, 2048, null },
        // A letterbox and a bottom inset (a gesture bar) both raise the login canvas off the screen's bottom.
        { 1080, 2520, null },
        { 1080, 2400, [0, 120, 1080, 2210] },
    };

    // The progress bar stands over the tips line inside the laid-out area, whatever lifts that area.
    [Theory]
    [MemberData(nameof(LaidOutScreens))]
    public void The_progress_bar_keeps_to_the_laid_out_canvas_above_the_tips(int width, int height, float[]? safe)
    {
        Screen.SetSize(width, height);
        Screen.SetSafeArea(safe == null ? null : new RectF(safe[0], safe[1], safe[2], safe[3]));
        LoadScene();
        var canvas = SceneObject.Find("login_canvas")!;
        // As the launcher matches the canvas when it wakes: the width on screens taller than the design.
        canvas.GetComponent<UiScaler>()!.MatchFactor = (float)height / width > 1334f / 750f ? 0 : 1;
        var bar = canvas.FindChild("CelProcessBar")!;
        try
        {
            // The bar has to be shown before it is measured. Showing it also registers the view,
            // which is why the test destroys it at the end.
            bar.GetComponent<ProcessBarView>()!.IsShow(true);
            Runtime.Step(0.02f);
            // The step lets the components set their anchors, and the refresh then works out the
            // rectangles that are read below.
            UiLayout.Refresh();

            RectF Rect(string path) => canvas.FindByPath(path)!.GetComponent<UiRect>()!.Rect;
            var area = Rect("LoginCanvas");
            var tips = Rect("LoginCanvas/m_ImgTipsBg");
            foreach (var part in new[] { Rect("CelProcessBar/Content/Slider"), Rect("CelProcessBar/Content/Ratio") })
            {
                // Y grows upwards, so the lower edge of the bar must be at or above the upper edge
                // of the tips.
                Assert.True(part.Y >= tips.Y + tips.Height, $"{part} overlaps the tips {tips}");
                // The right edge may go over by half a unit, which leaves room for float rounding
                // in the sum.
                Assert.True(part.X >= area.X && part.X + part.Width <= area.X + area.Width + 0.5f, $"{part} leaves the canvas {area}");
            }
        }
        finally
        {
            // The view is known until it is destroyed; a boot alone does not tell it.
            EngineObject.DestroyAtOnce(bar);
        }
    }

    [Fact]
    public void The_one_button_form_follows_the_last_labels_and_an_action_runs_once_per_show()
    {
        var (confirm, root) = LoadScene();
        int confirmed = 0, cancelled = 0;
        // Two labels select the two-button form. An empty or null second label, as used further
        // down, selects the single button.
        confirm.SetButtonLabel("确定", "取消");
        confirm.Show("提示", "two", () => confirmed++, () => cancelled++);
        confirm.SetButtonLabel("好", "");
        // The second Show comes before the first was answered and replaces its actions, so one
        // click later counts once and not twice.
        confirm.Show("提示", "one", () => confirmed++, () => cancelled++);
        Runtime.Step(0.02f);

        Assert.True(root.FindByPath("Panel/Single")!.ActiveSelf);
        Assert.False(root.FindByPath("Panel/Double")!.ActiveSelf);
        Assert.Equal("好", root.FindByPath("Panel/Single/ConfirmButton/Text")!.GetComponent<UiText>()!.Text);
        var button = root.FindByPath("Panel/Single/ConfirmButton")!.GetComponent<UiButton>()!;
        button.Click();
        Assert.False(root.ActiveSelf);
        // Opened again without a new Show: the button only closes it.
        root.SetActive(true);
        // The first click used up the action, so this one hides the dialog and leaves the count at
        // 1.
        button.Click();

        Assert.Equal((1, 0), (confirmed, cancelled));
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void Cancel_runs_only_the_cancel_action()
    {
        var (confirm, root) = LoadScene();
        int confirmed = 0, cancelled = 0;
        confirm.SetButtonLabel("确定", "取消");
        confirm.Show("提示", "two", () => confirmed++, () => cancelled++);
        Runtime.Step(0.02f);

        root.FindByPath("Panel/Double/CancelButton")!.GetComponent<UiButton>()!.Click();

        Assert.Equal((0, 1), (confirmed, cancelled));
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void An_action_that_shows_the_next_dialog_leaves_it_open_with_its_own_action()
    {
        var (confirm, root) = LoadScene();
        bool second = false;
        confirm.SetButtonLabel("确定", null);
        // The confirm action itself opens the next dialog. The first one must therefore be hidden
        // and its action dropped before that action runs, or the closing step would hide the
        // second dialog and lose its action.
        confirm.Show("first", "", () => confirm.Show("second", "", () => second = true, null), null);
        Runtime.Step(0.02f);
        var button = root.FindByPath("Panel/Single/ConfirmButton")!.GetComponent<UiButton>()!;

        button.Click();

        Assert.True(root.ActiveSelf);
        Assert.Equal("second", root.FindByPath("Panel/Title")!.GetComponent<UiText>()!.Text);
        // Both dialogs share this button, so the same click now has to run the second action.
        button.Click();
        Assert.True(second);
    }

    [Fact]
    public void The_named_object_table_gives_components_or_the_empty_value()
    {
        LoadScene();
        var table = SceneObject.Find("login_canvas")!.GetComponent<BindObjectMono>()!;

        Assert.Same(SceneObject.Find("login_canvas/LoginCanvas/m_ImgTipsBg/m_TxtTips")!.GetComponent<UiText>(), table.Get<UiText>("m_TxtTips"));
        // An unknown name and a known name without the requested component both give null instead
        // of throwing, so callers have to check the result.
        Assert.Null(table.Get<UiText>("no such object"));
        Assert.Null(table.Get<UiButton>("m_TxtTips"));
        Assert.NotNull(table.Get<CSConfirm>("CSConfirm"));
    }

    [Fact]
    public void One_UI_camera_for_the_run_clears_depth_only_and_draws_the_UI_layer()
    {
        LoadScene();
        // The loaded scene already has its UI camera. A further CameraMono must share it, and the
        // count at the end would be 2 if it made its own.
        new SceneObject("second").AddComponent<CameraMono>();

        var cameras = SceneObject.FindFirst<Camera>()!;
        Assert.Same(cameras, CameraMono.UICamera);
        Assert.Equal((CameraMono.CameraName, CameraClear.DepthOnly, Layers.Mask("UI")), (cameras.SceneObject.Name, cameras.ClearMode, cameras.CullingMask));
        // The camera has to outlive scene loads, since the static UICamera refers to it for the
        // whole run.
        Assert.True(cameras.SceneObject.IsKeptAcrossLoads);
        var list = new List<Camera>();
        Camera.CollectLive(list);
        Assert.Single(list);
    }

    [Fact]
    public void The_progress_view_is_known_from_its_waking_to_its_destruction()
    {
        LoadScene();
        var bar = SceneObject.Find("login_canvas")!.FindChild("CelProcessBar")!;
        // The bar is in the loaded scene but has not woken, so there is no instance until it is
        // first shown.
        Assert.Null(ProcessBarView.Instance);

        bar.GetComponent<ProcessBarView>()!.IsShow(true);
        Assert.Same(bar.GetComponent<ProcessBarView>(), ProcessBarView.Instance);
        ProcessBarView.Instance!.SetProcess(0.4f);
        Assert.Equal(0.4f, bar.FindByPath("Content/Slider")!.GetComponent<UiSlider>()!.Value);

        EngineObject.DestroyAtOnce(bar);
        // Destruction clears the static reference, so callers do not keep hold of a dead view.
        Assert.Null(ProcessBarView.Instance);
    }

    [Fact]
    public void The_unscaled_clock_samples_once_a_frame_and_counts_a_stall_as_one_second()
    {
        // The first read creates the object that takes the samples. It must exist before the step,
        // or there would be no earlier time to measure the 0.25 seconds from.
        _ = UnScaledTime.time;
        Runtime.Step(0.25f);
        Assert.Equal(0.25f, UnScaledTime.deltaTime, 4);
        float sampled = UnScaledTime.time;
        // The clock moves on without a frame, and the sampled time must stay where it was.
        _clock.Advance(0.1);
        Assert.Equal(sampled, UnScaledTime.time);

        Runtime.Step(3f);

        // The frame lasted 3 seconds, but the step reported is capped at 1.
        Assert.Equal(1f, UnScaledTime.deltaTime);
        Assert.True(SceneObject.Find(UnScaledTime.ObjectName)!.IsKeptAcrossLoads);
        EngineObject.DestroyAtOnce(SceneObject.Find(UnScaledTime.ObjectName)!);
        // With its object destroyed, the next read makes a new one and starts from the current
        // real time. The held clock keeps both sides of the comparison equal.
        Assert.Equal(EngineTime.RealTimeSinceStartup, UnScaledTime.time);
        Assert.NotNull(SceneObject.Find(UnScaledTime.ObjectName));

        // When the application is not playing, the step is 0 and the time is taken straight from
        // the real clock.
        App.IsPlaying = false;
        Assert.Equal((0f, EngineTime.RealTimeSinceStartup), (UnScaledTime.deltaTime, UnScaledTime.time));
    }

    /// <summary>
    /// Each axis may differ by less than 0.0001, which covers expected values rounded to five
    /// places such as 0.12519. The constant hash is needed because two vectors that count as equal
    /// could otherwise hash differently.
    /// </summary>
    private static readonly IEqualityComparer<Vector2> Near = EqualityComparer<Vector2>.Create(
        (a, b) => MathF.Abs(a.X - b.X) < 1e-4f && MathF.Abs(a.Y - b.Y) < 1e-4f, v => 0);

    private static (CSConfirm Confirm, SceneObject Root) LoadScene()
    {
        var tree = SceneTree.Parse(File.ReadAllText(LauncherRoad.StartScenePath));
        // The object is taken out of the parsed tree before the scene is registered and loaded, so
        // its components do not start and drive the views under test.
        tree.Objects.RemoveAll(o => o.Name == "PatchMachine");
        Scenes.RegisterSource("start", () => tree);
        Scenes.Load("start");
        // The dialog is looked up beneath the canvas, and both the component and its object are
        // returned because tests call the one and inspect the other.
        var root = SceneObject.Find("login_canvas")!.FindChild("CSConfirm")!;
        return (root.GetComponent<CSConfirm>()!, root);
    }
}
