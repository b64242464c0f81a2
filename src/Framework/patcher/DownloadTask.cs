using System.Collections;
using Engine;

namespace Framework.Patcher;

/// <summary>Fetches one file of a patch into the staging folder and checks its digest.</summary>
public class DownloadTask
{
    /// <summary>The staged file to write; also the task's key among the running downloads.</summary>
    public string StoragePath = null!;
    public string RemoteUrl = null!;
    /// <summary>Size in bytes from the manifest entry.</summary>
    public long Size;
    /// <summary>Expected digest: 32 lower-case hex digits, compared as exact text.</summary>
    public string MD5 = null!;
    /// <summary>Seconds an attempt may go without receiving data before it fails.</summary>
    public float InactivityTimeout = PatcherMgr.DefaultInactivityTimeout;

    private long m_LastDownSize;
    private readonly Action<DownloadTask, long> onSuccess;
    private readonly Action<long, long, long> onProgress;
    private readonly Action<DownloadTask, Exception, string> onError;

    public DownloadTask(Action<DownloadTask, long> onSuccess, Action<long, long, long> onProgress, Action<DownloadTask, Exception, string> onErrror)
    {
        this.onSuccess = onSuccess;
        this.onProgress = onProgress;
        onError = onErrror;
    }

    /// <summary>Bytes last reported for this task; a retry starts from it.</summary>
    internal long LastDownSize => m_LastDownSize;

    /// <summary>Runs <see cref="Download"/> as a per-frame task on the patcher.</summary>
    public void StartDownload() => PatcherMgr.Instance.StartTask(Download());

    /// <summary>
    /// One attempt. The body streams to a part file beside <see cref="StoragePath"/> with its digest computed
    /// on the way, and replaces the staged file once whole: a failed request leaves the staged file as it was,
    /// a file with the wrong digest stays staged for the next attempt to overwrite.
    /// </summary>
    public IEnumerator Download()
    {
        var attempt = BeginAttempt();
        if (attempt.Request != null)
        {
            try
            {
                attempt.Request.Send();
            }
            catch (Exception e)
            {
                attempt.Request.Dispose();
                attempt = new Attempt(this, null, e);
            }
        }
        while (!attempt.Poll()) yield return null;
    }

    /// <summary>Makes the request of one attempt, not sent yet; a request that cannot be made is a failed attempt.</summary>
    internal Attempt BeginAttempt()
    {
        try
        {
            var request = WebRequest.GetFile(RemoteUrl, StoragePath);
            request.InactivityTimeout = InactivityTimeout;
            return new Attempt(this, request, null);
        }
        catch (Exception e)
        {
            return new Attempt(this, null, e);
        }
    }

    /// <summary>
    /// One attempt of a task, observed on the main thread: its request (sent by the caller or by a queue), or
    /// the failure that kept it from being made.
    /// </summary>
    internal sealed class Attempt(DownloadTask task, WebRequest? request, Exception? failure)
    {
        public WebRequest? Request => request;

        /// <summary>Whether the transfer has begun (or will never begin); until then the task waits in its queue.</summary>
        public bool HasStarted => request == null || request.IsSent;

        /// <summary>
        /// One frame of the attempt: the progress while the transfer runs, the outcome once it is done.
        /// True when the outcome has been reported.
        /// </summary>
        public bool Poll()
        {
            if (request == null)
            {
                task.onError(task, failure!, task.RemoteUrl);
                return true;
            }
            if (!request.IsDone)
            {
                task.ReportProgress(request);
                return false;
            }
            using (request) task.Report(request);
            return true;
        }
    }

    private void ReportProgress(WebRequest request)
    {
        long downSize = (long)(request.DownloadProgress * (float)Size);
        onProgress(downSize, m_LastDownSize, Size);
        m_LastDownSize = downSize;
    }

    private void Report(WebRequest request)
    {
        switch (request.Result)
        {
            case WebRequestResult.Success when string.Equals(MD5, request.BodyMD5, StringComparison.Ordinal):
                onSuccess(this, m_LastDownSize);
                break;
            case WebRequestResult.Success:
                onError(this, new MD5CompareException("MD5 is not equal!", 1), StoragePath);
                break;
            case WebRequestResult.DataProcessingError:
                // The body arrived but could not be written.
                onError(this, new IOException(request.Error), StoragePath);
                break;
            default:
                onError(this, new WebRequsetException(request.Error ?? "", request.ResponseCode), RemoteUrl);
                break;
        }
    }
}
