/*
 * Checks which relative names PatchPaths accepts as lying below a folder, and that its yes/no
 * query and its path-building method agree on each name.
 */
using Framework.Patcher;

namespace Framework.Tests.Patcher;

public sealed class PatchPathsTests
{
    [Theory]
    [InlineData("a.ab", true)]
    [InlineData("ui/atlas/a.ab", true)]
    [InlineData("PatchCode/Game.dll.bytes", true)]
    [InlineData("a/../b.ab", true)]
    [InlineData("../a.ab", false)]
    [InlineData("ui/../../a.ab", false)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("./", false)]
    [InlineData("ui/..", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("../Android_temp/a.ab", false)]
    public void Names_must_stay_inside_their_folder(string? name, bool inside)
    {
        // The last folder is Android so that ../Android_temp/a.ab leads to a sibling whose path
        // begins with the same text, which a prefix comparison without the separator would accept.
        string folder = Path.Combine(Path.GetTempPath(), "game", "Android");

        Assert.Equal(inside, PatchPaths.IsInside(folder, name));
        if (inside) Assert.Equal(Path.Combine(folder, name!), PatchPaths.Inside(folder, name!));
        else Assert.Throws<InvalidDataException>(() => PatchPaths.Inside(folder, name!));
    }
}
