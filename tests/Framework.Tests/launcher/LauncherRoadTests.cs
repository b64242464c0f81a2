/*
 * Plays whole launches through the start scene's patch machine and checks the outcome by the
 * dialogs shown, the requests the server counted, the log and the files left on disk. A test
 * usually creates a road, sets up faults, served documents or a version record, calls Launch, then
 * steps frames until a dialog or the game's title appears. The set-up comes before the frames
 * because the machine starts on the first one. xUnit builds a new instance of the class for each
 * test case, so the road in the shared field belongs to one case and is closed by Dispose.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using Framework.Patcher;
using Framework.ResourceMananger;
using Framework.Utilities;
using Microsoft.Extensions.Time.Testing;
using PatchUpdate;

namespace Framework.Tests.Launcher;

// The launcher's road on the manual clock, from the start scene's file to the sample's entry point, against
// the resource server with faults in front of it.
public sealed class LauncherRoadTests : IDisposable
{
    private const string ExtraInfoPath = LauncherRoad.VersionBase + "extrainfo.json";
    private const string UpdateInfoPath = LauncherRoad.VersionBase + "updateinfo.json";
    /// <summary>
    /// The 0.0.0 folder is part of the served layout and stays the same whichever version is
    /// fetched; the version shows in the manifest's file name instead.
    /// </summary>
    private static readonly string ChangedBundlePath = LauncherRoad.VersionBase + "assets/0.0.0/StreamingAssets/Android/" + RoadLayout.ChangedBundle;

    /// <summary>
    /// Stays null in a test that needs no road, hence the null-conditional call in Dispose.
    /// </summary>
    private LauncherRoad? _road;

    public void Dispose() => _road?.Dispose();

    /// <summary>
    /// Remembers the road before the test goes on, so that a failed assertion still closes the
    /// server and deletes the folders. Call it once per test: a second call would overwrite the
    /// field and leave the first road open.
    /// </summary>
    private LauncherRoad Road(Action<JsonObject>? remoteConfig = null, bool shipRemoteConfig = true) =>
        _road = new LauncherRoad(remoteConfig, shipRemoteConfig);

    /// <summary>
    /// Values that do not switch updating on. Null stands for a launch without any readable remote
    /// configuration, and "True" shows that another casing does not count as the switch.
    /// </summary>
    public static TheoryData<string?> NoUpdateSwitches => new() { null, "True", "false", "" };

    [Theory]
    [MemberData(nameof(NoUpdateSwitches))]
    public void Without_the_update_switch_the_game_starts_without_any_request(string? autoUpdate)
    {
        // With null, the road registers a resource of another kind in place of the configuration,
        // and this callback is not run at all.
        var road = Road(config => config["auto_update"] = autoUpdate, shipRemoteConfig: autoUpdate != null);

        road.Launch();
        road.RunToGame();

        Assert.Equal(0, road.Server.TotalRequests);
        Assert.Equal("Sample game 1.0.0", road.GameTitle);
        // The game was started straight from the configuration step: the machine never moved on to
        // START_GAME, which is also why that state's log line is absent below.
        Assert.Equal(MachineState.LOAD_REMOTE_CONFIG, road.Machine.State);
        Assert.DoesNotContain("Start the game", road.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_verification_build_never_fetches_the_update_information_nor_patches()
    {
        var road = Road();
        // Overwrites the copy in this road's own server folder, so the layout shared by the whole
        // test run stays untouched. The verified version equals the application version passed to
        // Launch, and that match makes this a verification build.
        road.ServeDocument("extrainfo.json", """{ "server_state": 1, "verify_version": "1.0.0" }""");

        road.Launch(appVersion: "1.0.0");
        road.RunToGame();

        Assert.Equal((1, 0), (road.DocumentRequests("extrainfo.json"), road.DocumentRequests("updateinfo.json")));
        Assert.Equal(MachineState.START_GAME, road.Machine.State);
        // Inactive objects are searched too, so a patcher that was created and then switched off
        // would also fail the test.
        Assert.Null(SceneObject.FindFirst<PatcherMgr>(includeInactive: true));
        Assert.DoesNotContain(road.Log.Messages(LogLevel.Info), line => line.StartsWith("minAppVersionArr"));
    }

    [Fact]
    public void A_local_version_equal_to_the_patch_version_downloads_nothing()
    {
        var road = Road();
        Directory.CreateDirectory(road.PersistentFolder);
        // The record alone decides here: the shipped content is still 1.0.0 and no bundle was
        // downloaded, yet a recorded 1.0.1 equals the server's patch version and ends the
        // comparison.
        File.WriteAllText(road.VersionRecord, """{ "version": "1.0.1" }""");

        road.Launch();
        road.RunToGame();

        Assert.Equal(1, road.DocumentRequests("updateinfo.json"));
        // One request for extrainfo.json and one for updateinfo.json; a manifest or bundle request
        // would raise the total.
        Assert.Equal(2, road.Server.TotalRequests);
        Assert.Null(SceneObject.FindFirst<PatcherMgr>(includeInactive: true));
    }

    [Fact]
    public void The_first_run_patches_to_the_server_version_and_the_second_is_up_to_date()
    {
        var road = Road();
        Directory.CreateDirectory(road.PersistentFolder);
        // The two extra fields are there to be preserved: patching must change the version inside
        // the existing record, not replace the record with a new one.
        File.WriteAllText(road.VersionRecord, """{ "version": "1.0.0", "bg_path": "bg/a.png", "channel": "beta" }""");

        road.Launch();
        road.RunToGame();

        Assert.Equal("Sample game 1.0.1", road.GameTitle);
        // Both bundles that differ between the versions are fetched once, and the code file, being
        // unchanged, is not fetched.
        Assert.Equal((1, 1, 0), (road.PatchRequests(RoadLayout.ChangedBundle), road.PatchRequests(RoadLayout.NewBundle), road.PatchRequests(RoadLayout.CodeFile)));
        var record = JsonNode.Parse(File.ReadAllText(road.VersionRecord))!.AsObject();
        Assert.Equal(("1.0.1", "bg/a.png", "beta"), ((string?)record["version"], (string?)record["bg_path"], (string?)record["channel"]));
        Assert.True(File.Exists(Path.Combine(PathUtility.LocalBundleFolder, RoadLayout.ChangedBundle)));
        // Resource management was chosen by its own start-up, which read the manifest: the downloaded one.
        Assert.DoesNotContain(road.Log.Messages(LogLevel.Warning), line => line.StartsWith("ResourceManager.Init"));
        // The shipped manifest says 1.0.0, so 1.0.1 proves that the loader read the downloaded
        // one.
        Assert.Equal("1.0.1", ((BundlesLoader)ResourceManager.Instance.Loader).GetBundleManifest()!.Version!.ToString());
        Assert.Empty(road.Log.Messages(LogLevel.Error));

        road.Relaunch();
        road.RunToGame();

        // Relaunch resets the server's counts first, so these two are the second run's own: the
        // two JSON documents and no manifest.
        Assert.Equal(2, road.Server.TotalRequests);
        Assert.Equal("Sample game 1.0.1", road.GameTitle);
    }

    [Fact]
    public void A_closed_server_shows_its_opening_time_stays_and_quits_on_the_button()
    {
        var road = Road();
        road.ServeDocument("extrainfo.json", """{ "server_state": 0, "server_open_time": "2030-01-01 10:00" }""");

        road.Launch();
        road.RunUntilDialog("服务器关闭");
        // Extra frames after the dialog appears would expose a machine that moves on without
        // waiting for the button.
        road.Frames(10);

        Assert.Equal("当前服务器关闭, 预计开放时间为 2030-01-01 10:00", road.Confirm.Content);
        Assert.Equal(["确定"], road.Confirm.Buttons);
        Assert.Equal(MachineState.LOAD_EXTRAINFO, road.Machine.State);
        Assert.Equal(0, road.DocumentRequests("updateinfo.json"));
        // Nothing has chosen the resource loader before its start-up.
        Assert.Null(SceneObject.FindFirst<BundlesLoader>(includeInactive: true));
        Assert.Null(SceneObject.FindFirst<ResourceManager>(includeInactive: true));

        road.Confirm.PressConfirm();

        Assert.True(App.QuitRequested);
    }

    [Fact]
    public void A_failed_request_waits_for_the_retry_button_then_goes_on()
    {
        var road = Road();
        // Only the first request fails, so the retry gets the real document without the fault
        // being cleared.
        road.Server.Fail(ExtraInfoPath, 503, times: 1);

        road.Launch();
        road.RunUntilDialog("加载Extra失败");
        road.Frames(10);

        Assert.Equal(PatchMachine.NetworkText, road.Confirm.Content);
        Assert.Equal(["重试"], road.Confirm.Buttons);
        // Still one request after ten more frames: the retry comes from the button, not from a
        // timer or the next frame.
        Assert.Equal(1, road.DocumentRequests("extrainfo.json"));

        road.Confirm.PressConfirm();
        road.RunToGame();

        Assert.Equal(2, road.DocumentRequests("extrainfo.json"));
    }

    public static TheoryData<string, string, bool> NotTheDocument => new()
    {
        { ExtraInfoPath, "加载Extra失败", false },
        { ExtraInfoPath, "加载Extra失败", true },
        { UpdateInfoPath, "加载UpdateInfo失败", false },
        { UpdateInfoPath, "加载UpdateInfo失败", true },
    };

    // A captive portal answers 200 with its own page: that is a failed request, not a hang.
    [Theory]
    [MemberData(nameof(NotTheDocument))]
    public void A_200_that_is_not_the_document_shows_the_retry_dialog(string path, string title, bool empty)
    {
        var road = Road();
        if (empty) road.Server.EmptyOk(path, times: 1);
        else road.Server.Answer(path, "<html><body>Sign in to the network</body></html>", times: 1);

        road.Launch();
        road.RunUntilDialog(title);
        road.Confirm.PressConfirm();
        road.RunToGame();

        Assert.Equal(2, road.Server.Requests(path));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Mobile_data_asks_with_the_size_cancel_quits_and_confirm_downloads(bool accept)
    {
        var road = Road();

        road.Launch(reachability: NetworkState.CarrierData);
        road.RunUntilDialog("提示");

        // The expected size is computed from the served manifest rather than written down, because
        // bundle sizes depend on the build. The manifest's file name carries the version with
        // underscores for dots.
        var remote = BundleManifest.FromJson(File.ReadAllText(Path.Combine(road.ServerFolder, "res/Android/assets/0.0.0/StreamingAssets/Android/manifest_1_0_1.json")))!;
        long size = remote.Bundles.Where(b => b.BundleName is RoadLayout.ChangedBundle or RoadLayout.NewBundle).Sum(b => b.Size);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, PatchMachine.MobileDataText, road.Machine.GetShowUnitByBytes(size, null)), road.Confirm.Content);
        Assert.Equal(["取消", "确定"], road.Confirm.Buttons);
        if (!accept)
        {
            road.Confirm.PressCancel();
            // Gives a download that was wrongly started the frames it would need to reach the
            // server before the count is checked.
            road.Frames(3);
            Assert.True(App.QuitRequested);
            Assert.Equal(0, road.PatchRequests(RoadLayout.ChangedBundle));
            return;
        }
        road.Confirm.PressConfirm();
        road.RunToGame();
        Assert.Equal(1, road.PatchRequests(RoadLayout.ChangedBundle));
    }

    [Fact]
    public void Mobile_data_accepted_once_is_not_asked_again_when_the_patch_is_retried()
    {
        var road = Road();
        // Without a count the fault lasts until Clear, so all attempts of the first patch run
        // fail.
        road.Server.Fail(ChangedBundlePath, 500);

        road.Launch(reachability: NetworkState.CarrierData);
        road.RunUntilDialog("提示");
        Assert.StartsWith("当前需要下载", road.Confirm.Content);
        road.Confirm.PressConfirm();
        // The mobile data question and the error dialog share the title "提示", so waiting by title
        // could not tell them apart. The click must have hidden the question for this wait to mean
        // the next dialog; the content check below confirms which one it is.
        road.RunUntil(() => road.Confirm.Shown, "the patch error dialog");
        Assert.Equal(PatchMachine.NetworkText, road.Confirm.Content);
        road.Server.Clear(ChangedBundlePath);
        road.Confirm.PressConfirm();

        // Stops at a dialog as well, so a repeated question fails on the title below at once
        // instead of running into the timeout.
        road.RunUntil(() => road.GameTitle != null || road.Confirm.Shown, "the game or a dialog");
        Assert.Equal("Sample game 1.0.1", road.GameTitle);
    }

    // Without a network the server information waits, asking every frame; a download confirmed while the
    // network is gone does not ask about mobile data.
    [Fact]
    public void An_unreachable_network_holds_the_road_and_a_confirmation_without_network_does_not_ask()
    {
        var road = Road();
        road.Launch(reachability: NetworkState.NotReachable);
        road.RunUntil(() => road.Machine.State == MachineState.LOAD_EXTRAINFO, "the server information");
        road.Frames(5);

        Assert.Equal(0, road.Server.TotalRequests);
        // One line from the frame that entered the state and one from each of the five frames
        // after it.
        Assert.Equal(6, road.Log.Messages(LogLevel.Info).Count(line => line == "LoadExtraInfo  NotReachable"));

        // Holding the manifest's answer opens a window in which the network can vanish between the
        // request and the download confirmation. The order matters: hold, restore the network so
        // the road goes on, wait until the server has seen the request, drop the network, then
        // release.
        road.Server.Hold("manifest_1_0_1.json");
        App.Reachability = NetworkState.CarrierData;
        road.RunUntil(() => road.PatchRequests("manifest_1_0_1.json") == 1, "the remote manifest");
        App.Reachability = NetworkState.NotReachable;
        road.Server.Release();

        road.RunUntil(() => road.GameTitle != null || road.Confirm.Shown, "the game or a dialog");
        Assert.Equal("Sample game 1.0.1", road.GameTitle);
        Assert.Equal(1, road.DocumentRequests("extrainfo.json"));
    }

    /// <summary>
    /// An address from the server and the addresses the application is expected to open for it; an
    /// empty list means that nothing is opened, though the application still quits.
    /// </summary>
    public static TheoryData<string, string[]> UpdateAddresses => new()
    {
        { "https://127.0.0.1/store/app", ["https://127.0.0.1/store/app"] },
        { "file:///etc/passwd", [] },
        { "javascript:alert(1)", [] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(UpdateAddresses))]
    public void A_higher_minimum_version_asks_for_the_update_opens_only_web_addresses_and_quits(string address, string[] opened)
    {
        var road = Road();
        // Built as a JSON object so that the address is escaped properly whatever characters it
        // holds.
        road.ServeDocument("extrainfo.json", new JsonObject { ["server_state"] = 1, ["update_app_url"] = address }.ToJsonString());
        road.ServeDocument("updateinfo.json", """{ "min_version": "1.1.0", "patch_version": "1.0.1" }""");

        // 1.0.9 is below 1.1.0 because the middle number decides, even though its last number is
        // higher.
        road.Launch(appVersion: "1.0.9");
        road.RunUntilDialog("提示");

        Assert.Equal("请更新游戏到最新版本", road.Confirm.Content);
        Assert.Equal(["确定"], road.Confirm.Buttons);
        road.Confirm.PressConfirm();

        Assert.True(App.QuitRequested);
        Assert.Equal(opened, App.OpenedUrls);
        Assert.Equal(0, road.PatchRequests("manifest_1_0_1.json"));
    }

    [Fact]
    public void A_failed_patch_shows_the_dialog_and_each_retry_fetches_only_what_is_missing_with_one_handler_each()
    {
        var road = Road();
        road.Server.Fail(ChangedBundlePath, 500);

        road.Launch();
        road.RunUntilDialog("提示");
        Assert.Equal(PatchMachine.NetworkText, road.Confirm.Content);
        Assert.Equal(["确定"], road.Confirm.Buttons);
        // The downloader may ask for a failing file more than once in a run, so the count is
        // remembered here and compared, not fixed to a number.
        int failed = road.PatchRequests(RoadLayout.ChangedBundle);
        road.Confirm.PressConfirm();
        // Both conditions are needed: the count rises while the second run is still working, and
        // the dialog shows that this run has given up.
        road.RunUntil(() => road.PatchRequests(RoadLayout.ChangedBundle) > failed && road.Confirm.Shown, "the second failure");
        road.Server.Clear(ChangedBundlePath);
        road.Confirm.PressConfirm();
        road.RunToGame();

        // Fetched in the first run and kept: the two retries ask only for the bundle that failed.
        // The manifest, by contrast, is fetched by all three runs.
        Assert.Equal(1, road.PatchRequests(RoadLayout.NewBundle));
        Assert.Equal(0, road.PatchRequests(RoadLayout.CodeFile));
        Assert.Equal(3, road.PatchRequests("manifest_1_0_1.json"));
        var patcher = PatcherMgr.Instance;
        // Three patch runs went through the same patcher, so handlers added again on a retry would
        // show up as 2 or 3 here and would handle one event several times.
        Assert.Equal([1, 1, 1, 1], new Delegate?[] { patcher.OnProgress, patcher.OnStateChange, patcher.OnError, patcher.OnDownloadConfirm }.Select(d => d!.GetInvocationList().Length));
        Assert.Contains("Patch Fail: DOWNLOAD_BUNDLE_ERROR", string.Join("\n", road.Log.Messages(LogLevel.Error)));
    }

    /// <summary>
    /// The file to spoil, whether it is answered with a web page (true) or a 404 (false), the error
    /// line expected, and the start of the line that reports the stop, or null where that line is
    /// not checked.
    /// </summary>
    public static TheoryData<string, bool, string, string?> StoppedPatches => new()
    {
        { "manifest_1_0_1.json", false, "下载清单文件错误", "Patch Fail: DOWNLOAD_MANIFEST_ERROR, " },
        { "manifest_1_0_1.json", true, "解析清单文件错误", "Patch Fail: PARSE_MANIFEST_ERROR, " },
        // Per-file failures do not stop the download; giving up after the last pass does.
        { RoadLayout.ChangedBundle, false, "FAIL_TO_UPDATE--", null },
    };

    [Theory]
    [MemberData(nameof(StoppedPatches))]
    public void A_patch_that_stops_logs_its_detail_and_the_dialog_runs_the_patch_again(string file, bool page, string detail, string? stopped)
    {
        var road = Road();
        string path = LauncherRoad.VersionBase + "assets/0.0.0/StreamingAssets/Android/" + file;
        if (page) road.Server.Answer(path, "<html><body>Sign in to the network</body></html>");
        else road.Server.Fail(path, 404);

        road.Launch();
        road.RunUntilDialog("提示");

        Assert.Equal(PatchMachine.NetworkText, road.Confirm.Content);
        Assert.Equal(["确定"], road.Confirm.Buttons);
        var errors = road.Log.Messages(LogLevel.Error);
        Assert.Contains(detail, errors);
        if (stopped != null) Assert.Single(errors, line => line.StartsWith(stopped) && line.EndsWith(", stopped: True"));
        road.Server.Clear(path);
        road.Confirm.PressConfirm();
        road.RunToGame();
        Assert.Equal("Sample game 1.0.1", road.GameTitle);
    }

    [Fact]
    public void A_stalled_server_information_request_gives_up_after_15_seconds_with_the_retry_dialog()
    {
        var road = Road();
        // Time for web requests moves only through Advance, independently of the road's frame
        // clock, so the 15 seconds pass without real waiting.
        var clock = new FakeTimeProvider();
        road.Server.Stall(ExtraInfoPath, times: 1);

        // Set after the engine has booted and before the scene loads, so the first request is
        // already timed by the fake clock.
        road.Launch(beforeScene: () => WebRequest.TimeProvider = clock);
        // The request must be under way before the clock moves; time advanced earlier would not
        // count towards its limit.
        road.RunUntil(() => road.Server.Stalled == 1, "the stalled answer");
        clock.Advance(TimeSpan.FromSeconds(14.9));
        road.Frames(5);
        Assert.False(road.Confirm.Shown);
        // 14.9 + 0.1 reaches exactly 15 seconds, which pins the limit from both sides.
        clock.Advance(TimeSpan.FromSeconds(0.1));
        road.RunUntilDialog("加载Extra失败");

        road.Confirm.PressConfirm();
        road.RunToGame();
        Assert.Equal(2, road.DocumentRequests("extrainfo.json"));
    }

    /// <summary>
    /// A unit is left only when its 1024 is exceeded: 1024 stays in B, while 1025 / 1024 shows as
    /// 1.00KB. MB is the largest unit, so 1.5 * 1024 MB gives 1536.00MB. A null or empty format
    /// means two decimals and no space; otherwise {0} is the number and {1} the unit.
    /// </summary>
    [Theory]
    [InlineData(1024f, null, "1024.00B")]
    [InlineData(1025f, "", "1.00KB")]
    [InlineData(1.5f * 1024 * 1024, null, "1.50MB")]
    [InlineData(1.5f * 1024 * 1024 * 1024, null, "1536.00MB")]
    [InlineData(1536f, "{0:0.0} {1}", "1.5 KB")]
    [InlineData(0f, "{0:0.0} {1}", "0.0 B")]
    public void Sizes_are_shown_in_B_KB_or_MB(float bytes, string? format, string shown)
    {
        Runtime.Boot();
        var machine = new SceneObject("machine").AddComponent<PatchMachine>();

        Assert.Equal(shown, machine.GetShowUnitByBytes(bytes, format));
    }

    // Under a culture that writes a decimal comma, every number shown or sent is still written with a point.
    [Fact]
    public void The_speed_text_measures_over_half_seconds_of_the_clock_and_numbers_are_invariant()
    {
        var culture = CultureInfo.CurrentCulture;
        // Set before the launch so that the request's query string is written under this culture
        // too; the finally block restores it for later tests.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var road = Road();
            // Keeps the bundles' answers back, so the download stays open while the test calls the
            // progress handler with its own numbers.
            road.Server.Hold(".ab");
            road.Launch();
            road.RunUntil(() => road.ProgressBar.ActiveSelf, "the progress bar");
            var progress = PatcherMgr.Instance.OnProgress!;

            progress(0, 0);
            Assert.Equal("正在下载: 剩余 0.00B  当前下载速度 0.0 B/s", road.ProgressText);
            progress(512, 2048);
            // 2048 - 512 leaves 1536 bytes, or 1.50KB. The clock has not moved since the first
            // report, so no new speed is measured yet.
            Assert.Equal("正在下载: 剩余 1.50KB  当前下载速度 0.0 B/s", road.ProgressText);
            Assert.Equal(0.25f, road.ProgressBar.GetComponent<ProcessBarView>()!.Slider!.Value);
            // The downloader reports every frame; between frames only these two reports count.
            road.Clock.Advance(0.6);
            progress(1024, 2048);
            // The speed counts from the last measurement, not the last report: 1024 bytes in 0.6 s
            // is about 1707 B/s, or 1.7 KB/s. Counting from the report of 512 would give about 853
            // B/s.
            Assert.Equal("正在下载: 剩余 1024.00B  当前下载速度 1.7 KB/s", road.ProgressText);

            road.Server.Release();
            road.RunToGame();
            // The query is a number with a fraction, so a German decimal comma would show in the
            // server's log.
            Assert.Contains(road.Server.Log, line => Regex.IsMatch(line, @"^GET /res/Android/extrainfo\.json\?[0-9]+\.[0-9]+ -> 200$"));
            Assert.DoesNotContain(road.Server.Log, line => line.Contains(','));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Repair_asks_then_wipes_the_record_the_downloads_and_the_staging_folder_and_quits()
    {
        var road = Road();
        // A closed server parks the machine at a dialog, so no patch runs while the test lays out
        // the files to be wiped.
        road.ServeDocument("extrainfo.json", """{ "server_state": 0 }""");
        road.Launch();
        road.RunUntilDialog("服务器关闭");
        // The staging folder lies beside the bundle folder, not inside it, so deleting the bundle
        // folder alone would leave it behind.
        string staging = PathUtility.LocalBundleFolder + "_temp";
        foreach (var (folder, file) in new[] { (PathUtility.LocalBundleFolder, RoadLayout.ChangedBundle), (staging, "half.ab") })
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, file), "downloaded");
        }
        File.WriteAllText(road.VersionRecord, """{ "version": "1.0.1" }""");

        road.Machine.TryRepairHotFix();
        // The repair question takes over the dialog that was showing the closed server, and does
        // so within the call, before any frame.
        Assert.Equal(("提示", PatchMachine.RepairText), (road.Confirm.Title, road.Confirm.Content));
        Assert.Equal(["取消", "确定"], road.Confirm.Buttons);
        // PressConfirm steps a frame before clicking, which lets the reused dialog's buttons be
        // wired to the repair question first.
        road.Confirm.PressConfirm();

        Assert.False(File.Exists(road.VersionRecord));
        Assert.False(Directory.Exists(PathUtility.LocalBundleFolder));
        Assert.False(Directory.Exists(staging));
        Assert.True(App.QuitRequested);
    }
}
