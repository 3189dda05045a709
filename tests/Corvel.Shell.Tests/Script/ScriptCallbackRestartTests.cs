/*
 * Checks that network, HTTP and WebSocket callbacks set by a script stop running once its
 * environment is closed, while handlers added from C# keep working. Each test starts the scripts,
 * lets them register callbacks, calls Reset on the manager and then provokes an event on a real
 * loopback socket. The events arrive only while frames run, so the tests wait with RunUntil
 * instead of sleeping. The script callbacks write to the calls list or to log lines starting with
 * "old", which is how a late call would show.
 */
using System.Net;
using System.Net.Sockets;
using Corvel.Lua;
using Networks;

namespace Corvel.Shell.Tests.Script;

/// <summary>The heartbeat's network pump, and network and HTTP callbacks that outlive their script environment.</summary>
[Collection("Engine")]
public sealed class ScriptCallbackRestartTests : IDisposable
{
    private readonly ScriptHost _host = new(pacing: true);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_heartbeat_delivers_packets_to_the_script_and_after_a_restart_the_old_handler_is_dropped()
    {
        // Port 0 lets the system pick a free port, so the real number can be read only after
        // Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _host.WriteRecordingStart();
        _host.Manager.StartGame();
        _host.Manager.luaEnv!.DoString($$"""
            local net = CS.Networks.ZbTcpNetwork(4096, 65536)
            net.OnConnect = function(sender, result, msg) calls[#calls + 1] = "connect" end
            net.ReceivePkgHandle = function(code, body)
              calls[#calls + 1] = "pkg:" .. code .. ":" .. #body .. ":" .. body:byte(1) .. "," .. body:byte(2) .. "," .. body:byte(3)
            end
            net:SetHostPort("127.0.0.1", {{port}})
            CS.Corvel.XLuaManager.Instance:SetNetWork(net)
            net:Connect()
            """);
        using var peer = listener.AcceptSocket();
        // The first four bytes are a big-endian length of 5, covering the two code bytes (0, 7)
        // and the three body bytes. The body holds 0 and 255 to show that binary data reaches Lua
        // unchanged, giving "pkg:7:3:1,0,255".
        peer.Send([0, 0, 0, 5, 0, 7, 1, 0, 255]);

        Assert.True(_host.Test.Host.RunUntil(() => _host.Calls().Length == 3, 10), "connect and packet delivered");
        // Sorting takes the arrival order out of the comparison; ordinal order puts the capital S
        // first.
        Assert.Equal(["Start:all", "connect", "pkg:7:3:1,0,255"], _host.Calls().Order(StringComparer.Ordinal));

        // Keeps the old connection in hand, because its handler is inspected after the restart.
        var network = _host.Manager.network!;
        _host.Manager.Reset();
        _host.Manager.StartGame();
        // Length 3 covers code 8 and one body byte. The old connection thus has a packet to
        // deliver while a new environment runs, and "pkg:8" must not appear in the new calls list.
        peer.Send([0, 0, 0, 3, 0, 8, 9]);
        Assert.True(_host.Test.Host.RunUntil(() => network.ReceivePkgHandle is null, 10), "the closed handler is dropped");

        Assert.Equal(["Start:all"], _host.Calls());
        Assert.Empty(_host.Test.Errors);
        network.Dispose();
    }

    [Fact]
    public void An_HTTP_callback_of_a_closed_environment_is_dropped_while_the_shells_own_handler_still_runs()
    {
        // Opening and stopping a listener yields a port where nobody answers, so both requests
        // below fail by refused connection.
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        _host.WriteRecordingStart();
        _host.Manager.StartGame();
        _host.Manager.luaEnv!.DoString("CS.Corvel.HttpTool.Instance.httpError = function(e) CS.Corvel.Engine.Debug.Log('old http error') end");
        var shellSawError = false;
        var tool = HttpTool.Instance;
        // Adds the C# handler to the delegate the script has assigned, so one delegate now holds
        // both. Dropping the script's part must leave this one in place.
        tool.httpError += _ => shellSawError = true;
        var getError = _host.Manager.luaEnv.DoString("return function(n, e) CS.Corvel.Engine.Debug.Log('old get error') end")[0] as LuaFunction;
        var number = tool.HttpGet($"http://127.0.0.1:{port}/x", null, getError!.Cast<Action<int, string>>());

        _host.Manager.Reset();
        tool.HttpPost($"http://127.0.0.1:{port}/form", new Dictionary<string, string> { ["a"] = "1" });
        Assert.True(_host.Test.Host.RunUntil(() => shellSawError, 10), "the form POST failed");
        // The loop above ends with the POST's failure; the extra frames give the earlier GET's
        // error time to arrive as well.
        _host.Test.Host.RunFrames(30);

        Assert.True(number > 0);
        Assert.DoesNotContain(_host.Lines, l => l.StartsWith("old", StringComparison.Ordinal));
        Assert.False(LuaCallbacks.IsScript(tool.httpError));
        Assert.Empty(_host.Test.Errors);
    }

    [Fact]
    public void WebSocket_callbacks_of_a_closed_environment_are_dropped_and_the_shells_own_handler_still_runs()
    {
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        _host.WriteRecordingStart();
        _host.Manager.StartGame();
        _host.Manager.luaEnv!.DoString("""
            local ws = CS.Corvel.CorvelWebSocket.Instance
            ws.OnError = function(e) CS.Corvel.Engine.Debug.Log("old ws error") end
            ws.OnClosed = function(code, reason) CS.Corvel.Engine.Debug.Log("old ws closed") end
            """);
        var socket = CorvelWebSocket.Instance;
        var shellSawClose = false;
        // OnClosed now holds a script part and a C# part, while OnError holds only the script's.
        // After the failed connection the first must survive without its script part and the
        // second must be null.
        socket.OnClosed += (_, _) => shellSawClose = true;

        _host.Manager.Reset();
        socket.StartConnect($"ws://127.0.0.1:{port}/");
        Assert.True(_host.Test.Host.RunUntil(() => shellSawClose, 10), "the failed connection closed");

        Assert.DoesNotContain(_host.Lines, l => l.StartsWith("old", StringComparison.Ordinal));
        Assert.Null(socket.OnError);
        Assert.False(LuaCallbacks.IsScript(socket.OnClosed));
        Assert.Empty(_host.Test.Errors);
        socket.CloseConnect();
    }
}
