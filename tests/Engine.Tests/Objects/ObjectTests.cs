/*
 * Checks the identity, lookup and lifetime rules of engine objects. Destroyed objects compare
 * equal to null through overloaded operators, although the reference itself remains, and several
 * tests depend on that difference. Others cover ids, searching the tree by name, path and
 * component, inherited activity, layer names, and the release of objects by a boot or by the
 * garbage collector.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace Engine.Tests.Objects;

public class ObjectTests : EngineTest
{
    [Fact]
    public void DestroyedObjectEqualsNullButReferenceTestStillSeesIt()
    {
        var obj = new SceneObject("a");
        var component = obj.AddComponent<Marker>();
        // A variable of the base type, to show that the conversion to bool works there too.
        EngineObject reference = obj;
        Assert.True(obj != null);
        Assert.True((bool)obj);

        EngineObject.DestroyAtOnce(obj);
        Assert.True(obj == null);
        Assert.True(component == null);
        Assert.False((bool)reference);
        // ReferenceEquals passes by the overloaded operator and sees the object that is still
        // there.
        Assert.False(ReferenceEquals(obj, null));
        Assert.True(ReferenceEquals(reference, obj));
    }

    [Fact]
    public void IdsAreUniqueAndFarFromTheFrameworkCounter()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = a.AddComponent<Marker>();
        Assert.True(a.InstanceId >= 1_000_000);
        // The set keeps three entries only if objects and components draw their ids without a
        // clash.
        Assert.Equal(3, new HashSet<int> { a.InstanceId, b.InstanceId, c.InstanceId }.Count);
    }

    [Fact]
    public void TreeLookups()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        a.SetParent(root);
        var b = new SceneObject("b");
        b.SetParent(a);
        var hidden = new SceneObject("hidden");
        hidden.SetParent(root);
        hidden.AddComponent<Marker>();
        // Hidden objects are left out of the lookups below unless inactive ones are asked for,
        // which is why the tree holds one marker or two.
        hidden.SetActive(false);
        b.AddComponent<Marker>();

        Assert.Same(a, root.FindChild("a"));
        Assert.Same(b, root.FindByPath("a/b"));
        Assert.Null(root.FindByPath("a/x"));
        Assert.Same(b, SceneObject.Find("b"));
        // Find accepts a bare name or a path that starts at a root, while FindByPath above starts
        // below the object it is called on.
        Assert.Same(b, SceneObject.Find("root/a/b"));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Null(SceneObject.Find(""));
        Assert.Single(root.GetComponentsInTree<Marker>());
        Assert.Equal(2, root.GetComponentsInTree<Marker>(includeInactive: true).Length);
        Assert.Same(b.GetComponent<Marker>(), SceneObject.FindFirst<Marker>());
        // Once inactive objects count, the hidden marker is found ahead of the one on b.
        Assert.Same(hidden.GetComponent<Marker>(), SceneObject.FindFirst<Marker>(includeInactive: true));
    }

    [Fact]
    public void ActiveInHierarchyFollowsParents()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.SetParent(root);
        root.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        // Leaving the inactive parent is enough, since the child's own switch was on all along.
        child.SetParent(null);
        Assert.True(child.ActiveInHierarchy);
        Assert.Throws<ArgumentException>(() => root.SetParent(root));
    }

    [Fact]
    public void LayersByName()
    {
        Assert.Equal(Layers.UI, Layers.Number("UI"));
        Assert.Equal("Default", Layers.Name(0));
        // An unknown name gives -1, and Define adds a name under a chosen number.
        Assert.Equal(-1, Layers.Number("nope"));
        Layers.Define(8, "Effects");
        Assert.Equal(8, Layers.Number("Effects"));
    }

    /// <summary>
    /// The constructor itself refuses to run outside AddComponent.
    /// </summary>
    [Fact]
    public void ComponentsComeOnlyFromAddComponent() =>
        Assert.Throws<InvalidOperationException>(() => new Marker());

    [Fact]
    public void BootDropsEveryObject()
    {
        var obj = new SceneObject("old");
        Runtime.Boot();
        Assert.True(obj == null);
        Assert.Null(SceneObject.Find("old"));
    }

    [Fact]
    public void A_destroyed_object_is_forgotten_by_the_end_of_the_frame_without_any_lookup()
    {
        // Creation and destruction happen in a helper, so that no local of this method can keep
        // the object alive during the collections.
        var destroyed = MakeAndDestroy();
        Runtime.Step(0.02f);
        // The second collection frees what the first could only hand to its finalizer.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(destroyed.IsAlive); // nothing of the engine keeps it
    }

    /// <summary>
    /// If inlined, its locals could live on in the caller's frame and hold the object.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference MakeAndDestroy()
    {
        var obj = new SceneObject("copy");
        obj.AddComponent<Marker>();
        EngineObject.DestroyAtOnce(obj);
        return new WeakReference(obj);
    }

    private sealed class Marker : Component;
}
