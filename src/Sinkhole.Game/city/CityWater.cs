using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.City;

/// <summary>The map's water and roaming area as the arena asks for them: holes stay on land, bots wander the map's own area.</summary>
public static class CityWater
{
    /// <summary>
    /// Where a centre at (x, z) ends up once kept out of the map's water: inside a piece of water it is moved to that
    /// piece's nearest edge, so a hole slides along a quay instead of crossing it.
    /// </summary>
    public static Vector2 KeepOut(CityMap? map, float x, float z)
    {
        if (map?.Water is not { Count: > 0 } water) return new Vector2(x, z);
        // A few rounds: pushed out of one piece, a centre may land in a neighbouring one.
        for (int round = 0; round < 4; round++)
        {
            bool moved = false;
            foreach (var w in water)
            {
                if (!(x > w.MinX && x < w.MaxX && z > w.MinZ && z < w.MaxZ)) continue;
                float left = x - w.MinX, right = w.MaxX - x, back = z - w.MinZ, front = w.MaxZ - z;
                float m = MathF.Min(MathF.Min(left, right), MathF.Min(back, front));
                if (m == left) x = w.MinX; else if (m == right) x = w.MaxX; else if (m == back) z = w.MinZ; else z = w.MaxZ;
                moved = true;
            }
            if (!moved) break;
        }
        return new Vector2(x, z);
    }

    /// <summary>Keeps <paramref name="node"/>'s centre out of the water of the city played in its world.</summary>
    public static void KeepOut(World world, Node node)
    {
        var map = world.Find<PlayedCity>()?.Map;
        if (map?.Water == null) return;
        var p = node.Position;
        var to = KeepOut(map, p.X, p.Z);
        if (to.X != p.X || to.Y != p.Z) node.Position = new Vector3(to.X, p.Y, to.Y);
    }

    /// <summary>The bots' roaming area of the city played in <paramref name="world"/> (downtown's when it names none).</summary>
    public static MapRect RoamOf(World world) => world.Find<PlayedCity>()?.Map.Roam ?? MapLimits.DefaultRoam;
}

/// <summary>The colours of the city being played, for the renderer: its plain ground, and the sky its fog fades into.</summary>
public sealed class CityPalette
{
    public CityPalette(CityMap map)
    {
        Ground = CityLook.Parse(map.GroundColor, CityLook.GroundColor);
        Sky = CityLook.Parse(map.SkyColor, CityLook.SkyColor);
        Fog = CityLook.Parse(map.FogColor, Sky);
    }

    public Color Ground { get; }
    public Color Sky { get; }
    public Color Fog { get; }
}
