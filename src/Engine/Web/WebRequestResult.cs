namespace Engine;

/// <summary>How a web request ended; <see cref="InProgress"/> until it is done.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>Nothing answered: refused, unreachable, a missing file, a time-out, an abort.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status (400 and above).</summary>
    ProtocolError,
    /// <summary>The body arrived but its download handler failed on it.</summary>
    DataProcessingError,
}
