/*
 * Checks what EngineObject.Clone copies, shares or leaves out, for scene objects, components and
 * assets. The types declared first are samples with one kind of field each way: collections, plain
 * classes, structs holding lists, object references and private fields. Tests change an original,
 * clone it, and then compare both values and identity, because equal contents alone would not
 * reveal a shared list.
 */
using Engine;

namespace Engine.Tests.Objects;

public sealed class Holder : Component
{
    public List<int> Ids = [1, 2];
    public int[] Numbers = [5];
    public Holder? Partner;
    public SceneObject? Outside;
    public Payload Data = new();
    public HashSet<string> Tags = ["t"];
    /// <summary>
    /// Private but marked Serialized, so a clone receives it. The unmarked _secret keeps the value
    /// of its initializer in the clone.
    /// </summary>
    [Serialized] private string _kept = "";
    private string _secret = "fresh";
    /// <summary>
    /// Stays -1 until the component wakes, then tells how many ids were present at that moment.
    /// </summary>
    public int IdsAtWake = -1;

    public string Kept { get => _kept; set => _kept = value; }
    public string Secret { get => _secret; set => _secret = value; }

    protected internal override void OnWake() => IdsAtWake = Ids.Count;
}

public sealed class Payload
{
    public string Label = "";
}

public struct Slot
{
    /// <summary>
    /// A plain struct copy would share this list, so the cloner has to look inside structs as well.
    /// </summary>
    public List<int> Items;
    public int Count;
}

public sealed class Shelves : Component
{
    public Slot Slot = new() { Items = [1], Count = 1 };
    public Slot[] Slots = [new() { Items = [2] }];
    public (List<string> Names, int Weight) Pair = (["n"], 3);
    public Queue<int> Queue = new([1, 2, 3]);
    public Stack<int> Stack = new([1, 2, 3]);
}

public sealed class Tuning : SettingsAsset
{
    public float Speed = 1;
    public List<string> Tags = [];
}

public class CopyTests : EngineTest
{
    [Fact]
    public void CopyClonesDataAndSkipsPrivateFields()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.SetParent(root);
        var a = root.AddComponent<Holder>();
        var b = child.AddComponent<Holder>();
        a.Partner = b;
        a.Outside = outside;
        // The original woke with two ids, so a copied IdsAtWake would be 2. Only a clone that
        // wakes after its data is in place can show 3.
        a.Ids.Add(3);
        a.Data.Label = "x";
        a.Kept = "kept";
        a.Secret = "changed";

        var copy = EngineObject.Clone(root);
        var ca = copy.GetComponent<Holder>()!;
        var cb = copy.FindChild("child")!.GetComponent<Holder>()!;

        Assert.NotEqual(root.InstanceId, copy.InstanceId);
        Assert.NotEqual(a.InstanceId, ca.InstanceId);
        Assert.Equal([1, 2, 3], ca.Ids);
        Assert.NotSame(a.Ids, ca.Ids);
        Assert.NotSame(a.Numbers, ca.Numbers);
        Assert.NotSame(a.Data, ca.Data);
        Assert.Equal("x", ca.Data.Label);
        Assert.Equal(["t"], ca.Tags);
        Assert.NotSame(a.Tags, ca.Tags);
        Assert.Same(cb, ca.Partner);      // inside the copied tree: points to the copy
        Assert.Same(outside, ca.Outside); // outside it: shared
        Assert.Equal("kept", ca.Kept);
        Assert.Equal("fresh", ca.Secret);
        Assert.Equal(3, ca.IdsAtWake);    // woke inside the copy call, with its data in place
        // Done last, as it changes the clone in order to show that the original list is
        // independent.
        ca.Ids.Add(4);
        Assert.Equal(3, a.Ids.Count);
    }

    [Fact]
    public void ListsInsideStructsAreClonedAndQueuesAndStacksKeepTheirOrder()
    {
        var original = new SceneObject("o").AddComponent<Shelves>();
        var copy = EngineObject.Clone(original);

        Assert.NotSame(original.Slot.Items, copy.Slot.Items);
        Assert.Equal([1], copy.Slot.Items);
        Assert.Equal(1, copy.Slot.Count);
        Assert.NotSame(original.Slots[0].Items, copy.Slots[0].Items);
        Assert.Equal([2], copy.Slots[0].Items);
        Assert.NotSame(original.Pair.Names, copy.Pair.Names);
        Assert.Equal(["n"], copy.Pair.Names);
        Assert.Equal(3, copy.Pair.Weight);
        Assert.NotSame(original.Queue, copy.Queue);
        Assert.Equal([1, 2, 3], copy.Queue);
        Assert.NotSame(original.Stack, copy.Stack);
        // A stack lists its top first, so 3, 2, 1 is the unchanged order. Filling a new stack
        // straight from that listing would turn it round.
        Assert.Equal([3, 2, 1], copy.Stack);
    }

    [Fact]
    public void InactiveCopyWakesOnActivationAndParentIsHonoured()
    {
        var template = SceneObject.CreateTemplate("template");
        var holder = template.AddComponent<Holder>();
        Assert.Equal(-1, holder.IdsAtWake); // templates never wake
        // The clone takes over this inactive state, although it does not stay a template itself.
        template.SetActive(false);
        var parent = new SceneObject("parent");

        var copy = EngineObject.Clone(template, parent);
        Assert.Same(parent, copy.Parent);
        Assert.False(copy.IsTemplate);
        Assert.Equal(-1, copy.GetComponent<Holder>()!.IdsAtWake);
        copy.SetActive(true);
        // The template never woke and passed on -1, so the 2 comes from the clone's own wake,
        // which happened on activation.
        Assert.Equal(2, copy.GetComponent<Holder>()!.IdsAtWake);
    }

    [Fact]
    public void CopyingAComponentCopiesItsObject()
    {
        var original = new SceneObject("o").AddComponent<Holder>();
        var copy = EngineObject.Clone(original);
        // A component cannot exist without its object, so cloning one brings a new object along.
        Assert.NotSame(original.SceneObject, copy.SceneObject);
        Assert.Equal("o", copy.SceneObject.Name);
    }

    [Fact]
    public void CopyingAnAssetGivesANewAssetOutsideScenes()
    {
        var asset = new Tuning { Speed = 3, Tags = ["a"] };
        var copy = EngineObject.Clone(asset);
        Assert.NotSame(asset, copy);
        Assert.NotEqual(asset.InstanceId, copy.InstanceId);
        Assert.Equal(3, copy.Speed);
        Assert.NotSame(asset.Tags, copy.Tags);
        // This asset is built through a constructor with an argument, and its text must still
        // reach the clone.
        var text = EngineObject.Clone(new TextResource("abc"));
        Assert.Equal("abc", text.Text);
    }
}
