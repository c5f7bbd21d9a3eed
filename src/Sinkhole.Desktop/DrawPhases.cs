namespace Sinkhole.Desktop;

/// <summary>Parts of a frame's picture that can be left out, to see what each costs in the benches.</summary>
[Flags]
internal enum DrawPhase
{
    None = 0,
    /// <summary>The ground plane and its cover (painted or layer by layer).</summary>
    Ground = 1,
    /// <summary>The solid props, still and moving.</summary>
    Props = 2,
    /// <summary>The props' blob shadows.</summary>
    Shadows = 4,
    /// <summary>The openings: shafts, depth caps and rims.</summary>
    Openings = 8,
    /// <summary>Props drawn see-through over the player's hole, and the rims shown through them.</summary>
    SeeThrough = 16,
    /// <summary>Flat pictures lying in the world (a hole's marker).</summary>
    Images = 32,
    /// <summary>Name labels over the holes.</summary>
    Labels = 64,
    /// <summary>Outlines round what fits.</summary>
    Outlines = 128,
    /// <summary>Everything drawn over the 3D view: the HUD, the off-screen arrows, the sticks.</summary>
    Ui = 256,
}

/// <summary>Reads which parts of the picture a run leaves out (<see cref="Variable"/>: a comma-separated list of names).</summary>
internal static class DrawPhases
{
    /// <summary>Names of <see cref="DrawPhase"/> values to leave out, e.g. <c>shadows,ui</c> (for measuring only).</summary>
    public const string Variable = "SINKHOLE_DRAW_OFF";

    /// <summary>The phases a run leaves out, read once from the environment.</summary>
    public static readonly DrawPhase Off = Parse(Environment.GetEnvironmentVariable(Variable));

    public static DrawPhase Parse(string? names)
    {
        var off = DrawPhase.None;
        if (string.IsNullOrWhiteSpace(names)) return off;
        foreach (var raw in names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (Enum.TryParse<DrawPhase>(raw, ignoreCase: true, out var p) && p != DrawPhase.None && Enum.IsDefined(p)) off |= p;
            else Sinkhole.Engine.Log.Warn($"{Variable}: no part of the picture is called '{raw}'.");
        }
        return off;
    }

    public static bool Drawn(DrawPhase phase) => (Off & phase) == 0;
}
