/*
 * Drives OnlineDesk objects in one process over loopback, with no window and no game world
 * attached. The address test reads a table; the others start a desk with Host, take the address
 * from its View and, where a second desk is involved, point it there or at the same port. The
 * desks are moved on by calls to Update, so a test waits through Until and passes in the desks
 * whose progress its condition depends on. What a user would see is then checked through View:
 * stage, people, and the note with its arguments.
 */
using Sinkhole.Game.Front;
using Sinkhole.Game.Lang;

namespace Sinkhole.Desktop.Tests;

/// <summary>The window's online side without a window: addresses, and a host and a guest meeting in a room on loopback.</summary>
public class OnlineDeskTests
{
    /// <summary>
    /// Without a port the address reads as 27960, without a room as OnlineDesk.DefaultRoom, and
    /// surrounding spaces are dropped. Brackets separate an IPv6 host from its port, so a bare
    /// "::1" is taken whole as the host. Refused rows carry blanks only as filler: the test returns
    /// before comparing them.
    /// </summary>
    public static TheoryData<string, bool, string, int, string> Addresses => new()
    {
        // typed, readable, host, port, room
        { "127.0.0.1:27981", true, "127.0.0.1", 27981, OnlineDesk.DefaultRoom },
        { " example.org ", true, "example.org", 27960, OnlineDesk.DefaultRoom },
        { "10.0.0.6:27000/Attic", true, "10.0.0.6", 27000, "Attic" },
        { "[::1]:4000", true, "::1", 4000, OnlineDesk.DefaultRoom },
        { "::1", true, "::1", 27960, OnlineDesk.DefaultRoom },
        { "host:0", false, "", 0, "" },
        { "host:70000", false, "", 0, "" },
        { "host:12ab", false, "", 0, "" },
        { ":27960", false, "", 0, "" },
        { "[::1", false, "", 0, "" },
        { "bad host:1", false, "", 0, "" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void An_address_is_read_as_host_port_and_room(string typed, bool ok, string host, int port, string room)
    {
        Assert.Equal(ok, OnlineDesk.TryParse(typed, out var h, out var p, out var r));
        if (!ok) return;
        Assert.Equal((host, port, room), (h, p, r));
    }

    /// <summary>Polls both sides until <paramref name="done"/> holds (bounded: a few seconds on loopback).</summary>
    private static void Until(Func<bool> done, params OnlineDesk[] desks)
    {
        // The condition is tested before each round, so one that already holds costs no polling.
        // 2000 rounds of 5 ms give up after at least 10 seconds.
        for (int i = 0; i < 2000 && !done(); i++)
        {
            foreach (var d in desks) d.Update();
            Thread.Sleep(5);
        }
        // The condition runs once more here, so it must be repeatable and free of side effects.
        Assert.True(done(), "the online side did not get there on loopback");
    }

    [Fact]
    public void A_host_and_a_guest_see_each_other_in_the_lobby_both_ready_start_the_match_and_a_host_that_leaves_is_said()
    {
        // Port 0 lets the system pick a free port; the real one is read from View.Address below.
        using var host = new OnlineDesk(null, () => ("Ann", "Bunny")) { HostPort = 0 };
        using var guest = new OnlineDesk(null, () => ("Bo\u0007b", ""));
        host.Host();
        Until(() => host.View.Stage == OnlineStage.Lobby, host);
        Assert.True(host.Hosting);
        int port = int.Parse(host.View.Address.Split(':')[1]);
        Assert.NotEqual(0, port);

        guest.Join($"127.0.0.1:{port}");
        Until(() => host.View.People.Count == 2 && guest.View.People.Count == 2, host, guest);
        Assert.True(host.View.YouAreHost);
        Assert.False(guest.View.YouAreHost);
        // The guest's name arrives cleaned of its control character, and each side knows which line is theirs.
        Assert.Equal(["Ann", "Bob"], guest.View.People.Select(p => p.Name));
        Assert.Equal([false, true], guest.View.People.Select(p => p.You));
        Assert.Equal("Bunny", guest.View.People[0].Skin);

        host.Choose(ready: true, gameType: 1);
        Until(() => guest.View.People[0].Ready, host, guest);
        Assert.Equal(1, guest.View.GameType);
        // One ready person out of two does not start the match.
        Assert.Equal(OnlineStage.Lobby, guest.View.Stage);
        // The guest has no say in the game type.
        guest.Choose(ready: true, gameType: 0);
        // The guest's choice carried both ready and type 0: the first starts the match, while the
        // type staying 1 shows that the second was ignored.
        Until(() => host.View.Stage == OnlineStage.Playing && guest.View.Stage == OnlineStage.Playing, host, guest);
        Assert.Equal(1, guest.View.GameType);

        host.Leave();
        Assert.False(host.Hosting);
        Assert.Equal(OnlineStage.Idle, host.View.Stage);
        // Leaving shows in the host's own view at once, but the guest learns of it over the
        // network, so only the guest is polled.
        Until(() => guest.View.Stage == OnlineStage.Failed, guest);
        Assert.Equal(TextId.OnlineLost, guest.View.Note);
        // Why, in the text table's words (the network library's own name for it is not shown).
        var why = Assert.IsType<TextWith>(Assert.Single(guest.View.NoteArgs));
        Assert.NotEqual(TextId.OnlineWhyWords, why.Id);
        Assert.True(Texts.HasChinese(why.In(Language.Chinese)), why.In(Language.Chinese));
        Assert.Null(guest.Client);
    }

    [Fact]
    public void A_guest_on_another_city_is_told_so_in_the_language_shown()
    {
        using var host = new OnlineDesk(null, () => ("Ann", "")) { HostPort = 0 };
        // The city differs from the host's null, which is what gets this guest refused.
        using var guest = new OnlineDesk("no-such-city.json", () => ("Bo", ""));
        host.Host();
        Until(() => host.View.Stage == OnlineStage.Lobby, host);
        guest.Join(host.View.Address);
        Until(() => guest.View.Stage == OnlineStage.Failed, host, guest);
        Assert.Equal(TextId.OnlineRefused, guest.View.Note);
        // The note is a text id plus arguments, not finished text, so the same refusal can be put
        // into either language afterwards.
        var line = new TextWith(guest.View.Note!.Value, guest.View.NoteArgs);
        Assert.Equal("服务器拒绝了连接：服务器用的是另一座城市", line.In(Language.Chinese));
        Assert.Equal("The server said no: it plays another city", line.In(Language.English));
        Assert.Single(host.View.People);
    }

    [Fact]
    public void Hosting_on_a_port_that_is_taken_says_so_and_joins_nothing()
    {
        using var first = new OnlineDesk(null, () => ("Ann", "")) { HostPort = 0 };
        first.Host();
        Until(() => first.View.Stage == OnlineStage.Lobby, first);
        int port = int.Parse(first.View.Address.Split(':')[1]);
        using var second = new OnlineDesk(null, () => ("Bo", "")) { HostPort = port };
        second.Host();
        // No polling comes before this: the failure must already be in the view when Host returns.
        // The first desk holds the port until the test ends.
        Assert.Equal(OnlineStage.Failed, second.View.Stage);
        Assert.Equal(TextId.OnlineHostFailed, second.View.Note);
        Assert.Equal($"无法在端口 {port} 创建房间：端口已被占用", new TextWith(TextId.OnlineHostFailed, second.View.NoteArgs).In(Language.Chinese));
        Assert.False(second.Hosting);
        Assert.Null(second.Client);
    }
}
