using Framework.ByteToolkit;

namespace Framework.Network;

/// <summary>The sending pipeline: the Packer, optionally followed by a Compressor.</summary>
public class Writer : PackagePipeline
{
    public override PackageContext Execute() => context = base.Execute();

    /// <summary>The buffer that collects the packed frames; the transport empties it after sending.</summary>
    public ByteBuffer GetBuffer() => context.buffer;
}
