using System.Collections;
using System.Reflection;
using Engine;
using Framework.ResourceMananger;
using Framework.Utilities;

namespace Framework.Core;

/// <summary>Where the start-up of the game code stands. A failed start-up stays failed for the run.</summary>
public enum LoadState
{
    Idle,
    Loading,
    Done,
    Failed,
}

/// <summary>
/// Starts the hot-update game code: hands the interpreter its supplementary metadata, reads the code modules
/// that the bundle manifest names (the downloaded copy when it matches the manifest's digest, else the
/// shipped one), decrypts them under the Stream model, loads them, binds the message hub to the engine relay
/// and finds the entry point. Each failed step logs one error and ends the start-up without completing it.
/// </summary>
public sealed partial class Loader : ComponentSingleton<Loader>
{
    private const BindingFlags _flag = GameContract.MemberFlags;

    private readonly Dictionary<string, (MethodInfo Method, Assembly Module)> _loadedMethods = [];
    private readonly List<Assembly> _allAssemblies = [];
    private HybridConfig? _config;
    private List<Type>? allTypes;

    public LoadState State { get; private set; }

    /// <summary>
    /// The start-up as a per-frame task. <paramref name="action"/> runs once everything is loaded and bound;
    /// after a failure it never runs. Only the first load of a run does anything.
    /// </summary>
    public IEnumerator Load(Action? action)
    {
        if (State != LoadState.Idle)
        {
            Log.Error("The game code start-up has already run (" + State + "); Load does nothing.");
            yield break;
        }
        State = LoadState.Loading;
        _config = HybridConfig.Instance;
        yield return new WaitEndOfFrame();
        if (_config == null)
        {
            Fail("The settings asset \"HybridConfig\" is missing.");
            yield break;
        }

        foreach (var name in _config.AOTMeta ?? [])
        {
            var path = Path.Combine(App.StreamingAssetsPath, ResourceConfig.AOTMetaFolder + "/" + name + ".dll.bytes");
            var read = new FileRead(path, digest: false);
            if (read.Wait is { } wait) yield return wait;
            read.End();
            if (read.Bytes == null)
            {
                Fail("Read AOT File[" + name + "] Error:" + read.Error);
                yield break;
            }
            Log.Info(string.Format("load AOTMeta: {0}, size:{1}", name, read.Bytes.Length));
            const HomologousImageMode mode = HomologousImageMode.SuperSet;
            var result = HybridRuntimeAPI.LoadMetadataForAOTAssembly(read.Bytes, mode);
            Log.Info(string.Format("LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", name, mode, result));
        }

        var manifest = TakeManifest();
        if (manifest == null)
        {
            State = LoadState.Failed;
            yield break;
        }

        foreach (var module in _config.PatchDlls ?? [])
        {
            var name = module?.assembly ?? "";
            if (!manifest.CodeLoadDict.TryGetValue(name, out var files))
            {
                Fail("Has not " + name + " assembly file path");
                yield break;
            }
            // Both files are read at the same time, each hashed as its bytes arrive; the code file is checked first.
            var code = new CodeFileRead(manifest, name, files.Item1, CodeFileKind.Dll);
            var symbols = new CodeFileRead(manifest, name, files.Item2, CodeFileKind.Pdb);
            foreach (var file in new[] { code, symbols })
            {
                do
                {
                    if (file.Wait is { } wait) yield return wait;
                } while (!file.Check());
                if (file.Bytes == null)
                {
                    State = LoadState.Failed;
                    yield break;
                }
            }
            if (!LoadModule(name, code.Bytes!, symbols.Bytes!))
            {
                State = LoadState.Failed;
                yield break;
            }
        }

        if (!BindGame())
        {
            State = LoadState.Failed;
            yield break;
        }
        State = LoadState.Done;
        action?.Invoke();
    }

    /// <summary>
    /// The method named "Class.Method" in the first game module, in load order, whose class has it (lookup
    /// with the hub's flags: an overloaded name raises the ambiguous-match error), with its module; found
    /// methods are cached with their module.
    /// </summary>
    public MethodInfo? GetMethod(string func, out Assembly? module)
    {
        module = null;
        if (_loadedMethods.TryGetValue(func, out var hit))
        {
            module = hit.Module;
            return hit.Method;
        }
        if (GameContract.SplitEntryPoint(func) is not var (typeName, methodName)) return null;
        foreach (var assembly in _allAssemblies)
        {
            var type = assembly.GetType(typeName, throwOnError: false);
            var method = type?.GetMethod(methodName, _flag);
            if (method == null) continue;
            _loadedMethods[func] = (method, assembly);
            module = assembly;
            return method;
        }
        return null;
    }

    /// <summary>The type of that full name in the game modules (only those), in load order.</summary>
    public Type? GetType(string typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        foreach (var assembly in _allAssemblies)
        {
            var type = assembly.GetType(typeName, throwOnError: false);
            if (type != null) return type;
        }
        return null;
    }

    /// <summary>Every type of the game modules, built on first use from the modules loaded by then.</summary>
    public List<Type> AllTypes
    {
        get
        {
            if (allTypes != null) return allTypes;
            allTypes = [];
            foreach (var assembly in _allAssemblies) allTypes.AddRange(assembly.GetTypes());
            return allTypes;
        }
    }

    /// <summary>Ends a load whose task was cut short (its component was destroyed): it can never complete.</summary>
    internal void Abandon()
    {
        if (State == LoadState.Loading) State = LoadState.Failed;
    }

    private void Fail(string error)
    {
        Log.Error(error);
        State = LoadState.Failed;
    }

    private bool LoadModule(string name, byte[] code, byte[] symbols)
    {
        try
        {
            _allAssemblies.Add(GameModules.Load(code, symbols));
            return true;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or FileLoadException)
        {
            Log.Error("Load Dll [" + name + "] Error: " + e.Message);
            return false;
        }
    }

    /// <summary>The entry point, then the hub of its module; nothing is bound unless everything fits.</summary>
    private bool BindGame()
    {
        var entry = _config!.MainScript;
        MethodInfo? method;
        Assembly? module;
        try
        {
            method = GetMethod(entry, out module);
        }
        catch (AmbiguousMatchException e)
        {
            Log.Error("Method " + entry + " is ambiguous: " + e.Message);
            return false;
        }
        if (method == null || module == null)
        {
            Log.Error("Not found Method:" + entry);
            return false;
        }
        if (!method.IsStatic || method.GetParameters().Length != 0 || method.ReturnType != typeof(void))
        {
            Log.Error("Method " + entry + " must be static, without parameters and without result.");
            return false;
        }
        var hub = module.GetType(GameContract.MessageHub, throwOnError: false);
        if (hub == null)
        {
            Log.Error("Not found class " + GameContract.MessageHub + " in module " + module.GetName().Name);
            return false;
        }
        var binding = HubBinding.Create(hub);
        if (binding == null) return false;
        _onGameLaunch = method.CreateDelegate<Action>();
        _onGameOver = binding.GameOver;
        _onFrameCall = binding.OnFrameCall;
        Init(binding);
        return true;
    }

    /// <summary>
    /// Reads one file by a web request, as the engine reads files inside the application package, with its MD5
    /// computed as the bytes arrive when <c>digest</c> asks for it. The read starts at once; once
    /// <see cref="Wait"/> is null, <see cref="End"/> takes its outcome.
    /// </summary>
    private sealed class FileRead
    {
        private WebRequest? _request;

        public FileRead(string path, bool digest)
        {
            Path = path;
            try
            {
                _request = WebRequest.Get(path);
            }
            catch (UriFormatException e)
            {
                Error = e.Message;
                return;
            }
            _request.DownloadHandler = new BufferDownloadHandler(digest);
            _request.Send();
        }

        public string Path { get; }

        /// <summary>The request still under way, or null.</summary>
        public AsyncOp? Wait => _request is { IsDone: false } ? _request : null;

        public byte[]? Bytes { get; private set; }

        /// <summary>Lower-case hex MD5 of <see cref="Bytes"/>.</summary>
        public string? MD5 { get; private set; }

        public string? Error { get; private set; }

        public void End()
        {
            if (_request == null) return;
            using (_request)
            {
                if (_request.Result == WebRequestResult.Success)
                {
                    Bytes = _request.Bytes ?? [];
                    MD5 = _request.BodyMD5;
                }
                else Error = _request.Error;
            }
            _request = null;
        }
    }
}
