using Sinkhole.Game.Arena;

namespace Sinkhole.Net.Tests;

/// <summary>What a packet must be before anyone reads it, and what a client's words become on the server.</summary>
public class ProtocolTests
{
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("A\u0000n\u0007n\r\n", "Ann")]
    [InlineData("Sixteen-chars-ok", "Sixteen-chars-ok")]
    [InlineData("Seventeen-chars-x", "Seventeen-chars-")]
    [InlineData("\u0001\u0002", "Player")]
    [InlineData("", "Player")]
    [InlineData("黑洞黑洞黑洞黑洞黑洞黑洞黑洞黑洞黑洞", "黑洞黑洞黑洞黑洞黑洞黑洞黑洞黑洞")]
    // Sixteen characters as a person counts them: a flag is one, and is never split in half.
    [InlineData("abcdefghijklmno🇫🇷🇫🇷", "abcdefghijklmno🇫🇷")]
    public void Names_lose_control_characters_and_stop_at_sixteen(string raw, string shown) =>
        Assert.Equal(shown, NetProtocol.CleanName(raw));

    [Theory]
    [InlineData(0.5f, 90f, 0.5f, 90f)]
    [InlineData(5f, 90f, 1f, 90f)]
    [InlineData(1f, 360f, 1f, 360f)]
    [InlineData(1f, 720f, 1f, 360f)]
    [InlineData(1f, -90f, 1f, 270f)]
    [InlineData(1f, 0f, 1f, 360f)]
    [InlineData(0f, 45f, 0f, 0f)]
    [InlineData(-1f, 45f, 0f, 0f)]
    [InlineData(float.NaN, 45f, 0f, 0f)]
    [InlineData(1f, float.PositiveInfinity, 0f, 0f)]
    public void A_stick_is_taken_at_most_all_the_way_with_an_angle_in_range(float d, float a, float wantD, float wantA) =>
        Assert.Equal(new StickReading(wantD, wantA), NetProtocol.Clamp(d, a));

    [Fact]
    public void Inputs_come_back_newest_first_and_clamped()
    {
        var w = new WireWriter();
        InputMessage.Encode(w, [new StickInput(12, new StickReading(3f, 10f)), new StickInput(11, new StickReading(0.25f, 400f))]);
        var read = InputMessage.Decode(w.Span);
        Assert.Equal([new StickInput(12, new StickReading(1f, 10f)), new StickInput(11, new StickReading(0.25f, 40f))], read);
    }

    public static TheoryData<string, byte[]> BadInputs => new()
    {
        { "empty", [] },
        { "wrong kind", [2, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "cut short", [1, 5, 0, 0, 0, 1, 0, 0] },
        { "no sticks", [1, 5, 0, 0, 0, 0] },
        { "too many sticks", [1, 20, 0, 0, 0, 9, .. new byte[72]] },
        { "below zero", [1, 0, 0, 0, 0, 2, .. new byte[16]] },
        { "trailing bytes", [1, 5, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 99] },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Malformed_inputs_are_refused(string what, byte[] data)
    {
        Assert.NotNull(what);
        Assert.Throws<MalformedPacket>(() => InputMessage.Decode(data));
    }

    [Fact]
    public void A_hello_reads_back_and_a_stranger_is_malformed()
    {
        var hello = new Hello(NetProtocol.Version, "1.2.3.4", 0xDEADBEEF, "Room", "Ann", "skin", 77);
        Assert.Equal(hello, Hello.Decode(hello.Encode()));
        Assert.Throws<MalformedPacket>(() => Hello.Decode("GET / HTTP/1.1\r\n"u8));
        Assert.Throws<MalformedPacket>(() => Hello.Decode(hello.Encode().AsSpan(0, 12)));
        Assert.Throws<MalformedPacket>(() => Hello.Decode(new byte[Hello.MaxBytes + 1]));
        // Another protocol's hello reads only as far as its number, so the refusal can say which it speaks.
        var old = new WireWriter().U32(NetProtocol.Magic).U16(NetProtocol.Version + 1).U8(200);
        Assert.Equal(NetProtocol.Version + 1, Hello.Decode(old.Span).Protocol);
    }

    [Fact]
    public void Snapshots_and_events_read_back_as_written()
    {
        var snap = new Snapshot(90, true, 100.5f, 44, 7,
            [new HoleState(0, false, true, 1.5f, -2f, 3f, 12.25f, 90f, 10.3f), new HoleState(5, true, false, -100f, 60f, 2f, 0f, 270f, 10f)]);
        var w = new WireWriter();
        snap.Encode(w);
        var back = Snapshot.Decode(w.Span);
        Assert.Equal(snap with { Holes = [] }, back with { Holes = [] });
        Assert.Equal(snap.Holes, back.Holes);
        Assert.Equal(19 + 2 * HoleState.Bytes, w.Length);

        MatchEvent[] events =
        [
            new(EventKind.PropFalls, 3, 1234), new(EventKind.Credit, 2, -1, 0.125f), new(EventKind.Credit, 1, 6, 4.5f),
            new(EventKind.Respawn, 6), new(EventKind.ClockStart, -1, -1, 120f), new(EventKind.SeatHandover, 4, 1), new(EventKind.ClockEnd, -1, -1, 0),
        ];
        EventsMessage.Encode(w, 500, events, 0, events.Length);
        var (step, read) = EventsMessage.Decode(w.Span);
        Assert.Equal(500u, step);
        Assert.Equal(events, read);
    }
}
