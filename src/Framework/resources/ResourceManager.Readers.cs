using System.Collections;
using Engine;
using Framework.Utilities;

namespace Framework.ResourceMananger;

/// <summary>
/// The file readers: a whole local file or URL read through the engine's web request and handed to a callback
/// on a later frame, as text, bytes, a texture or an audio clip. Each read is a per-frame task on the
/// manager's own component. A failure logs one error line and calls nothing back.
/// </summary>
public partial class ResourceManager : ComponentSingleton<ResourceManager>
{
    public void ReadFileText(string url, Action<string>? action) => ReadFileText(url, action, null);

    /// <summary>As the public form; <paramref name="failed"/> runs after the error line when the read fails.</summary>
    internal void ReadFileText(string url, Action<string>? action, Action? failed) => StartTask(StartReadText(url, action, failed));

    public void ReadFileBytes(string url, Action<byte[]>? action) => StartTask(StartReadBytes(url, action));

    public void ReadTexture(string url, Action<Texture>? action) => StartTask(StartReadTexture(url, action));

    public void ReadAudioClip(string url, Action<AudioClip>? action) => StartTask(StartReadAudioClip(url, action));

    private static IEnumerator StartReadText(string url, Action<string>? action, Action? failed) =>
        Read(url, WebRequest.Get, action, static r => r.Text!, static (error, url) => "ReadFile Error:" + error + " url:" + url, failed);

    private static IEnumerator StartReadBytes(string url, Action<byte[]>? action) =>
        Read(url, WebRequest.Get, action, static r => r.Bytes!, static (error, url) => "ReadFile Error:" + error + ", url: " + url);

    private static IEnumerator StartReadTexture(string url, Action<Texture>? action) =>
        Read(url, WebRequest.GetTexture, action, static r => r.Texture!, static (error, _) => "ReadTexture Error:" + error);

    private static IEnumerator StartReadAudioClip(string url, Action<AudioClip>? action) =>
        Read(url, WebRequest.GetAudioClip, action, static r => r.AudioClip!, static (error, _) => "ReadAudioClip Error:" + error);

    /// <summary>
    /// The two steps of every read: make and send the request (inside the starting call), then, once the send
    /// has finished, hand over the result, or log the error line and tell <paramref name="failed"/>.
    /// </summary>
    private static IEnumerator Read<T>(string url, Func<Uri, WebRequest> makeRequest, Action<T>? action,
        Func<WebRequest, T> result, Func<string?, string, string> errorLine, Action? failed = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            Log.Error(errorLine("Not an absolute URL or path: " + url, url));
            failed?.Invoke();
            yield break;
        }
        var request = makeRequest(uri);
        yield return request.Send();

        if (request.IsDone && request.Result == WebRequestResult.Success)
        {
            action?.Invoke(result(request));
        }
        else
        {
            Log.Error(errorLine(request.Error, url));
            failed?.Invoke();
        }
    }
}
