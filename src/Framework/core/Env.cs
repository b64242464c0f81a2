using System.Collections;
using System.Reflection;
using Engine;
using Framework.ResourceMananger;
using Framework.Utilities;

namespace Framework.Core;

/// <summary>
/// Through it the launcher starts the game code and the game code finds its own types and methods. The
/// start-up runs once per run; a completion callback runs only once the code is loaded, bound and launched.
/// </summary>
public sealed class Env : ComponentSingleton<Env>
{
    private Loader? _loader;
    private TaskHandle? coCaller;
    // Completions asked for while the first start-up is still running; they run after it, or never when it fails.
    private readonly List<Action> _waiting = [];

    /// <summary>The decryptor of code files under the Stream model, else null.</summary>
    public ISecurityStream? SecurityStream { get; private set; }

    public Loader Loader => _loader ??= Loader.Instance;

    public List<Type> AllTypes => Loader.AllTypes;

    public Type? GetType(string typeName) => Loader.GetType(typeName);

    public MethodInfo? GetMethod(string func) => Loader.GetMethod(func, out _);

    /// <summary>
    /// Starts the game code, then calls <paramref name="complete"/>. Once the code runs, later calls complete
    /// at once; while it is loading they complete after it; after a failed start-up nothing completes.
    /// </summary>
    public void Init(Action? complete)
    {
        var loader = Loader;
        switch (loader.State)
        {
            case LoadState.Done:
                complete?.Invoke();
                return;
            case LoadState.Loading:
                if (complete != null) _waiting.Add(complete);
                return;
            case LoadState.Failed:
                Log.Error("The game code failed to start earlier in this run; Env.Init does not complete.");
                return;
        }
        if (HybridConfig.Instance == null)
        {
            Log.Error("The settings asset \"HybridConfig\" is missing.");
            return;
        }
        if (ResourceConfig.Instance?.EncryptModel == ResourceConfig.EncryptType.Stream)
        {
            if (ResourceManager.CreateSecurityStream() is not { } security) return;
            SecurityStream = security;
        }
        StartTask(loader.Load(() => Launched(complete)));
    }

    /// <summary>Starts the per-frame call of the hub's <c>OnFrameCall</c>, replacing a running one.</summary>
    public void StartFrameCall()
    {
        StopFrameCall();
        coCaller = StartTask(FrameCall());
    }

    public void StopFrameCall()
    {
        if (coCaller != null) StopTask(coCaller);
        coCaller = null;
    }

    protected override void OnDestroyed()
    {
        var loader = Loader;
        loader.Abandon();
        loader.GameOver();
    }

    private void Launched(Action? complete)
    {
        TimerRunner.Startup();
        Loader.GameLaunch();
        complete?.Invoke();
        foreach (var waiting in _waiting) waiting();
        _waiting.Clear();
    }

    private IEnumerator FrameCall()
    {
        while (true)
        {
            Loader.OnFrameCall();
            yield return null;
        }
    }
}
