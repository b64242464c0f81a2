using System.Collections.Concurrent;
using System.Text;

namespace Engine;

/// <summary>
/// A transport for unit tests that answers from a script keyed by the request's URL (exact text).
/// Unscripted URLs fail as if nothing answered. Answers are ready at once, so a request sent in a test
/// is done at the next pump of the main-thread context; <see cref="Hang"/> answers never.
/// </summary>
public sealed class ScriptedWebTransport : IWebTransport
{
    private readonly ConcurrentDictionary<string, Func<CancellationToken, Task<WebResponse>>> _script = new();
    private readonly ConcurrentQueue<string> _requests = new();

    /// <summary>Every URL asked for, in order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    public ScriptedWebTransport Respond(string url, byte[] body, long status = 200)
    {
        _script[url] = _ => Task.FromResult(new WebResponse(status, StatusLine(status), body.Length, new MemoryStream(body, writable: false)));
        return this;
    }

    public ScriptedWebTransport Respond(string url, string text, long status = 200) => Respond(url, Encoding.UTF8.GetBytes(text), status);

    /// <summary>The request fails as a connection error with this text.</summary>
    public ScriptedWebTransport Fail(string url, string error = SystemWebTransport.CannotConnect)
    {
        _script[url] = _ => Task.FromException<WebResponse>(new WebTransportException(error));
        return this;
    }

    /// <summary>The request waits until it is aborted or times out.</summary>
    public ScriptedWebTransport Hang(string url)
    {
        _script[url] = token =>
        {
            var never = new TaskCompletionSource<WebResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
            token.Register(() => never.TrySetCanceled(token));
            return never.Task;
        };
        return this;
    }

    public Task<WebResponse> GetAsync(Uri uri, CancellationToken cancellation)
    {
        string url = uri.OriginalString;
        _requests.Enqueue(url);
        return _script.TryGetValue(url, out var answer)
            ? answer(cancellation)
            : Task.FromException<WebResponse>(new WebTransportException($"{SystemWebTransport.CannotConnect}: nothing scripted for {url}"));
    }

    private static string StatusLine(long status)
    {
        using var message = new HttpResponseMessage((System.Net.HttpStatusCode)status);
        return $"HTTP/1.1 {status} {message.ReasonPhrase}".TrimEnd();
    }
}
