using System.Globalization;
using Sinkhole.Engine;
using UniversalComponents;

namespace Sinkhole.Game.Front;

/// <summary>
/// A buy button that the purse cannot pay for looks disabled: its face turns grey and its price red. It stays pressable,
/// because pressing it is how the player reaches the free-gold offer. The price is the number its label shows.
/// </summary>
public class AffordableLook : Component
{
    public static readonly Color Grey = Color.FromHex("#a3a9b8");
    public static readonly Color Red = Color.FromHex("#ff3b3b");

    public Image? face;
    public Text? price;
    /// <summary>The face's colour when the price can be paid (taken from the face at start when not set).</summary>
    public Color? normalFace;
    public Color normalPrice = Color.White;

    /// <summary>True when the purse holds at least the shown price (or no price can be read).</summary>
    public bool Affordable { get; private set; } = true;

    protected override void OnStart()
    {
        if (face != null) normalFace ??= face.Color;
    }

    protected override void OnLateUpdate() => Refresh();

    public void Refresh()
    {
        var gold = UniversalComponentsController.Instance?.Gold;
        if (gold == null || price == null) return;
        Affordable = !int.TryParse(price.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int cost)
            || gold.GetCurrentGold() >= cost;
        if (face != null && normalFace is { } n) face.Color = Affordable ? n : Grey;
        price.Color = Affordable ? normalPrice : Red;
    }
}

/// <summary>Shows <see cref="shown"/> only while <see cref="instead"/> is hidden (the "MAX" mark where the buy button was).</summary>
public class ShowInstead : Component
{
    public Node? shown;
    public Node? instead;

    protected override void OnLateUpdate()
    {
        if (shown == null || instead == null) return;
        bool show = !instead.ActiveSelf;
        if (shown.ActiveSelf != show) shown.SetActive(show);
    }
}
