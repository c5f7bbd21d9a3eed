using Sinkhole.Engine;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Match;

/// <summary>The results board: every hole's rank, name, points, kills and deaths, and the percent display in solo clear.</summary>
public partial class BoardMenu : Component
{
    /// <summary>The current world's BoardMenu (the last one that registered itself there).</summary>
    public static BoardMenu? Instance { get => PerWorld.Get<BoardMenu>(); set => PerWorld.Set(value); }

    public PanelGroup? panelGroup;
    public Node? replayButton;
    public Node? percentPanel;
    public Text? percentText;
    public Slider? percentSlider;
    public Text[] nameTextArray = Array.Empty<Text>();
    public Text[] scoreTextArray = Array.Empty<Text>();
    public Text[] killTextArray = Array.Empty<Text>();
    public Text[] deadTextArray = Array.Empty<Text>();
    /// <summary>Announces the feats the match earned.</summary>
    public FeatToast? featToast;

}
