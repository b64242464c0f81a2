/*
 * Tests VSDKManager, the component that forwards game calls to an Android activity and hands SDK
 * messages back to game code. The constructor boots the runtime over a temporary folder and starts
 * a log capture; a test then adds the bridge to a scene object and, where needed, registers a fake
 * activity that records its calls. Work the bridge defers, such as Init, queued messages and
 * photos, happens only when a test steps a frame, so many assertions sit before and after
 * Runtime.Step. The activity, the camera renderer, the capture source and the bridge's Instance
 * are static, so a test depends on what is registered when it starts.
 */
using System.Reflection;
using Engine;
using VyrSDK;

namespace Framework.Tests.Bridges;

public sealed class VSDKManagerTests : IDisposable
{
    /// <summary>
    /// Created by the field initializer, before the constructor body runs, so its path already
    /// exists as a value when Boot needs it. Saved photos land below it.
    /// </summary>
    private readonly TempFolder _persistent = new();
    private readonly LogCapture _log;

    public VSDKManagerTests()
    {
        Runtime.Boot(new RuntimeOptions { PersistentDataPath = _persistent.Path });
        VSDKManager.ForgetSettings();
        // Capturing starts last so that nothing logged by Boot or ForgetSettings gets into Infos,
        // which several tests compare as a whole list.
        _log = new LogCapture();
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so this runs after
    /// every one of them and the next case starts with forgotten settings and a new folder.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        VSDKManager.ForgetSettings();
        _persistent.Dispose();
    }

    private IEnumerable<string> Infos => _log.Messages(LogLevel.Info);

    /// <summary>
    /// The default name matters: EngineMessaging.Send addresses the bridge as "VSDKManager", so a
    /// bridge under another name would not get those messages.
    /// </summary>
    private static VSDKManager CreateBridge(string name = "VSDKManager") => new SceneObject(name).AddComponent<VSDKManager>();

    // Every activity method answers with a value of its result type and records its arguments.
    private static JavaFake InstallActivity()
    {
        var activity = new JavaFake("app.MainActivity");
        // These stand for methods without a result. They still need a handler, because calling a
        // method the fake does not know throws a JavaException; a new bridge operation therefore
        // has to be registered here too.
        foreach (var method in new[] { "Init", "SetObjectName", "login", "showExitView", "purchase", "requestPermission", "logCustomEvent", "SharePhoto", "requestExternalStorage" })
            activity.OnCall(method, _ => null);
        // Each answer differs from what the bridge returns without an activity, for example 1023
        // against -1 and false against true, so a default cannot pass for a forwarded result.
        activity.OnCall("getChannelId", _ => 1023)
            .OnCall("GetCountryAndLanguage", _ => "CN_zh")
            .OnCall("getOpenUDID", _ => "udid-77")
            .OnCall("getCountryCode", _ => "CN")
            .OnCall("getLanguageCode", _ => "zh")
            .OnCall("checkRecordPermission", _ => false)
            .OnCall("queryCustom", _ => 5)
            .OnCall("queryCustomStr", _ => "five");
        JavaRegistry.CurrentActivity = new JavaObject(activity);
        return activity;
    }

    /// <summary>
    /// Seven bytes, which is the 7 at the end of the expected SharePhoto log line.
    /// </summary>
    private static readonly byte[] Image = [0xFF, 0xD8, 1, 2, 3, 0xFF, 0xD9];

    // operation, activity method, arguments, result with an activity, result without, log line (both ways)
    private static readonly Dictionary<string, (Func<VSDKManager, object?> Run, string Method, object?[] Args, object? Result, object? Default, string? Log)> Operations = new()
    {
        ["SetObjectName"] = (b => { b.SetObjectName("VSDKManager"); return null; }, "SetObjectName", ["VSDKManager", "OnVSDKCallbackFromPlatform"], null, null, "----VSDKManager SetObjectName objectName：VSDKManager"),
        ["Login"] = (b => { b.Login(); return null; }, "login", [], null, null, "----VSDKManager Login"),
        ["ExitGame"] = (b => { b.ExitGame(); return null; }, "showExitView", [], null, null, "----VSDKManager ExitGame"),
        ["RequestPay"] = (b => { b.RequestPay("gem_60", "{\"price\":6}"); return null; }, "purchase", ["gem_60", "{\"price\":6}"], null, null, "----VSDKManager RequestPay"),
        ["GetChannelId"] = (b => b.GetChannelId(), "getChannelId", [], 1023, -1, null),
        ["GetCountryAndLanguage"] = (b => b.GetCountryAndLanguage(), "GetCountryAndLanguage", [], "CN_zh", "", null),
        ["GetOpenId"] = (b => b.GetOpenId(), "getOpenUDID", [], "udid-77", "", null),
        ["GetCountryCode"] = (b => b.GetCountryCode(), "getCountryCode", [], "CN", "", null),
        ["GetLanguageCode"] = (b => b.GetLanguageCode(), "getLanguageCode", [], "zh", "", null),
        ["RequestPermission"] = (b => { b.RequestPermission("camera"); return null; }, "requestPermission", ["camera", null, "OnVOtherCallback"], null, null, null),
        ["CheckRecordPermission"] = (b => b.CheckRecordPermission(), "checkRecordPermission", [], false, true, null),
        ["LogCustomEvent"] = (b => { b.LogCustomEvent("level_up", "{\"lv\":3}"); return null; }, "logCustomEvent", ["level_up", "{\"lv\":3}"], null, null, "----VSDKManager LogCustomEvent eventName:level_up\tjsonStr:{\"lv\":3}"),
        ["QueryCustomEvent"] = (b => b.QueryCustomEvent("quest", "{}"), "queryCustom", ["quest", "{}"], 5, 0, null),
        ["QueryCustomEventStr"] = (b => b.QueryCustomEventStr("quest", "{}"), "queryCustomStr", ["quest", "{}"], "five", "", null),
        ["SharePhoto"] = (b => { b.SharePhoto("Win", "Level 3", Image); return null; }, "SharePhoto", ["Win", "Level 3", Image], null, null, "----VSDKManager SharePhoto Win Level 3 7"),
        ["RequestExternalStorage"] = (b => { b.RequestExternalStorage(); return null; }, "requestExternalStorage", [], null, null, null),
    };

    /// <summary>
    /// Only the key is passed to the theories, which look the row up themselves, so one new row in
    /// Operations is covered both with and without an activity.
    /// </summary>
    public static TheoryData<string> OperationNames => new(Operations.Keys);

    [Theory]
    [MemberData(nameof(OperationNames))]
    public void EachOperationCallsItsActivityMethodWithItsArguments(string operation)
    {
        var (run, method, args, result, _, log) = Operations[operation];
        var activity = InstallActivity();
        var bridge = CreateBridge();

        Assert.Equal(result, run(bridge));

        // No frame has been stepped, so Init has not gone out yet and the operation's own call
        // must be the only one recorded.
        var call = Assert.Single(activity.Calls);
        Assert.Equal(method, call.Method);
        Assert.False(call.IsStatic);
        // RequestPermission expects null as its second argument here because SetObjectName has not
        // run on this bridge; the launcher test shows the object name in that place once it has.
        Assert.Equal(args, call.Args);
        Assert.Equal(log is null ? [] : [log], Infos);
    }

    [Theory]
    [MemberData(nameof(OperationNames))]
    public void WithoutAnActivityEachOperationReturnsItsDefaultAndStillLogs(string operation)
    {
        var (run, _, _, _, defaultResult, log) = Operations[operation];
        // No activity is installed, so the bridge has to answer from its own defaults; a void
        // operation yields null through its wrapper.
        var bridge = CreateBridge();

        Assert.Equal(defaultResult, run(bridge));
        Assert.Equal(log is null ? [] : [log], Infos);
    }

    [Fact]
    public void TheLauncherStartsTheBridgeWithItsObjectNameThenInitOnTheNextFrame()
    {
        var activity = InstallActivity();
        var bridge = CreateBridge();
        Assert.Same(bridge, VSDKManager.Instance);
        // Called before the first frame, as Init goes out from a frame and not from AddComponent.
        // That is what puts SetObjectName ahead of Init in the recorded calls.
        bridge.SetObjectName(bridge.SceneObject.Name);
        Runtime.Step(0.02f);
        // The second frame shows that Init is not repeated: the lists below hold it once after two
        // steps.
        Runtime.Step(0.02f);

        Assert.Equal(["SetObjectName", "Init"], activity.Calls.Select(c => c.Method));
        Assert.Equal(["----VSDKManager SetObjectName objectName：VSDKManager", "----VSDKManager Init"], Infos);

        bridge.RequestPermission("record");
        Assert.Equal(["record", "VSDKManager", "OnVOtherCallback"], activity.Calls[^1].Args);
    }

    [Fact]
    public void AnActivityMethodsFailureReachesTheCaller()
    {
        // This fake knows only getChannelId, and that handler throws. The exception must arrive
        // with its type and message unchanged instead of being turned into the default -1.
        JavaRegistry.CurrentActivity = new JavaObject(new JavaFake("app.MainActivity").OnCall("getChannelId", _ => throw new JavaException("not ready")));
        var bridge = CreateBridge();
        Assert.Equal("not ready", Assert.Throws<JavaException>(() => bridge.GetChannelId()).Message);
        Assert.Throws<JavaException>(() => bridge.Login()); // the activity has no "login"
    }

    [Fact]
    public void SharingNoImageIsRefusedBeforeAnythingIsLoggedOrForwarded()
    {
        var activity = InstallActivity();
        var bridge = CreateBridge();
        // The null check has to come before both the log line, which prints the image length, and
        // the call to the activity; the two Empty assertions hold it to that order.
        Assert.Equal("imgByte", Assert.Throws<ArgumentNullException>(() => bridge.SharePhoto("t", "c", null!)).ParamName);
        Assert.Empty(activity.Calls);
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// The method is found by this string, which is also what SetObjectName passes to the activity,
    /// so renaming the bridge method breaks delivery without a compile error.
    /// </summary>
    private const string Callback = "OnVSDKCallbackFromPlatform";

    [Fact]
    public void SdkMessagesFromAnyThreadReachTheGameCodeOnTheMainThread()
    {
        var bridge = CreateBridge();
        var received = new List<(string Json, bool OnMain)>();
        bridge.SetSdkCallback(json => received.Add((json, MainThread.IsCurrent)));
        const string json = "{\"type\":\"login\",\"code\":0,\"data\":{\"openId\":\"u-1\"}}";

        var sdkThread = new Thread(() => EngineMessaging.Send("VSDKManager", Callback, json));
        sdkThread.Start();
        // Joining first makes the next assertion meaningful: the send has finished, so an empty
        // list means the message is waiting for a frame and not that the thread has yet to run.
        sdkThread.Join();
        Assert.Empty(received);

        Runtime.Step(0.02f);
        Assert.Equal([(json, true)], received);
        Assert.Contains("VSDKManager OnVSDKCallbackFromPlatform jsonstr: " + json, Infos);
    }

    [Fact]
    public void AMessageBeforeAnyCallbackIsOnlyLoggedAndALaterCallbackReplacesAnEarlierOne()
    {
        var bridge = CreateBridge();
        // Called directly and not through EngineMessaging, so it takes effect at once and no frame
        // is needed.
        bridge.OnVSDKCallbackFromPlatform("{\"type\":\"init\"}");
        Assert.Equal(["VSDKManager OnVSDKCallbackFromPlatform jsonstr: {\"type\":\"init\"}"], Infos);

        var first = new List<string>();
        var second = new List<string>();
        bridge.SetSdkCallback(first.Add);
        bridge.SetSdkCallback(second.Add);
        bridge.OnVSDKCallbackFromPlatform("[1,2]");
        // Null removes the callback, so the "{}" that follows reaches neither list and second
        // keeps only "[1,2]".
        bridge.SetSdkCallback(null);
        bridge.OnVSDKCallbackFromPlatform("{}");
        Assert.Empty(first);
        Assert.Equal(["[1,2]"], second);
    }

    /// <summary>
    /// The game code gets the text unchanged, except that null becomes an empty string. The log
    /// shows harmless text whole but replaces text that mentions a token by its length: 38 for the
    /// unclosed object, 21 for the plain sentence.
    /// </summary>
    public static TheoryData<string?, string, string> AnswersThatAreNotJson => new()
    {
        // sent, given to the game code, logged after "jsonstr: "
        { null, "", "" },
        { "", "", "" },
        { "login_cancel", "login_cancel", "login_cancel" },
        { "{'type':'pay'}", "{'type':'pay'}", "{'type':'pay'}" },
        { "{\"type\":\"pay\"} {\"type\":\"pay\"}", "{\"type\":\"pay\"} {\"type\":\"pay\"}", "{\"type\":\"pay\"} {\"type\":\"pay\"}" },
        { "{\"type\":\"login\",\"token\":\"T0K3N-SECRET\"", "{\"type\":\"login\",\"token\":\"T0K3N-SECRET\"", "(38 characters withheld: not JSON, and it may hold a secret)" },
        { "login ok, token=T0K3N", "login ok, token=T0K3N", "(21 characters withheld: not JSON, and it may hold a secret)" },
    };

    [Theory]
    [MemberData(nameof(AnswersThatAreNotJson))]
    public void AnAnswerThatIsNotJsonReachesTheGameCodeAndNoSecretOfItTheLog(string? text, string received, string logged)
    {
        var bridge = CreateBridge();
        var answers = new List<string>();
        bridge.SetSdkCallback(answers.Add);

        EngineMessaging.Send("VSDKManager", Callback, text);
        Runtime.Step(0.02f);

        Assert.Equal([received], answers);
        // The stepped frame can also log "----VSDKManager Init"; filtering on the prefix without
        // dashes leaves only the message line.
        Assert.Equal(["VSDKManager OnVSDKCallbackFromPlatform jsonstr: " + logged], Infos.Where(l => l.StartsWith("VSDKManager", StringComparison.Ordinal)));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("T0K3N"));
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void SecretsInAMessageAreMaskedInTheLogButReachTheGameCodeWhole()
    {
        var bridge = CreateBridge();
        var received = new List<string>();
        bridge.SetSdkCallback(received.Add);
        const string json = "{\"type\":\"login\",\"data\":{\"openId\":\"u-1\",\"accessToken\":\"T0K3N\",\"nick\":\"小明\"},\"receipts\":[{\"id\":1}],\"sign\":\"5a1b\"}";

        bridge.OnVSDKCallbackFromPlatform(json);

        Assert.Equal([json], received);
        // Masking works by key at any depth shown here: the nested accessToken and the top-level
        // sign become "***", and the whole receipts array is replaced by one string. openId and
        // nick stay readable, and the Chinese characters are not escaped.
        Assert.Equal(["VSDKManager OnVSDKCallbackFromPlatform jsonstr: {\"type\":\"login\",\"data\":{\"openId\":\"u-1\",\"accessToken\":\"***\",\"nick\":\"小明\"},\"receipts\":\"***\",\"sign\":\"***\"}"], Infos);
    }

    private sealed class RecordingSdk : VSDKBase
    {
        public int Destroyed;
        /// <summary>
        /// Starts out non-null so that finding null later proves Destroy ran and saw a cleared
        /// callback.
        /// </summary>
        public Action<string>? CallbackAtDestroy = _ => { };

        public override void Destroy()
        {
            // Read before base.Destroy, which clears the callback itself and would hide whether
            // the bridge had done so first.
            CallbackAtDestroy = _VSdkCallback;
            Destroyed++;
            base.Destroy();
        }
    }

    [Fact]
    public void DestroyingTheBridgeReleasesItsSdkObjectAndItsInstance()
    {
        var bridge = CreateBridge();
        var sdk = new RecordingSdk { _VSdkCallback = _ => { } };
        // The private field is reached by name, so renaming _vyrSdk makes GetField return null and
        // this line throw.
        typeof(VSDKManager).GetField("_vyrSdk", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(bridge, sdk);
        bridge._VSdkCallback = _ => { };

        EngineObject.DestroyAtOnce(bridge.SceneObject);

        Assert.Equal(1, sdk.Destroyed);
        Assert.Null(sdk.CallbackAtDestroy); // cleared before its Destroy ran
        Assert.Null(bridge._VSdkCallback);
        Assert.Null(VSDKManager.Instance);
    }

    [Fact]
    public void DestroyingAnOlderBridgeKeepsTheLiveOne()
    {
        var older = CreateBridge("old bridge");
        var live = CreateBridge();
        // Fails if destruction cleared Instance without checking which bridge it refers to.
        EngineObject.DestroyAtOnce(older.SceneObject);
        Assert.Same(live, VSDKManager.Instance);
    }

    /// <summary>
    /// A record compares by value, so a whole list of renders can be checked with one Assert.Equal.
    /// </summary>
    private sealed record CameraRender(float OrthographicSize, int Width, int Height, int DepthBits, bool CameraActive);

    /// <summary>
    /// The bridge finds the camera by this object name. The returned list is empty at first and
    /// fills as the renderer runs, and since Camera.Renderer is static it serves whichever camera
    /// renders.
    /// </summary>
    private List<CameraRender> AddPhotoCamera(bool active = true)
    {
        var renders = new List<CameraRender>();
        var cameraObject = new SceneObject("photo_shoot_camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.Background = new ColorRgba(200, 30, 30);
        Camera.Renderer = (cam, target) =>
        {
            renders.Add(new CameraRender(cam.OrthographicSize, target.Width, target.Height, target.DepthBits, cam.SceneObject.ActiveSelf));
            target.Pixels[0] = 0; // the host draws the scene over the background
        };
        cameraObject.SetActive(active);
        return renders;
    }

    /// <summary>
    /// Walks the JPEG segments from just after the two-byte start marker to the frame header (0xC0
    /// baseline, 0xC2 progressive). The header stores height before width, each high byte first, so
    /// the bytes 05 00 02 D0 give height 1280 and width 720. The loop bound keeps the last width
    /// byte, at i + 8, inside the array.
    /// </summary>
    private static (int Width, int Height) JpegSize(byte[] jpeg)
    {
        Assert.Equal([0xFF, 0xD8], jpeg[..2]);
        Assert.Equal([0xFF, 0xD9], jpeg[^2..]);
        for (int i = 2; i + 8 < jpeg.Length;)
        {
            Assert.Equal(0xFF, jpeg[i]);
            int marker = jpeg[i + 1], length = (jpeg[i + 2] << 8) | jpeg[i + 3];
            if (marker is 0xC0 or 0xC2) return ((jpeg[i + 7] << 8) | jpeg[i + 8], (jpeg[i + 5] << 8) | jpeg[i + 6]);
            // A segment's length counts its own two bytes but not the two marker bytes, hence the
            // extra 2.
            i += 2 + length;
        }
        throw new Xunit.Sdk.XunitException("No frame header in the JPEG.");
    }

    /// <summary>
    /// Pixel sizes are cut down to whole numbers, while the orthographic size is half the height as
    /// passed: 1280.5 gives 1280 pixels but 640.25.
    /// </summary>
    [Theory]
    [InlineData(720f, 1280f, 640f, 720, 1280)]
    [InlineData(720.9f, 1280.5f, 640.25f, 720, 1280)]
    public void ACameraPhotoIsRenderedAtTheEndOfTheFrameEncodedAsJpegAndShared(float width, float height, float orthographicSize, int pixelWidth, int pixelHeight)
    {
        var activity = InstallActivity();
        var renders = AddPhotoCamera();
        var bridge = CreateBridge();
        int done = 0;

        bridge.SharePhotoShoot("Win", "Level 3", VSDKManager.PhotoShootType.CameraShoot, () => done++, width, height);
        // Neither the callback nor the renderer may run inside the call; both wait for the end of
        // the frame.
        Assert.Equal(0, done);
        Assert.Empty(renders);

        Runtime.Step(0.02f);

        Assert.Equal(1, done);
        Assert.Equal([new CameraRender(orthographicSize, pixelWidth, pixelHeight, 24, true)], renders);
        var share = Assert.Single(activity.Calls, c => c.Method == "SharePhoto");
        Assert.Equal("Win", share.Args[0]);
        Assert.Equal("Level 3", share.Args[1]);
        var jpeg = Assert.IsType<byte[]>(share.Args[2]);
        Assert.Equal((pixelWidth, pixelHeight), JpegSize(jpeg));
        Assert.Contains($"----VSDKManager SharePhoto Win Level 3 {jpeg.Length}", Infos);
        // After the shot neither the global active target nor the camera may still hold the
        // temporary one, or later drawing would go into it.
        Assert.Null(RenderTarget.Active);
        Assert.Null(SceneObject.Find("photo_shoot_camera")!.GetComponent<Camera>()!.Target);
    }

    [Fact]
    public void AScreenPhotoSharesWhatTheHostCaptured()
    {
        var activity = InstallActivity();
        ScreenCapture.Source = () => new RgbTexture(360, 640);
        var bridge = CreateBridge();
        int done = 0;

        // The zero sizes are deliberate input: a screen shot takes its size from the captured
        // texture, 360 by 640, whereas a camera shot of zero size captures nothing.
        bridge.SharePhotoShoot("t", "c", VSDKManager.PhotoShootType.ScreenShoot, () => done++, 0, 0);
        Runtime.Step(0.02f);

        Assert.Equal(1, done);
        var share = Assert.Single(activity.Calls, c => c.Method == "SharePhoto");
        Assert.Equal((360, 640), JpegSize(Assert.IsType<byte[]>(share.Args[2])));
    }

    public static TheoryData<string> NothingToShoot =>
        ["no camera object", "camera object without a camera", "unknown kind", "screen without a host", "zero size", "under a pixel wide", "negative height"];

    [Theory]
    [MemberData(nameof(NothingToShoot))]
    public void WhenNothingCanBeCapturedNothingIsSharedAndTheCallbackStillRuns(string situation)
    {
        var activity = InstallActivity();
        var kind = VSDKManager.PhotoShootType.CameraShoot;
        // Each case sets up everything except the one thing under test; the camera is present for
        // the unknown kind and for the bad sizes, so only those can stop the shot. "no camera
        // object" matches no case and keeps the defaults.
        switch (situation)
        {
            case "camera object without a camera": new SceneObject("photo_shoot_camera"); break;
            case "unknown kind": AddPhotoCamera(); kind = (VSDKManager.PhotoShootType)3; break;
            case "screen without a host": kind = VSDKManager.PhotoShootType.ScreenShoot; break;
            case "zero size" or "under a pixel wide" or "negative height": AddPhotoCamera(); break;
        }
        // Half a pixel is above zero but cuts down to a width of 0, so it has to be refused like
        // the zero size.
        var (width, height) = situation switch
        {
            "zero size" => (0f, 0f),
            "under a pixel wide" => (0.5f, 1280f),
            "negative height" => (720f, -1f),
            _ => (720f, 1280f),
        };
        var bridge = CreateBridge();
        int done = 0;

        bridge.SharePhotoShoot("t", "c", kind, () => done++, width, height);
        Runtime.Step(0.02f);

        // The callback must run even without a photo, so game code waiting for it is not left
        // hanging.
        Assert.Equal(1, done);
        Assert.DoesNotContain(activity.Calls, c => c.Method == "SharePhoto");
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void APhotoRequestWithoutItsCallbackIsRefusedAtOnce()
    {
        var bridge = CreateBridge();
        // No frame is stepped in this test, so the exceptions have to come from the calls
        // themselves and not from work done later.
        Assert.Throws<ArgumentNullException>(() => bridge.SharePhotoShoot("t", "c", VSDKManager.PhotoShootType.ScreenShoot, null!, 720, 1280));
        Assert.Throws<ArgumentNullException>(() => bridge.ShootPhoto("t", "c", VSDKManager.PhotoShootType.ScreenShoot, null!, 720, 1280));
        Assert.Throws<ArgumentNullException>(() => bridge.SavePhotoShoot(VSDKManager.PhotoShootType.CameraShoot, null!, 720, 1280));
    }

    [Fact]
    public void ASavedPhotoIsWrittenAsJpegUnderThePersistentFolderAndTheCallbackRuns()
    {
        // Installed only so that the last assertion can show that saving does not also share.
        var activity = InstallActivity();
        AddPhotoCamera();
        var bridge = CreateBridge();
        int done = 0;

        bridge.SavePhotoShoot(VSDKManager.PhotoShootType.CameraShoot, () => done++, 64, 32);
        Runtime.Step(0.02f);

        Assert.Equal(1, done);
        // The file name is left open; what is fixed is the "Photos" folder, the extension and that
        // one request writes one file.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(_persistent.Path, "Photos"), "*.jpg"));
        // Width and height differ, so swapping them would show.
        Assert.Equal((64, 32), JpegSize(File.ReadAllBytes(file)));
        Assert.DoesNotContain(activity.Calls, c => c.Method == "SharePhoto");
    }
}
