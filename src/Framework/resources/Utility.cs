using Engine;
using Framework.Utilities;

namespace Framework.ResourceMananger;

/// <summary>Bundle-name conversions, the owner copy and destroy handlers, and the Offset-model prefix length.</summary>
public class Utility
{
    /// <summary>Shortest prefix ahead of the bundle data in an Offset-model file.</summary>
    private const int MinOffset = 32;

    /// <summary>Number of distinct prefix lengths: they run from <see cref="MinOffset"/> to 159.</summary>
    private const int OffsetSpan = 128;

    /// <summary>The bundle of an asset path: its folder below the resource folder, "/" written as "_", and the bundle extension.</summary>
    public static string Path2BundleName(string path)
    {
        var config = Config;
        string folder = PathUtility.ConvertPathSeparator(PathUtility.GetDirectoryName(path));
        if (config.ResourcePath.Length > 0) folder = folder.Replace(config.ResourcePath, "", StringComparison.Ordinal);
        return folder.Replace('/', '_') + config.BundleExtention;
    }

    /// <summary>The folder of a bundle's assets: the inverse of <see cref="Path2BundleName"/>.</summary>
    public static string BundleName2Path(string bundleName)
    {
        var config = Config;
        if (config.BundleExtention.Length > 0 && bundleName.EndsWith(config.BundleExtention, StringComparison.Ordinal))
            bundleName = bundleName[..^config.BundleExtention.Length];
        // Joined as text: a path join drops the resource folder when the rest starts with "/", which it does
        // for names made under a resource folder written without its trailing "/".
        string folder = bundleName.Replace('_', '/').TrimStart('/');
        return config.ResourcePath.Length == 0 ? folder : config.ResourcePath.TrimEnd('/') + "/" + folder;
    }

    /// <summary>
    /// For the game code after copying an object: the asset references of its inactive parts have not woken,
    /// so they take their holds here. Active parts took theirs when they woke.
    /// </summary>
    public static void InstantiateHandler<T>(T obj)
    {
        if (obj is not SceneObject root || !root) return;
        foreach (var reference in root.GetComponentsInTree<AssetReference>(includeInactive: true))
            if (!reference.SceneObject.ActiveInHierarchy) reference.InitBindAsset();
    }

    /// <summary>Gives back every hold of the object and of all its descendants; anything but a scene object is ignored.</summary>
    public static void DestroyHandler(object go)
    {
        if (go is not SceneObject root || !root) return;
        foreach (var reference in root.GetComponentsInTree<AssetReference>(includeInactive: true)) reference.UnBindAllAssets();
    }

    /// <summary>
    /// The length of the prefix ahead of the bundle data of an Offset-model file, from 32 to 159. Only the file
    /// name counts (its length and characters), so the downloaded and the shipped copy agree; the build side
    /// writes the same number of bytes.
    /// </summary>
    public static int CalcOffset(string bundlePath)
    {
        ArgumentNullException.ThrowIfNull(bundlePath);
        int start = bundlePath.LastIndexOfAny(['/', '\\']) + 1;
        var name = bundlePath.AsSpan(start);
        // FNV-1a over the UTF-16 code units, seeded with the length: stable across runs and platforms,
        // unlike string.GetHashCode.
        uint hash = 2166136261u ^ (uint)name.Length;
        foreach (char c in name)
        {
            hash ^= c;
            hash *= 16777619u;
        }
        return MinOffset + (int)(hash % OffsetSpan);
    }

    private static ResourceConfig Config =>
        ResourceConfig.Instance ?? throw new InvalidOperationException("The resource settings asset \"ResourceConfig\" is missing.");
}
