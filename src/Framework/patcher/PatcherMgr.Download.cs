using System.Collections;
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

    /// <summary>
    /// Moves every staged file into the local bundle folder, replaces the local manifest with the staged one,
    /// deletes the staging folder and the files the new manifest no longer lists. Moving (a rename on the same
    /// disk) keeps a large release from holding the main thread while it is copied and then deleted. A failure
    /// on the way moves back what was moved and ends the check with a stopping report: the staging folder is
    /// whole again, so the next check installs without downloading.
    /// </summary>
    private void Install()
    {
        string local = PathUtility.LocalBundleFolder;
        string stagedManifestPath = Path.Combine(_tempFolder, _manifestName);
        string current = stagedManifestPath;
        var moved = new List<Move>();
        try
        {
            // The manifest to install must be sound before anything is replaced.
            var installed = ParseManifest(File.ReadAllText(stagedManifestPath));
            var folders = new HashSet<string>(StringComparer.Ordinal);
            foreach (var move in Moves(_tempManifest!, local))
            {
                current = move.Installed;
                string folder = Path.GetDirectoryName(move.Installed)!;
                if (folders.Add(folder)) Directory.CreateDirectory(folder);
                if (move.Folder) Directory.Move(move.Staged, move.Installed);
                else File.Move(move.Staged, move.Installed, true);
                moved.Add(move);
            }
            current = _localPath;
            Directory.CreateDirectory(local);
            File.Copy(stagedManifestPath, _localPath, true);
            moved.Clear();
            current = _tempFolder;
            PatchPaths.DeleteFolder(_tempFolder);
            current = local;
            CleanUnNeededFiles(installed);
        }
        catch (Exception e)
        {
            PutBack(moved);
            Stop(PatchState.FAIL_TO_UPDATE, e, current);
            return;
        }
        IsLocking = false;
        State = PatchState.UP_TO_DATE;
    }

    private readonly record struct Move(string Staged, string Installed, bool Folder);

    /// <summary>
    /// What to move, folders first: a top folder of bundles that the local bundle folder lacks goes over whole,
    /// in one rename, when it holds nothing in staging but this update's files (a first patch of thousands of
    /// bundles in a few folders is then a few renames); every other file goes alone.
    /// </summary>
    private List<Move> Moves(BundleManifest diff, string local)
    {
        var folders = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var files = new List<Move>();
        for (int i = diff.Bundles.Count - 1; i >= 0; i--)
        {
            string name = NormalName(diff.Bundles[i].BundleName);
            int slash = name.IndexOf('/');
            if (slash <= 0)
            {
                files.Add(new Move(PatchPaths.Inside(_tempFolder, name), PatchPaths.Inside(local, name), false));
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
            if (!Path.Exists(installed) && HoldsOnly(staged, names)) moves.Add(new Move(staged, installed, true));
            else files.AddRange(names.Select(name => new Move(PatchPaths.Inside(_tempFolder, name), PatchPaths.Inside(local, name), false)));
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

    /// <summary>Returns what a failed install moved to the staging folder; a file that cannot go back is fetched again by the next check.</summary>
    private static void PutBack(List<Move> moved)
    {
        for (int i = moved.Count - 1; i >= 0; i--)
        {
            var move = moved[i];
            try
            {
                if (move.Folder) Directory.Move(move.Installed, move.Staged);
                else File.Move(move.Installed, move.Staged, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Install: could not put {move.Installed} back into staging: {e.Message}");
            }
        }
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
