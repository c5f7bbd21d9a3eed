using System.Net;
using System.Net.Sockets;

namespace Sinkhole.Net;

/// <summary>
/// A bad network on one machine: a UDP relay on loopback between clients and a server that holds every datagram for a
/// random delay (latency ± jitter, each way, so packets also overtake each other) and loses a share of them. Clients
/// connect to <see cref="Port"/>; each client gets a socket of its own toward the server, so the server sees them apart.
/// (LiteNetLib's own simulation settings do nothing in its release build, so the proofs bring their own network.)
/// </summary>
public sealed class LinkEmulator : IDisposable
{
    private readonly IPEndPoint _server;
    private readonly int _minMs, _maxMs, _lossPercent;
    private readonly Random _random;
    private readonly Socket _front;
    private readonly Dictionary<EndPoint, Socket> _backOf = new();
    private readonly PriorityQueue<(Socket Via, EndPoint To, byte[] Data, long Due), long> _due = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _sender;
    private readonly List<Socket> _sockets = new();
    private long _order;

    public LinkEmulator(IPEndPoint server, int minMs, int maxMs, int lossPercent, int seed)
    {
        _server = server;
        _minMs = Math.Max(0, minMs);
        _maxMs = Math.Max(_minMs, maxMs);
        _lossPercent = Math.Clamp(lossPercent, 0, 100);
        _random = new Random(seed);
        _front = Bound();
        _ = Listen(_front, null);
        _sender = new Thread(Send) { Name = "link-emulator", IsBackground = true };
        _sender.Start();
    }

    /// <summary>Where clients connect instead of the server.</summary>
    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;
    public long Relayed { get; private set; }
    public long Lost { get; private set; }
    /// <summary>The most a datagram went out after its time (the relay's own delay on top of the one asked for).</summary>
    public long MaxLateMs { get; private set; }
    /// <summary>While set, nothing gets through either way (a cable pulled, a radio out of range).</summary>
    public bool Cut { get => _cut; set => _cut = value; }
    private volatile bool _cut;

    private Socket Bound()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        lock (_sockets) _sockets.Add(s);
        return s;
    }

    /// <summary>Receives on one socket: from the front toward the server, or (with <paramref name="client"/>) back to that client.</summary>
    private async Task Listen(Socket s, EndPoint? client)
    {
        var buffer = new byte[2048];
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult got;
            try { got = await s.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), _stop.Token); }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { return; }
            var data = buffer.AsSpan(0, got.ReceivedBytes).ToArray();
            lock (_due)
            {
                Socket via;
                EndPoint to;
                if (client == null)
                {
                    // From a client: out through its own socket toward the server.
                    if (!_backOf.TryGetValue(got.RemoteEndPoint, out var back))
                    {
                        back = Bound();
                        _backOf[got.RemoteEndPoint] = back;
                        _ = Listen(back, got.RemoteEndPoint);
                    }
                    via = back;
                    to = _server;
                }
                else
                {
                    via = _front;
                    to = client;
                }
                if (_cut || (_lossPercent > 0 && _random.Next(100) < _lossPercent)) { Lost++; continue; }
                Relayed++;
                long due = _clock.ElapsedMilliseconds + _random.Next(_minMs, _maxMs + 1);
                _due.Enqueue((via, to, data, due), due * 1_000_000 + (_order++ % 1_000_000));
            }
        }
    }

    private void Send()
    {
        var ready = new List<(Socket Via, EndPoint To, byte[] Data, long Due)>();
        while (!_stop.IsCancellationRequested)
        {
            long now = _clock.ElapsedMilliseconds;
            lock (_due)
                while (_due.TryPeek(out var item, out _) && item.Due <= now) ready.Add(_due.Dequeue());
            foreach (var item in ready)
            {
                MaxLateMs = Math.Max(MaxLateMs, now - item.Due);
                try { item.Via.SendTo(item.Data, item.To); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            }
            ready.Clear();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _sender.Join();
        lock (_sockets) foreach (var s in _sockets) s.Dispose();
        _stop.Dispose();
    }
}
