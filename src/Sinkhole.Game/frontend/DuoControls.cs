using System.Globalization;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.State;
using Sinkhole.Game.Ui;
using UniversalComponents;

namespace Sinkhole.Game.Front;

/// <summary>
/// The main menu's "Players: 1 / 2" switch. It belongs to the two battle types: with solo clear selected it reads one
/// player and does not switch (the saved choice waits for the next battle).
/// </summary>
public class PlayersSwitch : Component
{
    public Text? label;
    public Image? face;
    public Color onColor = UiKit.Sky;
    public Color offColor = new(0.55f, 0.58f, 0.66f, 1f);

    public static bool SoloSelected(PreferenceStore prefs) => SaveKeys.GameType.GetInt(prefs) == 2;

    /// <summary>Switches between one and two players (not in solo clear).</summary>
    public void Toggle()
    {
        if (SoloSelected(Prefs)) { Log.Info("Solo clear is played by one player; the players switch waits for a battle."); return; }
        int now = GameMenu.PlayersFor(Prefs, SaveKeys.GameType.GetInt(Prefs));
        SaveKeys.Players.SetInt(Prefs, now == 2 ? 1 : 2);
    }

    /// <summary>The switch's caption: the number of players the next match is for.</summary>
    public static string Caption(PreferenceStore prefs) =>
        string.Format(CultureInfo.InvariantCulture, DuoTexts.PlayersSwitch, GameMenu.PlayersFor(prefs, SaveKeys.GameType.GetInt(prefs)));

    protected override void OnUpdate()
    {
        string text = Caption(Prefs);
        if (label != null && label.Value != text) label.Value = text;
        var color = SoloSelected(Prefs) ? offColor : onColor;
        if (face != null && face.Color != color) face.Color = color;
    }
}

/// <summary>
/// Player 2's skin on the skill panel of a two-player battle: one of the skins player 1 owns, chosen with player 2's
/// controls (the left and right arrow keys, or the stick of player 2's gamepad) or the two small buttons.
/// </summary>
public class PlayerTwoSkinPicker : Component
{
    public Text? label;
    /// <summary>The picker's row, shown only before a two-player battle.</summary>
    public Node? row;
    private int _stickSide;

    /// <summary>True while the picker is on screen: player 2's arrow keys and stick then choose the skin, not a button.</summary>
    public bool Showing => IsActiveAndEnabled && row is { ActiveInHierarchy: true };

    private (string type, List<string> owned)? Choices()
    {
        var skins = UniversalComponentsController.Instance?.Skin;
        if (skins == null) return null;
        int page = SaveKeys.GameType.GetInt(Prefs) == 1 ? 1 : 0;
        if (page >= skins.SkinPageInfos.Length) return null;
        var info = skins.SkinPageInfos[page];
        var names = info.SkinItemName ?? Array.Empty<string>();
        // The page's first skin is everyone's; the others only when player 1 has unlocked them.
        var owned = names.Where((n, i) => i == 0 || skins.IsSkinUnlock(info.SkinTypeName, n)).ToList();
        return (info.SkinTypeName, owned);
    }

    /// <summary>The skin player 2 will wear (the saved one when it is owned, else the page's first).</summary>
    public string Current()
    {
        if (Choices() is not { } c || c.owned.Count == 0) return "";
        string saved = Prefs.GetString(SaveKeys.Player2Skin.Name + c.type, SaveKeys.Player2Skin.StringDefault);
        return c.owned.Contains(saved) ? saved : c.owned[0];
    }

    /// <summary>Steps through the owned skins, wrapping round.</summary>
    public void Step(int direction)
    {
        if (Choices() is not { } c || c.owned.Count == 0) return;
        int i = c.owned.IndexOf(Current());
        int next = ((i + direction) % c.owned.Count + c.owned.Count) % c.owned.Count;
        Prefs.SetString(SaveKeys.Player2Skin.Name + c.type, c.owned[next]);
    }

    protected override void OnUpdate()
    {
        bool shown = GameMenu.PlayersFor(Prefs, SaveKeys.GameType.GetInt(Prefs)) == 2;
        if (row != null && row.ActiveSelf != shown) row.SetActive(shown);
        if (!shown) return;
        // Player 2's controls: the arrow keys unless two gamepads share the players, and player 2's gamepad stick.
        if (Input.Gamepads < 2)
        {
            if (Input.WasPressed(Key.Left)) Step(-1);
            if (Input.WasPressed(Key.Right)) Step(1);
        }
        var stick = Input.Gamepads >= 2 ? Input.Stick2 : Input.Gamepads == 1 ? Input.Stick : Vector2.Zero;
        int side = stick.X > 0.6f ? 1 : stick.X < -0.6f ? -1 : 0;
        if (side != 0 && side != _stickSide) Step(side);
        _stickSide = side;
        string text = string.Format(CultureInfo.InvariantCulture, DuoTexts.PlayerTwoSkin, Texts.DataName(Current()));
        if (label != null && label.Value != text) label.Value = text;
    }
}
