using System.Collections;
using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Arena;

/// <summary>Hole against hole: the kill test, the swallow and the five-second respawn wait.</summary>
public partial class Hole
{
    public const float RespawnSeconds = 5f;

    private bool _warnedNoExits;

    /// <summary>True when one hole's name stands in every exit trigger's list; that hole (the first in registry order) is the killer.</summary>
    /// <summary>The hole's floor; its opening is shut while the hole is dead.</summary>
    private PerforatedSurface? Surface => _surface ??= Node.GetComponentInChildren<PerforatedSurface>(true);
    private PerforatedSurface? _surface;

    public bool playerDeadController()
    {
        deadName = "";
        int n = holeExitArray.Length;
        if (n == 0)
        {
            // Every hole carries exit triggers; one without would count as covered by the first hole at once.
            if (!_warnedNoExits) Log.Warn($"Hole '{Node.Name}' has no exit triggers; it cannot be swallowed.");
            _warnedNoExits = true;
            return false;
        }
        foreach (var exit in holeExitArray)
            if (exit.enterPlayerNameList.Count == 0) return false;
        foreach (var h in InstanceArray)
        {
            string name = h.Node.Name;
            int covered = 0;
            foreach (var exit in holeExitArray)
                if (exit.enterPlayerNameList.Contains(name)) covered++;
            if (covered != n) continue;
            foreach (var exit in holeExitArray) exit.enterPlayerNameList.Clear();
            deadName = name;
            return true;
        }
        return false;
    }

    /// <summary>Handles being swallowed: the killer is credited, counters move, and the respawn wait starts.</summary>
    public void playerDead()
    {
        if (sphereCollider != null) sphereCollider.Enabled = false;
        // A dead hole takes nothing: its floor closes over the opening until it lives again.
        if (Surface != null) Surface.Open = false;
        int dash = deadName.LastIndexOf('-');
        if (dash < 0 || !int.TryParse(deadName.AsSpan(dash + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int k)
            || k < 0 || k >= InstanceArray.Count)
        {
            Log.Error($"Swallowed by an unknown hole '{deadName}'.");
            if (sphereCollider != null) sphereCollider.Enabled = true;
            if (Surface != null) Surface.Open = true;
            return;
        }
        var killer = InstanceArray[k];
        float r = sphereCollider?.Radius ?? 0f;
        float w = Node.LocalScale.X;
        var match = MatchState.Of(World);
        float before = killer.score, amount = MathF.PI * r * r * w * (match?.eatFactor ?? 0.225f);
        killer.eat(amount);
        isDead = true;
        killer.kill += 1;
        dead += 1;
        match?.ReportHoleSwallowed(this);
        World.Sfx.Play(isPlayer ? "dead" : "kill");
        StartRoutine(liveWait());
        SwallowNews.Report(new Swallow(killer, before, amount, false, this));
    }

    /// <summary>The name label of the hole that swallowed this one (its node name when it has no label).</summary>
    public string KillerName()
    {
        foreach (var h in InstanceArray)
            if (h.Node.Name == deadName) return h.nickText?.Value is { Length: > 0 } nick ? nick : h.Node.Name;
        return deadName;
    }

    /// <summary>Five seconds out: a bot is hidden, the match shows the player its dead panel and countdown; then play goes on.</summary>
    public IEnumerator liveWait()
    {
        float t = RespawnSeconds;
        var match = MatchState.Of(World);
        match?.ReportRespawnWaitBegan(this);
        if (!isPlayer)
        {
            foreach (var c in childrenArray) c?.SetActive(false);
        }

        while (t > 0)
        {
            match?.ReportRespawnCountdown(this, (int)t);
            t -= 1;
            yield return Wait.Seconds(1);
        }

        match?.ReportRespawnWaitEnded(this);
        if (!isPlayer)
        {
            foreach (var c in childrenArray) c?.SetActive(true);
        }

        if (Surface != null) Surface.Open = true;
        if (sphereCollider != null) sphereCollider.Enabled = true;
        isDead = false;

        if (PlayedType() == 1 && MaTongRenSkinParent != null)
        {
            foreach (var child in MaTongRenSkinParent.Children)
                if (child.ActiveSelf) child.GetComponentInChildren<Animator>(true)?.Play("Walk");
        }
    }
}
