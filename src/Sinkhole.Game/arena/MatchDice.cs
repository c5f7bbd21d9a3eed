namespace Sinkhole.Game.Arena;

/// <summary>
/// The match's own random numbers: every draw of the match's rules (the bots' number, places, colours, names, skins and
/// roaming) comes from here, seeded once when the match is set up. The world's shared generator also serves the menus,
/// so a match drawing from it could not be played again from its seed.
/// </summary>
public sealed class MatchDice
{
    private readonly Random _random;

    public MatchDice(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>The seed the match was set up with (a recording keeps it).</summary>
    public int Seed { get; }

    /// <summary>A non-negative int.</summary>
    public int Next() => _random.Next();

    /// <summary>An int in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A float in [min, max], both ends included; swapped bounds work too.</summary>
    public float Range(float min, float max)
    {
        // 2^24 + 1 evenly spaced steps from 0 to 1 inclusive; float has 24 bits of mantissa.
        float t = _random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        float value = min * (1f - t) + max * t;
        return Math.Clamp(value, Math.Min(min, max), Math.Max(min, max));
    }
}
