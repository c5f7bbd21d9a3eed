using System.Net;

namespace Sinkhole.Net;

/// <summary>A server found on the local network: where it listens and the rooms it has.</summary>
public sealed record FoundServer(IPEndPoint Address, IReadOnlyList<RoomView> Rooms);

/// <summary>The LAN broadcast: a client asks "any Sinkhole servers?", each server answers with its port and rooms.</summary>
public static class Discovery
{
    private const byte _question = 1, _reply = 2;

    public static byte[] Ask() => new WireWriter().U32(NetProtocol.Magic).U16(NetProtocol.Version).U8(_question).ToArray();

    public static bool IsQuestion(ReadOnlySpan<byte> data)
    {
        try
        {
            var r = new WireReader(data);
            return r.U32() == NetProtocol.Magic && r.U16() == NetProtocol.Version && r.U8() == _question;
        }
        catch (MalformedPacket) { return false; }
    }

    public static byte[] Answer(int port, IEnumerable<RoomView> rooms)
    {
        var w = new WireWriter().U32(NetProtocol.Magic).U16(NetProtocol.Version).U8(_reply).U16(port);
        var list = rooms.Take(16).ToList();
        w.U8(list.Count);
        var one = new WireWriter();
        foreach (var room in list)
        {
            room.Encode(one);
            w.U16(one.Length).Bytes(one.Span);
        }
        return w.ToArray();
    }

    /// <summary>The server an answer describes, or null for anything else.</summary>
    public static FoundServer? ReadAnswer(IPEndPoint from, ReadOnlySpan<byte> data)
    {
        try
        {
            var r = new WireReader(data);
            if (r.U32() != NetProtocol.Magic || r.U16() != NetProtocol.Version || r.U8() != _reply) return null;
            int port = r.U16(), n = r.U8();
            var rooms = new List<RoomView>();
            for (int i = 0; i < n; i++)
            {
                int len = r.U16();
                var bytes = new byte[len];
                for (int k = 0; k < len; k++) bytes[k] = r.U8();
                rooms.Add(RoomView.Decode(bytes));
            }
            return new FoundServer(new IPEndPoint(from.Address, port), rooms);
        }
        catch (MalformedPacket) { return null; }
    }
}
