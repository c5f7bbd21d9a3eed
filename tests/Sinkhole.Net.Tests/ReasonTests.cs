using System.Net.Sockets;
using LiteNetLib;
using Sinkhole.Game.Lang;

namespace Sinkhole.Net.Tests;

/// <summary>A server's no and a lost connection as the player reads them, in either language, from any server version.</summary>
public class ReasonTests
{
    private static string En(TextWith t) => t.In(Language.English);
    private static string Zh(TextWith t) => t.In(Language.Chinese);

    public static TheoryData<byte, string, string[]?, string, string> Refusals => new()
    {
        { (byte)Refusal.GameVersion, "The server runs version 2.0.0.0, the game is 1.0.0.0.", ["2.0.0.0", "1.0.0.0"],
            "it runs version 2.0.0.0, this game 1.0.0.0", "服务器的游戏版本是 2.0.0.0，本游戏是 1.0.0.0" },
        // An older server sends the words only: the game says what it knows, its own version.
        { (byte)Refusal.GameVersion, "The server runs version 2.0.0.0, the game is 1.0.0.0.", null,
            $"it runs another version (this game: {NetProtocol.GameVersion})", $"服务器的游戏版本不同（本游戏：{NetProtocol.GameVersion}）" },
        { (byte)Refusal.ProtocolVersion, "", ["3", "1"], "it speaks protocol 3, this game 1", "服务器的协议版本是 3，本游戏是 1" },
        { (byte)Refusal.RoomFull, "The room is full (12 people).", ["12"], "the room is full (12 people)", "房间已满（12 人）" },
        { (byte)Refusal.City, "The server plays another city.", null, "it plays another city", "服务器用的是另一座城市" },
        { (byte)Refusal.MatchUnderway, "x", null, "a match is on in that room; try again when it is over", "该房间正在比赛，请等比赛结束后再试" },
        // A newer server's reason: its own words, in both languages, or its number when it sent none.
        { 42, " Come back at noon. ", null, "“Come back at noon.”", "“Come back at noon.”" },
        { 42, "", null, "reason 42", "原因代码 42" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refusal_reads_in_the_language_shown(byte code, string detail, string[]? values, string english, string chinese)
    {
        // Through the wire, as the client gets it.
        var note = RefusalNote.TryDecode(new RefusalNote((Refusal)code, detail, values).Encode())!;
        Assert.Equal(english, En(NetReasons.Refused(note)));
        Assert.Equal(chinese, Zh(NetReasons.Refused(note)));
        // Inside the page's line, both parts turn with the language.
        var line = new TextWith(TextId.OnlineRefused, NetReasons.Refused(note));
        Assert.Equal("The server said no: " + english, line.In(Language.English));
        Assert.Equal("服务器拒绝了连接：" + chinese, line.In(Language.Chinese));
    }

    [Fact]
    public void A_note_with_numbers_begins_as_a_note_without_them_so_older_games_still_read_it()
    {
        byte[] old = new WireWriter().U32(NetProtocol.Magic).U8((byte)Refusal.GameVersion).Str("words").ToArray();
        byte[] now = new RefusalNote(Refusal.GameVersion, "words", ["2.0", "1.0"]).Encode();
        Assert.True(now.Length > old.Length);
        Assert.Equal(old, now[..old.Length]);
        // And a note from an older server reads here, without numbers.
        var read = RefusalNote.TryDecode(old)!;
        Assert.Equal((Refusal.GameVersion, "words"), (read.Reason, read.Detail));
        Assert.Null(read.Values);
        Assert.Equal(["2.0", "1.0"], RefusalNote.TryDecode(now)!.Values!);
    }

    [Theory]
    [InlineData(new byte[] { 9 })]            // more numbers than a note carries
    [InlineData(new byte[] { 2, 3, 0x31 })]   // cut off inside the first
    [InlineData(new byte[] { 1, 2, 0xff, 0xfe })] // not UTF-8
    public void Numbers_that_do_not_read_are_left_out_and_the_refusal_stands(byte[] tail)
    {
        byte[] head = new RefusalNote(Refusal.RoomFull, "full").Encode();
        var note = RefusalNote.TryDecode([.. head, .. tail]);
        Assert.NotNull(note);
        Assert.Equal((Refusal.RoomFull, "full"), (note!.Reason, note.Detail));
        Assert.Null(note.Values);
    }

    [Fact]
    public void A_packet_that_is_no_refusal_is_not_taken_for_one()
    {
        Assert.Null(RefusalNote.TryDecode([1, 2, 3]));
        Assert.Null(RefusalNote.TryDecode(new WireWriter().U32(0x12345678).U8(1).Str("x").ToArray()));
    }

    [Fact]
    public void Every_known_reason_has_words_of_its_own_in_both_languages()
    {
        var refusals = Enum.GetValues<Refusal>().Select(r => NetReasons.Refused(new RefusalNote(r, "detail", ["9", "8"]))).ToList();
        var lost = Enum.GetValues<DisconnectReason>().Select(r => NetReasons.Lost(r.ToString())).ToList();
        foreach (var list in new[] { refusals, lost })
        {
            Assert.DoesNotContain(list, t => t.Id is TextId.OnlineWhyWords or TextId.OnlineWhyCode);
            Assert.Equal(list.Count, list.Select(t => t.Id).Distinct().Count());
            Assert.All(list, t => Assert.True(Texts.HasChinese(Zh(t)), $"{t.Id}: {Zh(t)}"));
            Assert.All(list, t => Assert.False(Texts.HasChinese(En(t)), $"{t.Id}: {En(t)}"));
        }
    }

    [Theory]
    [InlineData("Timeout", "it stopped answering", "服务器长时间没有响应")]
    [InlineData("RemoteConnectionClose", "it closed the connection", "服务器关闭了连接")]
    [InlineData("ConnectionFailed", "no server answered", "没有服务器应答")]
    // A reason of a newer network library: its name as it came.
    [InlineData("SomethingNewer", "“SomethingNewer”", "“SomethingNewer”")]
    [InlineData("99", "“99”", "“99”")]
    [InlineData(null, "“?”", "“?”")]
    public void A_lost_connection_reads_in_the_language_shown(string? reason, string english, string chinese)
    {
        Assert.Equal(english, En(NetReasons.Lost(reason)));
        Assert.Equal(chinese, Zh(NetReasons.Lost(reason)));
    }

    [Theory]
    [InlineData(SocketError.AddressAlreadyInUse, "the port is already in use", "端口已被占用")]
    [InlineData(SocketError.HostNotFound, "that host name is not known", "找不到这个主机名")]
    [InlineData(SocketError.TooManyOpenSockets, "“TooManyOpenSockets”", "“TooManyOpenSockets”")]
    public void A_socket_that_would_not_open_reads_in_the_language_shown(SocketError error, string english, string chinese)
    {
        Assert.Equal(english, En(NetReasons.Socket(error)));
        Assert.Equal(chinese, Zh(NetReasons.Socket(error)));
    }
}
