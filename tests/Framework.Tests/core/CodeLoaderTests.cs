/*
 * Drives the start-up of the game code end to end: modules are compiled from source text, laid out
 * on disk by a fixture, and run through ResourceManager, Env and Loader until the loader settles.
 * A test usually adds modules, then changes the manifest or files, then calls Init and RunStartUp,
 * because Init begins the work that reads them. The hub, the entry point and the completion
 * callback write to one log, so the order of GameLines is the order of the calls. Errors and the
 * recorded Reads show where a start-up stopped. The ciphers at the end are picked by class name
 * through the resource settings and decrypt the module files.
 */
using System.Reflection;
using Engine;
using Framework.Core;
using Framework.ResourceMananger;
using Timer = Framework.Core.Timer;

namespace Framework.Tests.Core;

public class CodeLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own
    /// fixture, and Dispose ends it before the next case of this class runs.
    /// </summary>
    private readonly CodeLoadFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The text ends up behind the line the entry point logs: " 1.0.1" gives "game:Launch 1.0.1".
    /// That lets a test tell two builds of the same module name apart.
    /// </summary>
    private static CompiledModule Game(string name = "LoadGame", string text = "") => ModuleCompiler.Compile(name, GameSources.Game(text));

    [Fact]
    public void Start_up_launches_the_hub_then_the_entry_point_then_completes()
    {
        _fixture.AddModule(Game());
        _fixture.Init();

        Assert.Equal(LoadState.Done, _fixture.RunStartUp());
        Assert.Equal(["hub:GameLaunch", "game:Launch", "test:complete"], _fixture.GameLines);
        Assert.Empty(_fixture.Errors);
        Assert.Equal("LoadGame", Assert.Single(GameModules.Loaded).GetName().Name);
    }

    /// <summary>
    /// The delay of 0 makes the timer due in the very next step, so one frame holds both the hub
    /// update and the timer, and their positions in the log can be compared.
    /// </summary>
    [Fact]
    public void Each_frame_the_hub_update_runs_before_the_timers_and_destroying_env_ends_the_game()
    {
        _fixture.AddModule(Game());
        _fixture.Init();
        _fixture.RunStartUp();
        Timer.Delay(0, () => Log.Info("test:timer"));
        // The fixture's capture ends here and a new one begins, so the lines of the start-up are
        // not among those compared below.
        _fixture.Log.Dispose();
        using var frame = new LogCapture();

        Runtime.Step(0.02f);
        // ToList takes a copy at this moment. Its count later serves as the mark between the lines
        // of the step and the lines of the events that follow.
        var lines = frame.Messages(LogLevel.Info).ToList();
        Assert.True(lines.IndexOf("hub:Update") < lines.IndexOf("test:timer"), string.Join(", ", lines));
        Assert.Contains("hub:LateUpdate", lines);

        Runtime.SetFocus(false);
        Runtime.SetPause(true);
        var obj = new SceneObject("reporting");
        obj.AddComponent<Behaviour>();
        // Destroying the environment's object is what makes the hub log GameOver, so it has to
        // come last in this sequence.
        EngineObject.DestroyAtOnce(Env.Instance.SceneObject);
        Assert.Equal(
            ["hub:ApplicationFocus False", "hub:ApplicationPause True", "hub:ObjectLifeCall 0", "hub:ObjectLifeCall 1", "hub:GameOver"],
            frame.Messages(LogLevel.Info).Skip(lines.Count).Where(l => l.StartsWith("hub:") && l is not ("hub:Update" or "hub:LateUpdate" or "hub:FixedUpdate")));
    }

    /// <summary>
    /// Covers the three moments at which Init can be called: while the load is pending, when it is
    /// done, and when it has failed. Callbacks given early are kept and run in the order they were
    /// given, after the entry point.
    /// </summary>
    [Fact]
    public void Init_during_the_load_waits_for_it_after_it_completes_at_once_and_after_a_failure_never()
    {
        _fixture.AddModule(Game());
        // The manifest has to be read before Env.Init, or the start-up fails at once instead of
        // waiting.
        _fixture.InitResources();
        Env.Instance.Init(() => Log.Info("test:first"));
        Env.Instance.Init(() => Log.Info("test:second"));
        Assert.Empty(_fixture.GameLines);

        _fixture.RunStartUp();
        Assert.Equal(["hub:GameLaunch", "game:Launch", "test:first", "test:second"], _fixture.GameLines);
        // No step is run between this call and the check, so a finished load must call back inside
        // Init itself.
        _fixture.Init("test:third");
        Assert.Equal("test:third", _fixture.GameLines.Last());

        // The new boot gets no module, so there is no MainGame to find and the load fails. One
        // callback is registered before that failure and one after it, and neither may run.
        _fixture.Boot();
        _fixture.Init("test:never");
        Assert.Equal(LoadState.Failed, _fixture.RunStartUp());
        _fixture.Init("test:never again");
        Runtime.Step(0.02f);
        Assert.Empty(_fixture.GameLines);
        // The first error comes from the load itself, the second from the Init call made after it
        // had failed.
        Assert.Equal(["Not found Method:MainGame.Launch", "The game code failed to start earlier in this run; Env.Init does not complete."], _fixture.Errors);
    }

    [Fact]
    public void Env_Init_started_from_a_second_resource_Init_waits_for_the_manifest_and_starts_the_game()
    {
        _fixture.AddModule(Game());
        _fixture.Init();
        // The inner Env.Init runs only when the resource manager calls back, so it joins a
        // start-up that the fixture's own Init has already asked for. One GameLaunch line in the
        // result shows that both share a single load.
        ResourceManager.Instance.Init(() => Env.Instance.Init(() => Log.Info("test:second")));

        Assert.Equal(LoadState.Done, _fixture.RunStartUp());
        Assert.Equal(["hub:GameLaunch", "game:Launch", "test:complete", "test:second"], _fixture.GameLines);
        Assert.Empty(_fixture.Errors);
    }

    [Fact]
    public void Reading_the_loader_before_init_does_not_skip_the_start_up()
    {
        _fixture.AddModule(Game());
        // These reads touch the environment before any load. They must give null and an empty list
        // without marking the start-up as done.
        Assert.Null(Env.Instance.GetType("MainGame"));
        Assert.Empty(Env.Instance.AllTypes);

        _fixture.Init();
        Assert.Equal(LoadState.Done, _fixture.RunStartUp());
        Assert.Equal(["hub:GameLaunch", "game:Launch", "test:complete"], _fixture.GameLines);
        Assert.Empty(Env.Instance.AllTypes); // built once, before the load
        // Unlike AllTypes, the lookup by name is not fixed by the early read: it finds a type of a
        // module that came in later.
        Assert.NotNull(Env.Instance.GetType("Framework.MessageHub"));
    }

    /// <summary>
    /// Both modules have the same name and differ only in the logged text, so the line with 1.0.1
    /// proves that the second boot did not reuse the assembly of the first.
    /// </summary>
    [Fact]
    public void Start_up_runs_again_in_a_new_boot_with_the_new_module()
    {
        _fixture.AddModule(Game("RebootGame", " 1.0.0"));
        _fixture.Init();
        _fixture.RunStartUp();

        _fixture.Boot();
        _fixture.AddModule(Game("RebootGame", " 1.0.1"));
        _fixture.Init();
        Assert.Equal(LoadState.Done, _fixture.RunStartUp());
        Assert.Equal(["hub:GameLaunch", "game:Launch 1.0.1", "test:complete"], _fixture.GameLines);
    }

    [Fact]
    public void After_a_second_boot_stored_trees_and_copies_take_the_new_module_types()
    {
        // A game component stored in a template of a bundle; the newer module adds a field the tree sets.
        const string spinner = "public class Spinner : Engine.Component { public int Version = {0}; public float Speed; }";
        var bundle = new BundleWriter("spin.ab");
        bundle.Add("assets/spin.prefab", AssetKind.Template, typeof(SceneObject).FullName!, System.Text.Encoding.UTF8.GetBytes(
            "{ \"objects\": [ { \"name\": \"spin\", \"components\": [ { \"type\": \"Spinner\", \"fields\": { \"Speed\": 2.5 } } ] } ] }"));
        // The same bundle bytes are opened in both boots, so a different result can only come from
        // the module types.
        var bytes = bundle.ToArray();
        Type? first = null;
        foreach (var version in new[] { 1, 2 })
        {
            if (version == 2) _fixture.Boot();
            // Version 1 becomes "{ public int Version = 1; }" without Speed, and version 2 keeps
            // both fields. Replace is used because string.Format would take the braces of the
            // class body for format items.
            var source = version == 1 ? spinner.Replace("public float Speed; ", "").Replace("{0}", "1") : spinner.Replace("{0}", "2");
            _fixture.AddModule(ModuleCompiler.Compile("SpinGame", [.. GameSources.Game(), source]));
            _fixture.Init();
            Assert.Equal(LoadState.Done, _fixture.RunStartUp());

            var template = AssetBundle.LoadFromStream(new MemoryStream(bytes))!.LoadAsset<SceneObject>("assets/spin.prefab");
            if (version == 1)
            {
                Assert.Null(template); // the old module has no such field: the tree is refused, logged
                // Kept across the boot so that the type of the second module can be compared with
                // it.
                first = Env.Instance.GetType("Spinner");
                continue;
            }
            var component = EngineObject.Clone(template!).Components.Single(c => c.GetType().Name == "Spinner");
            // Two assemblies can each hold a type called Spinner, and these are different types to
            // the runtime. The copy must therefore be checked by identity and not by name alone.
            Assert.NotSame(first, component.GetType());
            Assert.Same(Env.Instance.GetType("Spinner"), component.GetType());
            // The two numbers have different sources: 2 is the field initialiser of the new
            // module, 2.5 is the value stored in the tree. Reflection is needed because the type
            // does not exist when the test is compiled.
            Assert.Equal((2, 2.5f), ((int)component.GetType().GetField("Version")!.GetValue(component)!, (float)component.GetType().GetField("Speed")!.GetValue(component)!));
        }
        // Boot starts the error list afresh, so this speaks for the second run only.
        Assert.Empty(_fixture.Errors);
    }

    /// <summary>
    /// The code file and the symbol file are looked up separately. With (true, false) the code
    /// comes from the persistent folder and the symbols from the shipped one, and the start-up
    /// still completes.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Each_file_is_read_from_the_persistent_folder_when_it_is_there(bool codeDownloaded, bool symbolsDownloaded)
    {
        var module = Game();
        _fixture.AddModule(module);
        string code = CodeLoadFixture.CodeFile(module.Name), symbols = CodeLoadFixture.SymbolFile(module.Name);
        // The persistent copy has the same bytes as the shipped one, so it matches the manifest's
        // digest and only the recorded path tells which of the two was read.
        if (codeDownloaded) CodeLoadFixture.Write(_fixture.PersistentPath(code), module.Code);
        if (symbolsDownloaded) CodeLoadFixture.Write(_fixture.PersistentPath(symbols), module.Symbols);

        _fixture.Init();
        Assert.Equal(LoadState.Done, _fixture.RunStartUp());
        Assert.Equal(
            [
                codeDownloaded ? _fixture.PersistentPath(code) : _fixture.ShippedPath(code),
                symbolsDownloaded ? _fixture.PersistentPath(symbols) : _fixture.ShippedPath(symbols),
            ],
            _fixture.Reads.Paths.Where(p => p.Contains("PatchCode")));
    }

    [Fact]
    public void Supplementary_metadata_is_read_by_its_doubled_name_and_a_refusal_is_only_logged()
    {
        // The names already end in .dll or have no ending, and the loader adds ".dll.bytes" to
        // them as they are. "mscorlib.dll" is therefore read from "mscorlib.dll.dll.bytes".
        _fixture.Config.AOTMeta = ["mscorlib.dll", "broken"];
        var mscorlib = _fixture.WriteMetadata("mscorlib.dll", File.ReadAllBytes(typeof(object).Assembly.Location));
        // The text is 12 bytes long, which is the size expected in the log below. It can be read
        // but is no assembly, so it gives BAD_IMAGE, and the start-up still reaches Done.
        var broken = _fixture.WriteMetadata("broken", "not a module"u8.ToArray());
        _fixture.AddModule(Game());

        _fixture.Init();
        Assert.Equal(LoadState.Done, _fixture.RunStartUp());
        Assert.EndsWith("mscorlib.dll.dll.bytes", mscorlib);
        Assert.Equal([mscorlib, broken], _fixture.Reads.Paths.Where(p => p.Contains("AOTMeta")));
        var size = new FileInfo(mscorlib).Length;
        Assert.Equal(
            [
                $"load AOTMeta: mscorlib.dll, size:{size}",
                "LoadMetadataForAOTAssembly:mscorlib.dll. mode:SuperSet ret:OK",
                "load AOTMeta: broken, size:12",
                "LoadMetadataForAOTAssembly:broken. mode:SuperSet ret:BAD_IMAGE",
            ],
            _fixture.Log.Messages(LogLevel.Info).Where(l => l.Contains("AOT")));
    }

    /// <summary>
    /// With nothing to load the loader still goes on to look for the entry point, and that lookup
    /// is what fails.
    /// </summary>
    [Fact]
    public void An_empty_module_list_ends_without_an_entry_point()
    {
        _fixture.Init();
        Assert.Equal(LoadState.Failed, _fixture.RunStartUp());
        Assert.Equal(["Not found Method:MainGame.Launch"], _fixture.Errors);
        Assert.DoesNotContain(_fixture.Reads.Paths, p => p.Contains("PatchCode"));
    }

    /// <summary>What each failure case changes in a layout of two good modules ("FirstGame" before "LaterGame").</summary>
    public static TheoryData<string> Failures => new()
    {
        "missing code-table entry",
        "missing code file",
        "missing symbol file",
        "missing entry method",
        "missing metadata file",
        "hub method with a wrong signature",
        "tampered persistent code file",
        "tampered shipped code file",
        "name with ..",
        "rooted name",
        "name with a backslash",
        "code file without a digest",
        "module named like the host",
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_step_logs_its_error_never_completes_and_reads_no_later_module(string failure)
    {
        // Only the cases whose fault lies in the module itself are compiled differently. The
        // others start from a good module and are spoiled in the layout or the manifest by the
        // switch below.
        var first = failure switch
        {
            "missing entry method" => ModuleCompiler.Compile("FirstGame", GameSources.Hub()),
            "hub method with a wrong signature" => ModuleCompiler.Compile("FirstGame",
                GameSources.EntryPoint(), GameSources.Hub("Update", "private static void Update(float deltaTime) { }")),
            "module named like the host" => ModuleCompiler.Compile("Framework.Tests", GameSources.Game()),
            _ => ModuleCompiler.Compile("FirstGame", GameSources.Game()),
        };
        // Serves as a probe: it comes second in the list, so whether its file was read tells if
        // the start-up got past FirstGame.
        var later = ModuleCompiler.Compile("LaterGame", "public static class Later { }");
        _fixture.AddModule(first);
        _fixture.AddModule(later);
        string code = CodeLoadFixture.CodeFile(first.Name), symbols = CodeLoadFixture.SymbolFile(first.Name);
        string expected;
        bool completes = false;
        switch (failure)
        {
            case "missing code-table entry":
                _fixture.Manifest.CodeLoadDict.Remove("FirstGame");
                expected = "Has not FirstGame assembly file path";
                break;
            case "missing code file":
                File.Delete(_fixture.ShippedPath(code));
                expected = $"Read Dll File [FirstGame] Error: {CannotRead(_fixture.ShippedPath(code))}, path : {_fixture.ShippedPath(code)}";
                break;
            case "missing symbol file":
                File.Delete(_fixture.ShippedPath(symbols));
                expected = $"Read Pdb File [FirstGame] Error: {CannotRead(_fixture.ShippedPath(symbols))}, path : {_fixture.ShippedPath(symbols)}";
                break;
            case "missing entry method":
                expected = "Not found Method:MainGame.Launch";
                break;
            case "missing metadata file":
                // A metadata file that is absent stops the start-up, whereas one that is present
                // but refused is only logged.
                _fixture.Config.AOTMeta = ["System.dll"];
                var metadata = Path.Combine(_fixture.StreamingFolder, "AOTMeta", "System.dll.dll.bytes");
                expected = $"Read AOT File[System.dll] Error:{CannotRead(metadata)}";
                break;
            case "hub method with a wrong signature":
                // The module's Update takes one float while the hub contract wants two, so the
                // lookup by exact parameters finds nothing.
                expected = "Not found method Framework.MessageHub.Update(Single, Single) without result; the hub cannot be bound.";
                break;
            case "tampered persistent code file":
                // Cutting 100 bytes off the end breaks the digest of the persistent copy only. The
                // loader warns and falls back to the shipped copy, so this is the one case here
                // that completes.
                CodeLoadFixture.Write(_fixture.PersistentPath(code), first.Code[..^100]);
                expected = $"Dll File [FirstGame] does not match the manifest, the shipped copy is used, path : {_fixture.PersistentPath(code)}";
                completes = true;
                break;
            case "tampered shipped code file":
                // The array is cloned so that the module's own bytes stay intact. Flipping the
                // last byte keeps the length, so only the digest can notice the change.
                var tampered = (byte[])first.Code.Clone();
                tampered[^1] ^= 0xFF;
                CodeLoadFixture.Write(_fixture.ShippedPath(code), tampered);
                // The persistent copy is spoiled as well, so no good copy is left to fall back on.
                // The error names the shipped path, which is the last one tried.
                CodeLoadFixture.Write(_fixture.PersistentPath(code), tampered);
                expected = $"Dll File [FirstGame] does not match the manifest, path : {_fixture.ShippedPath(code)}";
                break;
            case "name with ..":
                // Names in the code table are checked while the manifest is read, so the whole
                // manifest is refused and the loader does not start.
                _fixture.Manifest.CodeLoadDict["FirstGame"] = ("../../outside.dll", symbols);
                expected = ManifestRefused("Unsafe CodeLoadDict[FirstGame].Item1 in manifest: \"../../outside.dll\"");
                break;
            case "rooted name":
                // Here the second item of the pair is bad, which shows that symbol names are held
                // to the same rule as code names.
                _fixture.Manifest.CodeLoadDict["FirstGame"] = (code, "/etc/passwd");
                expected = ManifestRefused("Unsafe CodeLoadDict[FirstGame].Item2 in manifest: \"/etc/passwd\"");
                break;
            case "name with a backslash":
                _fixture.Manifest.CodeLoadDict["FirstGame"] = ("sub\\outside.dll", symbols);
                expected = ManifestRefused("Unsafe CodeLoadDict[FirstGame].Item1 in manifest: \"sub\\outside.dll\"");
                break;
            case "code file without a digest":
                // The code table still names the file, so it can be located, but nothing is left
                // to compare its bytes with, and that counts as an error.
                _fixture.Manifest.CodeRes.RemoveAll(c => c.DllName == code);
                expected = $"Dll File [FirstGame] has no digest in the manifest's CodeRes: {code}";
                break;
            case "module named like the host":
                expected = "Load Dll [Framework.Tests] Error: Module Framework.Tests is named like an assembly of the host.";
                break;
            default:
                // A name added to Failures without a case of its own ends here instead of passing
                // unnoticed.
                throw new ArgumentOutOfRangeException(nameof(failure));
        }

        _fixture.Init();
        // When the manifest is refused the loader never reaches Done or Failed, so the wait also
        // has to end at the first error.
        CodeLoadFixture.RunUntil(() => Loader.Instance.State is LoadState.Done or LoadState.Failed || _fixture.Errors.Any());
        // One more frame gives a callback that should not come the chance to show itself before
        // the checks.
        Runtime.Step(0.02f);
        var state = Loader.Instance.State;

        // The fallback to the shipped copy is logged as a warning, the other cases as errors.
        // Comparing the whole list also rules out a second message.
        var logged = completes ? _fixture.Log.Messages(LogLevel.Warning) : _fixture.Errors;
        Assert.Equal([expected], logged);
        Assert.Equal(completes, state == LoadState.Done);
        Assert.Equal(completes ? ["hub:GameLaunch", "game:Launch", "test:complete"] : [], _fixture.GameLines.Where(l => l is "hub:GameLaunch" or "game:Launch" or "test:complete"));
        // The entry point and its hub are looked up once every module is in.
        bool afterEveryModule = completes || failure is "missing entry method" or "hub method with a wrong signature";
        Assert.Equal(afterEveryModule, _fixture.Reads.Paths.Any(p => p.Contains("LaterGame")));
        if (completes) Assert.Empty(_fixture.Errors);
        else Assert.Null(EngineMessage.Instance.OnUpdateMessage); // nothing of the hub was bound
    }

    private string ManifestRefused(string reason) =>
        $"Bundle manifest {Path.Combine(_fixture.StreamingFolder, "Android", "manifest.json")} cannot be read: {reason}";

    /// <summary>The engine's error text for a file that cannot be read.</summary>
    private static string CannotRead(string path)
    {
        try
        {
            // The expected text is taken from a real attempt to open the same path, since the
            // wording of the exception depends on the platform. The file must therefore already be
            // gone when this is called, and a path that opens ends in the throw below.
            using var _ = File.OpenRead(path);
        }
        catch (IOException e)
        {
            return $"Cannot read file {path}: {e.Message}";
        }
        throw new InvalidOperationException(path + " exists");
    }

    [Fact]
    public void Without_a_manifest_read_first_the_start_up_stops_and_a_null_manifest_never_starts_it()
    {
        _fixture.AddModule(Game());
        // Env.Init is called without the resource manager on purpose, so the loader starts with no
        // manifest and fails.
        Env.Instance.Init(() => Log.Info("test:complete"));
        Assert.Equal(LoadState.Failed, _fixture.RunStartUp());
        Assert.Equal(["The bundle manifest has not been read (ResourceManager.Init must complete first); the game code cannot be found."], _fixture.Errors);

        _fixture.Boot();
        _fixture.AddModule(Game());
        // The text is valid JSON but yields no object, so parsing succeeds and the check for an
        // empty result has to catch it.
        _fixture.ManifestText = "null";
        _fixture.Init();
        // The loader stays Idle in this case, so the wait is for an error and not for a final
        // state.
        CodeLoadFixture.RunUntil(() => _fixture.Errors.Any());
        Runtime.Step(0.02f);

        Assert.Equal(LoadState.Idle, Loader.Instance.State); // the resource manager never completed
        Assert.EndsWith("manifest.json cannot be read: it holds no manifest.", Assert.Single(_fixture.Errors));
        Assert.Empty(_fixture.GameLines);
        Assert.DoesNotContain(_fixture.Reads.Paths, p => p.Contains("PatchCode"));
    }

    [Fact]
    public void A_manifest_whose_code_table_is_null_reads_as_empty_and_finds_no_module()
    {
        _fixture.AddModule(Game());
        // The real table is moved under a key called "Unused", which keeps the JSON well formed
        // while CodeLoadDict itself is null. The error is then the same as for a module that has
        // no entry.
        _fixture.ManifestText = _fixture.Manifest.ToJson().Replace("\"CodeLoadDict\":{", "\"CodeLoadDict\":null,\"Unused\":{");
        _fixture.Init();

        Assert.Equal(LoadState.Failed, _fixture.RunStartUp());
        Assert.Equal(["Has not LoadGame assembly file path"], _fixture.Errors);
    }

    /// <summary>
    /// Call this before Env.Init, which makes the decryptor from these settings. The class is given
    /// by its short name, and the namespace is put in front of it during the lookup, as the error
    /// for NotACodeCipher shows.
    /// </summary>
    private void UseStreamModel(string securityClass)
    {
        _fixture.Resources.EncryptModel = ResourceConfig.EncryptType.Stream;
        _fixture.Resources.SecurityClass = securityClass;
    }

    [Theory]
    [InlineData(nameof(XorCodeCipher))]
    [InlineData(nameof(TrickleCodeCipher))]
    public void Under_the_stream_model_the_files_are_decrypted_however_the_stream_reads(string cipher)
    {
        UseStreamModel(cipher);
        // The files are stored already encrypted, so a loader that skipped decryption would find
        // no valid module in them.
        _fixture.AddModule(Game(), stored: XorCodeCipher.Apply);

        _fixture.Init();
        Assert.Equal(LoadState.Done, _fixture.RunStartUp());
        Assert.IsAssignableFrom<XorCodeCipher>(Env.Instance.SecurityStream);
        Assert.Equal(["hub:GameLaunch", "game:Launch", "test:complete"], _fixture.GameLines);
        // The counter goes up for each stream made and down when one is disposed, so zero means
        // that none is left open.
        Assert.True(XorCodeCipher.OpenStreams == 0, "every decrypted stream is disposed");
    }

    [Fact]
    public void A_decrypted_stream_shorter_than_its_length_stops_the_start_up()
    {
        UseStreamModel(nameof(ShortCodeCipher));
        _fixture.AddModule(Game("ShortGame"), stored: XorCodeCipher.Apply);

        _fixture.Init();
        Assert.Equal(LoadState.Failed, _fixture.RunStartUp());
        // The missing bytes must be noticed before the module is loaded, which is why no assembly
        // is listed afterwards.
        Assert.Equal(["Decrypt file[ShortGame] error."], _fixture.Errors);
        Assert.Empty(GameModules.Loaded);
    }

    [Theory]
    [InlineData(nameof(NotACodeCipher), "The SecurityClass Framework.Tests.Core.NotACodeCipher must be a class with a constructor without arguments that implements ISecurityStream.")]
    [InlineData("", "Set the SecurityClass field in ResourceConfig. This class must implement the interface ISecurityStream . ")]
    public void Without_a_fitting_decryptor_the_start_up_does_not_begin(string cipher, string error)
    {
        _fixture.AddModule(Game(), stored: XorCodeCipher.Apply);
        // The resource manager finishes under the old settings, so the error below can only come
        // from the environment's own check.
        _fixture.InitResources();
        UseStreamModel(cipher); // the environment makes its own decryptor and checks it on its own
        // Taken after the manifest was read. An equal count at the end shows that Env.Init opened
        // no file at all.
        int reads = _fixture.Reads.Paths.Count;

        Env.Instance.Init(() => Log.Info("test:complete"));
        Runtime.Step(0.02f);
        Assert.Equal(LoadState.Idle, Loader.Instance.State);
        Assert.Null(Env.Instance.SecurityStream);
        Assert.Equal([error], _fixture.Errors);
        Assert.Equal(reads, _fixture.Reads.Paths.Count);
    }

    [Fact]
    public void Get_method_searches_the_modules_in_order_and_caches_the_method_with_its_module()
    {
        // The two overloads of Twice make a lookup by name alone ambiguous, and the loader lets
        // that exception through instead of picking one.
        var overloads = ModuleCompiler.Compile("OverloadGame", GameSources.Hub(), """
            public static class MainGame
            {
                public static void Launch() { }
                public static void Twice(int a) { }
                public static void Twice(string a) { }
            }
            """);
        _fixture.AddModule(overloads);
        _fixture.Init();
        _fixture.RunStartUp();
        var loader = Env.Instance.Loader;

        var first = loader.GetMethod("MainGame.Launch", out var module);
        var again = loader.GetMethod("MainGame.Launch", out var cachedModule);
        Assert.NotNull(first);
        Assert.Same(first, again);
        Assert.Equal("OverloadGame", module!.GetName().Name);
        Assert.Same(module, cachedModule);
        // The variable still holds the module from the call above, so the null that follows proves
        // that a failed lookup clears it.
        Assert.Null(loader.GetMethod("NoDot", out module));
        Assert.Null(module);
        Assert.Null(loader.GetMethod("MainGame.Missing", out _));
        Assert.Throws<AmbiguousMatchException>(() => loader.GetMethod("MainGame.Twice", out _));
        Assert.Same(first, Env.Instance.GetMethod("MainGame.Launch"));
    }

    [Fact]
    public void A_second_load_does_nothing()
    {
        _fixture.AddModule(Game());
        _fixture.Init();
        _fixture.RunStartUp();
        var loader = Env.Instance.Loader;
        bool called = false;

        var host = new SceneObject("again").AddComponent<Framework.Tests.Launcher.TaskHost>();
        // No step is run after this, so the task must finish on its first pass, without waiting
        // for a frame. The callback is dropped and the state stays Done.
        var task = host.StartTask(loader.Load(() => called = true));
        Assert.True(task.IsDone);
        Assert.False(called);
        Assert.Equal(LoadState.Done, loader.State);
        Assert.Equal(["The game code start-up has already run (Done); Load does nothing."], _fixture.Errors);
    }

    [Fact]
    public void Destroying_env_while_loading_ends_the_start_up_for_good()
    {
        _fixture.AddModule(Game());
        _fixture.InitResources();
        Env.Instance.Init(() => Log.Info("test:complete"));
        // No frame has passed since Init, so the load is certain to be under way when its host
        // object is destroyed.
        Assert.Equal(LoadState.Loading, Loader.Instance.State);

        EngineObject.DestroyAtOnce(Env.Instance.SceneObject);
        Assert.Equal(LoadState.Failed, Loader.Instance.State);
        // A later Init must not start another load: neither a line of the game nor the completion
        // may appear.
        _fixture.Init();
        Runtime.Step(0.02f);
        Assert.Empty(_fixture.GameLines);
    }
}



/// <summary>A test cipher: every byte XOR 0x5A, decrypted into a seekable stream.</summary>
public class XorCodeCipher : ISecurityStream
{
    /// <summary>
    /// Static because the loader's decryptor creates the streams, not the test. It is not reset
    /// between tests, so a stream left open in one would still be counted in the next.
    /// </summary>
    public static int OpenStreams;

    /// <summary>
    /// XOR with the same byte undoes itself, so one method both encrypts and decrypts: 0x4D becomes
    /// 0x17, and 0x17 becomes 0x4D again.
    /// </summary>
    public static byte[] Apply(byte[] data) => Array.ConvertAll(data, b => (byte)(b ^ 0x5A));

    public byte[] Encrypt(string path) => Apply(File.ReadAllBytes(path));

    public Stream Decrypt(string path) => Decrypt(File.ReadAllBytes(path));

    public Stream Decrypt(byte[] data) => Wrap(Apply(data));

    /// <summary>
    /// Both Decrypt overloads end here, so a derived cipher changes only how the stream behaves,
    /// while the bytes stay the same.
    /// </summary>
    protected virtual Stream Wrap(byte[] plain) => new CountedStream(plain);

    protected class CountedStream : MemoryStream
    {
        public CountedStream(byte[] plain) : base(plain) => Interlocked.Increment(ref OpenStreams);

        protected override void Dispose(bool disposing)
        {
            // True when the stream is disposed or closed by its user, which is the event being
            // counted.
            if (disposing) Interlocked.Decrement(ref OpenStreams);
            base.Dispose(disposing);
        }
    }
}

/// <summary>Hands out at most 1000 bytes a read, as network and crypto streams do.</summary>
public sealed class TrickleCodeCipher : XorCodeCipher
{
    protected override Stream Wrap(byte[] plain) => new Trickle(plain);

    private sealed class Trickle(byte[] plain) : CountedStream(plain)
    {
        /// <summary>
        /// A read may return less than was asked for: 2500 bytes arrive as 1000, 1000 and 500. A
        /// reader that calls Read once and takes the buffer as full would get a broken module.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 1000));

        /// <summary>
        /// The span overload is a second way into the stream and needs the same limit, whichever
        /// one the reader uses.
        /// </summary>
        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, 1000)]);
    }
}

/// <summary>Its stream says it is longer than what it yields.</summary>
public sealed class ShortCodeCipher : XorCodeCipher
{
    protected override Stream Wrap(byte[] plain) => new Short(plain);

    private sealed class Short(byte[] plain) : CountedStream(plain)
    {
        /// <summary>
        /// Only the returned number is raised, the real position is not. For 1000 bytes, Seek(0,
        /// SeekOrigin.End) returns 1010, so a reader that sizes its buffer by it comes up 10 bytes
        /// short.
        /// </summary>
        public override long Seek(long offset, SeekOrigin loc) => loc == SeekOrigin.End ? base.Seek(offset, loc) + 10 : base.Seek(offset, loc);
    }
}

/// <summary>Named as a decryptor but without the interface.</summary>
public sealed class NotACodeCipher;
