using Framework.Pipeline;

namespace Framework.Network;

/// <summary>A frame pipeline that runs its stages on the one context it owns.</summary>
public class PackagePipeline : Pipeline<PackageContext>
{
    protected PackageContext context = new();

    public virtual PackageContext Execute() => Execute(context);
}
