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
        var head = UiKit.Rect(card, "Header", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(CardWidth, 86), new Vector2(0.5f, 1f));
        UiKit.Panel(head, Teal, 30);
        var lip = UiKit.Rect(head, "Lip", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(CardWidth, 30), new Vector2(0.5f, 0f));
        UiKit.Panel(lip, Teal, 0, raycast: false);
        UiKit.Label(head, "Title", TextId.OnlineTitle, 40, new Vector2(0f, 0.5f), new Vector2(32, 0), new Vector2(400, 60), UiKit.Paper,
            TextAlign.Left, outline: true, pivot: new Vector2(0f, 0.5f));
        OnlinePage? page = null;
        var close = UiKit.Button(head, "CloseButton", "X", new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(56, 56),
            new Color(0, 0, 0, 0.25f), () => page?.Close(), 26);
        close.Node.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);

        var body = UiKit.Rect(card, "Body", new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(CardWidth - 48, CardHeight - 86 - 40), new Vector2(0.5f, 0f));
        var note = UiKit.Label(body, "Note", "", 22, new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(CardWidth - 60, 40), Muted,
            pivot: new Vector2(0.5f, 0f));

        // Host or join.
        var choose = UiKit.Fill(body, "Choose");
        UiKit.Label(choose, "AddressHead", TextId.OnlineAddress, 24, new Vector2(0f, 1f), new Vector2(0, -8), new Vector2(420, 40), Muted,
            TextAlign.Left, pivot: new Vector2(0f, 1f));
        var field = UiKit.Rect(choose, "AddressField", new Vector2(0f, 1f), new Vector2(0, -52), new Vector2(560, 64), new Vector2(0f, 1f));
        UiKit.Panel(field, Color.White, 14);
        var address = UiKit.Label(field, "Text", OnlinePage.DefaultAddress, 28, new Vector2(0f, 0.5f), new Vector2(18, 0), new Vector2(530, 56),
            UiKit.Ink, TextAlign.Left, pivot: new Vector2(0f, 0.5f));
        var join = UiKit.Button(choose, "JoinButton", TextId.OnlineJoin, new Vector2(0f, 1f), new Vector2(580, -52), new Vector2(180, 64),
            UiKit.Sky, () => page?.Join(), 28);
        var host = UiKit.Button(choose, "HostButton", TextId.OnlineHost, new Vector2(0f, 1f), new Vector2(0, -136), new Vector2(300, 64),
            UiKit.Accent, () => page?.Host(), 28);
        var search = UiKit.Button(choose, "SearchButton", TextId.OnlineSearch, new Vector2(0f, 1f), new Vector2(320, -136), new Vector2(300, 64),
            Teal, () => page?.Search(), 26);
        var found = new Button[OnlinePage.FoundRows];
        var foundCaptions = new Text[OnlinePage.FoundRows];
        for (int i = 0; i < found.Length; i++)
        {
            int row = i;
            found[i] = UiKit.Button(choose, "Found" + i, "", new Vector2(0f, 1f), new Vector2(0, -224 - 60 * i), new Vector2(CardWidth - 48, 52),
                Color.FromHex("#8c6bff"), () => page?.JoinFound(row), 22);
            foundCaptions[i] = UiKit.LabelFill(found[i].Node, "Text", "", 22, UiKit.Paper, TextAlign.Center, outline: true);
        }

        // The lobby.
        var lobby = UiKit.Fill(body, "Lobby");
        var roomText = UiKit.Label(lobby, "Room", "", 28, new Vector2(0f, 1f), new Vector2(0, -4), new Vector2(560, 44), UiKit.Ink,
            TextAlign.Left, pivot: new Vector2(0f, 1f));
        var names = new Text[OnlinePage.PeopleRows];
        var tags = new Text[OnlinePage.PeopleRows];
        for (int i = 0; i < names.Length; i++)
        {
            var row = UiKit.Rect(lobby, "Person" + i, new Vector2(0f, 1f), new Vector2(0, -56 - 44 * i), new Vector2(580, 40), new Vector2(0f, 1f));
            UiKit.Panel(row, i % 2 == 0 ? new Color(0.12f, 0.16f, 0.27f, 0.07f) : new Color(0, 0, 0, 0), 10, raycast: false);
            names[i] = UiKit.Label(row, "Name", "", 22, new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(380, 36), UiKit.Ink,
                TextAlign.Left, pivot: new Vector2(0f, 0.5f));
            tags[i] = UiKit.Label(row, "Tag", "", 20, new Vector2(1f, 0.5f), new Vector2(-12, 0), new Vector2(180, 36), Muted,
                TextAlign.Right, pivot: new Vector2(1f, 0.5f));
        }
        UiKit.Label(lobby, "HostPicks", TextId.OnlineHostPicks, 20, new Vector2(1f, 1f), new Vector2(0, -4), new Vector2(330, 36), Muted,
            pivot: new Vector2(1f, 1f));
        var types = new Button[2];
        Color[] typeColors = [UiKit.Sky, Color.FromHex("#ff5fa2")];
        for (int i = 0; i < types.Length; i++)
        {
            int type = i;
            types[i] = UiKit.Button(lobby, "Type" + i, FrontUi.GameTypeNames[i], new Vector2(1f, 1f), new Vector2(-5, -48 - 76 * i), new Vector2(320, 64),
                typeColors[i], () => page?.PickType(type), 24);
        }
        UiKit.Label(lobby, "SkillsOff", TextId.OnlineSkillsOff, 20, new Vector2(1f, 1f), new Vector2(0, -212), new Vector2(330, 36),
            UiKit.Accent, pivot: new Vector2(1f, 1f));
        var ready = UiKit.Button(lobby, "ReadyButton", TextId.OnlineReady, new Vector2(1f, 0f), new Vector2(-5, 130), new Vector2(320, 70),
            UiKit.Good, () => page?.ToggleReady(), 30);
        var leave = UiKit.Button(lobby, "LeaveButton", TextId.OnlineLeave, new Vector2(1f, 0f), new Vector2(-5, 52), new Vector2(320, 60),
            Muted, () => page?.Back(), 24);
        var playing = UiKit.Label(lobby, "Playing", "", 22, new Vector2(0f, 0f), new Vector2(0, 44), new Vector2(600, 40), UiKit.Ink,
            TextAlign.Left, pivot: new Vector2(0f, 0f));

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

    /// <summary>Opens the online page of the current world.</summary>
    public static void Open() => OnlinePage.Instance?.Open();
}
