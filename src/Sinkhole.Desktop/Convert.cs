/*
 * Turns the engine's float colours into raylib's byte colours, multiplying opacity by alpha and
 * clamping, so an out-of-range channel saturates instead of wrapping.
 */
using Raylib_cs;
using EColor = Sinkhole.Engine.Color;

namespace Sinkhole.Desktop;

internal static class Conv
{
    public static Color ToRl(this EColor c, float alpha = 1f) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * alpha * 255f), 0, 255));
}
