using System.Buffers.Binary;
using Engine;
using Framework.Network;
using static Framework.Tests.Network.MainLoop;

namespace Protocols
{
    public sealed class rpc_server_ws_say(int value) : Framework.Client2Server
    {
        public override void Pack(Packer packer) => packer.PackInt(value);
    }

    public sealed class rpc_client_ws_said : Framework.Server2Client
    {
        public static readonly List<(int value, int thread)> Executed = [];

        public int value;

        public override void Unpack(Unpacker unpacker) => value = unpacker.UnpackInt();

        public override bool LoadLogic(Framework.Session rpc) => true;

        public override void Execute() => Executed.Add((value, Environment.CurrentManagedThreadId));
    }
}

namespace Framework.Tests.Network
{
    public sealed class WebSessionTests : IClassFixture<WebSocketServer>, IDisposable
    {
        private const string Description =
            "function_id:21,arg_count:2,module:module/ws,function_name:rpc_client_ws_said\n" +
            "return_type:0\n" +
            "arg_type:0,class_index:-1,array:0,arg_name:value\n" +
            "function_id:22,arg_count:2,module:module/ws,function_name:rpc_server_ws_say\n" +
            "return_type:0\n" +
            "arg_type:0,class_index:-1,array:0,arg_name:value\n";

        private readonly WebSocketServer server;
        private readonly WebGameSession session;

        private sealed class WebGameSession(int socketId) : Session(socketId, WLProtocolType.Web)
        {
            public void Send(Client2Server pto) => Add2SendQueue(pto);
        }

        public WebSessionTests(WebSocketServer server)
        {
            Runtime.Boot();
            this.server = server;
            while (server.Accepted.TryTake(out _)) { }
            Protocols.rpc_client_ws_said.Executed.Clear();
            session = new WebGameSession(7801) { isEnabledDump = false };
            session.UpdateRpc(Description, typeof(WebSessionTests).Assembly);
        }

        public void Dispose() => session.Disconnect();

        [Fact]
        public void SendsOnTheCallersThreadAndExecutesRepliesOnTheMainThread()
        {
            // Each message the server gets is answered with a frame of value + 1, cut into two messages.
            server.Behaviour = async c =>
            {
                while (await c.ReceiveOne())
                {
                    var frame = c.Received.Take().Data;
                    Assert.Equal(10, frame.Length);
                    Assert.Equal(22, BinaryPrimitives.ReadInt16LittleEndian(frame.AsSpan(4)));
                    int value = BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(6));
                    var reply = new byte[10];
                    BinaryPrimitives.WriteInt32LittleEndian(reply, 6);
                    BinaryPrimitives.WriteInt16LittleEndian(reply.AsSpan(4), 21);
                    BinaryPrimitives.WriteInt32LittleEndian(reply.AsSpan(6), value + 1);
                    await c.Send(reply[..3]);
                    await c.Send(reply[3..]);
                }
            };
            Assert.IsType<Framework.Network.WebSocket>(session.client);

            session.Connect("ws://127.0.0.1", server.Port);
            PumpUntil(() => session.client.onConnected == null, "the connected event");
            session.Send(new Protocols.rpc_server_ws_say(1));
            session.Send(new Protocols.rpc_server_ws_say(41));
            PumpUntil(() => Protocols.rpc_client_ws_said.Executed.Count == 2, "the replies");

            Assert.Equal([2, 42], Protocols.rpc_client_ws_said.Executed.Select(e => e.value));
            Assert.All(Protocols.rpc_client_ws_said.Executed, e => Assert.Equal(MainThread.Context.ThreadId, e.thread));

            session.Disconnect();
            Assert.True(session.client.isDisposed);
            Assert.False(Framework.Network.WebSocket.IsExist(7801));
        }

        [Fact]
        public void AMessageRefusedBeforeTheConnectNeverGoesOutWithALaterOne()
        {
            Assert.Throws<InvalidOperationException>(() => session.Send(new Protocols.rpc_server_ws_say(0)));

            session.Connect("ws://127.0.0.1", server.Port);
            PumpUntil(() => session.client.onConnected == null, "the connected event");
            session.Send(new Protocols.rpc_server_ws_say(100));
            session.Send(new Protocols.rpc_server_ws_say(101));

            var connection = server.Next();
            foreach (int value in new[] { 100, 101 })
            {
                Assert.True(connection.Received.TryTake(out var message, LoopbackServer.Patience));
                Assert.Equal(10, message.Data.Length);
                Assert.Equal(value, BinaryPrimitives.ReadInt32LittleEndian(message.Data.AsSpan(6)));
            }
        }
    }
}
