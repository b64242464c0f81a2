using System.Collections;
using Engine;
using Framework.ResourceMananger;
using Framework.Utilities;
using Utility = Framework.Utilities.Utility;

namespace Framework.Patcher;

/// <summary>The download stage: fetch the diff's files into staging in passes, verify them, install them.</summary>
public partial class PatcherMgr
{
    private void BeginDownload() => StartTask(Guarded(StartDownload(), nameof(StartDownload)));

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
        for (int i = diff.Bundles.Count - 1; i >= 0; i--)
        {
            var bundle = diff.Bundles[i];
            AddTaskWhenNeeded(PatchPaths.Inside(_tempFolder, bundle.BundleName), baseUrl + bundle.BundleName, bundle.Size, bundle.BundleMD5);
        }
        for (int i = diff.CodeRes.Count - 1; i >= 0; i--)
        {
            var code = diff.CodeRes[i];
            AddTaskWhenNeeded(PatchPaths.Inside(_tempFolder, code.DllName), baseUrl + GetCodeDllPath(code.DllName), code.Size, code.MD5);
        }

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
            yield return StartTask(StartDownloadCheck());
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

    private void AddTaskWhenNeeded(string storagePath, string remoteUrl, long size, string? md5)
    {
        // A file staged whole by an interrupted run is not fetched again.
        if (File.Exists(storagePath) && string.Equals(Utility.File2MD5(storagePath), md5, StringComparison.Ordinal)) return;
        _downloadTasks.Enqueue(new DownloadTask(OnTaskSuccess, OnTaskProgress, OnTaskError)
        {
            StoragePath = storagePath,
            RemoteUrl = remoteUrl,
            Size = size,
            MD5 = md5 ?? "",
            InactivityTimeout = InactivityTimeout,
        });
        _totalBundleSize += size;
    }

    /// <summary>One pass: keeps up to <see cref="MaxDownloadingTask"/> downloads running until the queue is done.</summary>
    private IEnumerator StartDownloadCheck()
    {
        // With no slot at all the pass would never end.
        int slots = Math.Max(1, MaxDownloadingTask);
        while (_downloadingTasks.Count > 0 || _downloadTasks.Count > 0)
        {
            for (int n = _downloadTasks.Count; n > 0 && _downloadingTasks.Count < slots; n--)
            {
                var task = _downloadTasks.Dequeue();
                _downloadingTasks[task.StoragePath] = task;
                StartTask(task.Download());
            }
            yield return null;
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
    /// Copies every staged file into the local bundle folder, replaces the local manifest with the staged one,
    /// deletes the staging folder and the files the new manifest no longer lists. A failure on the way ends
    /// the check with a stopping report and keeps the staging folder, so the next check installs again.
    /// </summary>
    private void Install()
    {
        string local = PathUtility.LocalBundleFolder;
        string stagedManifestPath = Path.Combine(_tempFolder, _manifestName);
        string current = stagedManifestPath;
        try
        {
            // The manifest to install must be sound before anything is replaced.
            var installed = ParseManifest(File.ReadAllText(stagedManifestPath));
            var diff = _tempManifest!;
            for (int i = diff.Bundles.Count - 1; i >= 0; i--)
            {
                var bundle = diff.Bundles[i];
                current = PatchPaths.Inside(local, bundle.BundleName);
                CopyIntoPlace(PatchPaths.Inside(_tempFolder, bundle.BundleName), current);
            }
            for (int i = diff.CodeRes.Count - 1; i >= 0; i--)
            {
                var code = diff.CodeRes[i];
                current = PatchPaths.Inside(local, GetCodeDllPath(code.DllName));
                CopyIntoPlace(PatchPaths.Inside(_tempFolder, code.DllName), current);
            }
            current = _localPath;
            CopyIntoPlace(stagedManifestPath, _localPath);
            current = _tempFolder;
            PatchPaths.DeleteFolder(_tempFolder);
            current = local;
            CleanUnNeededFiles(installed);
        }
        catch (Exception e)
        {
            Stop(PatchState.FAIL_TO_UPDATE, e, current);
            return;
        }
        IsLocking = false;
        State = PatchState.UP_TO_DATE;
    }

    private static void CopyIntoPlace(string source, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(source, target, true);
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
