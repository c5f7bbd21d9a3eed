namespace Sinkhole.Net;

/// <summary>
/// A server inside another program (a player hosting from the game): the same <see cref="GameServer"/>, stepped on a
/// thread of its own so the host's frames never wait for the rooms, stopped when the host leaves.
/// </summary>
public sealed class HostedServer : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;

    private HostedServer(GameServer server)
    {
        Server = server;
        _thread = new Thread(() => server.Run(_stop.Token)) { Name = "hosted-server", IsBackground = true };
        _thread.Start();
    }

    public GameServer Server { get; }
    public int Port => Server.Port;

    /// <summary>Starts serving on <paramref name="options"/>' port; throws when the port is taken.</summary>
    public static HostedServer Start(ServerOptions options) => new(new GameServer(options).Start());

    /// <summary>Stops the rooms and closes every connection (the clients hear the server go).</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _thread.Join();
        Server.Dispose();
        _stop.Dispose();
    }
}
