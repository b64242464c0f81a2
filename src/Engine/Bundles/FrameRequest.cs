namespace Engine;

/// <summary>
/// A bundle or asset request: it completes at the end of the frame in which it was made (or of the next
/// frame when made between frames), and reading its result completes it at once.
/// </summary>
public abstract class FrameRequest : AsyncOp
{
    private static readonly List<FrameRequest> Pending = [];

    private protected FrameRequest() => Pending.Add(this);

    /// <summary>Does the work now if the frame boundary has not come yet.</summary>
    private protected void Finish()
    {
        if (IsDone) return;
        Pending.Remove(this);
        Run();
        Complete();
    }

    private protected abstract void Run();

    /// <summary>At each frame's end: completes the requests made so far, in request order.</summary>
    internal static void AfterFrame()
    {
        if (Pending.Count == 0) return;
        foreach (var request in Pending.ToArray()) request.Finish();
    }

    internal static void Reset() => Pending.Clear();
}

/// <summary>A bundle being opened; <see cref="AssetBundle"/> is null when the open failed (logged).</summary>
public sealed class AssetBundleCreateRequest : FrameRequest
{
    private Func<AssetBundle?>? _open;
    private AssetBundle? _bundle;

    internal AssetBundleCreateRequest(Func<AssetBundle?> open) => _open = open;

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

    internal AssetBundleRequest(Func<EngineObject?> load) => _load = load;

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
