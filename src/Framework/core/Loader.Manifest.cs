using Engine;
using Framework.ResourceMananger;

namespace Framework.Core;

public sealed partial class Loader
{
    /// <summary>The manifest that the bundle loader has read, with its code table; null after logging why not.</summary>
    private static BundleManifest? TakeManifest()
    {
        if (ResourceManager.Instance.Loader is not BundlesLoader bundles)
        {
            Log.Error("ResourceManager.Instance.Loader is not BundlesLoader");
            return null;
        }
        var manifest = bundles.GetBundleManifest();
        if (manifest?.CodeLoadDict == null)
        {
            Log.Error("The bundle manifest has not been read (ResourceManager.Init must complete first); the game code cannot be found.");
            return null;
        }
        return manifest;
    }
}
