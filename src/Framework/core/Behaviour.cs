using Engine;

namespace Framework.Core;

/// <summary>
/// Reports its object's wake (0), enable (1), disable (6) and destruction to the relay's lifecycle lists as
/// they stood when it woke, keyed by the object's engine instance id.
/// </summary>
public class Behaviour : Component
{
    private int _instanceId;
    private EngineMessage? _message;
    private Action<int, int>? _onMessage;
    private Action<int>? _onDestroy;

    public bool AwakeIsOver;

    public Behaviour() => _instanceId = -1;

    /// <summary>
    /// The engine instance id of the scene object, not of this component: the key of lifecycle reports and
    /// queued events. (The component's own id stays reachable as <see cref="EngineObject.InstanceId"/>.)
    /// </summary>
    public new int InstanceId
    {
        get
        {
            if (_instanceId == -1) _instanceId = SceneObject.InstanceId;
            return _instanceId;
        }
    }

    protected override void OnWake()
    {
        _instanceId = -1;
        _message = EngineMessage.Instance;
        if (_message != null)
        {
            // Snapshots: entries appended to the relay later do not reach this component.
            _onMessage = _message.OnObjectLifeCall;
            _onDestroy = _message.OnObjectDestroy;
        }
        Report(MessageEnum.Awake);
        AwakeIsOver = true;
    }

    protected override void OnEnable() => Report(MessageEnum.OnEnable);

    protected override void OnDisable() => Report(MessageEnum.OnDisable);

    protected override void OnDestroyed()
    {
        if (_onDestroy == null) return;
        int id = InstanceId;
        foreach (var entry in _onDestroy.GetInvocationList())
        {
            try { ((Action<int>)entry)(id); }
            catch (Exception e) { CallbackFailure.Report(e); }
        }
    }

    private void Report(MessageEnum eventType)
    {
        if (_onMessage == null) return;
        int id = InstanceId;
        foreach (var entry in _onMessage.GetInvocationList())
        {
            try { ((Action<int, int>)entry)(id, (int)eventType); }
            catch (Exception e) { CallbackFailure.Report(e); }
        }
    }
}
