namespace Framework.Patcher;

/// <summary>A failed web request: its error text and the response code it reported.</summary>
public class WebRequsetException : Exception
{
    private readonly string message;
    public long ErrorCode;

    public WebRequsetException(string message, long code)
    {
        this.message = message;
        ErrorCode = code;
    }

    public override string Message => message;
}

/// <summary>A downloaded file whose digest is not the manifest's.</summary>
public class MD5CompareException : Exception
{
    private readonly string message;
    public long ErrorCode;

    public MD5CompareException(string message, long code)
    {
        this.message = message;
        ErrorCode = code;
    }

    public override string Message => message;
}
