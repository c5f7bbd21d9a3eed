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
    private readonly Dictionary<Socket, EndPoint> _clientOf = new();
    private readonly PriorityQueue<(Socket Via, EndPoint To, byte[] Data), long> _due = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly Thread _thread;
    private volatile bool _stop;
    private readonly byte[] _buffer = new byte[2048];

    public LinkEmulator(IPEndPoint server, int minMs, int maxMs, int lossPercent, int seed)
    {
        _server = server;
        _minMs = Math.Max(0, minMs);
        _maxMs = Math.Max(_minMs, maxMs);
        _lossPercent = Math.Clamp(lossPercent, 0, 100);
        _random = new Random(seed);
        _front = Bound();
        _thread = new Thread(Pump) { Name = "link-emulator", IsBackground = true };
        _thread.Start();
    }

    /// <summary>Where clients connect instead of the server.</summary>
    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;
    public long Relayed { get; private set; }
    public long Lost { get; private set; }

    private static Socket Bound()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    private void Pump()
    {
        var readable = new List<Socket>();
        while (!_stop)
        {
            readable.Clear();
            readable.Add(_front);
            readable.AddRange(_clientOf.Keys);
            Socket.Select(readable, null, null, 1000);
            foreach (var s in readable) Receive(s);
            long now = _clock.ElapsedMilliseconds;
            while (_due.TryPeek(out var item, out long at) && at <= now)
            {
                _due.Dequeue();
                try { item.Via.SendTo(item.Data, item.To); }
                catch (SocketException) { }
            }
        }
    }

    private void Receive(Socket s)
    {
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        int n;
        try { n = s.ReceiveFrom(_buffer, ref from); }
        catch (SocketException) { return; }
        var data = _buffer.AsSpan(0, n).ToArray();
        Socket via;
        EndPoint to;
        if (s == _front)
        {
            // From a client: out through its own socket toward the server.
            if (!_backOf.TryGetValue(from, out var back))
            {
                back = Bound();
                _backOf[from] = back;
                _clientOf[back] = from;
            }
            via = back;
            to = _server;
        }
        else
        {
            via = _front;
            to = _clientOf[s];
        }
        if (_lossPercent > 0 && _random.Next(100) < _lossPercent) { Lost++; return; }
        Relayed++;
        _due.Enqueue((via, to, data), _clock.ElapsedMilliseconds + _random.Next(_minMs, _maxMs + 1));
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
        _front.Dispose();
        foreach (var s in _clientOf.Keys) s.Dispose();
    }
}
