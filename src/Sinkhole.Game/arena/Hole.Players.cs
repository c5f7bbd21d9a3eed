using Sinkhole.Engine;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Arena;

/// <summary>Which person steers a player's hole when two share the screen, and the view that follows it.</summary>
public partial class Hole
{
    /// <summary>0 for a bot; 1 or 2 for the person steering it (1 with one player).</summary>
    public int player;
    /// <summary>The camera that follows this hole; null follows with the main camera.</summary>
    public Camera? followCamera;
    /// <summary>Steered by a person on another machine: their camera is over there, so this one moves no camera here.</summary>
    public bool remote;

    /// <summary>The hole steered by player 1 or 2, or null.</summary>
    public static Hole? PlayerHole(int player)
    {
        foreach (var h in InstanceArray)
            if (h.isPlayer && Math.Max(1, h.player) == player) return h;
        return null;
    }

    /// <summary>Range and speed skills of the given levels: a wider start and the speed factor.</summary>
    public void ApplySkillBuff(int rangeLevel, int speedLevel)
    {
        float f = RangeFactor(rangeLevel);
        var s = Node.LocalScale;
        Node.LocalScale = new System.Numerics.Vector3(f * s.X, s.Y, f * s.Z);
        if (MatchState.Of(World) is { gameType: 1 } && SkinParent != null)
            SkinParent.TweenScaleY(f * SkinParent.LocalScale.Y, 0.15f);
        speedSkillFactor = SpeedFactor(speedLevel);
    }

    /// <summary>
    /// The second player's skin: the one saved for player 2 when player 1 owns it (or it is the page's free first skin),
    /// otherwise the page's first skin.
    /// </summary>
    public void InitPlayerTwoSkin()
    {
        var skins = World.FindObjectOfType<ISkinChoice>();
        int gameType = SaveKeys.GameType.GetInt(World.Prefs);
        string type = skins?.SkinTypeName(gameType == 1 ? 1 : 0) ?? "";
        string wanted = World.Prefs.GetString(SaveKeys.Player2Skin.Name + type, SaveKeys.Player2Skin.StringDefault);
        var parent = gameType == 1 ? MaTongRenSkinParent : HoleSkinParent;
        if (parent == null || parent.ChildCount == 0) { Log.Warn("A hole has no skins to wear."); return; }
        var skin = parent.GetChild(0);
        if (parent.Find(wanted) is { } chosen && SaveKeys.Skin.GetInt(World.Prefs, type + wanted) == 1) skin = chosen;
        else if (wanted != SaveKeys.Player2Skin.StringDefault && wanted != skin.Name)
            Log.Info($"Player 2's skin '{wanted}' is not owned; player 2 wears '{skin.Name}'.");
        skin.SetActive(true);
        if (gameType == 1) skin.GetComponentInChildren<Animator>(true)?.Play("Walk");
    }
}
