using CsCheck;
using Engine;
using Framework.ResourceMananger;

namespace Framework.Tests.Resources;

using Scenes = Engine.Scenes;

/// <summary>
/// Game code at random over several frames: synchronous and asynchronous loads of the same assets, owners
/// and copies destroyed (also before their load arrives), scenes loaded additively and unloaded, idle time,
/// releases and full clears. Whatever the order nothing throws, nothing is handed out destroyed, what an
/// owner, an instance or a scene uses stays loaded while it lives, every request made after the last full
/// clear is answered once, and once everything is given back the cache closes every bundle.
/// </summary>
public sealed class ResourceInterleavingTests : IDisposable
{
    private readonly BundleFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private static ResourceManager Manager => ResourceManager.Instance;

    private static BundlesLoader Loader => (BundlesLoader)Manager.Loader;

    /// <summary>The errors of a full clear during an asynchronous asset load and during a scene load, and of the one unknown name asked for.</summary>
    private static readonly string[] Expected =
    [
        "LoadAssetAsync error, AssetWrap has been released: ",
        "Scene \"" + BundleFixture.Scene + "\" cannot be loaded: it is neither registered, in an open bundle nor a file",
        "Not found asset:[assets/patchresources/none.txt] - bundle:[].",
    ];

    private sealed class Run
    {
        /// <summary>Every instance, copy and owner made, for the clean-up.</summary>
        public readonly List<SceneObject> Holders = [];
        /// <summary>Since the last full clear: what each live holder uses and must find loaded.</summary>
        public readonly Dictionary<SceneObject, List<EngineObject>> Uses = [];
        public readonly HashSet<int> Scenes = [];
        public readonly List<int> Answers = [];
        public int LastClear;
    }

    [Fact]
    public void Random_game_code_over_frames_keeps_every_hold_right()
    {
        Gen.Int[0, 17].Array[5, 40].Sample(ops =>
        {
            _fixture.Boot();
            _fixture.Init();
            var run = new Run();
            Scenes.SceneLoaded += (scene, _) => run.Scenes.Add(scene.Handle);
            var random = new Random(ops.Length);
            foreach (var op in ops)
            {
                Apply(op, run, random);
                Check(run);
            }
            for (int i = 0; i < 5; i++) Runtime.Step(0.02f); // what is in flight arrives
            Check(run);
            for (int i = run.LastClear; i < run.Answers.Count; i++) Assert.True(run.Answers[i] == 1, $"request {i} answered {run.Answers[i]} times");
            Assert.All(run.Answers, a => Assert.InRange(a, 0, 1));

            foreach (var holder in run.Holders) if (holder) EngineObject.DestroyAtOnce(holder);
            foreach (var scene in Scenes.Loaded.Where(s => s.Path == BundleFixture.Scene).ToArray()) Scenes.UnloadAsync(scene);
            for (int i = 0; i < 10; i++) _fixture.Advance(30_000);
            Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
            var unexpected = _fixture.Errors.Where(e => !Expected.Any(c => e.StartsWith(c, StringComparison.Ordinal))).ToList();
            Assert.True(unexpected.Count == 0, string.Join(" | ", unexpected));
        }, seed: "bgBxgvJ2xyK1", iter: 2000, threads: 1);
    }

    private void Apply(int op, Run run, Random random)
    {
        switch (op)
        {
            case 0:
                Instance(run, Manager.LoadTemplate(BundleFixture.Hero));
                break;
            case 1:
                Ask(run, answer => Manager.LoadTemplate(BundleFixture.Hero, t => Instance(run, t, answer())));
                break;
            case 2:
                var owner = Owner(run);
                Use(run, owner, Manager.LoadMaterial(BundleFixture.Panel, owner));
                Use(run, owner, Manager.LoadTextAsset(BundleFixture.Notes, owner));
                break;
            case 3:
                var waiting = Owner(run);
                Ask(run, answer => Manager.LoadSprite(BundleFixture.Icon, s => Use(run, waiting, s, answer()), waiting));
                if (random.Next(2) == 0) EngineObject.DestroyAtOnce(waiting); // gone before its load arrives
                break;
            case 4:
                var named = Owner(run);
                Ask(run, answer => Manager.LoadMaterial("b", BundleFixture.Panel, m => Use(run, named, m, answer()), named));
                break;
            case 5:
                if (Pick(run, random) is { } original)
                {
                    var copy = EngineObject.Clone(original);
                    run.Holders.Add(copy);
                    if (run.Uses.TryGetValue(original, out var uses)) run.Uses[copy] = [.. uses];
                }
                break;
            case 6:
                if (Pick(run, random) is { } doomed)
                {
                    if (random.Next(2) == 0) EngineObject.DestroyAtOnce(doomed);
                    else EngineObject.Destroy(doomed); // at the end of the frame
                }
                break;
            case 7:
                Runtime.Step(0.02f);
                break;
            case 8:
                _fixture.Advance(50_000);
                break;
            case 9:
                Loader.ReleaseUnuseAssets();
                break;
            case 10:
                Loader.ForceClearAll();
                run.LastClear = run.Answers.Count;
                run.Uses.Clear(); // a full clear destroys what was loaded, held or not
                run.Scenes.Clear();
                break;
            case 11:
                Manager.LoadScene(BundleFixture.Scene, null, SceneLoadMode.Additive);
                break;
            case 12:
                Ask(run, answer => Manager.LoadScene(BundleFixture.Scene, o => o.Completed += _ => answer(), SceneLoadMode.Additive));
                break;
            case 13:
                var loaded = Scenes.Loaded.Where(s => s.Path == BundleFixture.Scene).ToArray();
                if (loaded.Length > 0) Scenes.UnloadAsync(loaded[random.Next(loaded.Length)]);
                break;
            case 14:
                Loader.LoadBundleSync(new[] { "a.ab", "b.ab", "c.ab" }[random.Next(3)]);
                break;
            case 15:
                var lister = Owner(run);
                Ask(run, answer => Manager.LoadTextAsset([BundleFixture.Notes, "Assets/PatchResources/none.txt", BundleFixture.Notes], list =>
                {
                    int asked = answer();
                    Assert.Equal(3, list.Count);
                    Assert.Null(list[1]);
                    Use(run, lister, list[0], asked);
                    Use(run, lister, list[2], asked);
                }, lister));
                break;
            case 16:
                // An inactive copy takes its holds through the copy handler, and keeps them when it wakes later.
                if (Pick(run, random) is { } shown)
                {
                    shown.SetActive(false);
                    var hidden = EngineObject.Clone(shown);
                    Utility.InstantiateHandler(hidden);
                    shown.SetActive(true);
                    run.Holders.Add(hidden);
                    if (run.Uses.TryGetValue(shown, out var shownUses)) run.Uses[hidden] = [.. shownUses];
                    if (random.Next(2) == 0) hidden.SetActive(true);
                }
                break;
            default:
                // The game code gives an owner's asset back early.
                if (run.Uses.Keys.Where(h => h && h.Name == "owner").FirstOrDefault() is { } giver && run.Uses[giver].Count > 0)
                {
                    var given = run.Uses[giver][0];
                    Assert.True(given.Release(giver));
                    run.Uses[giver].RemoveAll(u => ReferenceEquals(u, given));
                }
                break;
        }
    }

    private static SceneObject Owner(Run run)
    {
        var owner = new SceneObject("owner");
        run.Holders.Add(owner);
        run.Uses[owner] = [];
        return owner;
    }

    private static void Instance(Run run, SceneObject? instance, int asked = int.MaxValue)
    {
        if (Cleared(run, asked, instance)) return;
        Assert.NotNull(instance);
        run.Holders.Add(instance);
        var surface = instance.GetComponent<Look>()!.Surface;
        Assert.True(surface && surface!.MainTexture, "an instance was handed out with its material or texture destroyed");
        run.Uses[instance] = [surface, surface.MainTexture!];
    }

    private static void Use(Run run, SceneObject owner, EngineObject? asset, int asked = int.MaxValue)
    {
        if (Cleared(run, asked, asset)) return;
        Assert.True(asset, $"an asset was handed out null or destroyed: {asset is null} {asked} {run.LastClear} {owner.Name}");
        if (owner && run.Uses.TryGetValue(owner, out var uses)) uses.Add(asset!);
    }

    /// <summary>A request; its answer counts the call and gives the request's number.</summary>
    private static void Ask(Run run, Action<Func<int>> request)
    {
        int index = run.Answers.Count;
        run.Answers.Add(0);
        request(() =>
        {
            run.Answers[index]++;
            return index;
        });
    }

    /// <summary>A request made before a full clear that freed its wraps may deliver null in their place (never a destroyed object).</summary>
    private static bool Cleared(Run run, int asked, EngineObject? delivered) => asked < run.LastClear && delivered is null;

    private static SceneObject? Pick(Run run, Random random)
    {
        var live = run.Holders.Where(h => h).ToList();
        return live.Count == 0 ? null : live[random.Next(live.Count)];
    }

    private static void Check(Run run)
    {
        foreach (var (holder, uses) in run.Uses)
            if (holder)
                Assert.True(uses.TrueForAll(u => u), $"{holder.Name} lost an asset it holds");
        foreach (var scene in Scenes.Loaded)
            if (run.Scenes.Contains(scene.Handle))
                Assert.True(scene.GetRootObjects()[0].GetComponent<Look>()!.Surface, "a loaded scene lost its material");
    }
}
