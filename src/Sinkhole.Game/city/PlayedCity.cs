using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;

namespace Sinkhole.Game.City;

/// <summary>
/// The city a world's match is played on, with a short fingerprint of its whole map: a recording names the city by it, so
/// a replay on a changed or missing map is refused instead of drifting.
/// </summary>
public sealed class PlayedCity
{
    // A map is read once and never changed; its fingerprint is worked out once per map.
    private static readonly ConditionalWeakTable<CityMap, string> _hashes = new();

    public PlayedCity(CityMap map) => Map = map;

    public CityMap Map { get; }

    /// <summary>The map's fingerprint: the first 16 hex digits of the SHA-256 of its JSON.</summary>
    public string Hash => HashOf(Map);

    public static string HashOf(CityMap map) =>
        _hashes.GetValue(map, m => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(m.ToJson())))[..16]);
}
