using System.Globalization;

namespace Framework.ResourceMananger;

/// <summary>A release version "main.sub.revised"; manifests and the patcher order releases by it.</summary>
public class BundleVersion : IComparable<BundleVersion>
{
    public int MainVersion;
    public int SubVersion;
    public int RevisedVersion;

    /// <summary>
    /// Compares part by part. A null version orders below every version. The result is -1, 0 or 1:
    /// subtracting the parts would overflow for versions far apart.
    /// </summary>
    public int CompareTo(BundleVersion? b)
    {
        if (b is null) return 1;
        if (MainVersion != b.MainVersion) return MainVersion.CompareTo(b.MainVersion);
        if (SubVersion != b.SubVersion) return SubVersion.CompareTo(b.SubVersion);
        return RevisedVersion.CompareTo(b.RevisedVersion);
    }

    /// <summary>Orders two versions of which either may be missing; a missing one is the lowest.</summary>
    public static int Compare(BundleVersion? a, BundleVersion? b) =>
        a is null ? (b is null ? 0 : -1) : a.CompareTo(b);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", MainVersion, SubVersion, RevisedVersion);
}

public static class BundleVersionExtention
{
    /// <summary>
    /// Parses "main.sub.revised"; any other number of parts (or no text) gives null. A part that is not a
    /// decimal int32 raises the number parser's error. Parsing ignores the user's culture, so a version
    /// reads the same on every phone.
    /// </summary>
    public static BundleVersion? ToBundleVersion(this string? version)
    {
        if (version is null) return null;
        var parts = version.Split('.');
        if (parts.Length != 3) return null;
        return new BundleVersion
        {
            MainVersion = int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture),
            SubVersion = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture),
            RevisedVersion = int.Parse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture),
        };
    }
}
