/*
 * Checks how scene objects hold asset handles through the AssetReference component.
 * BindAssetToOwner lists a handle's id on the owner's component and adds one counted hold under
 * the owner's instance id; destroying the owner gives that hold back. Most tests start from
 * Cached, whose single anonymous hold plays the loader's cache, so an expected count is one plus
 * the number of holding owners. CountingRef records in Frees how often the last hold went and the
 * content was freed.
 */
using Engine;
using Framework.ResourceMananger;

namespace Framework.Tests.Resources;

public class OwnerBindingTests
{
    public OwnerBindingTests() => Runtime.Boot();

    /// <summary>A handle as a loader leaves it: held once by its cache.</summary>
    private static CountingRef Cached()
    {
        var handle = new CountingRef();
        handle.Retain(Ref.Anonymous);
        return handle;
    }

    [Fact]
    public void Binding_twice_leaves_one_entry_and_one_hold()
    {
        var owner = new SceneObject("owner");
        var wrap = Cached();

        AssetReference.BindAssetToOwner(wrap, owner);
        AssetReference.BindAssetToOwner(wrap, owner);

        var reference = owner.GetComponent<AssetReference>()!;
        Assert.Equal([wrap.GetInstanceID()], reference.AllAssetRef);
        // One hold for the cache and one for the owner; the second binding adds none.
        Assert.Equal(2, wrap.RetainCount);
        Assert.Equal([owner.InstanceId], wrap.Referenced);
        Assert.Equal(owner.InstanceId, reference.InstanceId);
    }

    /// <summary>
    /// Here the handle has no cache hold, so the count is 1. Giving the hold back before taking it
    /// again would reach 0 on the way and free the content, which Frees would show.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Binding_again_keeps_the_hold_of_an_owner_that_alone_holds(bool activeOwner)
    {
        var owner = new SceneObject("owner");
        owner.SetActive(activeOwner);
        var wrap = new CountingRef();
        AssetReference.BindAssetToOwner(wrap, owner);
        // An artificially old time, so that the refresh by the second binding can be seen.
        wrap.LastUseTime = 1;

        AssetReference.BindAssetToOwner(wrap, owner);
        owner.SetActive(true); // a first wake binds the listed handles again

        Assert.Equal(0, wrap.Frees);
        Assert.Equal(1, wrap.RetainCount);
        Assert.True(wrap.LastUseTime > 1);
        EngineObject.DestroyAtOnce(owner);
        Assert.Equal(1, wrap.Frees);
    }

    /// <summary>
    /// Neither call may throw or count: a hold under a dead owner would have nobody to give it
    /// back.
    /// </summary>
    [Fact]
    public void A_null_or_destroyed_owner_binds_nothing()
    {
        var wrap = Cached();
        var gone = new SceneObject("gone");
        EngineObject.DestroyAtOnce(gone);

        AssetReference.BindAssetToOwner(wrap, null);
        AssetReference.BindAssetToOwner(wrap, gone);

        Assert.Equal(1, wrap.RetainCount);
        Assert.Empty(wrap.Referenced);
    }

    [Fact]
    public void Destroying_the_owner_gives_its_holds_back_and_the_last_hold_frees()
    {
        var owner = new SceneObject("owner");
        var wrap = Cached();
        AssetReference.BindAssetToOwner(wrap, owner);

        wrap.Release(Ref.Anonymous); // the cache lets go: the owner still holds
        Assert.Equal(0, wrap.Frees);

        EngineObject.Destroy(owner);
        // Destroy is followed by a frame before the result is checked; the tests using
        // DestroyAtOnce need no step.
        Runtime.Step(0f);
        Assert.Equal(0, wrap.RetainCount);
        Assert.Equal(1, wrap.Frees);
        Assert.Empty(wrap.Referenced);
    }

    /// <summary>
    /// These owners were never active, so the give-back cannot depend on the component having been
    /// woken. In the child case the root is destroyed, and the holder must go with it.
    /// </summary>
    [Theory]
    [InlineData("inactive root")]
    [InlineData("inactive child of an active root")]
    [InlineData("template")]
    public void Destroying_an_owner_that_never_woke_gives_its_holds_back(string owner)
    {
        var root = owner == "template" ? SceneObject.CreateTemplate("root") : new SceneObject("root");
        var holder = root;
        if (owner == "inactive root") root.SetActive(false);
        if (owner == "inactive child of an active root")
        {
            holder = new SceneObject("child");
            holder.SetParent(root);
            holder.SetActive(false);
        }
        var wrap = Cached();
        AssetReference.BindAssetToOwner(wrap, holder);
        Assert.Equal(2, wrap.RetainCount);

        EngineObject.DestroyAtOnce(root);

        Assert.Equal(1, wrap.RetainCount);
        Assert.Empty(wrap.Referenced);
    }

    /// <summary>
    /// Each count goes from 2 (cache and owner) to 3 with the copy, back to 2 when the copy goes
    /// and to 1 when the owner goes.
    /// </summary>
    [Fact]
    public void A_copy_takes_its_own_holds_and_gives_back_exactly_those()
    {
        var owner = new SceneObject("owner");
        var first = Cached();
        var second = Cached();
        AssetReference.BindAssetToOwner(first, owner);
        AssetReference.BindAssetToOwner(second, owner);

        var copy = EngineObject.Clone(owner);

        Assert.Equal(3, first.RetainCount);
        Assert.Equal(3, second.RetainCount);
        Assert.Contains(copy.InstanceId, first.Referenced);
        var copied = copy.GetComponent<AssetReference>()!;
        // The component's stored id must become the copy's own. With the owner's id copied along,
        // destroying the copy would give back the owner's hold.
        Assert.Equal(copy.InstanceId, copied.InstanceId);
        Assert.Equal([first.GetInstanceID(), second.GetInstanceID()], copied.AllAssetRef);

        EngineObject.DestroyAtOnce(copy);
        Assert.Equal(2, first.RetainCount);
        Assert.Equal(2, second.RetainCount);
        Assert.Equal([owner.InstanceId], first.Referenced);

        // the original's holds were not shared with the copy: they are still there to give back
        EngineObject.DestroyAtOnce(owner);
        Assert.Equal(1, first.RetainCount);
        Assert.Equal(1, second.RetainCount);
    }

    /// <summary>
    /// The count runs 3 (cache, template, hidden child), 4 after cloning, 5 after the instantiate
    /// handler and 3 again after the destroy handler, which takes back both holds of the copy.
    /// </summary>
    [Fact]
    public void Inactive_parts_of_a_copy_hold_after_the_instantiate_handler_and_give_back_on_the_destroy_handler()
    {
        var template = SceneObject.CreateTemplate("template");
        var hidden = new SceneObject("hidden");
        hidden.SetParent(template);
        hidden.SetActive(false);
        var wrap = Cached();
        AssetReference.BindAssetToOwner(wrap, template);
        AssetReference.BindAssetToOwner(wrap, hidden);
        Assert.Equal(3, wrap.RetainCount);

        var copy = EngineObject.Clone(template);
        Assert.Equal(4, wrap.RetainCount); // the active root woke; the hidden child did not

        Utility.InstantiateHandler(copy);
        Assert.Equal(5, wrap.RetainCount);
        Utility.InstantiateHandler(copy); // taking them again changes nothing
        Assert.Equal(5, wrap.RetainCount);
        // The handler accepts any object and must ignore one that is not a scene object.
        Utility.InstantiateHandler("not an object");

        Utility.DestroyHandler(copy);
        Assert.Equal(3, wrap.RetainCount);
        // The lists must be emptied along with the holds, so that the real destruction afterwards
        // does not give them back a second time.
        Assert.All(copy.GetComponentsInTree<AssetReference>(includeInactive: true), r => Assert.Empty(r.AllAssetRef));

        EngineObject.DestroyAtOnce(copy); // nothing left to give back
        Assert.Equal(3, wrap.RetainCount);
    }

    /// <summary>
    /// No live handle has the id int.MaxValue. Unbinding it singly leaves the list alone, while
    /// unbinding everything clears the list regardless.
    /// </summary>
    [Fact]
    public void Unbinding_a_handle_that_is_gone_keeps_its_id_listed()
    {
        var owner = new SceneObject("owner");
        var reference = owner.AddComponent<AssetReference>();
        reference.AllAssetRef.Add(int.MaxValue);

        reference.UnbindAsset(int.MaxValue);
        Assert.Equal([int.MaxValue], reference.AllAssetRef);

        reference.UnBindAllAssets();
        Assert.Empty(reference.AllAssetRef);
    }

    /// <summary>
    /// Each row gives the situation, the expected result of Release and the holds left. Only the
    /// bound row drops from 2 to 1; the second never had an owner's hold, and the third keeps both
    /// because the asset cannot be traced to a handle.
    /// </summary>
    public static TheoryData<string, bool, int> Releases => new()
    {
        { "bound", true, 1 },
        { "owner without references", false, 1 },
        { "asset no load handed out", false, 2 },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void Release_gives_an_asset_back_before_its_owner_goes(string situation, bool expected, int holdsAfter)
    {
        var owner = new SceneObject("owner");
        var asset = new TextResource("text");
        var wrap = Cached();
        if (situation != "owner without references") AssetReference.BindAssetToOwner(wrap, owner);
        // Release finds the handle through this table from asset id to handle id, which the test
        // fills in by hand in place of a load.
        if (situation != "asset no load handed out") Ref.Object2Ref[asset.InstanceId] = wrap.GetInstanceID();

        Assert.Equal(expected, asset.Release(owner));

        Assert.Equal(holdsAfter, wrap.RetainCount);
        Assert.Equal(holdsAfter == 2, wrap.ContainsRef(owner.InstanceId));
        // The table is static and would carry the entry over into other tests.
        Ref.Object2Ref.Remove(asset.InstanceId);
    }
}
