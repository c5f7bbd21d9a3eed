using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Front;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Ui;

namespace Sinkhole.Game.Scenes;

/// <summary>The online page as scene data: a card over a veil, host-or-join first, the lobby once in a room.</summary>
public static class OnlineUi
{
    /// <summary>Level with the records page: below the settings dialog (40), above the menus.</summary>
    public const int CanvasSortOrder = 38;
    private const float CardWidth = 1000, CardHeight = 620;
    /// <summary>A canvas at most this wide (a 640 × 480 window) gets a narrower card, the lobby's columns closer.</summary>
    public const float NarrowOnline = 1040;
    /// <summary>At most this wide (a tall, narrow window): one column, the lobby's choices under the people.</summary>
    public const float TallOnline = 940;
    private const float NarrowCard = 920, TallCard = 720, TallCardHeight = 900;
    private const float Header = 86;
    private static readonly Color Muted = Color.FromHex("#66728a");
    private static readonly Color CardColor = Color.FromHex("#f4f7ff");
    private static readonly Color Teal = Color.FromHex("#1fb5a8");

    public static OnlinePage Build(Scene scene)
    {
        var canvas = UiKit.Canvas("OnlineUi", CanvasSortOrder);
        var root = UiKit.Fill(canvas, "Online");
        UiKit.Panel(root, new Color(0.04f, 0.06f, 0.14f, 0.62f), 0); // the veil stops clicks reaching what lies below
        var card = UiKit.Rect(root, "Card", new Vector2(0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight));
        UiKit.Panel(card, CardColor, 30);
        Narrower(card, new Vector2(NarrowCard, CardHeight), new Vector2(TallCard, TallCardHeight));
        var head = UiKit.Rect(card, "Header", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(CardWidth, Header), new Vector2(0.5f, 1f));
        UiKit.Panel(head, Teal, 30);
        Narrower(head, new Vector2(NarrowCard, Header), new Vector2(TallCard, Header));
        var lip = UiKit.Rect(head, "Lip", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(CardWidth, 30), new Vector2(0.5f, 0f));
        UiKit.Panel(lip, Teal, 0, raycast: false);
        Narrower(lip, new Vector2(NarrowCard, 30), new Vector2(TallCard, 30));
        UiKit.Label(head, "Title", TextId.OnlineTitle, 40, new Vector2(0f, 0.5f), new Vector2(32, 0), new Vector2(400, 60), UiKit.Paper,
            TextAlign.Left, outline: true, pivot: new Vector2(0f, 0.5f));
        OnlinePage? page = null;
        var close = UiKit.Button(head, "CloseButton", "X", new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(56, 56),
            new Color(0, 0, 0, 0.25f), () => page?.Close(), 26);
        close.Node.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);

        const float bodyWidth = CardWidth - 48, narrowBody = NarrowCard - 48, tallBody = TallCard - 48;
        var body = UiKit.Rect(card, "Body", new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(bodyWidth, CardHeight - Header - 40), new Vector2(0.5f, 0f));
        Narrower(body, new Vector2(narrowBody, CardHeight - Header - 40), new Vector2(tallBody, TallCardHeight - Header - 40));
        var note = UiKit.Label(body, "Note", "", 22, new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(CardWidth - 60, 40), Muted,
            pivot: new Vector2(0.5f, 0f));
        // A refusal says what the server said: a long one is set smaller rather than running off the card.
        note.Node.AddComponent(new FitTextWidth());
        Narrower(note.Node, new Vector2(narrowBody, 40), new Vector2(tallBody, 40));

        // Host or join.
        var choose = UiKit.Fill(body, "Choose");
        UiKit.Label(choose, "AddressHead", TextId.OnlineAddress, 24, new Vector2(0f, 1f), new Vector2(0, -8), new Vector2(420, 40), Muted,
            TextAlign.Left, pivot: new Vector2(0f, 1f));
        var field = UiKit.Rect(choose, "AddressField", new Vector2(0f, 1f), new Vector2(0, -52), new Vector2(560, 64), new Vector2(0f, 1f));
        UiKit.Panel(field, Color.White, 14);
        // A long address is cut at the field's edges (the page keeps its end, where the typing is, in view).
        field.GetComponent<UiRect>()!.ClipsChildren = true;
        field.Narrow().Add(new LayoutStep { maxWidth = TallOnline, size = new Vector2(tallBody - 200, 64) });
        var address = UiKit.Label(field, "Text", OnlinePage.DefaultAddress, 28, new Vector2(0f, 0.5f), new Vector2(18, 0), new Vector2(530, 56),
            UiKit.Ink, TextAlign.Left, pivot: new Vector2(0f, 0.5f));
        address.Node.Narrow().Add(new LayoutStep { maxWidth = TallOnline, size = new Vector2(tallBody - 200 - 30, 56) });
        var join = UiKit.Button(choose, "JoinButton", TextId.OnlineJoin, new Vector2(0f, 1f), new Vector2(580, -52), new Vector2(180, 64),
            UiKit.Sky, () => page?.Join(), 28);
        join.Node.Below(TallOnline, new Vector2(tallBody - 180 - 580, 0));
        var host = UiKit.Button(choose, "HostButton", TextId.OnlineHost, new Vector2(0f, 1f), new Vector2(0, -136), new Vector2(300, 64),
            UiKit.Accent, () => page?.Host(), 28);
        const float half = (tallBody - 20) / 2;
        host.Node.Below(TallOnline, Vector2.Zero, new Vector2(half, 64));
        var search = UiKit.Button(choose, "SearchButton", TextId.OnlineSearch, new Vector2(0f, 1f), new Vector2(320, -136), new Vector2(300, 64),
            Teal, () => page?.Search(), 26);
        search.Node.Below(TallOnline, new Vector2(half + 20 - 320, 0), new Vector2(half, 64));
        var found = new Button[OnlinePage.FoundRows];
        var foundCaptions = new Text[OnlinePage.FoundRows];
        for (int i = 0; i < found.Length; i++)
        {
            int row = i;
            found[i] = UiKit.Button(choose, "Found" + i, "", new Vector2(0f, 1f), new Vector2(0, -224 - 60 * i), new Vector2(bodyWidth, 52),
                Color.FromHex("#8c6bff"), () => page?.JoinFound(row), 22);
            Narrower(found[i].Node, new Vector2(narrowBody, 52), new Vector2(tallBody, 52));
            foundCaptions[i] = UiKit.LabelFill(found[i].Node, "Text", "", 22, UiKit.Paper, TextAlign.Center, outline: true);
            // A room with a long name and an IPv6 address: smaller words, still on the button.
            foundCaptions[i].Node.AddComponent(new FitTextWidth { margin = 24 });
        }

        // The lobby: the people down the left, the host's choice and Ready down the right; in a tall window the choices
        // go under the people.
        var lobby = UiKit.Fill(body, "Lobby");
        var roomText = UiKit.Label(lobby, "Room", "", 28, new Vector2(0f, 1f), new Vector2(0, -4), new Vector2(560, 44), UiKit.Ink,
            TextAlign.Left, pivot: new Vector2(0f, 1f));
        roomText.Node.AddComponent(new FitTextWidth { ownWidth = true, margin = 0 });
        const float rowWidth = 580, narrowRow = 520, tagWidth = 180;
        var names = new Text[OnlinePage.PeopleRows];
        var tags = new Text[OnlinePage.PeopleRows];
        for (int i = 0; i < names.Length; i++)
        {
            var row = UiKit.Rect(lobby, "Person" + i, new Vector2(0f, 1f), new Vector2(0, -56 - 44 * i), new Vector2(rowWidth, 40), new Vector2(0f, 1f));
            UiKit.Panel(row, i % 2 == 0 ? new Color(0.12f, 0.16f, 0.27f, 0.07f) : new Color(0, 0, 0, 0), 10, raycast: false);
            Narrower(row, new Vector2(narrowRow, 40), new Vector2(tallBody, 40));
            // The name and skin keep clear of the tag at the row's right end: a long name is set smaller.
            names[i] = UiKit.Label(row, "Name", "", 22, new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(rowWidth - tagWidth - 32, 36), UiKit.Ink,
                TextAlign.Left, pivot: new Vector2(0f, 0.5f));
            names[i].Node.AddComponent(new FitTextWidth { ownWidth = true, margin = 0 });
            Narrower(names[i].Node, new Vector2(narrowRow - tagWidth - 32, 36), new Vector2(tallBody - tagWidth - 32, 36));
            tags[i] = UiKit.Label(row, "Tag", "", 20, new Vector2(1f, 0.5f), new Vector2(-12, 0), new Vector2(tagWidth, 36), Muted,
                TextAlign.Right, pivot: new Vector2(1f, 0.5f));
        }
        // Under the eight rows in a tall window.
        const float under = -56 - 44 * OnlinePage.PeopleRows - 8;
        var topLeft = new Vector2(0f, 1f);
        UiKit.Label(lobby, "HostPicks", TextId.OnlineHostPicks, 20, new Vector2(1f, 1f), new Vector2(0, -4), new Vector2(330, 36), Muted,
            pivot: new Vector2(1f, 1f)).Node.Narrow().Add(new LayoutStep
            {
                maxWidth = TallOnline, anchorMin = topLeft, anchorMax = topLeft, pivot = topLeft, move = new Vector2(0, under + 4),
                size = new Vector2(tallBody, 36),
            });
        var types = new Button[2];
        Color[] typeColors = [UiKit.Sky, Color.FromHex("#ff5fa2")];
        for (int i = 0; i < types.Length; i++)
        {
            int type = i;
            types[i] = UiKit.Button(lobby, "Type" + i, FrontUi.GameTypeNames[i], new Vector2(1f, 1f), new Vector2(-5, -48 - 76 * i), new Vector2(320, 64),
                typeColors[i], () => page?.PickType(type), 24);
            // Side by side under the heading.
            types[i].Node.Narrow().Add(new LayoutStep
            {
                maxWidth = TallOnline, anchorMin = topLeft, anchorMax = topLeft, pivot = topLeft,
                move = new Vector2((half + 20) * i + 5, under - 42 + 48 + 76 * i), size = new Vector2(half, 64),
            });
        }
        UiKit.Label(lobby, "SkillsOff", TextId.OnlineSkillsOff, 20, new Vector2(1f, 1f), new Vector2(0, -212), new Vector2(330, 36),
            UiKit.Accent, pivot: new Vector2(1f, 1f)).Node.Narrow().Add(new LayoutStep
            {
                maxWidth = TallOnline, anchorMin = topLeft, anchorMax = topLeft, pivot = topLeft, move = new Vector2(0, under - 118 + 212),
                size = new Vector2(tallBody, 36),
            });
        var bottomLeft = Vector2.Zero;
        var ready = UiKit.Button(lobby, "ReadyButton", TextId.OnlineReady, new Vector2(1f, 0f), new Vector2(-5, 130), new Vector2(320, 70),
            UiKit.Good, () => page?.ToggleReady(), 30);
        // Ready and Leave side by side at the foot of a tall card.
        ready.Node.Narrow().Add(new LayoutStep
        {
            maxWidth = TallOnline, anchorMin = bottomLeft, anchorMax = bottomLeft, pivot = bottomLeft, move = new Vector2(5, 52 - 130),
            size = new Vector2(half, 70),
        });
        var leave = UiKit.Button(lobby, "LeaveButton", TextId.OnlineLeave, new Vector2(1f, 0f), new Vector2(-5, 52), new Vector2(320, 60),
            Muted, () => page?.Back(), 24);
        leave.Node.Narrow().Add(new LayoutStep
        {
            maxWidth = TallOnline, anchorMin = bottomLeft, anchorMax = bottomLeft, pivot = bottomLeft, move = new Vector2(half + 20 + 5, 5),
            size = new Vector2(half, 60),
        });
        var playing = UiKit.Label(lobby, "Playing", "", 22, new Vector2(0f, 0f), new Vector2(0, 44), new Vector2(600, 40), UiKit.Ink,
            TextAlign.Left, pivot: new Vector2(0f, 0f));
        playing.Node.AddComponent(new FitTextWidth { ownWidth = true, margin = 0 });
        // Left of Ready and Leave; above them in a tall card.
        playing.Node.Narrow()
            .Add(new LayoutStep { maxWidth = NarrowOnline, size = new Vector2(narrowBody - 330 - 20, 40) })
            .Add(new LayoutStep { maxWidth = TallOnline, move = new Vector2(0, 90), size = new Vector2(tallBody, 40) });

        page = root.AddComponent(new OnlinePage
        {
            choosePart = choose,
            lobbyPart = lobby,
            addressText = address,
            noteText = note,
            roomText = roomText,
            playingText = playing,
            hostButton = host,
            joinButton = join,
            searchButton = search,
            readyButton = ready,
            readyCaption = ready.Node.Find("Text")?.GetComponent<Text>(),
            leaveButton = leave,
            foundButtons = found,
            foundCaptions = foundCaptions,
            personNames = names,
            personTags = tags,
            typeButtons = types,
            typeColors = typeColors,
        });
        root.AddComponent(new UiDialog { Title = "online", OnBack = () => page?.Back() });
        root.SetActive(false);
        scene.Add(canvas);
        // The page starts closed, so it cannot register itself: the world knows it from here.
        scene.World.Set(page);
        return page;
    }

    /// <summary>The node's size on a narrower canvas, and on a tall, narrow one (its anchors and position kept).</summary>
    private static void Narrower(Node node, Vector2 narrow, Vector2 tall) =>
        node.Narrow()
            .Add(new LayoutStep { maxWidth = NarrowOnline, size = narrow })
            .Add(new LayoutStep { maxWidth = TallOnline, size = tall });

    /// <summary>Opens the online page of the current world.</summary>
    public static void Open() => OnlinePage.Instance?.Open();
}
