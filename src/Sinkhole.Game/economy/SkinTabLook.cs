using Sinkhole.Engine;
using Sinkhole.Game.Ui;

namespace UniversalComponents;

/// <summary>A skin page tab: orange while its page is shown (its button's normal colour white), grey-blue otherwise.</summary>
public class SkinTabLook : Component
{
    private static readonly Color Off = Color.FromHex("#aab4cc");

    protected override void OnLateUpdate()
    {
        if (Node.GetComponent<Button>() is not { } b || Node.GetComponent<Image>() is not { } img) return;
        bool chosen = b.NormalColor.R > 0.75f;
        img.Color = chosen ? UiKit.Accent : Off;
    }
}
