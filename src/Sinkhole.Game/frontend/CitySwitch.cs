using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.City;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.Ui;

namespace Sinkhole.Game.Front;

/// <summary>
/// The main menu's city picker: a button with a small picture of the city (its ground, streets and water in the city's
/// own colours) and its name. A press steps to the next city, saves it and reloads the game scene, so the menu stands in
/// the city the next match is played on.
/// </summary>
public class CitySwitch : Component
{
    public Text? label;
    public Image? ground, roadA, roadB, water;
    public Text? mark;
    private string? _shown;

    public static TextId NameOf(string choice) => choice switch
    {
        "harbour" => TextId.CityHarbour,
        "suburb" => TextId.CitySuburb,
        CityChoice.Random => TextId.CityRandom,
        _ => TextId.CityDowntown,
    };

    /// <summary>Steps to the next city (or back with −1), saves it and rebuilds the scene in that city.</summary>
    public void Step(int step = 1)
    {
        string next = CityChoice.Next(CityChoice.Saved(Prefs), step);
        State.SaveKeys.City.SetString(Prefs, next);
        Log.Info($"City chosen: {next}.");
        World.Scenes.Load(GameMenu.SceneName);
    }

    protected override void OnUpdate()
    {
        string choice = CityChoice.Saved(Prefs);
        string text = Texts.Get(NameOf(choice));
        if (label != null && label.Value != text) label.Value = text;
        if (_shown == choice) return;
        _shown = choice;
        Paint(choice);
    }

    // The picture: the theme's ground with a crossing of its roads, its water along the top, a question mark for random.
    private void Paint(string choice)
    {
        var theme = CityThemes.Get(choice);
        bool random = choice == CityChoice.Random;
        Color Hex(string? hex, Color fallback) => CityLook.Parse(hex, fallback);
        var groundColor = random ? new Color(0.55f, 0.58f, 0.66f, 1f) : Hex(theme?.Palette.Ground ?? CityLook.Plaza, CityLook.GroundColor);
        var roadColor = Hex(theme?.Palette.Road ?? CityLook.Road, Color.Grey);
        if (ground != null) ground.Color = groundColor;
        foreach (var r in (ReadOnlySpan<Image?>)[roadA, roadB])
            if (r != null) { r.Color = roadColor; r.Node.SetActive(!random); }
        if (water != null)
        {
            water.Node.SetActive(theme?.Water != null);
            water.Color = Hex(theme?.Palette.Water, CityLook.Parse(CityLook.Water, Color.FromHex(CityLook.Water)));
        }
        mark?.Node.SetActive(random);
    }

    /// <summary>Builds the picture's parts inside <paramref name="box"/> and hands them to the switch.</summary>
    public void BuildPicture(Node box)
    {
        ground = UiKit.Panel(box, Color.Grey, 10, raycast: false);
        var w = UiKit.Rect(box, "Water", new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(44, 12), new Vector2(0.5f, 1f));
        water = UiKit.Panel(w, Color.FromHex(CityLook.Water), 4, raycast: false);
        var a = UiKit.Rect(box, "RoadA", new Vector2(0.5f, 0.5f), new Vector2(-6, 0), new Vector2(7, 44));
        roadA = UiKit.Panel(a, Color.Grey, 0, raycast: false);
        var b = UiKit.Rect(box, "RoadB", new Vector2(0.5f, 0.5f), new Vector2(0, -8), new Vector2(44, 7));
        roadB = UiKit.Panel(b, Color.Grey, 0, raycast: false);
        mark = UiKit.LabelFill(box, "Mark", "?", 30, UiKit.Paper, TextAlign.Center, outline: true);
    }
}

/// <summary>The results board's line after a match on a random city: which theme it was and its seed, to find it again.</summary>
public class RandomCityLine : Component
{
    public Text? label;

    protected override void OnUpdate()
    {
        var map = World.Find<PlayedCity>()?.Map;
        string text = map != null && CityChoice.Saved(Prefs) == CityChoice.Random
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, Texts.Get(TextId.CityRandomSeed),
                Texts.Get(CitySwitch.NameOf(map.Theme ?? CityThemes.Downtown)), map.Seed)
            : "";
        if (label != null && label.Value != text) label.Value = text;
    }
}
