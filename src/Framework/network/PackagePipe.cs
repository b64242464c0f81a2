using Framework.Pipeline;

namespace Framework.Network;

/// <summary>A stage of a frame pipeline; each stage ends its own work by calling this base Handle.</summary>
public abstract class PackagePipe : IPipe<PackageContext>
{
    public IPipe<PackageContext>? next { get; set; }

    public virtual PackageContext Handle(PackageContext input) => next != null ? next.Handle(input) : input;
}
