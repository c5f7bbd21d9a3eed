using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Lang;

namespace Sinkhole.Game.Front;

/// <summary>Where this game stands with online play.</summary>
public enum OnlineStage { Idle, Connecting, Lobby, Playing, Failed }

/// <summary>One person in the room as the lobby lists them.</summary>
public sealed record OnlinePerson(string Name, string Skin, bool Ready, bool Connected, bool Host, bool You);

/// <summary>A room a server on the local network told us about.</summary>
public sealed record OnlineRoomFound(string Address, string Room, int People, bool Playing);

/// <summary>What the online page shows; the link that talks to the network keeps it up to date.</summary>
public sealed class OnlineView
{
    public OnlineStage Stage = OnlineStage.Idle;
    /// <summary>A line about the last thing that happened (a refusal, a lost server), with its words.</summary>
    public TextId? Note;
    public object[] NoteArgs = Array.Empty<object>();
    public string Room = "";
    public string Address = "";
    public int GameType;
    public bool YouAreHost;
    public bool YouAreReady;
    public IReadOnlyList<OnlinePerson> People = Array.Empty<OnlinePerson>();
    public IReadOnlyList<OnlineRoomFound> Found = Array.Empty<OnlineRoomFound>();
}

/// <summary>
/// The network side of the online page, which the game cannot name itself (the window's host provides it): host a room,
/// join one, look for rooms nearby, say ready, leave.
/// </summary>
public interface IOnlineLink
{
    OnlineView View { get; }
    void Host();
    void Join(string address);
    void Search();
    /// <summary>Ready or not, and (the host's say only) the game type: 0 hole battle, 1 character battle.</summary>
    void Choose(bool ready, int gameType);
    void Leave();
}

/// <summary>
/// The main menu's online page: host or join (an address typed in, or a room found nearby), then the lobby — the people
/// in the room, ready, the host's game type — until the match starts. It reads the world's <see cref="IOnlineLink"/>
/// every frame; without one it says so and offers nothing.
/// </summary>
public class OnlinePage : Component
{
    public static OnlinePage? Instance => State.PerWorld.Get<OnlinePage>();

    /// <summary>Most rooms found nearby that are listed.</summary>
    public const int FoundRows = 4;
    public const int PeopleRows = 8;
    public const string DefaultAddress = "127.0.0.1:27960";
    private const int AddressLength = 64;

    public Node? choosePart, lobbyPart;
    public Text? addressText, noteText, roomText, playingText;
    public Button? hostButton, joinButton, searchButton, readyButton, leaveButton;
    public Text? readyCaption;
    public Button[] foundButtons = Array.Empty<Button>();
    public Text[] foundCaptions = Array.Empty<Text>();
    public Text[] personNames = Array.Empty<Text>();
    public Text[] personTags = Array.Empty<Text>();
    public Button[] typeButtons = Array.Empty<Button>();
    public Color[] typeColors = Array.Empty<Color>();

    public string Address { get; set; } = DefaultAddress;
    private IReadOnlyList<OnlineRoomFound> _found = Array.Empty<OnlineRoomFound>();

    private IOnlineLink? Link => World.Find<IOnlineLink>();

    /// <summary>The page is open on its address field: typed letters are the address's, not the window's shortcuts.</summary>
    public bool TakesTyping => Node is { ActiveInHierarchy: true } && choosePart is { ActiveSelf: true };

    public void Open()
    {
        Node.SetActive(true);
        Refresh();
    }

    public void Close() => Node.SetActive(false);

    public void Host() => Link?.Host();

    public void Join()
    {
        if (Link is { } link) link.Join(Address);
    }

    public void JoinFound(int row)
    {
        if (row >= 0 && row < _found.Count && Link is { } link)
        {
            Address = _found[row].Address;
            link.Join(Address);
        }
    }

    public void Search() => Link?.Search();

    public void ToggleReady()
    {
        if (Link is not { } link) return;
        var v = link.View;
        link.Choose(!v.YouAreReady, v.GameType);
    }

    public void PickType(int type)
    {
        if (Link is not { } link || !link.View.YouAreHost) return;
        link.Choose(link.View.YouAreReady, type);
    }

    /// <summary>Leaving the lobby leaves the room; the back key on the first part closes the page.</summary>
    public void Back()
    {
        if (Link is { View.Stage: OnlineStage.Lobby or OnlineStage.Connecting or OnlineStage.Playing } link) link.Leave();
        else Close();
    }

    protected override void OnUpdate()
    {
        TakeTyping();
        Refresh();
    }

    /// <summary>Typing goes into the address while the host-or-join part shows (Backspace takes the last character).</summary>
    private void TakeTyping()
    {
        if (!TakesTyping) return;
        var input = World.Input;
        string s = Address;
        foreach (char c in input.Typed)
            if (c > ' ' && c < 127 && s.Length < AddressLength) s += c;
        if (input.WasPressed(Key.Backspace) && s.Length > 0) s = s[..^1];
        Address = s;
    }

    /// <summary>
    /// A seat's skin as the shop names it in the language shown. Only the game's own skins are looked up: the name comes
    /// from the other end, and one this game does not know (a newer game's skin) is shown as it came.
    /// </summary>
    public static string SkinShown(string skin) =>
        Array.IndexOf(SkinCatalog.HoleSkins, skin) >= 0 || Array.IndexOf(SkinCatalog.CharacterSkins, skin) >= 0 ? Texts.DataName(skin) : skin;

    /// <summary>Shows what the link says now.</summary>
    public void Refresh()
    {
        var v = Link?.View ?? new OnlineView();
        bool inRoom = v.Stage is OnlineStage.Lobby or OnlineStage.Playing;
        choosePart?.SetActive(!inRoom);
        lobbyPart?.SetActive(inRoom);
        if (addressText != null)
        {
            addressText.Value = Address + (choosePart is { ActiveSelf: true } && (int)(World.Time.RealTime * 2) % 2 == 0 ? "|" : "");
            // An address longer than the field shows its end, where the typing goes (the field cuts off the start).
            float room = addressText.Node.GetComponent<UiRect>()?.SizeDelta.X ?? float.PositiveInfinity;
            var align = TextMetrics.EstimateWidth(Address + "|", addressText.FontSize) > room ? TextAlign.Right : TextAlign.Left;
            if (addressText.Align != align)
            {
                addressText.Align = align;
                addressText.Node.Touch();
            }
        }
        bool idle = v.Stage is OnlineStage.Idle or OnlineStage.Failed;
        if (hostButton != null) hostButton.Interactable = idle && Link != null;
        if (joinButton != null) joinButton.Interactable = idle && Link != null;
        if (searchButton != null) searchButton.Interactable = Link != null;
        if (noteText != null)
        {
            if (v.Stage == OnlineStage.Connecting) LocalText.Attach(noteText, TextId.OnlineConnecting, v.Address);
            else if (v.Note is { } note) LocalText.Attach(noteText, note, v.NoteArgs);
            else if (!inRoom && v.Found.Count == 0) LocalText.Attach(noteText, TextId.OnlineNoneFound);
            else { LocalText.Detach(noteText); noteText.Value = ""; }
        }
        _found = v.Found;
        for (int i = 0; i < foundButtons.Length; i++)
        {
            bool shown = i < v.Found.Count;
            foundButtons[i].Node.SetActive(shown);
            if (shown && i < foundCaptions.Length)
            {
                var f = v.Found[i];
                LocalText.Attach(foundCaptions[i], TextId.OnlineFound, f.Room, f.Address, f.People);
            }
        }
        if (!inRoom) return;

        if (roomText != null) LocalText.Attach(roomText, TextId.OnlineInRoom, v.Room);
        for (int i = 0; i < personNames.Length; i++)
        {
            var p = i < v.People.Count ? v.People[i] : null;
            if (p == null)
            {
                personNames[i].Value = "";
                if (i < personTags.Length) { LocalText.Detach(personTags[i]); personTags[i].Value = ""; }
                continue;
            }
            string skin = p.Skin.Length > 0 ? "  · " + SkinShown(p.Skin) : "";
            personNames[i].Value = (p.You ? Texts.Format(TextId.OnlineYouTag, p.Name) : p.Name) + skin;
            if (i < personTags.Length)
            {
                var tag = !p.Connected ? TextId.OnlineAwayTag : p.Ready ? TextId.OnlineReadyTag : TextId.OnlineWaitingTag;
                string host = p.Host ? Texts.Get(TextId.OnlineHostTag) + " · " : "";
                LocalText.Detach(personTags[i]);
                personTags[i].Value = host + Texts.Get(tag);
            }
        }
        for (int i = 0; i < typeButtons.Length; i++)
        {
            typeButtons[i].Interactable = v.YouAreHost && v.Stage == OnlineStage.Lobby;
            // The host's pick in its own colour, the other one faded.
            if (typeButtons[i].TargetImage is { } img && i < typeColors.Length)
                img.Color = i == v.GameType ? typeColors[i] : new Color(typeColors[i].R, typeColors[i].G, typeColors[i].B, 0.3f);
        }
        if (readyButton != null) readyButton.Interactable = v.Stage == OnlineStage.Lobby;
        if (readyCaption != null) LocalText.Attach(readyCaption, v.YouAreReady ? TextId.OnlineNotReady : TextId.OnlineReady);
        if (playingText != null)
        {
            if (v.Stage == OnlineStage.Playing) LocalText.Attach(playingText, TextId.OnlinePlaying, v.People.Count);
            else LocalText.Attach(playingText, TextId.OnlineAllReady);
        }
    }
}
