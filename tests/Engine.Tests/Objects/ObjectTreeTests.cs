/*
 * Checks references between engine objects that sit inside dictionaries, plain records and lists,
 * as scenes are read, cloned and written. Table is the sample component: its fields hold objects
 * as values, as keys, within a Pointer and in a list. Tests load a JSON scene, clone a tree or
 * take it through SceneTree and back, and then check that the references lead to the right
 * instance. The last test makes sure that a new boot releases the component types of the run
 * before it.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Engine;

namespace Engine.Tests.Objects;

using Scenes = Engine.Scenes;

/// <summary>Engine objects held inside dictionaries and nested records.</summary>
public sealed class Table : Component
{
    public Dictionary<string, SceneObject> Named = [];
    /// <summary>
    /// Objects as keys: a clone has to translate the keys as well, not only the values.
    /// </summary>
    public Dictionary<SceneObject, int> Scores = [];
    public Pointer Nested = new();
    public List<Component> Parts = [];
    public Sprite? Icon;
}

/// <summary>
/// A plain class and not an engine object, so it is copied and written as data while its Target is
/// treated as a reference.
/// </summary>
public sealed class Pointer
{
    public SceneObject? Target;
    public string Note = "";
}

public class ObjectTreeTests : EngineTest
{
    /// <summary>
    /// A ref names the id of an object or component in the same tree. The table refers to id 2
    /// before the child with that id appears in the text, so references can be filled in only once
    /// the objects exist. Parts holds the table itself and a null, which must keep its place.
    /// </summary>
    private const string TableScene = """
        { "objects": [ { "name": "root", "id": 1,
            "components": [ { "type": "Engine.Tests.Objects.Table", "id": 3,
              "fields": { "Named": { "a": { "ref": 2 } }, "Nested": { "Target": { "ref": 2 }, "Note": "n" },
                          "Parts": [ { "ref": 3 }, null ] } } ],
            "children": [ { "name": "child", "id": 2 } ] } ] }
        """;

    [Fact]
    public void A_scene_reads_objects_inside_dictionaries_and_records_as_references_not_new_roots()
    {
        Scenes.RegisterSource("table.scene", () => SceneTree.Parse(TableScene));

        var scene = Scenes.Load("table.scene");

        Assert.Empty(Errors);
        var root = Assert.Single(scene.GetRootObjects());
        var child = root.FindChild("child")!;
        var table = root.GetComponent<Table>()!;
        Assert.Same(child, table.Named["a"]);
        Assert.Same(child, table.Nested.Target);
        Assert.Equal("n", table.Nested.Note);
        Assert.Equal([table, null!], table.Parts);
        // Root and child make two. An entry read as a new object instead of a reference would
        // raise the count.
        Assert.Equal(2, Runtime.Objects().Count); // no stray object made by the JSON reader
    }

    [Fact]
    public void A_copy_of_a_dictionary_points_at_the_copied_children_through_keys_and_values()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.SetParent(root);
        var table = root.AddComponent<Table>();
        table.Named["a"] = child;
        table.Scores[child] = 7;
        table.Nested.Target = child;

        var copy = EngineObject.Clone(root);

        var copiedChild = copy.FindChild("child")!;
        var copied = copy.GetComponent<Table>()!;
        Assert.Same(copiedChild, copied.Named["a"]);
        // The lookup throws if the cloned dictionary still has the original child as its key.
        Assert.Equal(7, copied.Scores[copiedChild]);
        Assert.Same(copiedChild, copied.Nested.Target);
        Assert.NotSame(table.Named, copied.Named);
        Assert.Same(child, table.Named["a"]); // the original keeps its own
    }

    [Fact]
    public void The_tree_writer_gives_what_the_reader_builds_again()
    {
        var root = new SceneObject("root") { Layer = 1, Position = new(3, 4) };
        var child = new SceneObject("child");
        child.SetParent(root);
        child.SetActive(false);
        var table = root.AddComponent<Table>();
        table.Named["a"] = child;
        table.Nested = new Pointer { Target = child, Note = "n" };
        table.Parts = [table, null!];
        table.Enabled = false;

        // Goes through text and back: written as JSON, parsed, then built as templates.
        var json = SceneTree.FromObjects([root]).ToJson();
        var built = Assert.Single(SceneTree.Parse(json).BuildTemplates());

        // Writing the built tree again must give the same text, which also covers what the checks
        // below leave out. The two trees have different instance ids, so the ids in the text
        // cannot depend on those.
        Assert.Equal(json, SceneTree.FromObjects([built]).ToJson());
        var builtChild = built.FindChild("child")!;
        var builtTable = built.GetComponent<Table>()!;
        Assert.True(built.IsTemplate);
        Assert.Equal((1, new System.Numerics.Vector2(3, 4)), (built.Layer, built.Position));
        Assert.False(builtChild.ActiveSelf);
        Assert.False(builtTable.Enabled);
        Assert.Same(builtChild, builtTable.Named["a"]);
        Assert.Same(builtChild, builtTable.Nested.Target);
        Assert.Same(builtTable, builtTable.Parts[0]);
    }

    [Fact]
    public void The_writer_refuses_a_reference_out_of_the_tree_and_writes_assets_through_the_resolver()
    {
        var root = new SceneObject("root");
        var table = root.AddComponent<Table>();
        // This object is not below the root passed to the writer, so the text would have no id to
        // refer to.
        table.Nested.Target = new SceneObject("elsewhere");
        Assert.Throws<FormatException>(() => SceneTree.FromObjects([root]));

        table.Nested.Target = null;
        // One pixel of four bytes, the smallest texture that can back a sprite here.
        var icon = new Sprite(new Texture(1, 1, new byte[4]));
        table.Icon = icon;
        // The writer asks this resolver for the icon's reference, and the reader asks it for the
        // icon itself.
        var assets = new OneAsset(icon, new AssetRef("ui.ab", "assets/ui/icon.png", typeof(Sprite).FullName!));
        var json = SceneTree.FromObjects([root], assets).ToJson();
        Assert.Contains("\"bundle\": \"ui.ab\"", json);

        var built = Assert.Single(SceneTree.Parse(json).BuildTemplates(assets));
        Assert.Same(icon, built.GetComponent<Table>()!.Icon);
        // The same text without a resolver: the tree is still built, the icon stays null and a
        // warning names the asset.
        var unresolved = Assert.Single(SceneTree.Parse(json).BuildTemplates());
        Assert.Null(unresolved.GetComponent<Table>()!.Icon); // its bundle is not loaded: logged, the rest loads
        Assert.Contains(LogCapture.Messages(LogLevel.Warning), m => m.Contains("assets/ui/icon.png"));
    }

    private sealed class OneAsset(EngineObject asset, AssetRef reference) : IAssetResolver
    {
        /// <summary>
        /// The wanted reference was parsed from text, so it is matched by content. The asset in the
        /// next method is matched by identity.
        /// </summary>
        public EngineObject? Resolve(AssetRef wanted, Type type) => wanted == reference ? asset : null;
        public AssetRef? ReferenceOf(EngineObject candidate) => ReferenceEquals(candidate, asset) ? reference : null;
    }

    [Fact]
    public void A_new_boot_lets_go_of_the_component_types_of_the_old_run()
    {
        // The helper does all the work in its own frame, so this method holds no strong reference
        // to the type.
        var module = UseComponentOfACollectibleModule();
        Runtime.Boot();
        // Freeing a collectible assembly can take several collections, so the loop tries up to 20
        // times and stops as soon as the type is gone.
        for (int i = 0; i < 20 && module.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(module.IsAlive);
    }

    /// <summary>
    /// Makes a component type in a module that can be unloaded, runs it through frames, copying and
    /// messages (each keeps a cache keyed by type), and returns a weak reference to the type.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference UseComponentOfACollectibleModule()
    {
        // RunAndCollect lets the runtime free the assembly once nothing refers to its types or
        // their instances. A single cache entry left over from the old run would keep it alive.
        var module = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("OldRunModule"), AssemblyBuilderAccess.RunAndCollect);
        // No constructor is defined, so CreateType adds a public one without parameters, through
        // which the component can be made.
        var type = module.DefineDynamicModule("OldRunModule").DefineType("Game.Mover", TypeAttributes.Public | TypeAttributes.Class, typeof(Component));
        type.DefineField("Speed", typeof(int), FieldAttributes.Public);
        // Virtual with the base method's name and signature and no new slot, so it overrides
        // OnUpdate. Family is the access such an override has from another assembly.
        var update = type.DefineMethod(nameof(Component.OnUpdate), MethodAttributes.Family | MethodAttributes.Virtual | MethodAttributes.HideBySig, typeof(void), Type.EmptyTypes);
        update.GetILGenerator().Emit(OpCodes.Ret);
        // An ordinary method with a string parameter, to be reached by name through the message
        // sent below.
        var ping = type.DefineMethod("Ping", MethodAttributes.Public | MethodAttributes.HideBySig, typeof(void), [typeof(string)]);
        ping.GetILGenerator().Emit(OpCodes.Ret);
        var mover = type.CreateType();

        var obj = new SceneObject("mover");
        obj.AddComponent(mover);
        // Lets the component start and update, so the frame loop has met the type before it is
        // cloned and sent a message.
        Runtime.Step(0.02f);
        EngineObject.Clone(obj);
        EngineMessaging.Send("mover", "Ping", "x");
        Runtime.Step(0.02f);
        // Only a weak reference leaves the method. The object and its clone stay in the scene
        // until the caller's boot drops them.
        return new WeakReference(mover);
    }
}
