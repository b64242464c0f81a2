using System.Text.Json;
using System.Text.Json.Serialization;

namespace Framework.ResourceMananger;

/// <summary>Marks the entries of a bundle manifest (bundles and hot-update code files).</summary>
public interface ResInfo
{
}

/// <summary>One bundle file of a release.</summary>
public class BundleInfo : ResInfo, IComparable<BundleInfo>, IJsonOnDeserialized
{
    /// <summary>File name with the bundle extension; may name a subfolder with "/". Checked on read.</summary>
    public string BundleName = null!;
    /// <summary>Digest of the bundle's content: equal values mean the bundle did not change.</summary>
    public string? MD5;
    /// <summary>MD5 of the stored file, 32 lower-case hex digits; downloads are verified against it.</summary>
    public string? BundleMD5;
    public string? hash128;
    public List<string> Assets = [];
    public List<string> Dependences = [];
    public long Size;

    public int CompareTo(BundleInfo? y) => string.CompareOrdinal(MD5, y?.MD5);

    void IJsonOnDeserialized.OnDeserialized()
    {
        Assets ??= [];
        Dependences ??= [];
        ManifestNames.Check(BundleName, "BundleName");
        // Dependency names become bundle paths too; empty ones are skipped by the loader.
        foreach (var dependence in Dependences)
        {
            if (!string.IsNullOrEmpty(dependence)) ManifestNames.Check(dependence, "Dependences");
        }
    }
}

/// <summary>One hot-update code file of a release, relative to the platform's code folder.</summary>
public class CodeResInfo : ResInfo, IComparable<BundleInfo>, IJsonOnDeserialized
{
    public string DllName = null!;
    /// <summary>MD5 of the file, 32 lower-case hex digits.</summary>
    public string? MD5;
    public long Size;

    public int CompareTo(BundleInfo? y) => string.CompareOrdinal(MD5, y?.MD5);

    void IJsonOnDeserialized.OnDeserialized() => ManifestNames.Check(DllName, "DllName");
}

/// <summary>
/// File names read from a manifest are joined to the bundle and code folders later, so a name that could
/// reach outside them refuses the whole manifest.
/// </summary>
internal static class ManifestNames
{
    public static bool IsSafe(string? name) =>
        !string.IsNullOrEmpty(name)
        && !name.StartsWith('/')
        && !Path.IsPathRooted(name)
        // Only a whole ".." segment climbs: "hero..v2.ab" is a plain name.
        && !name.Split('/').Contains("..")
        && !name.Contains('\\')
        && !name.Contains(':')
        && !name.Contains('\0');

    public static void Check(string? name, string field)
    {
        if (!IsSafe(name)) throw new JsonException($"Unsafe {field} in manifest: \"{name}\"");
    }
}
