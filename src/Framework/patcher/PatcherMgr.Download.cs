using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;
using Framework.ResourceMananger;
using Framework.Utilities;
using Utility = Framework.Utilities.Utility;

namespace Framework.Patcher;

/// <summary>The download stage: fetch the diff's files into staging in passes, verify them, install them.</summary>
public partial class PatcherMgr
{
    // The transfers of the pass that runs; stopped with the patcher.
    private WebRequestQueue? _transfers;

    private void BeginDownload() => StartTask(Guarded(StartDownload(), nameof(StartDownload)));

    protected override void OnDestroyed() => _transfers?.Dispose();

    private IEnumerator StartDownload()
    {
        _totalBundleSize = 0;
        _downloadingSize = 0;
        _downloadedSize = 0;
        _reTryTimes = MaxRetryTime;
        _downloadTasks = new Queue<DownloadTask>();
        _downloadingTasks.Clear();
        _failTasks = new Queue<DownloadTask>();

        var diff = _tempManifest!;
        string baseUrl = _remoteUrl + PathUtility.PlatformFolder + "/";
        var entries = new List<StagedEntry>();
        for (int i = diff.Bundles.Count - 1; i >= 0; i--)
        {
            var bundle = diff.Bundles[i];
            entries.Add(new StagedEntry(PatchPaths.Inside(_tempFolder, bundle.BundleName), baseUrl + bundle.BundleName, bundle.Size, bundle.BundleMD5 ?? ""));
        }
        for (int i = diff.CodeRes.Count - 1; i >= 0; i--)
        {
            var code = diff.CodeRes[i];
            entries.Add(new StagedEntry(PatchPaths.Inside(_tempFolder, code.DllName), baseUrl + GetCodeDllPath(code.DllName), code.Size, code.MD5 ?? ""));
        }
        var adding = AddTasks(entries);
        while (adding.MoveNext()) yield return adding.Current;

        State = PatchState.UPDATING;
        if (OnDownloadConfirm != null)
        {
            bool? answer = null;
            OnDownloadConfirm(_totalBundleSize, makeDownLoad => answer ??= makeDownLoad);
            while (answer == null) yield return null;
            if (answer == false)
            {
                // Declined: the staging folder stays for the next check.
                IsLocking = false;
                yield break;
            }
        }

        while (true)
        {
            // Run inline, so that the next pass or the install follows in the frame the pass ended.
            var pass = StartDownloadCheck();
            while (pass.MoveNext()) yield return pass.Current;
            if (_failTasks.Count == 0) break;
            if (_reTryTimes <= 0)
            {
                IsLocking = false;
                State = PatchState.FAIL_TO_UPDATE;
                yield break;
            }
            _downloadTasks = _failTasks;
            _reTryTimes--;
            _failTasks = new Queue<DownloadTask>();
            _downloadingTasks.Clear();
        }

        Install();
    }

    private readonly record struct StagedEntry(string StoragePath, string RemoteUrl, long Size, string MD5);

    /// <summary>
    /// Makes a task for each entry whose staged file is missing or has the wrong digest. Files staged by an
    /// interrupted run are digested off the main thread: one may be hundreds of megabytes.
    /// </summary>
    private IEnumerator AddTasks(List<StagedEntry> entries)
    {
        var staged = entries.Where(e => File.Exists(e.StoragePath)).ToArray();
        var whole = new HashSet<string>(StringComparer.Ordinal);
        if (staged.Length > 0)
        {
            var digesting = Task.Run(() => staged
                .Where(e => string.Equals(Utility.File2MD5(e.StoragePath), e.MD5, StringComparison.Ordinal))
                .Select(e => e.StoragePath)
                .ToArray());
            while (!digesting.IsCompleted) yield return null;
            whole.UnionWith(digesting.GetAwaiter().GetResult());
        }
        foreach (var entry in entries)
        {
            if (whole.Contains(entry.StoragePath)) continue;
            _downloadTasks.Enqueue(new DownloadTask(OnTaskSuccess, OnTaskProgress, OnTaskError)
            {
                StoragePath = entry.StoragePath,
                RemoteUrl = entry.RemoteUrl,
                Size = entry.Size,
                MD5 = entry.MD5,
                InactivityTimeout = InactivityTimeout,
            });
            _totalBundleSize += entry.Size;
        }
    }

    /// <summary>
    /// One pass. The transfers go through a queue of <see cref="MaxDownloadingTask"/> slots, which starts the
    /// next file as soon as one ends, between frames. Once per frame, on the main thread, the tasks whose
    /// transfer has begun move from the waiting queue to the running map, and every running task reports
    /// its progress or its outcome: any number of files may complete in one frame.
    /// </summary>
    private IEnumerator StartDownloadCheck()
    {
        // With no slot at all the pass would never end.
        using var transfers = new WebRequestQueue(Math.Max(1, MaxDownloadingTask));
        _transfers = transfers;
        var waiting = new Queue<DownloadTask.Attempt>();
        foreach (var task in _downloadTasks)
        {
            var attempt = task.BeginAttempt();
            if (attempt.Request != null) transfers.Enqueue(attempt.Request);
            waiting.Enqueue(attempt);
        }
        var running = new List<DownloadTask.Attempt>();
        while (true)
        {
            while (waiting.Count > 0 && waiting.Peek().HasStarted)
            {
                running.Add(waiting.Dequeue());
                var task = _downloadTasks.Dequeue();
                _downloadingTasks[task.StoragePath] = task;
            }
            running.RemoveAll(Reported);
            if (running.Count == 0 && waiting.Count == 0) break;
            yield return null;
        }
        _transfers = null;
    }

    /// <summary>
    /// One frame of a running attempt; true once its outcome has been reported. A subscriber failing on the
    /// report is logged and the pass goes on: the report's bookkeeping is done before the subscriber is told.
    /// </summary>
    private static bool Reported(DownloadTask.Attempt attempt)
    {
        try
        {
            return attempt.Poll();
        }
        catch (Exception e)
        {
            Log.Error(e.Message + "\n" + Utility.ConvertStackTrace(e.StackTrace ?? ""));
            return attempt.Request?.IsDone ?? true;
        }
    }

    private void OnTaskProgress(long downSize, long lastSize, long size)
    {
        if (!_fileProgress) return;
        _downloadingSize += downSize - lastSize;
        try
        {
            OnProgress?.Invoke(_downloadingSize + _downloadedSize, _totalBundleSize);
        }
        catch (Exception e)
        {
            // Thrown into the download, it would end the task without a result and hold the pass for ever.
            Log.Error(e.Message + "\n" + Utility.ConvertStackTrace(e.StackTrace ?? ""));
        }
    }

    private void OnTaskSuccess(DownloadTask task, long lastSize)
    {
        _downloadingTasks.Remove(task.StoragePath);
        _downloadedSize += task.Size;
        if (_fileProgress) _downloadingSize -= lastSize;
        OnProgress?.Invoke(_downloadedSize + _downloadingSize, _totalBundleSize);
    }

    private void OnTaskError(DownloadTask task, Exception e, string message)
    {
        _downloadingTasks.Remove(task.StoragePath);
        // Queued before any report: a throwing subscriber must not let the pass end without this failure
        // and install the file.
        _failTasks.Enqueue(task);
        if (_reTryTimes <= 0)
        {
            // The last pass counts the file as done; its partial bytes must not be counted twice.
            if (_fileProgress) _downloadingSize -= task.LastDownSize;
            _downloadedSize += task.Size;
            OnProgress?.Invoke(_downloadedSize + _downloadingSize, _totalBundleSize);
        }
        OnError?.Invoke(PatchState.DOWNLOAD_BUNDLE_ERROR, e, message, false);
    }

    /// <summary>Installs the downloaded update and ends the check: up to date, or a stopping report.</summary>
    private void Install()
    {
        if (!TryInstall(resumed: false, out _, out var failure, out string path))
        {
            Stop(PatchState.FAIL_TO_UPDATE, failure, path);
            return;
        }
        IsLocking = false;
        State = PatchState.UP_TO_DATE;
    }

    /// <summary>
    /// Moves every staged file into the local bundle folder (a rename on the same disk: a large release does
    /// not hold the main thread while it is copied), deletes the files the new manifest no longer lists,
    /// replaces the local manifest with the staged one in one rename and deletes the staging folder.
    /// Nothing is changed before every move is known to be possible, so a refused install leaves the
    /// installed files as they were and the staging folder whole. From the first change on, a mark in the
    /// staging folder makes the next check finish the install before anything else: a process killed or an
    /// install failed half-way never leaves the installed files unlike the local manifest for good, nor sends
    /// the player to fetch again what was verified.
    /// </summary>
    /// <param name="resumed">An earlier run began this install: a staged file that is gone while its installed file is there was moved already.</param>
    /// <param name="installed">The manifest now installed.</param>
    /// <param name="path">The file or folder the failure concerns.</param>
    private bool TryInstall(bool resumed, [NotNullWhen(true)] out BundleManifest? installed, [NotNullWhen(false)] out Exception? failure, out string path)
    {
        string local = PathUtility.LocalBundleFolder;
        string stagedManifestPath = Path.Combine(_tempFolder, _manifestName);
        installed = null;
        failure = null;
        path = stagedManifestPath;
        try
        {
            // The manifest to install must be sound before anything is replaced.
            var manifest = ParseManifest(File.ReadAllText(stagedManifestPath));
            var moves = new List<Move>();
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(local));
            foreach (var move in Moves(_tempManifest!, local))
            {
                path = move.Installed;
                if (CanMove(move, root, resumed)) moves.Add(move);
            }

            path = InstallMarkPath;
            File.WriteAllBytes(InstallMarkPath, []);
            var folders = new HashSet<string>(StringComparer.Ordinal);
            foreach (var move in moves)
            {
                path = move.Installed;
                string folder = Path.GetDirectoryName(move.Installed)!;
                if (folders.Add(folder)) Directory.CreateDirectory(folder);
                if (move.Folder) MoveFolder(move);
                else File.Move(move.Staged, move.Installed, true);
            }
            path = local;
            CleanUnNeededFiles(manifest);

            path = _localPath;
            // A copy beside the local manifest, renamed over it: a kill never leaves half a manifest, which the
            // next check would take for a damaged patch and wipe.
            string next = _localPath + "_temp";
            Directory.CreateDirectory(local);
            File.Copy(stagedManifestPath, next, true);
            File.Move(next, _localPath, true);

            path = _tempFolder;
            // Without its diff manifest the staging folder is never resumed: from here the install is done.
            File.Delete(_tempManifestPath);
            PatchPaths.DeleteFolder(_tempFolder);
            installed = manifest;
            return true;
        }
        catch (Exception e)
        {
            failure = e;
            return false;
        }
    }

    /// <summary>
    /// Whether a move is still to be made; throws when it cannot be made (its staged file is gone, something
    /// stands where it must go), which stops the install before it has changed anything.
    /// </summary>
    /// <param name="root">The local bundle folder's full path, without a closing separator.</param>
    private static bool CanMove(Move move, string root, bool resumed)
    {
        if (!move.Folder && !File.Exists(move.Staged))
        {
            if (resumed && File.Exists(move.Installed)) return false;
            throw new FileNotFoundException($"The staged file to install is gone: {move.Staged}", move.Staged);
        }
        if (!move.Folder && Directory.Exists(move.Installed)) throw new IOException($"A folder stands where a file must go: {move.Installed}");
        for (string? folder = Path.GetDirectoryName(Path.GetFullPath(move.Installed)); folder != null && folder.Length > root.Length; folder = Path.GetDirectoryName(folder))
        {
            if (File.Exists(folder)) throw new IOException($"A file stands where a folder must go: {folder}");
        }
        return true;
    }

    /// <summary>
    /// Moves a staged folder into place in one rename, or file by file when that cannot be done (a staging
    /// folder on another file system).
    /// </summary>
    private static void MoveFolder(Move move)
    {
        try
        {
            Directory.Move(move.Staged, move.Installed);
            return;
        }
        catch (IOException)
        {
            // The files themselves can still move; a real obstacle fails on the first of them.
        }
        foreach (string file in Directory.GetFiles(move.Staged, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(move.Installed, Path.GetRelativePath(move.Staged, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(file, target, true);
        }
    }

    private readonly record struct Move(string Staged, string Installed, bool Folder);

    /// <summary>
    /// What to move, folders first: a top folder of bundles that the local bundle folder lacks goes over whole,
    /// in one rename, when it holds nothing in staging but this update's files (a first patch of thousands of
    /// bundles in a few folders is then a few renames); every other file goes alone.
    /// </summary>
    private List<Move> Moves(BundleManifest diff, string local)
    {
        Move Alone(string name) => new(PatchPaths.Inside(_tempFolder, name), PatchPaths.Inside(local, name), false);
        var folders = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var files = new List<Move>();
        for (int i = diff.Bundles.Count - 1; i >= 0; i--)
        {
            string name = NormalName(diff.Bundles[i].BundleName);
            int slash = name.IndexOf('/');
            if (slash <= 0)
            {
                files.Add(Alone(name));
                continue;
            }
            string top = name[..slash];
            if (!folders.TryGetValue(top, out var names)) folders[top] = names = [];
            names.Add(name);
        }
        var moves = new List<Move>();
        foreach (var (folder, names) in folders)
        {
            string staged = PatchPaths.Inside(_tempFolder, folder);
            string installed = PatchPaths.Inside(local, folder);
            if (Directory.Exists(staged) && !Path.Exists(installed) && HoldsOnly(staged, names)) moves.Add(new Move(staged, installed, true));
            else files.AddRange(names.Select(Alone));
        }
        for (int i = diff.CodeRes.Count - 1; i >= 0; i--)
        {
            var code = diff.CodeRes[i];
            files.Add(new Move(PatchPaths.Inside(_tempFolder, code.DllName), PatchPaths.Inside(local, GetCodeDllPath(code.DllName)), false));
        }
        moves.AddRange(files);
        return moves;
    }

    /// <summary>Whether a staging folder holds exactly the given files (relative to staging) and nothing else, such as a part file left by a crash.</summary>
    private bool HoldsOnly(string stagedFolder, List<string> names)
    {
        var expected = new HashSet<string>(names, StringComparer.Ordinal);
        int found = 0;
        foreach (string path in Directory.EnumerateFiles(stagedFolder, "*", SearchOption.AllDirectories))
        {
            if (!expected.Contains(Path.GetRelativePath(_tempFolder, path).Replace('\\', '/'))) return false;
            found++;
        }
        return found == expected.Count;
    }

    /// <summary>
    /// Deletes the local files of the manifest installed before this update that the newly installed manifest
    /// no longer lists. Names that would lead outside the local bundle folder are never deleted.
    /// </summary>
    private void CleanUnNeededFiles(BundleManifest installed)
    {
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bundle in installed.Bundles) keep.Add(bundle.BundleName);
        foreach (var code in installed.CodeRes) keep.Add(code.DllName);

        string local = PathUtility.LocalBundleFolder;
        foreach (var bundle in LocalManifest!.Bundles)
        {
            if (!keep.Contains(bundle.BundleName)) DeleteLocalFile(local, bundle.BundleName);
        }
        foreach (var code in LocalManifest.CodeRes)
        {
            if (!keep.Contains(code.DllName)) DeleteLocalFile(local, GetCodeDllPath(code.DllName));
        }
    }

    private static void DeleteLocalFile(string local, string relative)
    {
        if (!PatchPaths.IsInside(local, relative))
        {
            Log.Error($"CleanUnNeededFiles(): refused to delete outside {local}: {relative}");
            return;
        }
        string path = Path.Combine(local, relative);
        if (File.Exists(path)) File.Delete(path);
    }
}
