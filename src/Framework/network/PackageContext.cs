using Framework.ByteToolkit;

namespace Framework.Network;

/// <summary>What travels through one pipeline run; each pipeline owns one and reuses it for every run.</summary>
public class PackageContext
{
    /// <summary>The buffer that holds the frames; set by the pipeline before its first stage runs.</summary>
    public ByteBuffer buffer = null!;

    /// <summary>The current frame's payload; set by the pipeline before its first stage runs.</summary>
    public Package package = null!;
}
