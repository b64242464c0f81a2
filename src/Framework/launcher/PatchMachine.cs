/*
 * Runs start-up as a chain: each step does its work and then calls SwitchState for the next, so no
 * frame update drives it. The three steps that load the version record, the server information and
 * the update information are tasks that wait; the other steps run inside the SwitchState call
 * itself. What is loaded stays in the static configuration classes, where later steps read it, so
 * the order of the steps matters. From StartPatch on, the patcher leads, and its events come back
 * to the OnPatch handlers and OnDownLoadConfirm until an up-to-date report starts the game. Paths
 * and views are set in OnWake, which must run before OnStart.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Framework.Core;
using Framework.Patcher;
using Framework.ResourceMananger;
using Framework.Utilities;

namespace PatchUpdate;

/// <summary>The launcher's steps, in road order; <see cref="CHECK_BG"/> and <see cref="LOAD_BG"/> do nothing.</summary>
public enum MachineState
{
    INIT_GAME = 0,
    INIT_SDK = 1,
    LOAD_REMOTE_CONFIG = 2,
    LOAD_LOCAL_VERSION = 3,
    LOAD_EXTRAINFO = 4,
    /// <summary>
    /// SwitchState has no case for this step or the next one: switching to either would only log
    /// and record it, and nothing would lead on from there.
    /// </summary>
    CHECK_BG = 5,
    LOAD_BG = 6,
    LOAD_UPDATEINFO = 7,
    START_PATCH = 8,
    START_GAME = 9,
}

/// <summary>
/// The start scene's road from launch to the game code: SDK start-up, the shipped remote configuration,
/// the local version record, the server information and the update information from the resource server
/// (retry dialogs), the minimum application version, the patch download with the progress bar, and game
/// start (resource management, then the code loader). Every text shown goes through the tips table.
/// </summary>
public class PatchMachine : Component
{
    public const string CanvasName = "login_canvas";
    public const string ProcessBarName = "CelProcessBar";
    public const string ConfirmName = "CSConfirm";
    /// <summary>
    /// Child names walked down from the canvas in this order; if one is not found the tips text
    /// stays null and SetTipsText does nothing.
    /// </summary>
    public static readonly string[] TipsPath = ["LoginCanvas", "m_ImgTipsBg", "m_TxtTips"];
    public const float TargetFrameRate = 30;
    /// <summary>
    /// In seconds.
    /// </summary>
    public const int RequestTimeout = 15;

    /// <summary>
    /// The texts below are what PatchTips.GetTips is asked with, so rewording one also changes the
    /// lookup. Those with {0} or {1} are filled by string.Format after the lookup, so the text that
    /// comes back needs the same placeholders.
    /// </summary>
    internal const string NetworkText = "亲爱的决斗者：\n\n游戏无法连接服务器,请检查您的网络连接~";
    internal const string ExtraRetryTitle = "加载Extra失败";
    internal const string UpdateInfoRetryTitle = "加载UpdateInfo失败";
    internal const string ServerClosedTitle = "服务器关闭";
    internal const string ServerClosedText = "当前服务器关闭, 预计开放时间为 {0}";
    internal const string NoticeTitle = "提示";
    internal const string UpdateAppText = "请更新游戏到最新版本";
    internal const string MobileDataText = "当前需要下载{0}游戏资源,但当前检测到您未连接wifi .确定使用窝蜂数据进行下载吗? 取消(关闭游戏) 确定(开始使用流量下载)";
    internal const string RepairText = "确定重新下载部分资源来修复游戏么?";
    internal const string RetryLabel = "重试";
    internal const string OkLabel = "确定";
    internal const string CancelLabel = "取消";
    internal const string FetchingVersionTips = "正在获取版本文件...";
    internal const string ComparingTips = "正在对比文件...";
    internal const string DownloadingTips = "正在下载: 剩余 {0}  当前下载速度 {1}";
    internal const string StartingGameTips = "正在初始化游戏...";

    /// <summary>
    /// Each unit is 1024 times the one before it; GetShowUnitByBytes steps the index once per
    /// division, and the last entry is the cap.
    /// </summary>
    private static readonly string[] Units = ["B", "KB", "MB"];

    /// <summary>
    /// The three paths are set in OnWake. The local version path is both read and written, the
    /// streaming one is only the fallback for reading.
    /// </summary>
    private string persistPath = "";
    private string localVersionPath = "";
    private string streamingVersionPath = "";
    private CSConfirm? _csConfirm;
    private ProcessBarView? _processBarView;
    private UiText? txtTips;
    /// <summary>
    /// Time and byte count of the last speed sample, and the bytes per second it gave. The speed is
    /// kept between samples so that each progress report has one to show.
    /// </summary>
    private float _lastDownLoadTime;
    private float _lastDownLoadCount;
    private float _lastDownloadSpeed;
    /// <summary>
    /// Set once the player agrees to use mobile data; it lasts as long as this component, so a
    /// patch started again after an error does not ask again.
    /// </summary>
    private bool use4G;
    private float awakeTime;

    /// <summary>The step the machine is in.</summary>
    public MachineState State { get; private set; }

    /// <summary>Seconds of real time since the application started, unaffected by time scaling.</summary>
    private static float Now => EngineTime.RealTimeSinceStartup;

    protected override void OnWake()
    {
        awakeTime = Now;
        persistPath = App.PersistentDataPath;
        localVersionPath = PathUtility.ConvertPathSeparator(Path.Combine(persistPath, LocalVersionConfig.FileName));
        streamingVersionPath = PathUtility.ConvertPathSeparator(Path.Combine(App.StreamingAssetsPath, PathUtility.PlatformFolder + LocalVersionConfig.StreamingSuffix));
        Log.Info(localVersionPath);
        Log.Info(streamingVersionPath);
        App.TargetFrameRate = (int)TargetFrameRate;

        var canvas = SceneObject.Find(CanvasName);
        if (canvas == null)
        {
            // The paths are already set here, so start-up still runs. The views stay null, and the
            // code that uses them checks for that.
            Log.Error($"PatchMachine: the start scene has no \"{CanvasName}\"; no tips, progress bar or dialogs are shown.");
            return;
        }
        _processBarView = canvas.FindChild(ProcessBarName)?.GetComponent<ProcessBarView>();
        _csConfirm = canvas.FindChild(ConfirmName)?.GetComponent<CSConfirm>();
        var tips = canvas;
        foreach (var name in TipsPath) tips = tips?.FindChild(name);
        txtTips = tips?.GetComponent<UiText>();

        // The cast keeps the division from being a whole-number one. Screens taller than 1334:750
        // (about 1.78) get 0, others 1: 2340 by 1080 is 2.17 and gives 0, 1024 by 768 is 1.33 and
        // gives 1.
        float ratio = (float)Screen.Height / Screen.Width;
        var scaler = canvas.GetComponent<UiScaler>();
        if (scaler != null) scaler.MatchFactor = ratio > 1334f / 750f ? 0 : 1;
    }

    protected override void OnStart() => SwitchState(MachineState.INIT_GAME);

    /// <summary>Asks, then wipes the downloaded resources and quits.</summary>
    public void TryRepairHotFix() =>
        ShowDialog(NoticeTitle, PatchTips.GetTips(RepairText), OkLabel, CancelLabel, () =>
        {
            // Quitting follows at once, so the missing files are dealt with by the checks of the
            // next launch, not by this run.
            RepairHotFix();
            ExitGame();
        }, null);

    /// <summary>A byte count as text with a unit (B, KB, MB); the default format shows two decimals, as "1.50MB".</summary>
    public string GetShowUnitByBytes(float byteLength, string? format)
    {
        // Divides by 1024 while the value is above 1024 and a larger unit is left. 1572864 becomes
        // 1536 KB, then "1.50MB"; exactly 1024 stays "1024.00B"; 5 GB shows as "5120.00MB", as MB
        // is the last unit. A caller's format gets the number as {0} and the unit as {1}.
        int i = 0;
        while (byteLength > 1024 && i < Units.Length - 1)
        {
            byteLength *= 1f / 1024;
            i++;
        }
        return string.Format(CultureInfo.InvariantCulture, string.IsNullOrEmpty(format) ? "{0:0.00}{1}" : format, byteLength, Units[i]);
    }

    private void SwitchState(MachineState state)
    {
        Log.Info("SwitchState " + state);
        // Set before the step's work, because that work may call SwitchState again before it
        // returns; set afterwards, an outer call would overwrite the later state.
        State = state;
        switch (state)
        {
            case MachineState.INIT_GAME:
                SwitchState(MachineState.INIT_SDK);
                break;
            case MachineState.INIT_SDK:
                InitSDK();
                break;
            case MachineState.LOAD_REMOTE_CONFIG:
                LoadRemoteConfig();
                break;
            case MachineState.LOAD_LOCAL_VERSION:
                StartTask(LoadLocalVersion());
                break;
            case MachineState.LOAD_EXTRAINFO:
                StartTask(LoadExtraInfo());
                break;
            case MachineState.LOAD_UPDATEINFO:
                StartTask(LoadUpdateInfo());
                break;
            case MachineState.START_PATCH:
                Log.Info("Start patch");
                StartPatch();
                break;
            case MachineState.START_GAME:
                Log.Info("Start the game");
                Log.Info(Invariant("Start the game cost {0}", Now - awakeTime));
                StartGame();
                break;
        }
    }

    private void InitSDK()
    {
        var holder = new SceneObject(nameof(VSDKManager));
        holder.AddComponent<VSDKManager>();
        // The name is taken from the holder itself, so the name the SDK manager is given and the
        // object's own name cannot differ.
        VSDKManager.Instance?.SetObjectName(holder.Name);
        // The holder must outlive the start scene, which the game leaves later.
        holder.KeepAcrossLoads();
        SwitchState(MachineState.LOAD_REMOTE_CONFIG);
    }

    private void LoadRemoteConfig()
    {
        RemoteConfig.LoadRemoteConfig();
        // With updates switched off, the local record, both server requests and the patch are
        // skipped. StartGame is called directly, so State stays at LOAD_REMOTE_CONFIG.
        if (RemoteConfig.CanUpdate()) SwitchState(MachineState.LOAD_LOCAL_VERSION);
        else StartGame();
    }

    private IEnumerator LoadLocalVersion()
    {
        // The next step waits for this task, since StartPatch later compares the version it reads
        // with the patch version.
        yield return LocalVersionConfig.LoadLocalVersionJson(localVersionPath, streamingVersionPath);
        SwitchState(MachineState.LOAD_EXTRAINFO);
    }

    private IEnumerator LoadExtraInfo()
    {
        SetTipsText(PatchTips.GetTips(FetchingVersionTips));
        float beginTime = Now;
        var flag = new PauseFlag();
        Log.Info("LoadExtraInfo");
        while (true)
        {
            // Waits, a frame at a time and without a limit, until there is a network; only then is
            // a request made, so being offline at launch shows no retry dialog.
            while (true)
            {
                Log.Info("LoadExtraInfo  " + App.Reachability);
                if (App.Reachability != NetworkState.NotReachable) break;
                yield return null;
            }
            string? baseUrl = RemoteConfig.GetVerifyVersionBaseUrl();
            if (baseUrl == null)
            {
                NoServerAddress();
                yield break;
            }
            string url = NativeTool.CombinePath(baseUrl, ExtraInfoConfig.FileName);
            Log.Info("updateUrl " + url);
            flag.isPause = false;
            string? body = null;
            // Fetch hands over the body before its task ends, so it is set when this line resumes;
            // null means the request failed.
            yield return Fetch(url, text => body = text);
            if (body != null)
            {
                Log.Info("extraStr " + body);
                // A 200 that is no server information (a captive portal's page) is a failed request.
                if (!ExtraInfoConfig.SetUpdateExtraJsonString(body)) body = null;
            }
            if (body == null)
            {
                flag.isPause = true;
                // The callback holds its own reference because the flag variable is given a new
                // object below. A late press on an old dialog then releases only the attempt it
                // belonged to.
                var shown = flag;
                ShowDialog(ExtraRetryTitle, PatchTips.GetTips(NetworkText), RetryLabel, null, () => shown.isPause = false, null);
                while (flag.isPause) yield return null;
                flag = new PauseFlag();
                Log.Info("LoadExtraInfo");
                continue;
            }
            Log.Info(Invariant("LoadExtraInfo cost {0}", Now - beginTime));
            Log.Info(Invariant("LoadExtraInfo cost from awake {0}", Now - awakeTime));
            break;
        }

        // A missing state reads as 1, so only an explicit 0 closes the way.
        if (ExtraInfoConfig.GetServerState() != 0)
        {
            // The application version under verification goes straight to the game, without update
            // information, minimum version check or patch.
            SwitchState(App.Version == ExtraInfoConfig.GetVerifyVersion() ? MachineState.START_GAME : MachineState.LOAD_UPDATEINFO);
            yield break;
        }
        string closed = string.Format(CultureInfo.InvariantCulture, PatchTips.GetTips(ServerClosedText), ExtraInfoConfig.GetServerOpenTime());
        // The only button quits. The task then idles without switching state, so nothing behind
        // the dialog moves on.
        ShowDialog(ServerClosedTitle, closed, OkLabel, null, ExitGame, null);
        while (true) yield return null;
    }

    private IEnumerator LoadUpdateInfo()
    {
        float beginTime = Now;
        while (true)
        {
            // Declared inside the loop, so each attempt's callback captures its own flag and needs
            // no copy.
            var flag = new PauseFlag();
            string? baseUrl = RemoteConfig.GetVersionBaseUrl();
            if (baseUrl == null)
            {
                NoServerAddress();
                yield break;
            }
            string url = NativeTool.CombinePath(baseUrl, UpdateInfoConfig.FileName);
            string? body = null;
            yield return Fetch(url, text => body = text);
            flag.isPause = false;
            if (body != null)
            {
                Log.Info("updateInfo " + body);
                // A body that is refused falls through to the same retry dialog as a failed
                // request.
                if (UpdateInfoConfig.LoadUpdateInfoConfig(body))
                {
                    Log.Info(Invariant("LoadUpdateInfo cost {0}", Now - beginTime));
                    Log.Info(Invariant("LoadUpdateInfo cost from awake {0}", Now - awakeTime));
                    SwitchState(MachineState.START_PATCH);
                    yield break;
                }
            }
            flag.isPause = true;
            ShowDialog(UpdateInfoRetryTitle, PatchTips.GetTips(NetworkText), RetryLabel, null, () => flag.isPause = false, null);
            while (flag.isPause) yield return null;
        }
    }

    /// <summary>GET of url with a time suffix against caches, 15 s at most; the body on success, else null.</summary>
    private static IEnumerator Fetch(string url, Action<string?> done)
    {
        WebRequest request;
        // Only the creation of the request stands in this try, because C# allows no yield return
        // inside a try that has a catch. The using below is allowed and disposes of the request on
        // both endings.
        try
        {
            request = WebRequest.Get(url + "?" + Now.ToString(CultureInfo.InvariantCulture));
        }
        catch (UriFormatException e)
        {
            Log.Error($"Cannot request \"{url}\": {e.Message}");
            done(null);
            yield break;
        }
        using (request)
        {
            request.Timeout = RequestTimeout;
            yield return request.Send();
            if (request.Result == WebRequestResult.Success)
            {
                // An empty body still counts as success here; whether it is usable is left to the
                // caller.
                done(request.Text ?? "");
                yield break;
            }
            Log.Warning($"Request {request.Url} failed: {request.Error}");
            done(null);
        }
    }

    private void StartPatch()
    {
        float t0 = Now;
        // Checked before the patch versions, so an application that is too old downloads nothing;
        // its only choice is to open the update address and quit.
        if (NativeTool.NeedUpdateApp())
        {
            ShowDialog(NoticeTitle, PatchTips.GetTips(UpdateAppText), OkLabel, null, () =>
            {
                // Only http and https addresses are opened, and never through a shell.
                App.OpenUrl(ExtraInfoConfig.GetUpdateAppUrl());
                ExitGame();
            }, null);
            return;
        }
        Log.Info("GetLocalVersion = " + LocalVersionConfig.GetLocalVersion());
        Log.Info("GetPatchVersion = " + UpdateInfoConfig.GetPatchVersion());
        // Compared as plain text, so "1.0" and "1.0.0" count as different and lead to a check.
        // Without a usable local record the version is "0.0.0", which leads to a check for any
        // other patch version.
        if (LocalVersionConfig.GetLocalVersion() == UpdateInfoConfig.GetPatchVersion())
        {
            SwitchState(MachineState.START_GAME);
            return;
        }
        string? baseUrl = RemoteConfig.GetVersionBaseUrl();
        if (baseUrl == null)
        {
            NoServerAddress();
            return;
        }
        SetTipsText(PatchTips.GetTips(ComparingTips));

        var patcher = PatcherMgr.Instance;
        // StartPatch runs again from the error dialog, and the patcher is a shared instance.
        // Removing each handler before adding it keeps one subscription; otherwise a second run
        // would handle every event twice. All of this is set before StartCheck so that its reports
        // are not missed.
        patcher.OnProgress -= OnPatchUpdateProgress;
        patcher.OnProgress += OnPatchUpdateProgress;
        patcher.OnStateChange -= OnPatchStateChange;
        patcher.OnStateChange += OnPatchStateChange;
        patcher.OnError -= OnPatchError;
        patcher.OnError += OnPatchError;
        patcher.OnDownloadConfirm -= OnDownLoadConfirm;
        patcher.OnDownloadConfirm += OnDownLoadConfirm;
        patcher.ValidateVersion = true;
        patcher.CustomRemoteVersion = UpdateInfoConfig.GetPatchVersion();

        // The path is the same for every patch; the wanted version reaches the patcher through
        // CustomRemoteVersion above. A base of "base/" gives "base/assets/0.0.0/StreamingAssets".
        string url = NativeTool.CombinePath(baseUrl, "assets", "0.0.0", "StreamingAssets");
        Log.Info("pathUrl : " + url);
        patcher.StartCheck(url, true);
        Log.Info(Invariant("Patch StartCheck cose {0}", Now - t0));
        Log.Info(Invariant("Patch StartCheck fromWake {0}", Now - awakeTime));
    }

    // Resource management first: the code loader finds the game code through the bundle manifest.
    private void StartGame()
    {
        SetTipsText(PatchTips.GetTips(StartingGameTips));
        ResourceManager.Instance.Init(() => Env.Instance.Init(() => Log.Warning(Invariant("游戏启动时间 {0}", Now - awakeTime))));
    }

    private void SetTipsText(string tips)
    {
        if (txtTips == null) return;
        txtTips.Text = tips;
        Log.Info(tips);
    }

    private static void ExitGame() => App.Quit();

    private void RepairHotFix()
    {
        // If the record stayed, its version could still equal the patch version, and StartPatch
        // would start the game without checking for the wiped bundles. Once it is gone, the next
        // launch reads the shipped record instead.
        if (!string.IsNullOrEmpty(localVersionPath) && File.Exists(localVersionPath)) File.Delete(localVersionPath);
        // The downloaded bundles and, with them, any staged update: left behind, it would be installed later.
        PatcherMgr.Instance.RepairPatch(isForce: true);
    }

    private void OnDownLoadConfirm(long totalBundleSize, Action<bool> makeDownLoad) =>
        Check4G(toDownLoad =>
        {
            // The patcher gets its answer in both cases, and a refusal is passed on before the
            // application quits.
            makeDownLoad(toDownLoad);
            if (!toDownLoad)
            {
                ExitGame();
                return;
            }
            _processBarView?.IsShow(true);
            _processBarView?.SetProcess(0);
            // The first speed sample starts here, so the time the player spent on the dialog does
            // not lower it.
            _lastDownLoadTime = Now;
        }, totalBundleSize);

    /// <summary>
    /// Returns true when the action ran at once, false when the answer is left to the dialog, whose
    /// two buttons call it with true or false. Only a mobile data connection without earlier
    /// consent asks.
    /// </summary>
    private bool Check4G(Action<bool> action, long totalSize)
    {
        if (App.Reachability != NetworkState.CarrierData || use4G)
        {
            action(true);
            return true;
        }
        string text = string.Format(CultureInfo.InvariantCulture, PatchTips.GetTips(MobileDataText), GetShowUnitByBytes(totalSize, null));
        ShowDialog(NoticeTitle, text, OkLabel, CancelLabel, () =>
        {
            use4G = true;
            action(true);
        }, () => action(false));
        return false;
    }

    private void OnPatchUpdateProgress(long now, long total)
    {
        // The lower limit of 1 avoids a division by zero when the total is 0.
        float ratio = (float)now / Math.Max(1, total);
        Log.Info(Invariant("OnPatchUpdateProgress {0}/{1}   {2}", now, total, ratio));
        float time = Now;
        // Speed is measured over at least half a second, as single reports lie too close together
        // to be steady. 1048576 bytes in 0.5 s give 2097152 bytes per second, shown as "2.0 MB/s".
        // A count below the last sample gives 0, not a negative speed.
        if (time - _lastDownLoadTime >= 0.5f)
        {
            _lastDownloadSpeed = Math.Max(now - _lastDownLoadCount, 0) / (time - _lastDownLoadTime);
            _lastDownLoadTime = time;
            _lastDownLoadCount = now;
        }
        string text = string.Format(CultureInfo.InvariantCulture, PatchTips.GetTips(DownloadingTips),
            GetShowUnitByBytes(total - now, null), GetShowUnitByBytes(_lastDownloadSpeed, "{0:0.0} {1}")) + "/s";
        _processBarView?.SetProcess(ratio);
        _processBarView?.SetRatio(text);
    }

    private void OnPatchStateChange(PatchState state)
    {
        switch (state)
        {
            case PatchState.FAIL_TO_UPDATE:
                ShowPatchError(state, null, "");
                break;
            case PatchState.UP_TO_DATE:
                _processBarView?.IsShow(false);
                // The version is recorded only now, so an interrupted download keeps the old
                // version and is checked again at the next launch. The game starts even if this
                // write fails; the record on disk then still leads to a new check.
                LocalVersionConfig.SaveLocalVersion(localVersionPath, UpdateInfoConfig.GetPatchVersion());
                SwitchState(MachineState.START_GAME);
                break;
        }
    }

    private void OnPatchError(PatchState state, Exception? e, string msg, bool stopped)
    {
        Log.Error(Invariant("Patch Fail: {0}, {1} {2}, stopped: {3}", state, e?.Message, msg, stopped));
        // An error that did not stop the patcher is only logged, so the player is not interrupted
        // while it goes on.
        if (stopped) ShowPatchError(state, e, msg);
    }

    private void ShowPatchError(PatchState state, Exception? e, string msg)
    {
        // The detail is for the log alone; the player sees the general network text. States not
        // listed are put together from their parts: FAIL_TO_UPDATE without exception or message
        // gives "FAIL_TO_UPDATE--".
        string detail = state switch
        {
            PatchState.LOAD_MANIFEST_ERROR => PatchTips.GetTips("加载清单文件错误"),
            PatchState.PARSE_MANIFEST_ERROR => PatchTips.GetTips("解析清单文件错误"),
            PatchState.DOWNLOAD_MANIFEST_ERROR => PatchTips.GetTips("下载清单文件错误"),
            PatchState.DOWNLOAD_BUNDLE_ERROR => PatchTips.GetTips("下载bundle文件错误") + " " + msg,
            _ => Invariant("{0}-{1}-{2}", state, e?.Message ?? "", msg),
        };
        Log.Error(detail);
        // Confirming runs the whole patch step again, from the minimum version check on.
        ShowDialog(NoticeTitle, PatchTips.GetTips(NetworkText), OkLabel, null, StartPatch, null);
    }

    /// <summary>The dialog with translated title and labels; <paramref name="content"/> comes translated and filled in.</summary>
    private void ShowDialog(string title, string content, string confirmLabel, string? cancelLabel, Action? confirm, Action? cancel)
    {
        // Without a dialog neither callback runs, so whatever the caller left to them does not
        // happen.
        if (_csConfirm == null)
        {
            Log.Error($"PatchMachine: no dialog to show \"{title}\".");
            return;
        }
        // Title and labels are looked up here, so callers pass them untranslated; the content they
        // must look up themselves, because it may need filling in first.
        _csConfirm.SetButtonLabel(PatchTips.GetTips(confirmLabel), cancelLabel == null ? null : PatchTips.GetTips(cancelLabel));
        _csConfirm.Show(PatchTips.GetTips(title), content, confirm, cancel);
    }

    // A configuration without resource_ip gives no address to ask; retrying cannot help, so the road stops here.
    private static void NoServerAddress() =>
        Log.Error("PatchMachine: the remote configuration names no resource server (resource_ip); the launcher stops.");

    /// <summary>
    /// Keeps numbers in the log in one form, with a decimal point, whatever the device's language.
    /// </summary>
    private static string Invariant(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>Shared by a waiting request task and its retry dialog; a new one for every attempt.</summary>
    private sealed class PauseFlag
    {
        /// <summary>
        /// True while the task waits for its dialog; the retry button clears it.
        /// </summary>
        public bool isPause;
    }
}
