using Sinkhole.Engine;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Arena;

/// <summary>Which skin a hole wears: the player's selected one, or a random one for a bot.</summary>
public partial class Hole
{
    public void InitPlayerSkin()
    {
        var skins = World.FindObjectOfType<ISkinChoice>();
        if (SaveKeys.GameType.GetInt(World.Prefs) == 1)
        {
            string name = skins?.CurrentSkinName(1) ?? "";
            var skin = PickByName(MaTongRenSkinParent, name);
            if (skin == null) return;
            skin.SetActive(true);
            skin.GetComponentInChildren<Animator>(true)?.Play("Walk");
        }
        else
        {
            string name = skins?.CurrentSkinName(0) ?? "";
            PickByName(HoleSkinParent, name)?.SetActive(true);
        }
    }

    /// <summary>The skin of that name on the page of the game type played (the page's first one when there is none).</summary>
    public void InitSkinNamed(string name)
    {
        bool characters = PlayedType() == 1;
        var skin = PickByName(characters ? MaTongRenSkinParent : HoleSkinParent, name);
        if (skin == null) return;
        skin.SetActive(true);
        if (characters) skin.GetComponentInChildren<Animator>(true)?.Play("Walk");
    }

    public void InitBotSkin()
    {
        var rnd = MatchState.DiceOf(World);
        if (SaveKeys.GameType.GetInt(World.Prefs) == 1)
        {
            if (MaTongRenSkinParent == null || MaTongRenSkinParent.ChildCount == 0) return;
            var skin = MaTongRenSkinParent.GetChild(rnd.Range(0, MaTongRenSkinParent.ChildCount));
            skin.SetActive(true);
            skin.GetComponentInChildren<Animator>(true)?.Play("Walk");
        }
        else
        {
            if (HoleSkinParent == null || HoleSkinParent.ChildCount == 0) return;
            HoleSkinParent.GetChild(rnd.Range(0, HoleSkinParent.ChildCount)).SetActive(true);
        }
    }

    /// <summary>The child with that name, else the first child.</summary>
    private static Node? PickByName(Node? parent, string name)
    {
        if (parent == null || parent.ChildCount == 0)
        {
            Log.Warn("A hole has no skins to wear.");
            return null;
        }
        return parent.Find(name) ?? parent.GetChild(0);
    }
}
