using System.Collections;
using System.Text.Json;
using Engine;
using Framework.ResourceMananger;
using Framework.Utilities;

namespace Framework.Patcher;

/// <summary>
/// Brings the downloaded bundles and hot-update code files in line with the resource server. A check compares
/// the built-in, local and remote manifests, stages what changed beside the local bundle folder (with a copy
/// of the remote manifest and a diff manifest, so an interrupted run resumes), downloads and verifies it, and
/// installs it. Progress, states and failures go to the four callbacks; <c>IsLocking</c> keeps one check at a
/// time and is always released before the report that ends a check.
/// </summary>
public partial class PatcherMgr : ComponentSingleton<PatcherMgr>
{
    internal const float DefaultInactivityTimeout = 30f;

    public Action<PatchState>? OnStateChange;
    public Action<PatchState, Exception, string, bool>? OnError;
    public Action<long, long>? OnProgress;
    public Action<long, Action<bool>>? OnDownloadConfirm;
    public int MaxDownloadingTask = 10;
    public int MaxRetryTime = 3;
    public bool ValidateVersion;
    public string? CustomRemoteVersion;
    /// <summary>
    /// Seconds a download may go without receiving data before the attempt fails and is retried; the remote
    /// manifest request fails the check after as long.
    /// </summary>
    public float InactivityTimeout = DefaultInactivityTimeout;
    private ResourceConfig _config = null!;
    private string _manifestName = null!;
    private string _storagePath = null!;
    public BundleManifest? StorageManifest;
    private string _localPath = null!;
    public BundleManifest? LocalManifest;
    private string? _remoteUrl;
    public BundleManifest? RemoteManifest;
    private PatchState _state = PatchState.NONE;
    private string _tempFolder = null!;
    private string _tempManifestName = null!;
    private string _tempManifestPath = null!;
    private BundleManifest? _tempManifest;
    private Queue<DownloadTask> _downloadTasks = new();
    private readonly Dictionary<string, DownloadTask> _downloadingTasks = new(StringComparer.Ordinal);
    private Queue<DownloadTask> _failTasks = new();
    private long _totalBundleSize;
    private long _downloadedSize;
    private int _reTryTimes;
    private bool _fileProgress;
    private long _downloadingSize;
    // Counts checks, so that a check ended by a report does not touch the one its subscriber started in reply.
    private int _checkNumber;

    private bool IsLocking { get; set; }

    /// <summary>The current state; a change (and only a change) is told to <see cref="OnStateChange"/>.</summary>
    public PatchState State
    {
        get => _state;
        set
        {
            if (_state == value) return;
            _state = value;
            OnStateChange?.Invoke(value);
        }
    }

    private static string StagingFolder => PathUtility.LocalBundleFolder + "_temp";

    /// <summary>In the staging folder while an install moves files: the next check finishes that install first.</summary>
    private string InstallMarkName => _manifestName + "_install";

    private string InstallMarkPath => Path.Combine(_tempFolder, InstallMarkName);

    /// <summary>
    /// Checks the resource server at <paramref name="url"/> (the folder above the per-platform folders; empty
    /// takes the installed manifest's address) and updates when needed. Refused while a check runs.
    /// </summary>
    public void StartCheck(string? url, bool fileProgress = false)
    {
        if (IsLocking)
        {
            Log.Warning("PatcherMgr is Patching, do not repeat call");
            return;
        }
        State = PatchState.PRELOAD_MANIFEST;
        IsLocking = true;
        _checkNumber++;
        _remoteUrl = WithSlash(url);
        _fileProgress = fileProgress;
        try
        {
            _config = ResourceConfig.Instance ?? throw new InvalidOperationException("No ResourceConfig settings asset.");
            _manifestName = _config.BundleManifestName;
            _tempFolder = StagingFolder;
            _tempManifestName = _manifestName + "_temp";
        }
        catch (Exception e)
        {
            Stop(PatchState.PRELOAD_MANIFEST, e, url ?? "");
            return;
        }
        StartTask(Guarded(StartLoadManifest(), nameof(StartLoadManifest)));
    }

    /// <summary>Removes a local patch older than the built-in manifest (with its staging folder); reports once.</summary>
    public IEnumerator CheckVersion(Action success, Action<PatchState, Exception, string> error)
    {
        string name = (ResourceConfig.Instance ?? throw new InvalidOperationException("No ResourceConfig settings asset.")).BundleManifestName;
        string localPath = Path.Combine(PathUtility.LocalBundleFolder, name);
        if (!File.Exists(localPath))
        {
            success?.Invoke();
            yield break;
        }
        BundleManifest local;
        try
        {
            local = ParseManifest(File.ReadAllText(localPath));
        }
        catch (Exception e)
        {
            error?.Invoke(PatchState.PARSE_MANIFEST_ERROR, e, localPath);
            yield break;
        }

        string storagePath = Path.Combine(PathUtility.StreamBundleFolder, name);
        using var request = WebRequest.Get(storagePath).Send();
        yield return request;
        if (request.Result != WebRequestResult.Success)
        {
            error?.Invoke(PatchState.LOAD_MANIFEST_ERROR, new WebRequsetException(request.Error ?? "", request.ResponseCode), storagePath);
            yield break;
        }
        BundleManifest storage;
        try
        {
            storage = ParseManifest(request.Text);
        }
        catch (Exception e)
        {
            error?.Invoke(PatchState.PARSE_MANIFEST_ERROR, e, storagePath);
            yield break;
        }
        if (BundleVersion.Compare(local.Version, storage.Version) < 0) WipeLocalPatch(recreate: false);
        success?.Invoke();
    }

    /// <summary>Deletes the downloaded bundles (and any staged update) so the next check fetches anew; refused while a check runs unless forced.</summary>
    public bool RepairPatch(bool isForce = false)
    {
        if (IsLocking && !isForce) return false;
        WipeLocalPatch(recreate: false);
        return true;
    }

    private IEnumerator StartLoadManifest()
    {
        int check = _checkNumber;
        _storagePath = Path.Combine(PathUtility.StreamBundleFolder, _manifestName);
        _localPath = Path.Combine(PathUtility.LocalBundleFolder, _manifestName);
        State = PatchState.LOADING_MANIFEST;

        using (var request = WebRequest.Get(_storagePath).Send())
        {
            yield return request;
            StorageManifest = null;
            if (request.Result != WebRequestResult.Success)
            {
                Stop(PatchState.LOAD_MANIFEST_ERROR, new WebRequsetException(request.Error ?? "", request.ResponseCode), _storagePath);
                yield break;
            }
            try
            {
                StorageManifest = ParseManifest(request.Text);
            }
            catch (Exception e)
            {
                Stop(PatchState.PARSE_MANIFEST_ERROR, e, _storagePath);
                yield break;
            }
        }

        Directory.CreateDirectory(PathUtility.LocalBundleFolder);
        LoadLocalManifest();
        LoadTempManifest();
        if (_tempManifest != null && File.Exists(InstallMarkPath))
        {
            // An install that an earlier run began is finished first, whatever the server says now: until then
            // the installed files are not those of the local manifest.
            if (!TryInstall(resumed: true, out var installed, out var failure, out string path))
            {
                Stop(PatchState.FAIL_TO_UPDATE, failure, path);
                yield break;
            }
            LocalManifest = installed;
            _tempManifest = null;
        }
        State = PatchState.LOADED_MANIFEST;

        if (BundleVersion.Compare(LocalManifest!.Version, StorageManifest.Version) < 0)
        {
            // The application was updated past the downloaded patch.
            WipeLocalPatch(recreate: true);
            LocalManifest = StorageManifest;
        }

        if (string.IsNullOrEmpty(_remoteUrl)) _remoteUrl = WithSlash(LocalManifest.RemoteUrl);
        if (string.IsNullOrEmpty(_remoteUrl))
        {
            Stop(PatchState.DOWNLOAD_MANIFEST_ERROR, new WebRequsetException("No resource server address: none given and none in the installed manifest.", 0), "");
            yield break;
        }

        State = PatchState.DOWNLOADING_MANIFEST;
        string remoteName = string.IsNullOrEmpty(CustomRemoteVersion) ? _manifestName : VersionedName(_manifestName, CustomRemoteVersion);
        string address = _remoteUrl + PathUtility.PlatformFolder + "/" + remoteName;
        using (var request = WebRequest.Get(address))
        {
            // A stalled answer would otherwise leave the check, and the launcher, waiting for ever.
            request.InactivityTimeout = InactivityTimeout;
            yield return request.Send();
            RemoteManifest = null;
            if (request.Result != WebRequestResult.Success)
            {
                IsLocking = false;
                OnError?.Invoke(PatchState.DOWNLOAD_MANIFEST_ERROR, new WebRequsetException(request.Error ?? "", request.ResponseCode), address, true);
            }
            else
            {
                try
                {
                    RemoteManifest = ParseManifest(request.Text);
                }
                catch (Exception e)
                {
                    IsLocking = false;
                    OnError?.Invoke(PatchState.PARSE_MANIFEST_ERROR, e, address, true);
                }
            }
        }
        // A check started from inside the report owns the state and the lock now.
        if (check != _checkNumber) yield break;
        State = PatchState.DOWNLOADED_MANIFEST;
        // The lock went with the report; a check started from this state change holds it now.
        if (RemoteManifest == null) yield break;

        if (_tempManifest != null && BundleVersion.Compare(_tempManifest.Version, RemoteManifest.Version) >= 0)
        {
            State = PatchState.NEED_UPDATE;
            BeginDownload();
            yield break;
        }

        PatchPaths.DeleteFolder(_tempFolder);
        int cmp = BundleVersion.Compare(RemoteManifest.Version, LocalManifest.Version);
        var present = GetLocalFileChecker(StorageManifest);
        if (cmp < 0 || (cmp == 0 && (!ValidateVersion || ValidatePatchFiles(RemoteManifest, present))))
        {
            IsLocking = false;
            State = PatchState.UP_TO_DATE;
            yield break;
        }

        BundleManifest diff;
        try
        {
            diff = BuildDiff(LocalManifest, RemoteManifest, present);
        }
        catch (InvalidDataException e)
        {
            Stop(PatchState.PARSE_MANIFEST_ERROR, e, address);
            yield break;
        }
        State = PatchState.NEED_UPDATE;
        Directory.CreateDirectory(_tempFolder);
        File.WriteAllText(Path.Combine(_tempFolder, _manifestName), RemoteManifest.ToJson());
        _tempManifest = diff;
        File.WriteAllText(_tempManifestPath, diff.ToJson());
        BeginDownload();
    }

    private void LoadLocalManifest()
    {
        LocalManifest = null;
        if (!File.Exists(_localPath))
        {
            LocalManifest = StorageManifest;
            return;
        }
        try
        {
            LocalManifest = ParseManifest(File.ReadAllText(_localPath));
        }
        catch (Exception e)
        {
            OnError?.Invoke(PatchState.PARSE_MANIFEST_ERROR, e, _localPath, false);
            WipeLocalPatch(recreate: true);
            LocalManifest = StorageManifest;
        }
    }

    /// <summary>
    /// Takes up the diff of an interrupted run; a staging folder without a usable one, or without the staged
    /// manifest that its install needs, is deleted (resumed, it would stop every later check at install).
    /// </summary>
    private void LoadTempManifest()
    {
        _tempManifest = null;
        _tempManifestPath = Path.Combine(_tempFolder, _tempManifestName);
        if (!Directory.Exists(_tempFolder)) return;
        if (!File.Exists(_tempManifestPath))
        {
            PatchPaths.DeleteFolder(_tempFolder);
            return;
        }
        string current = _tempManifestPath;
        try
        {
            var diff = ParseManifest(File.ReadAllText(_tempManifestPath));
            CheckDiffPaths(diff);
            current = Path.Combine(_tempFolder, _manifestName);
            if (!File.Exists(current))
            {
                PatchPaths.DeleteFolder(_tempFolder);
                return;
            }
            ParseManifest(File.ReadAllText(current));
            _tempManifest = diff;
        }
        catch (Exception e)
        {
            OnError?.Invoke(PatchState.PARSE_MANIFEST_ERROR, e, current, false);
            PatchPaths.DeleteFolder(_tempFolder);
        }
    }

    /// <summary>
    /// The remote entries to fetch, in the reverse of the remote order: new names, changed <c>MD5</c>s and
    /// files neither downloaded nor shipped. A name listed twice counts once (its first entry).
    /// </summary>
    /// <exception cref="InvalidDataException">Two entries would share a staged or installed path, or a name leaves its folder.</exception>
    private BundleManifest BuildDiff(BundleManifest local, BundleManifest remote, Func<string, bool> present)
    {
        var diff = new BundleManifest { Version = remote.Version };

        var localBundles = new Dictionary<string, BundleInfo>(StringComparer.Ordinal);
        for (int i = local.Bundles.Count - 1; i >= 0; i--) localBundles[local.Bundles[i].BundleName] = local.Bundles[i];
        var remoteBundles = FirstOfEachName(remote.Bundles, b => b.BundleName);
        for (int i = remoteBundles.Count - 1; i >= 0; i--)
        {
            var bundle = remoteBundles[i];
            if (!localBundles.TryGetValue(bundle.BundleName, out var old) || !string.Equals(bundle.MD5, old.MD5, StringComparison.Ordinal) || !present(bundle.BundleName))
                diff.Bundles.Add(bundle);
        }

        var localCode = new Dictionary<string, CodeResInfo>(StringComparer.Ordinal);
        for (int i = local.CodeRes.Count - 1; i >= 0; i--) localCode[local.CodeRes[i].DllName] = local.CodeRes[i];
        var remoteCode = FirstOfEachName(remote.CodeRes, c => c.DllName);
        for (int i = remoteCode.Count - 1; i >= 0; i--)
        {
            var code = remoteCode[i];
            if (!localCode.TryGetValue(code.DllName, out var old) || !string.Equals(code.MD5, old.MD5, StringComparison.Ordinal) || !present(GetCodeDllPath(code.DllName)))
                diff.CodeRes.Add(code);
        }

        CheckDiffPaths(diff);
        return diff;
    }

    private static List<T> FirstOfEachName<T>(List<T> entries, Func<T, string> name)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        return entries.Where(e => seen.Add(name(e))).ToList();
    }

    /// <summary>
    /// Refuses a diff whose entries would leave the staging or local folder, or share a staged file with each
    /// other or with the staged manifests (a code file is staged under its plain name, beside the bundles).
    /// A download is written under its staged name followed by ".part" until whole, so that name is taken too,
    /// as is the install's mark.
    /// </summary>
    private void CheckDiffPaths(BundleManifest diff)
    {
        string local = PathUtility.LocalBundleFolder;
        var staged = new HashSet<string>(StringComparer.Ordinal) { _manifestName, _tempManifestName, InstallMarkName };
        var installed = new HashSet<string>(StringComparer.Ordinal);
        void Claim(string stagedName, string installedName)
        {
            PatchPaths.Inside(_tempFolder, stagedName);
            PatchPaths.Inside(local, installedName);
            string stagedFile = NormalName(stagedName);
            if (!staged.Add(stagedFile) || !staged.Add(stagedFile + ".part") || !installed.Add(NormalName(installedName)))
                throw new InvalidDataException($"Two manifest entries share the file \"{stagedName}\".");
        }
        foreach (var bundle in diff.Bundles) Claim(bundle.BundleName, bundle.BundleName);
        foreach (var code in diff.CodeRes) Claim(code.DllName, GetCodeDllPath(code.DllName));
    }

    private static string NormalName(string relative) => Path.GetRelativePath(".", Path.Combine(".", relative)).Replace('\\', '/');

    /// <summary>
    /// Whether a file (relative to the local bundle folder) is in place: downloaded, or shipped with the
    /// application under the same relative path (code files as "PatchCode/" + name).
    /// </summary>
    private Func<string, bool> GetLocalFileChecker(BundleManifest storageManifest)
    {
        var shipped = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bundle in storageManifest.Bundles) shipped.Add(bundle.BundleName);
        foreach (var code in storageManifest.CodeRes) shipped.Add(GetCodeDllPath(code.DllName));
        string local = PathUtility.LocalBundleFolder;
        return path => (PatchPaths.IsInside(local, path) && File.Exists(Path.Combine(local, path))) || shipped.Contains(path);
    }

    private bool ValidatePatchFiles(BundleManifest manifest, Func<string, bool> fileExistChecker)
    {
        for (int i = manifest.Bundles.Count - 1; i >= 0; i--)
        {
            if (fileExistChecker(manifest.Bundles[i].BundleName)) continue;
            Log.Error(string.Format("ValidatePatchFiles(): Bundle file unExist: {0}, manifest: {1}", manifest.Bundles[i].BundleName, manifest.Version));
            return false;
        }
        for (int i = manifest.CodeRes.Count - 1; i >= 0; i--)
        {
            if (fileExistChecker(GetCodeDllPath(manifest.CodeRes[i].DllName))) continue;
            Log.Error(string.Format("ValidatePatchFiles(): Code Res unExist: {0}, manifest: {1}", manifest.CodeRes[i].DllName, manifest.Version));
            return false;
        }
        return true;
    }

    private static string GetCodeDllPath(string dllName) => "PatchCode/" + dllName;

    /// <summary>
    /// Reads a manifest text. One that is empty, the JSON null, without a version or without its lists cannot
    /// be compared and is refused like one that does not parse: read as empty lists, a truncated or foreign
    /// file would be installed as a release without files and every local file deleted.
    /// </summary>
    private static BundleManifest ParseManifest(string? text)
    {
        var manifest = BundleManifest.FromJson(text) ?? throw new InvalidDataException("The manifest is empty.");
        if (manifest.Version == null) throw new InvalidDataException("The manifest has no Version.");
        using var document = JsonDocument.Parse(text!);
        foreach (string list in (string[])[nameof(BundleManifest.Bundles), nameof(BundleManifest.CodeRes)])
        {
            if (!document.RootElement.TryGetProperty(list, out var value) || value.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"The manifest has no {list}.");
        }
        return manifest;
    }

    /// <summary>"manifest.json" with version 1.2.3 is "manifest_1_2_3.json".</summary>
    private static string VersionedName(string manifestName, string version)
    {
        string stem = Path.GetFileNameWithoutExtension(manifestName);
        return stem.Length == 0 ? manifestName : manifestName.Replace(stem, stem + "_" + version.Replace(".", "_"), StringComparison.Ordinal);
    }

    private static string? WithSlash(string? url) =>
        string.IsNullOrEmpty(url) || url.EndsWith('/') ? url : url + "/";

    /// <summary>Deletes the downloaded bundle folder and the staging folder with it: a staged update belongs to the patch it was made against.</summary>
    private void WipeLocalPatch(bool recreate)
    {
        PatchPaths.DeleteFolder(PathUtility.LocalBundleFolder);
        PatchPaths.DeleteFolder(StagingFolder);
        _tempManifest = null;
        if (recreate) Directory.CreateDirectory(PathUtility.LocalBundleFolder);
    }

    /// <summary>Ends the check with a stopping report; the lock goes first so the subscriber may start again.</summary>
    private void Stop(PatchState state, Exception e, string msg)
    {
        IsLocking = false;
        OnError?.Invoke(state, e, msg, true);
    }

    /// <summary>
    /// Runs a routine of the check so that an unexpected failure (a full disk, a missing folder) still ends the
    /// check with a stopping report instead of leaving the lock taken.
    /// </summary>
    private IEnumerator Guarded(IEnumerator routine, string step)
    {
        int check = _checkNumber;
        while (true)
        {
            object? current;
            Exception? failure = null;
            try
            {
                if (!routine.MoveNext()) break;
                current = routine.Current;
            }
            catch (Exception e)
            {
                failure = e;
                current = null;
            }
            if (failure != null)
            {
                // A check started from one of this check's reports is not this one's to stop.
                if (IsLocking && check == _checkNumber) Stop(State, failure, step);
                else Log.Error($"PatcherMgr {step}: {failure}");
                break;
            }
            yield return current;
        }
    }
}
