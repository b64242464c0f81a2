using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Framework.ByteToolkit;
using Framework.Network;
using Framework.Utilities;

namespace Framework;

public enum WLProtocolType
{
    Tcp = 0,
    Udp = 1,
    Web = 2,
}

/// <summary>
/// The game code's connection to one game server: a transport socket, the writer and reader pipelines, the
/// packer and unpacker and the protocol table. The game's code derives its own session from it.
/// </summary>
/// <remarks>
/// Threads: the main thread builds, connects, queues and runs every received message's <c>Execute</c>; one
/// long-running task per connection packs and sends in batches; the transport's receiving thread unpacks
/// and filters (<see cref="Server2Client.LoadLogic"/>). The queue and the signal are all they share.
/// </remarks>
public abstract class Session
{
    private readonly SendOrPostCallback executeOnMain;
    private bool unpackerAdded;

    protected Session(int socketId, WLProtocolType protocolType = WLProtocolType.Tcp)
    {
        executeOnMain = arg => Execute(arg!);
        isEnabledDump = true;
        parser = new RpcParser();
        this.protocolType = protocolType;
        Init(socketId);
    }

    public SocketBase client { get; private set; } = null!;

    public Unpacker unpacker { get; private set; } = null!;

    public Reader reader { get; private set; } = null!;

    public Packer packer { get; private set; } = null!;

    public Writer writer { get; private set; } = null!;

    public WLProtocolType protocolType { get; }

    /// <summary>Log every message packed or unpacked.</summary>
    public bool isEnabledDump;

    /// <summary>What logging a message does; <see cref="Dump"/> unless one was set.</summary>
    public Action<Session, RpcProtocolBase>? dumper;

    /// <summary>Factories of the server's message classes, indexed by protocol id.</summary>
    protected Func<object>?[]? s2cConstructors;

    protected RpcParser parser;

    protected ConcurrentQueue<Client2Server>? sendQueue;

    protected ManualResetEventSlim? sendPending;

    protected void Init(int socketId)
    {
        client = protocolType switch
        {
            WLProtocolType.Tcp => TcpSocket.GetInstance(socketId),
            WLProtocolType.Web => WebSocket.GetInstance(socketId),
            WLProtocolType.Udp => UdpSocket.GetInstance(socketId),
            _ => throw new ArgumentException("Invalid protocol type."),
        };
        client.onConnected += OnConnected;
        client.onRead += OnRead;

        unpacker = new Unpacker();
        reader = new Reader();
        packer = new Packer();
        writer = new Writer();
        writer.handlers.Add(packer);

        if (protocolType != WLProtocolType.Web)
        {
            sendQueue = new ConcurrentQueue<Client2Server>();
            sendPending = new ManualResetEventSlim(false);
        }

        InitPtoIdType();
        dumper ??= Dump;
    }

    /// <summary>A hook for subclasses that map their message classes to ids.</summary>
    protected virtual void InitPtoIdType()
    {
    }

    public virtual void Connect(string addr, int port)
    {
        if (!unpackerAdded)
        {
            reader.handlers.Add(unpacker);
            unpackerAdded = true;
        }
        unpacker.onUnpack = OnUnpack;
        client.Connect(addr, port);
    }

    public virtual void Disconnect()
    {
        if (client == null) return;
        client.Dispose();
        sendPending?.Set();
    }

    /// <summary>The reliable UDP transport's per-frame work (KCP, keep-alive, time-outs); call it every frame.</summary>
    public virtual void Update()
    {
        if (protocolType == WLProtocolType.Udp) ((UdpSocket)client).Update();
    }

    /// <summary>
    /// Loads the protocol description; the server's message classes are the classes "Protocols.{name}" of
    /// <paramref name="module"/>, or of the calling code when none is given.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void UpdateRpc(string ptoText, Assembly? module = null)
    {
        module ??= Assembly.GetCallingAssembly();
        if (!parser.Parse(ptoText)) return;
        var constructors = new Func<object>?[parser.maxPtoId + 1];
        foreach (var (id, rpc) in parser.rpcConfigById)
        {
            if (rpc.isC2S) continue;
            var type = module.GetType("Protocols." + rpc.name);
            if (type == null) continue;
            constructors[id] = () => Activator.CreateInstance(type)!;
        }
        s2cConstructors = constructors;
    }

    /// <summary>The socket's connected callback, on the main thread: starts the sending task.</summary>
    protected virtual void OnConnected()
    {
        if (protocolType == WLProtocolType.Web) return;
        Task.Factory.StartNew(TrySend, TaskCreationOptions.LongRunning);
    }

    /// <summary>The socket's read callback, on its receiving thread; a refused frame goes back to the socket.</summary>
    protected virtual void OnRead(ByteBuffer buffer) => reader.TryExecute(buffer);

    protected virtual void Add2SendQueue(Client2Server pto)
    {
        if (protocolType == WLProtocolType.Web)
        {
            Pack(pto);
            client.Send(writer.GetBuffer());
            return;
        }
        sendQueue!.Enqueue(pto);
        sendPending!.Set();
    }

    protected void Pack(Client2Server pto)
    {
        packer.BeginPack(PtoIdOf(pto));
        pto.Pack(packer);
        packer.EndPack();
        writer.Execute();
        if (isEnabledDump) dumper?.Invoke(this, pto);
    }

    /// <summary>
    /// The sending task: every message queued since the last wake-up goes out in one send. It sleeps until a
    /// message is queued or its socket is disposed (by <see cref="Disconnect"/> or a failure of its own).
    /// </summary>
    protected virtual void TrySend()
    {
        Log.Info(string.Format("TrySend 线程 {0} 开始执行", Environment.CurrentManagedThreadId));
        try
        {
            while (!client.isDisposed)
            {
                // Reset before draining: a message queued meanwhile joins this batch or sets the signal again.
                sendPending!.Reset();
                bool packed = false;
                while (sendQueue!.TryDequeue(out var pto))
                {
                    Pack(pto);
                    packed = true;
                }
                if (packed) client.Send(writer.GetBuffer());
                sendPending.Wait(client.disposal);
            }
        }
        catch (OperationCanceledException) when (client.isDisposed)
        {
            // The socket is gone: the task ends.
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
        Log.Info(string.Format("TrySend 线程 {0} 结束执行", Environment.CurrentManagedThreadId));
    }

    protected virtual void Execute(object arg) => ((Server2Client)arg).Execute();

    /// <summary>Reads every message of one payload, on the receiving thread, and posts those the session accepts.</summary>
    protected virtual void OnUnpack()
    {
        short id = Unpacker.DEFAULT_PTO_ID;
        string? name = null;
        try
        {
            while (unpacker.TryGetPtoId(out id))
            {
                name = null;
                var constructors = s2cConstructors;
                var factory = constructors != null && id >= 0 && id < constructors.Length ? constructors[id] : null;
                if (factory?.Invoke() is not Server2Client message)
                {
                    throw new InvalidOperationException(string.Format("ptoId:{0} 没有对应的协议类", id));
                }
                name = message.GetType().Name;
                message.Unpack(unpacker);
                if (isEnabledDump) dumper?.Invoke(this, message);
                if (!message.LoadLogic(this)) continue;
                if (protocolType == WLProtocolType.Web) Execute(message);
                else Utility.MainContext.Post(executeOnMain, message);
            }
        }
        catch (Exception e)
        {
            Log.Error(name == null
                ? string.Format("ptoId:{0} error:{1} \n {2}", id, e.Message, e.StackTrace)
                : string.Format("ptoId:{0} name:{1} error:{2} \n {3}", id, name, e.Message, e.StackTrace));
        }
    }

    protected virtual void Dump(Session session, RpcProtocolBase pto) =>
        Log.Info(string.Format("[{0}]{1}", session.client.id, pto));

    private int PtoIdOf(Client2Server pto) =>
        parser.rpcConfigByName.TryGetValue(pto.GetType().Name, out var rpc) ? rpc.id : pto.ptoId;
}
