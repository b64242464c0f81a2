/*
 * Checks the list of live drawables that scenes give out and the data that drawable components
 * hold. One test builds a small scene and compares the collected list by object and component
 * name, another covers the size rule and version count of picture pixels, and the last clones a
 * label and reads its fields back. The base class boots the engine before each test.
 */
namespace Engine.Tests.Drawing;

public sealed class DrawablesTests : EngineTest
{
    [Fact]
    public void DrawablesComeInSceneOrderAndOnlyWhenLive()
    {
        // Made first yet expected last: objects kept across loads are collected behind those of
        // the ordinary scene.
        var kept = new SceneObject("kept");
        kept.AddComponent<Label>();
        kept.KeepAcrossLoads();

        var back = new SceneObject("back");
        back.AddComponent<Box>();
        var child = new SceneObject("child");
        child.SetParent(back);
        child.AddComponent<Picture>();
        child.AddComponent<Label>();
        new SceneObject("switched-off").AddComponent<Box>().SceneObject.SetActive(false);
        new SceneObject("disabled").AddComponent<Box>().Enabled = false;
        new SceneObject("front").AddComponent<Label>();

        var drawn = new List<Drawable>();
        Engine.Scenes.CollectDrawables(drawn);

        Assert.Equal(
            ["back:Box", "child:Picture", "child:Label", "front:Label", "kept:Label"],
            drawn.Select(d => $"{d.SceneObject.Name}:{d.GetType().Name}"));
    }

    [Fact]
    public void PicturePixelsMustMatchTheirSize()
    {
        var picture = new SceneObject("p").AddComponent<Picture>();

        // Two by two pixels at four bytes each need 16 bytes, so 15 must be refused.
        Assert.Throws<ArgumentException>(() => picture.SetPixels(new byte[2 * 2 * 4 - 1], 2, 2));
        // Read after the refused call, so the + 1 below counts the accepted one alone.
        int before = picture.Version;
        picture.SetPixels(new byte[2 * 3 * 4], 2, 3);
        Assert.Equal((2, 3, before + 1), (picture.PixelWidth, picture.PixelHeight, picture.Version));
    }

    [Fact]
    public void DrawableFieldsAreCopied()
    {
        var label = new SceneObject("title").AddComponent<Label>();
        label.Text = "正在下载";
        label.FontSize = 48;
        label.Color = ColorRgba.FromHex("#102030");

        var copy = EngineObject.Clone(label);

        Assert.Equal(("正在下载", 48f, new ColorRgba(0x10, 0x20, 0x30)), (copy.Text, copy.FontSize, copy.Color));
    }
}
