namespace Engine;

/// <summary>
/// A bundle or asset request. Each frame's end reads up to <see cref="BytesPerFrame"/> of every pending
/// request (side by side, as parallel reads would), and a request completes at the end of the frame in which
/// its last byte is read: small ones at the end of the frame they were made in (or of the next frame when made
/// between frames), large bundles some frames later. Reading its result completes it at once.
/// </summary>
public abstract class FrameRequest : AsyncOp
{
    /// <summary>How much of one request a frame reads.</summary>
    public const long BytesPerFrame = 4 << 20;

    private static readonly List<FrameRequest> Pending = [];
    private readonly long _size;
    private long _left;

    private protected FrameRequest(long size)
    {
        _size = _left = Math.Max(0, size);
        Pending.Add(this);
    }

    public override float Progress => IsDone ? 1f : _size == 0 ? 0f : (float)(_size - _left) / _size;

    /// <summary>Does the work now if the frame boundary has not come yet.</summary>
    private protected void Finish()
    {
        if (IsDone) return;
        Pending.Remove(this);
        Run();
        Complete();
    }

    private protected abstract void Run();

    /// <summary>At each frame's end: reads on, and completes the requests read whole, in request order.</summary>
    internal static void AfterFrame()
    {
        if (Pending.Count == 0) return;
        foreach (var request in Pending.ToArray())
        {
            request._left -= Math.Min(request._left, BytesPerFrame);
            if (request._left == 0) request.Finish();
        }
    }

    internal static void Reset() => Pending.Clear();
}

/// <summary>A bundle being opened; <see cref="AssetBundle"/> is null when the open failed (logged).</summary>
public sealed class AssetBundleCreateRequest : FrameRequest
{
    private Func<AssetBundle?>? _open;
    private AssetBundle? _bundle;

    internal AssetBundleCreateRequest(Func<AssetBundle?> open, long size) : base(size) => _open = open;

    public AssetBundle? AssetBundle
    {
        get
        {
            Finish();
            return _bundle;
        }
    }

    private protected override void Run()
    {
        _bundle = _open!();
        _open = null;
    }
}

/// <summary>An asset being loaded from a bundle; <see cref="Asset"/> is null when there is no such asset.</summary>
public sealed class AssetBundleRequest : FrameRequest
{
    private Func<EngineObject?>? _load;
    private EngineObject? _asset;

    internal AssetBundleRequest(Func<EngineObject?> load) : base(0) => _load = load;

    public EngineObject? Asset
    {
        get
        {
            Finish();
            return _asset;
        }
    }

    private protected override void Run()
    {
        _asset = _load!();
        _load = null;
    }
}
