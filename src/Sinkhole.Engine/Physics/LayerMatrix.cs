namespace Sinkhole.Engine;

/// <summary>Which pairs of the 32 collision layers collide (symmetric). Every pair collides until told otherwise.</summary>
public sealed class LayerMatrix
{
    public const int LayerCount = 32;
    private readonly uint[] _rows = new uint[LayerCount];

    public LayerMatrix() => SetAll(true);

    public static bool IsValid(int layer) => layer >= 0 && layer < LayerCount;

    /// <summary>True when bodies and triggers on these layers interact. Layers outside 0..31 never do.</summary>
    public bool Collides(int a, int b) => IsValid(a) && IsValid(b) && (_rows[a] & (1u << b)) != 0;

    /// <summary>Bit mask of the layers that collide with <paramref name="layer"/>.</summary>
    public uint Mask(int layer) => IsValid(layer) ? _rows[layer] : 0;

    public void Set(int a, int b, bool collide)
    {
        if (!IsValid(a) || !IsValid(b))
        {
            Log.Warn($"Collision layers must be 0..{LayerCount - 1}; ignoring the pair ({a}, {b}).");
            return;
        }
        if (collide) { _rows[a] |= 1u << b; _rows[b] |= 1u << a; }
        else { _rows[a] &= ~(1u << b); _rows[b] &= ~(1u << a); }
    }

    public void SetAll(bool collide)
    {
        for (int i = 0; i < LayerCount; i++) _rows[i] = collide ? uint.MaxValue : 0;
    }

    /// <summary>Sets every pair of <paramref name="layer"/> at once.</summary>
    public void SetRow(int layer, bool collide)
    {
        for (int i = 0; i < LayerCount; i++) Set(layer, i, collide);
    }
}
