using System.Globalization;
using System.Net.Sockets;
using LiteNetLib;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Lang;

namespace Sinkhole.Net;

/// <summary>
/// Why a server said no, why a connection ended, why hosting or joining failed: in the words of the text table, so the
/// player reads them in the language shown. The server and the network library name their reasons by code; a code this
/// game does not know (a newer server's, a newer library's) shows the words that came with it.
/// </summary>
public static class NetReasons
{
    /// <summary>A refusal in the player's words; the numbers the server sent fill them in where it sent any.</summary>
    public static TextWith Refused(RefusalNote note)
    {
        string? Value(int i) => note.Values is { } v && i < v.Count && v[i].Length > 0 ? v[i] : null;
        return note.Reason switch
        {
            Refusal.Malformed => new TextWith(TextId.OnlineWhyMalformed),
            // The server's number, then the game's as the server heard it (this game's own when it did not say).
            Refusal.ProtocolVersion => Value(0) is { } theirs
                ? new TextWith(TextId.OnlineWhyProtocol, theirs, Value(1) ?? Ours(NetProtocol.Version))
                : new TextWith(TextId.OnlineWhyProtocolOther, Ours(NetProtocol.Version)),
            Refusal.GameVersion => Value(0) is { } theirs
                ? new TextWith(TextId.OnlineWhyVersion, theirs, Value(1) ?? NetProtocol.GameVersion)
                : new TextWith(TextId.OnlineWhyVersionOther, NetProtocol.GameVersion),
            Refusal.City => new TextWith(TextId.OnlineWhyCity),
            Refusal.RoomFull => new TextWith(TextId.OnlineWhyRoomFull, Value(0) ?? Ours(OnlineSeats.MaxPeople)),
            Refusal.MatchUnderway => new TextWith(TextId.OnlineWhyUnderway),
            Refusal.ServerFull => new TextWith(TextId.OnlineWhyServerFull),
            Refusal.SeatGone => new TextWith(TextId.OnlineWhySeatGone),
            // A newer server's reason: its own words are all there is to show.
            _ => note.Detail.Trim().Length > 0 ? new TextWith(TextId.OnlineWhyWords, note.Detail.Trim()) : new TextWith(TextId.OnlineWhyCode, (int)note.Reason),
        };
    }

    private static string Ours(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Why the connection ended, from the network library's name for it (<see cref="GameClient.LostReason"/>).</summary>
    public static TextWith Lost(string? reason)
    {
        if (!Enum.TryParse<DisconnectReason>(reason, out var known) || !Enum.IsDefined(known))
            return new TextWith(TextId.OnlineWhyWords, string.IsNullOrWhiteSpace(reason) ? "?" : reason.Trim());
        return known switch
        {
            DisconnectReason.ConnectionFailed => new TextWith(TextId.OnlineGoneNoAnswer),
            DisconnectReason.Timeout => new TextWith(TextId.OnlineGoneTimeout),
            DisconnectReason.HostUnreachable => new TextWith(TextId.OnlineGoneHostUnreachable),
            DisconnectReason.NetworkUnreachable => new TextWith(TextId.OnlineGoneNetworkUnreachable),
            DisconnectReason.RemoteConnectionClose => new TextWith(TextId.OnlineGoneClosed),
            DisconnectReason.DisconnectPeerCalled => new TextWith(TextId.OnlineGoneLeft),
            DisconnectReason.ConnectionRejected => new TextWith(TextId.OnlineGoneRejected),
            DisconnectReason.InvalidProtocol => new TextWith(TextId.OnlineGoneProtocol),
            DisconnectReason.UnknownHost => new TextWith(TextId.OnlineGoneUnknownHost),
            DisconnectReason.Reconnect => new TextWith(TextId.OnlineGoneReconnect),
            DisconnectReason.PeerToPeerConnection => new TextWith(TextId.OnlineGoneReplaced),
            DisconnectReason.PeerNotFound => new TextWith(TextId.OnlineGoneForgotten),
            _ => new TextWith(TextId.OnlineWhyWords, known.ToString()),
        };
    }

    /// <summary>
    /// Whether a lost connection looks like the network's fault (silence, an unreachable route) rather than the server
    /// closing it or this game leaving: only then is the seat worth taking back.
    /// </summary>
    public static bool IsBlip(string? reason) =>
        Enum.TryParse<DisconnectReason>(reason, out var known) && known is DisconnectReason.Timeout or DisconnectReason.HostUnreachable
            or DisconnectReason.NetworkUnreachable or DisconnectReason.ConnectionFailed or DisconnectReason.PeerNotFound;

    /// <summary>Why a socket could not be opened or a name not looked up (hosting on a port, joining by name).</summary>
    public static TextWith Socket(SocketError error) => error switch
    {
        SocketError.AddressAlreadyInUse => new TextWith(TextId.OnlineSockPortInUse),
        SocketError.AccessDenied => new TextWith(TextId.OnlineSockDenied),
        SocketError.AddressNotAvailable => new TextWith(TextId.OnlineSockNoAddress),
        SocketError.HostNotFound or SocketError.NoData => new TextWith(TextId.OnlineGoneUnknownHost),
        SocketError.TryAgain => new TextWith(TextId.OnlineSockLookUp),
        SocketError.HostUnreachable or SocketError.HostDown => new TextWith(TextId.OnlineGoneHostUnreachable),
        SocketError.NetworkUnreachable or SocketError.NetworkDown => new TextWith(TextId.OnlineGoneNetworkUnreachable),
        _ => new TextWith(TextId.OnlineWhyWords, error.ToString()),
    };
}
