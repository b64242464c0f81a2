using Engine;
using Framework.ResourceMananger;

namespace Framework.Core;

public sealed partial class Loader
{
    // Until the bundle loader exists, tests hand the manifest in here.
    internal static Func<BundleManifest?>? ManifestSource;

    /// <summary>The manifest that the bundle loader has read, with its code table; null after logging why not.</summary>
    private static BundleManifest? TakeManifest()
    {
        var manifest = ManifestSource?.Invoke();
        if (ManifestSource == null)
        {
            Log.Error("ResourceManager.Instance.Loader is not BundlesLoader");
            return null;
        }
        if (manifest == null)
        {
            Log.Error("The bundle manifest has not been read; the game code cannot be found.");
            return null;
        }
        if (manifest.CodeLoadDict == null)
        {
            Log.Error("The bundle manifest has no CodeLoadDict; the game code cannot be found.");
            return null;
        }
        return manifest;
    }
}
