/*
 * Drives the main menu's online page inside a booted game world, with a recording link in place of
 * the network. A test writes into the link's view, steps the world one frame so the page takes it
 * up, and then checks the widgets' texts, visibility and interactability. In the other direction
 * it clicks buttons or feeds keys and reads which requests reached the link. The link is set on
 * the world before the game scene loads, and the page instance is read only after the page was
 * opened.
 */
using Sinkhole.Engine;
using Sinkhole.Game.Front;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Scenes;

namespace Sinkhole.Game.Tests;

/// <summary>The main menu's online page: what it asks of the network side, and how it shows the room it hears of.</summary>
[Collection("game")]
public sealed class OnlinePageTests
{
    /// <summary>A network side that writes down what it was asked and shows whatever the test puts in its view.</summary>
    private sealed class FakeLink : IOnlineLink
    {
        /// <summary>
        /// One object for the whole test: the tests change its fields in place, and a change shows
        /// only after the next world step.
        /// </summary>
        public OnlineView View { get; } = new();
        /// <summary>
        /// Requests in call order with their arguments in the text, so comparing the whole list
        /// also proves that nothing else was asked.
        /// </summary>
        public readonly List<string> Asked = new();
        public void Host() => Asked.Add("host");
        public void Join(string address) => Asked.Add("join " + address);
        public void Search() => Asked.Add("search");
        public void Choose(bool ready, int gameType) => Asked.Add($"choose {ready} {gameType}");
        public void Leave() => Asked.Add("leave");
    }

    /// <summary>
    /// Opens the page through OnlineUi, not through the menu button. The last step gives the page
    /// one frame before the test looks at it, and no request has been made by then that the tests
    /// would have to skip.
    /// </summary>
    private static (World World, OnlinePage Page, FakeLink Link) Open(Language language = Language.English)
    {
        var world = TestBoot.World(seed: 2, gameScenes: true, language: language);
        var link = new FakeLink();
        world.Set<IOnlineLink>(link);
        world.Scenes.LoadNow(GameScenes.GameScene);
        for (int i = 0; i < 5; i++) world.Step(1f / 60f);
        OnlineUi.Open();
        var page = OnlinePage.Instance!;
        world.Step(1f / 60f);
        return (world, page, link);
    }

    [Fact]
    public void The_main_menu_door_opens_the_page_and_typing_edits_the_address_that_join_sends()
    {
        // Set up by hand because Open would bypass the menu button this test is about.
        var world = TestBoot.World(seed: 2, gameScenes: true, language: Language.English);
        var link = new FakeLink();
        world.Set<IOnlineLink>(link);
        world.Scenes.LoadNow(GameScenes.GameScene);
        for (int i = 0; i < 5; i++) world.Step(1f / 60f);
        // Found by its node name, so renaming that node breaks this test.
        var door = world.FindObjectOfType<Button>(b => b.Node.Name == "OnlineDoor")!;
        door.Click();
        world.Step(1f / 60f);
        var page = OnlinePage.Instance!;
        Assert.True(page.Node.ActiveInHierarchy);
        Assert.True(page.choosePart!.ActiveSelf);
        Assert.False(page.lobbyPart!.ActiveSelf);

        // Take three characters off the address, then type a new port.
        for (int i = 0; i < 3; i++)
        {
            // One tap and one step for each character to be taken off.
            world.Input.Tap(Key.Backspace);
            world.Step(1f / 60f);
        }
        world.Input.Typed = "123";
        world.Step(1f / 60f);
        Assert.Equal("127.0.0.1:27123", page.Address);
        Assert.True(page.TakesTyping);

        // Clicks reach the link at once, with no step between them, and the list keeps the order
        // of the clicks.
        page.joinButton!.Click();
        page.hostButton!.Click();
        page.searchButton!.Click();
        Assert.Equal(["join 127.0.0.1:27123", "host", "search"], link.Asked);
    }

    [Fact]
    public void Rooms_found_nearby_are_listed_and_one_click_joins_that_room()
    {
        var (world, page, link) = Open();
        Assert.All(page.foundButtons, b => Assert.False(b.Node.ActiveSelf));
        Assert.Equal(Texts.Get(TextId.OnlineNoneFound), page.noteText!.Value);

        // Two rooms fill rows 0 and 1, which makes row 2 the first that must stay hidden.
        link.View.Found = [new OnlineRoomFound("10.0.0.5:27960/Sinkhole", "Sinkhole", 3, false), new OnlineRoomFound("10.0.0.6:27000/Attic", "Attic", 1, false)];
        world.Step(1f / 60f);
        Assert.True(page.foundButtons[1].Node.ActiveSelf);
        Assert.False(page.foundButtons[2].Node.ActiveSelf);
        Assert.Contains("Attic", page.foundCaptions[1].Value);
        Assert.Contains("10.0.0.6:27000", page.foundCaptions[1].Value);

        // The join request carries the found address whole, with its "/Attic" ending, not just the
        // host and port.
        page.foundButtons[1].Click();
        Assert.Equal(["join 10.0.0.6:27000/Attic"], link.Asked);
    }

    [Fact]
    public void The_lobby_lists_the_people_and_only_the_host_may_pick_the_game_type()
    {
        var (world, page, link) = Open();
        var v = link.View;
        v.Stage = OnlineStage.Lobby;
        v.Room = "Sinkhole";
        // Only Bo has the last flag set, and his is the row expected to carry the "you" tag. His
        // empty skin adds nothing to the name.
        v.People = [new OnlinePerson("Ann", "Bunny", true, true, true, false), new OnlinePerson("Bo", "", false, true, false, true)];
        world.Step(1f / 60f);
        Assert.False(page.choosePart!.ActiveSelf);
        Assert.True(page.lobbyPart!.ActiveSelf);
        // In the lobby there is no field: typing goes nowhere.
        Assert.False(page.TakesTyping);
        world.Input.Typed = "xyz";
        world.Step(1f / 60f);
        // Nothing was typed earlier in this test, so an untouched address still equals the
        // default.
        Assert.Equal(OnlinePage.DefaultAddress, page.Address);
        Assert.Equal("Ann  · Bunny", page.personNames[0].Value);
        Assert.Equal("host · ready", page.personTags[0].Value);
        Assert.Equal(Texts.Format(TextId.OnlineYouTag, "Bo"), page.personNames[1].Value);
        Assert.Equal("waiting", page.personTags[1].Value);
        // A row past the last person is blank.
        Assert.Equal("", page.personNames[2].Value);

        // Not the host: the game type stays the host's; ready goes out with it.
        Assert.False(page.typeButtons[1].Interactable);
        // Called directly, past the disabled button, to show that the page itself turns the pick
        // down: the only request afterwards is the ready one, still with type 0.
        page.PickType(1);
        page.readyButton!.Click();
        Assert.Equal(["choose True 0"], link.Asked);

        // The view is set by hand because the fake link only records: asking for ready does not
        // make the view say so.
        v.YouAreHost = true;
        v.YouAreReady = true;
        world.Step(1f / 60f);
        Assert.True(page.typeButtons[1].Interactable);
        // The caption names what a click would do next, so someone who is ready is offered "not
        // ready".
        Assert.Equal(Texts.Get(TextId.OnlineNotReady), page.readyCaption!.Value);
        // A request carries both choices: True is the ready state already in the view, 1 is the
        // index of the button clicked.
        page.typeButtons[1].Click();
        Assert.Equal("choose True 1", link.Asked[^1]);

        // Back from the lobby leaves the room (the page stays, on its first part once the link says so).
        world.Input.Tap(Key.Escape);
        world.Step(1f / 60f);
        // The fake leaves the stage at Lobby, so this checks the request and that the page stays
        // open, not the change of part.
        Assert.Equal("leave", link.Asked[^1]);
        Assert.True(page.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_lost_server_is_said_on_the_first_part_and_the_page_offers_host_and_join_again()
    {
        var (world, page, link) = Open();
        link.View.Stage = OnlineStage.Lobby;
        world.Step(1f / 60f);
        // Checked while in the lobby, so that the enabled button further down is a real change and
        // not the state it had all along.
        Assert.False(page.hostButton!.Interactable);
        link.View.Stage = OnlineStage.Failed;
        link.View.Note = TextId.OnlineLost;
        link.View.NoteArgs = ["Timeout"];
        world.Step(1f / 60f);
        Assert.True(page.choosePart!.ActiveSelf);
        Assert.Equal(Texts.Format(TextId.OnlineLost, "Timeout"), page.noteText!.Value);
        Assert.True(page.hostButton.Interactable);
        Assert.True(page.joinButton!.Interactable);
    }

    [Theory]
    [InlineData(Language.Chinese, "Bunny", "Ann  · 兔子")]
    [InlineData(Language.Chinese, "Crown", "Ann  · 王冠")]
    [InlineData(Language.English, "Bunny", "Ann  · Bunny")]
    // A skin of a newer game this one has no name for: shown as it came.
    [InlineData(Language.Chinese, "Zebra", "Ann  · Zebra")]
    // Only skins are looked up: a name that happens to match another text of the table is shown as it came.
    [InlineData(Language.English, "EarnedBy", "Ann  · EarnedBy")]
    [InlineData(Language.Chinese, "TypeHole", "Ann  · TypeHole")]
    [InlineData(Language.English, "", "Ann")]
    public void A_seat_shows_the_skin_by_its_name_in_the_language_shown(Language language, string skin, string shown)
    {
        var (world, page, link) = Open(language);
        link.View.Stage = OnlineStage.Lobby;
        link.View.People = [new OnlinePerson("Ann", skin, true, true, true, false)];
        world.Step(1f / 60f);
        // The whole text is compared: with a skin there are two spaces before the dot, without one
        // the separator goes too.
        Assert.Equal(shown, page.personNames[0].Value);
    }

    [Fact]
    public void A_switch_of_language_in_the_lobby_turns_the_skin_names_too()
    {
        var (world, page, link) = Open(Language.Chinese);
        link.View.Stage = OnlineStage.Lobby;
        link.View.People = [new OnlinePerson("Ann", "Astronaut", true, true, true, false)];
        world.Step(1f / 60f);
        Assert.Equal("Ann  · 宇航员", page.personNames[0].Value);
        // The people in the view stay untouched, so only the language switch can cause the new
        // text.
        Texts.Use(world, Language.English);
        world.Step(1f / 60f);
        Assert.Equal("Ann  · Astronaut", page.personNames[0].Value);
    }

    [Theory]
    [InlineData("10.0.0.5", TextAlign.Left)]
    [InlineData("[2001:db8:85a3:1234:5678:8a2e:370:7334]:27961/Attic", TextAlign.Right)]
    public void An_address_longer_than_its_field_shows_its_end_and_is_cut_at_the_field(string typed, TextAlign align)
    {
        var (world, page, _) = Open();
        // Emptied first, so that the typed text is the whole address and not added to the default.
        page.Address = "";
        world.Input.Typed = typed;
        world.Step(1f / 60f);
        Assert.Equal(typed, page.Address);
        // Aligned right, a text that is too long runs out on the left, which keeps its end in
        // sight.
        Assert.Equal(align, page.addressText!.Align);
        var field = page.addressText.Node.Parent!;
        var placed = UiLayout.Place(page.addressText.Node)!.Value;
        // The clip must be the parent field's own rectangle; a larger one would let the long
        // address show outside the field.
        Assert.Equal(UiLayout.Place(field)!.Value.ScreenRect, placed.ScreenClip);
        // Taken back to a short one, it starts at the field's left again.
        page.Address = "10.0.0.5";
        world.Step(1f / 60f);
        Assert.Equal(TextAlign.Left, page.addressText.Align);
    }

    [Fact]
    public void A_refusal_on_the_page_reads_in_the_language_shown_and_turns_with_it()
    {
        var (world, page, link) = Open(Language.Chinese);
        link.View.Stage = OnlineStage.Failed;
        link.View.Note = TextId.OnlineRefused;
        // The argument is itself a text with an argument of its own. It has to be put into words
        // when shown: a reason stored as a finished string would stay Chinese after the switch
        // below.
        link.View.NoteArgs = [new TextWith(TextId.OnlineWhyRoomFull, "8")];
        world.Step(1f / 60f);
        Assert.Equal("服务器拒绝了连接：房间已满（8 人）", page.noteText!.Value);
        Texts.Use(world, Language.English);
        world.Step(1f / 60f);
        Assert.Equal("The server said no: the room is full (8 people)", page.noteText.Value);
    }
}
