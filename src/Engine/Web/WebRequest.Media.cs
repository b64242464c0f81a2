namespace Engine;

/// <summary>Requests whose body is decoded into an asset: a texture from an image, an audio clip from a WAV file.</summary>
public partial class WebRequest
{
    /// <summary>A GET whose body is decoded into a <see cref="Engine.Texture"/>; a body that does not decode fails the request.</summary>
    public static WebRequest GetTexture(string url) => WithDecoder(Get(url), static bytes => Texture.Decode(bytes));

    /// <inheritdoc cref="GetTexture(string)"/>
    public static WebRequest GetTexture(Uri uri) => WithDecoder(Get(uri), static bytes => Texture.Decode(bytes));

    /// <summary>A GET whose body is decoded into an <see cref="Engine.AudioClip"/> (WAV); a body that does not decode fails the request.</summary>
    public static WebRequest GetAudioClip(string url) => WithDecoder(Get(url), static bytes => AudioClip.FromWav(bytes));

    /// <inheritdoc cref="GetAudioClip(string)"/>
    public static WebRequest GetAudioClip(Uri uri) => WithDecoder(Get(uri), static bytes => AudioClip.FromWav(bytes));

    /// <summary>The decoded texture of a successful <see cref="GetTexture(string)"/>; null otherwise.</summary>
    public Texture? Texture => Decoded as Texture;

    /// <summary>The decoded clip of a successful <see cref="GetAudioClip(string)"/>; null otherwise.</summary>
    public AudioClip? AudioClip => Decoded as AudioClip;

    private EngineObject? Decoded => Result == WebRequestResult.Success ? (DownloadHandler as DecodingHandler)?.Asset : null;

    private static WebRequest WithDecoder(WebRequest request, Func<byte[], EngineObject> decode)
    {
        request.DownloadHandler = new DecodingHandler(request, decode);
        return request;
    }

    /// <summary>Keeps the body and decodes it once it is whole, on the transfer's thread.</summary>
    private sealed class DecodingHandler(WebRequest request, Func<byte[], EngineObject> decode) : DownloadHandler
    {
        private readonly BufferDownloadHandler _body = new();

        public EngineObject? Asset { get; private set; }

        protected internal override void Begin(long? contentLength) => _body.Begin(contentLength);

        protected internal override void Receive(ReadOnlySpan<byte> data) => _body.Receive(data);

        protected internal override void End()
        {
            _body.End();
            // An error page is not the asset: leave it undecoded so that the request reports the status.
            if (Interlocked.Read(ref request._statusCode) >= 400) return;
            Asset = decode(_body.Bytes!);
            _body.Dispose();
        }

        public override void Dispose()
        {
            _body.Dispose();
            Asset = null;
        }
    }
}
