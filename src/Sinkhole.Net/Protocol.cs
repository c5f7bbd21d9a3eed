using System.Globalization;
using System.Text;
using Sinkhole.Game.Arena;

namespace Sinkhole.Net;

/// <summary>What a packet's first byte says it is.</summary>
public enum MessageKind : byte
{
    // Client to server.
    Input = 1,
    Lobby = 2,
    // Server to client.
    Welcome = 10,
    Room = 11,
    MatchStart = 12,
    Snapshot = 13,
    Events = 14,
    Standings = 15,
}

/// <summary>Why a server turned a client away (carried in the refusal, shown to the player).</summary>
public enum Refusal : byte
{
    Malformed = 1,
    ProtocolVersion = 2,
    GameVersion = 3,
    City = 4,
    RoomFull = 5,
    MatchUnderway = 6,
    ServerFull = 7,
    /// <summary>A seat's token came back after its match went on without it (too late, or the match is over).</summary>
    SeatGone = 8,
}

/// <summary>The numbers both ends must agree on, and the checks a packet must pass before anyone reads it.</summary>
public static class NetProtocol
{
    /// <summary>Bumped whenever a message changes shape.</summary>
    public const ushort Version = 1;
    /// <summary>The first four bytes of a hello, a refusal and a discovery: "SNKH".</summary>
    public const uint Magic = 0x484B4E53;
    public const int DefaultPort = 27960;
    /// <summary>Snapshots go out every third step of the rules: 20 a second.</summary>
    public const int StepsPerSnapshot = 3;
    /// <summary>How many earlier sticks each input packet repeats, so a lost packet costs nothing.</summary>
    public const int InputRepeat = 8;
    /// <summary>The match's countdown (3, 2, 1, go: four seconds) in steps of the rules.</summary>
    public const int CountdownSteps = 240;
    /// <summary>Names are cut to this many characters.</summary>
    public const int NameLength = 16;
    /// <summary>A hole whose person dropped out stays theirs this long; then it is a bot's for the rest of the match.</summary>
    public const float RejoinSeconds = 30f;
    /// <summary>Nothing a client may send is longer than this.</summary>
    public const int MaxClientPacket = 160;
    /// <summary>At most this many packets a second from one client (inputs come 60 a second); more are dropped.</summary>
    public const int MaxClientPacketsPerSecond = 120;

    /// <summary>The game's build, which both ends must share: the rules must be the same on both.</summary>
    public static string GameVersion { get; } =
        typeof(Hole).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>
    /// A name as everyone will see it: control characters and surrounding spaces taken out, at most 16 characters (whole
    /// characters, so a pair that makes one symbol is never split), and a stand-in when nothing is left.
    /// </summary>
    public static string CleanName(string? raw, string fallback = "Player")
    {
        var sb = new StringBuilder();
        foreach (var rune in (raw ?? "").EnumerateRunes())
        {
            if (Rune.IsControl(rune) || rune.Value is 0x200B or 0x200E or 0x200F or 0x2028 or 0x2029 or 0xFEFF) continue;
            sb.Append(rune.ToString());
        }
        string clean = sb.ToString().Trim();
        var text = new StringInfo(clean);
        if (text.LengthInTextElements > NameLength) clean = text.SubstringByTextElements(0, NameLength).TrimEnd();
        return clean.Length == 0 ? fallback : clean;
    }

    /// <summary>A stick as the server takes it: pushed at most all the way (1), its angle in (0, 360], 0 only at rest.</summary>
    public static StickReading Clamp(float deflection, float angle)
    {
        if (!float.IsFinite(deflection) || !float.IsFinite(angle) || deflection <= 0) return default;
        float d = MathF.Min(deflection, 1f);
        float a = angle % 360f;
        if (a <= 0) a += 360f;
        return new StickReading(d, a);
    }
}

/// <summary>What a client says when it connects: who it is, what it runs, where it wants to play.</summary>
public sealed record Hello(ushort Protocol, string GameVersion, ulong CityHash, string Room, string Name, string Skin, ulong Token)
{
    public const int MaxBytes = 200;

    public byte[] Encode() => new WireWriter().U32(NetProtocol.Magic).U16(Protocol).Str(GameVersion).U64(CityHash)
        .Str(Room).Str(Name).Str(Skin).U64(Token).ToArray();

    /// <summary>Reads a hello; a packet of another program, or of another shape, throws <see cref="MalformedPacket"/>.</summary>
    public static Hello Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxBytes) throw new MalformedPacket($"a hello of {data.Length} bytes");
        var r = new WireReader(data);
        if (r.U32() != NetProtocol.Magic) throw new MalformedPacket("not a Sinkhole hello");
        ushort protocol = r.U16();
        // A client of another protocol may say the rest differently: read no further than its number.
        if (protocol != NetProtocol.Version) return new Hello(protocol, "", 0, "", "", "", 0);
        var hello = new Hello(protocol, r.Str(32), r.U64(), r.Str(48), r.Str(96), r.Str(48), r.U64());
        r.End();
        return hello;
    }
}

/// <summary>
/// A server's polite no: why (a code), the server's own words, and the numbers behind it (the server's version, the room's
/// size) so the game can say it in the player's language. The numbers follow the words: a game that reads only the code
/// and the words is not put out by them, and a note without them still reads.
/// </summary>
public sealed record RefusalNote(Refusal Reason, string Detail, IReadOnlyList<string>? Values = null)
{
    /// <summary>Most numbers a note carries, and the longest of them.</summary>
    public const int MaxValues = 4, MaxValueBytes = 64;

    public byte[] Encode()
    {
        var w = new WireWriter().U32(NetProtocol.Magic).U8((byte)Reason).Str(Detail);
        if (Values is { Count: > 0 } values)
        {
            w.U8(Math.Min(values.Count, MaxValues));
            foreach (var v in values.Take(MaxValues)) w.Str(Cut(v));
        }
        return w.ToArray();
    }

    /// <summary>A number as the note can carry it: at most <see cref="MaxValueBytes"/> bytes.</summary>
    private static string Cut(string v)
    {
        while (Encoding.UTF8.GetByteCount(v) > MaxValueBytes) v = v[..^1];
        return v;
    }

    /// <summary>
    /// Reads a refusal; a code this game does not know (a newer server's) is kept with its words. Null when it is no
    /// refusal of ours.
    /// </summary>
    public static RefusalNote? TryDecode(ReadOnlySpan<byte> data)
    {
        RefusalNote note;
        var r = new WireReader(data);
        try
        {
            if (r.U32() != NetProtocol.Magic) return null;
            note = new RefusalNote((Refusal)r.U8(), r.Str(255));
        }
        catch (MalformedPacket) { return null; }
        if (r.Left == 0) return note;
        try
        {
            int n = r.U8();
            if (n > MaxValues) return note;
            var values = new string[n];
            for (int i = 0; i < n; i++) values[i] = r.Str(MaxValueBytes);
            return note with { Values = values };
        }
        // Numbers that do not read are left out; the code and the words still stand.
        catch (MalformedPacket) { return note; }
    }
}

/// <summary>One step's stick from a client: its sequence number and what it read.</summary>
public readonly record struct StickInput(uint Seq, StickReading Stick);

/// <summary>The client's sticks: the newest and the few before it, newest first.</summary>
public static class InputMessage
{
    public static void Encode(WireWriter w, IReadOnlyList<StickInput> newestFirst)
    {
        int n = Math.Min(newestFirst.Count, NetProtocol.InputRepeat);
        w.Reset().U8((int)MessageKind.Input).U32(n == 0 ? 0 : newestFirst[0].Seq).U8(n);
        for (int i = 0; i < n; i++) w.F32(newestFirst[i].Stick.Deflection).F32(newestFirst[i].Stick.Angle);
    }

    /// <summary>The sticks in the packet, newest first, each clamped as the server takes it.</summary>
    public static List<StickInput> Decode(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        if (r.U8() != (byte)MessageKind.Input) throw new MalformedPacket("not an input");
        uint newest = r.U32();
        int n = r.U8();
        if (n is < 1 or > NetProtocol.InputRepeat) throw new MalformedPacket($"{n} sticks in one input");
        if (newest < (uint)(n - 1)) throw new MalformedPacket("sequence numbers below zero");
        var list = new List<StickInput>(n);
        for (int i = 0; i < n; i++)
        {
            float d = r.F32(), a = r.F32();
            // A NaN reads as a stick at rest; a stick pushed further than it goes is taken as pushed all the way.
            list.Add(new StickInput(newest - (uint)i, NetProtocol.Clamp(d, a)));
        }
        r.End();
        return list;
    }
}

/// <summary>A person's lobby choices: ready or not, their skin, and (the host's only) the game type.</summary>
public readonly record struct LobbyChoice(bool Ready, int GameType, string Skin)
{
    public void Encode(WireWriter w) => w.Reset().U8((int)MessageKind.Lobby).U8(Ready ? 1 : 0).U8(GameType).Str(Skin);

    public static LobbyChoice Decode(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        if (r.U8() != (byte)MessageKind.Lobby) throw new MalformedPacket("not a lobby choice");
        int ready = r.U8(), type = r.U8();
        var choice = new LobbyChoice(ready == 1, type, r.Str(48));
        r.End();
        if (ready > 1 || type > 1) throw new MalformedPacket("a lobby choice out of range");
        return choice;
    }
}

/// <summary>One seat of a room as the lobby shows it.</summary>
public sealed record SeatView(string Name, string Skin, bool Ready, bool Connected);

/// <summary>The room as everyone in it sees it: its seats, the host's seat and the game type the host picked.</summary>
public sealed record RoomView(string Room, int HostSeat, int GameType, bool Playing, IReadOnlyList<SeatView> Seats)
{
    public void Encode(WireWriter w)
    {
        w.Reset().U8((int)MessageKind.Room).Str(Room).U8(HostSeat).U8(GameType).U8(Playing ? 1 : 0).U8(Seats.Count);
        foreach (var s in Seats) w.Str(s.Name).Str(s.Skin).U8((s.Ready ? 1 : 0) | (s.Connected ? 2 : 0));
    }

    public static RoomView Decode(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        if (r.U8() != (byte)MessageKind.Room) throw new MalformedPacket("not a room");
        string room = r.Str(48);
        int host = r.U8(), type = r.U8(), playing = r.U8(), n = r.U8();
        var seats = new List<SeatView>();
        for (int i = 0; i < n; i++)
        {
            string name = r.Str(96), skin = r.Str(48);
            int flags = r.U8();
            seats.Add(new SeatView(name, skin, (flags & 1) != 0, (flags & 2) != 0));
        }
        r.End();
        return new RoomView(room, host, type, playing != 0, seats);
    }
}

/// <summary>The first thing a client hears after its hello is taken: its seat and the token that takes the seat back.</summary>
public readonly record struct Welcome(int Seat, ulong Token)
{
    public void Encode(WireWriter w) => w.Reset().U8((int)MessageKind.Welcome).U8(Seat).U64(Token);

    public static Welcome Decode(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        if (r.U8() != (byte)MessageKind.Welcome) throw new MalformedPacket("not a welcome");
        var w = new Welcome(r.U8(), r.U64());
        r.End();
        return w;
    }
}

/// <summary>One hole as the match begins: its registry number, its person (−1 for a bot), name, colour and skin.</summary>
public sealed record HoleIntro(int UniqID, int Seat, string Name, int ColorIndex, string Skin);

/// <summary>The match as it is set up: game type, clock, the camera's yaw (steering follows it), the step the clock is due to start, the holes.</summary>
public sealed record MatchStart(int GameType, float GameTime, float CameraYaw, uint Step, IReadOnlyList<HoleIntro> Holes)
{
    public void Encode(WireWriter w)
    {
        w.Reset().U8((int)MessageKind.MatchStart).U8(GameType).F32(GameTime).F32(CameraYaw).U32(Step).U8(Holes.Count);
        foreach (var h in Holes) w.U8(h.UniqID).I8(h.Seat).Str(h.Name).U8(h.ColorIndex).Str(h.Skin);
    }

    public static MatchStart Decode(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        if (r.U8() != (byte)MessageKind.MatchStart) throw new MalformedPacket("not a match start");
        int type = r.U8();
        float time = r.Finite(), yaw = r.Finite();
        uint step = r.U32();
        int n = r.U8();
        var holes = new List<HoleIntro>();
        for (int i = 0; i < n; i++) holes.Add(new HoleIntro(r.U8(), r.I8(), r.Str(96), r.U8(), r.Str(48)));
        r.End();
        return new MatchStart(type, time, yaw, step, holes);
    }
}

/// <summary>A hole in a snapshot.</summary>
public readonly record struct HoleState(int UniqID, bool Dead, bool Person, float X, float Z, float Width, float Score, float Yaw, float Speed)
{
    public const int Bytes = 26;
}

/// <summary>
/// The server's view of the match at one step, 20 a second: the clock, each hole, and for the client it is sent to the
/// last stick the server used and the first one it used in play (so the client can replay the rest on top).
/// </summary>
public sealed record Snapshot(uint Step, bool Running, float Clock, uint AckSeq, uint LiveSeq, IReadOnlyList<HoleState> Holes)
{
    public void Encode(WireWriter w)
    {
        w.Reset().U8((int)MessageKind.Snapshot).U32(Step).U8(Running ? 1 : 0).F32(Clock).U32(AckSeq).U32(LiveSeq).U8(Holes.Count);
        foreach (var h in Holes)
            w.U8(h.UniqID).U8((h.Dead ? 1 : 0) | (h.Person ? 2 : 0)).F32(h.X).F32(h.Z).F32(h.Width).F32(h.Score).F32(h.Yaw).F32(h.Speed);
    }

    public static Snapshot Decode(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        if (r.U8() != (byte)MessageKind.Snapshot) throw new MalformedPacket("not a snapshot");
        uint step = r.U32();
        bool running = r.U8() != 0;
        float clock = r.Finite();
        uint ack = r.U32(), live = r.U32();
        int n = r.U8();
        var holes = new HoleState[n];
        for (int i = 0; i < n; i++)
        {
            int id = r.U8(), flags = r.U8();
            holes[i] = new HoleState(id, (flags & 1) != 0, (flags & 2) != 0, r.Finite(), r.Finite(), r.Finite(), r.Finite(), r.Finite(), r.Finite());
        }
        r.End();
        return new Snapshot(step, running, clock, ack, live, holes);
    }
}

/// <summary>What a reliable event says happened.</summary>
public enum EventKind : byte
{
    /// <summary>A prop started to fall down a hole's shaft (the client runs the fall itself).</summary>
    PropFalls = 1,
    /// <summary>A hole was credited; with a victim it was a kill.</summary>
    Credit = 2,
    /// <summary>A swallowed hole plays on.</summary>
    Respawn = 3,
    /// <summary>The clock started (the countdown is over).</summary>
    ClockStart = 4,
    /// <summary>The clock ran out: the match is over.</summary>
    ClockEnd = 5,
    /// <summary>A person's hole went to a bot (they dropped out) or came back to them.</summary>
    SeatHandover = 6,
}

/// <summary>One reliable event: its kind, the hole (or seat), a second number (a prop, a victim) and an amount.</summary>
public readonly record struct MatchEvent(EventKind Kind, int Hole, int Other = -1, float Amount = 0)
{
    public void Write(WireWriter w)
    {
        w.U8((int)Kind);
        switch (Kind)
        {
            case EventKind.PropFalls: w.U16(Other).U8(Hole); break;
            case EventKind.Credit: w.U8(Hole).I8(Other).F32(Amount); break;
            case EventKind.Respawn: w.U8(Hole); break;
            case EventKind.ClockStart: case EventKind.ClockEnd: w.F32(Amount); break;
            case EventKind.SeatHandover: w.U8(Hole).U8(Other); break;
        }
    }

    public static MatchEvent Read(ref WireReader r)
    {
        var kind = (EventKind)r.U8();
        switch (kind)
        {
            case EventKind.PropFalls: { int prop = r.U16(); return new MatchEvent(kind, r.U8(), prop); }
            case EventKind.Credit: return new MatchEvent(kind, r.U8(), r.I8(), r.Finite());
            case EventKind.Respawn: return new MatchEvent(kind, r.U8());
            case EventKind.ClockStart: case EventKind.ClockEnd: return new MatchEvent(kind, -1, -1, r.Finite());
            case EventKind.SeatHandover: return new MatchEvent(kind, r.U8(), r.U8());
            default: throw new MalformedPacket($"an event of kind {(int)kind}");
        }
    }
}

/// <summary>The events of a few steps in one reliable, ordered packet.</summary>
public static class EventsMessage
{
    public static void Encode(WireWriter w, uint step, IReadOnlyList<MatchEvent> events, int from, int count)
    {
        w.Reset().U8((int)MessageKind.Events).U32(step).U16(count);
        for (int i = from; i < from + count; i++) events[i].Write(w);
    }

    public static (uint Step, List<MatchEvent> Events) Decode(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        if (r.U8() != (byte)MessageKind.Events) throw new MalformedPacket("not events");
        uint step = r.U32();
        int n = r.U16();
        var list = new List<MatchEvent>(n);
        for (int i = 0; i < n; i++) list.Add(MatchEvent.Read(ref r));
        r.End();
        return (step, list);
    }
}

/// <summary>The server's board as its clock ran out, sent after the last event: a client can check its own sum against it.</summary>
public static class StandingsMessage
{
    public static void Encode(WireWriter w, IReadOnlyList<Standing> board)
    {
        w.Reset().U8((int)MessageKind.Standings).U8(board.Count);
        foreach (var s in board) w.U8(s.UniqID).F32(s.Score).U16(s.Kill).U16(s.Dead);
    }

    public static List<Standing> Decode(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        if (r.U8() != (byte)MessageKind.Standings) throw new MalformedPacket("not standings");
        int n = r.U8();
        var list = new List<Standing>(n);
        for (int i = 0; i < n; i++) list.Add(new Standing(r.U8(), r.Finite(), r.U16(), r.U16()));
        r.End();
        return list;
    }
}
