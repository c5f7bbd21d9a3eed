using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>
/// The on-screen steering stick. Deflection is the knob's distance from the base over the radius (0 at rest, 1 at full);
/// the direction angle is in degrees counter-clockwise from screen right, rounded to 3 decimals, exactly 0 only at rest,
/// otherwise in (0, 360] (straight right reads 360, straight down 270).
/// </summary>
public sealed class VirtualJoystick : Component
{
    /// <summary>Radius of the base on screen, in pixels.</summary>
    public float Radius { get; set; } = 90f;
    /// <summary>Centre of the base on screen while dragging (pixels, y down).</summary>
    public Vector2 BasePosition { get; private set; }
    /// <summary>Knob offset from the base (pixels, y down), clamped to the radius.</summary>
    public Vector2 KnobOffset { get; private set; }
    public bool IsHeld { get; private set; }

    public float Deflection { get; private set; }
    public float DirectionAngle { get; private set; }
    /// <summary>Last non-zero direction angle (kept while the knob rests).</summary>
    public float LastDirectionAngle { get; private set; }

    /// <summary>Knob offset over the radius on screen x, -1..1, with a small dead zone.</summary>
    public float Horizontal => Axis(KnobOffset.X / Radius);
    /// <summary>Knob offset over the radius on screen y (up positive), -1..1, with a small dead zone.</summary>
    public float Vertical => Axis(-KnobOffset.Y / Radius);

    private static float Axis(float v)
    {
        v = Math.Clamp(v, -1f, 1f);
        return MathF.Abs(v) <= 0.015f ? 0 : v;
    }

    /// <summary>Starts a drag with the base under the pointer.</summary>
    public void BeginDrag(Vector2 screenPosition)
    {
        BasePosition = screenPosition;
        IsHeld = true;
        SetOffset(Vector2.Zero);
    }

    /// <summary>Moves the knob to a screen position (clamped to the radius around the base).</summary>
    public void DragTo(Vector2 screenPosition)
    {
        if (!IsHeld) BeginDrag(screenPosition);
        SetOffset(screenPosition - BasePosition);
    }

    public void Release()
    {
        IsHeld = false;
        SetOffset(Vector2.Zero);
    }

    /// <summary>Sets the knob directly by a direction in degrees (counter-clockwise from screen right) and a deflection 0..1.</summary>
    public void Push(float angleDegrees, float deflection)
    {
        deflection = MathUtil.Clamp01(deflection);
        float r = angleDegrees * MathUtil.Deg2Rad;
        SetOffset(new Vector2(MathF.Cos(r), -MathF.Sin(r)) * (deflection * Radius));
    }

    /// <summary>Sets the knob from a stick vector (x right, y up), length clamped to 1.</summary>
    public void PushVector(Vector2 stick)
    {
        if (stick.Length() > 1) stick = Vector2.Normalize(stick);
        SetOffset(new Vector2(stick.X, -stick.Y) * Radius);
    }

    private void SetOffset(Vector2 offset)
    {
        float len = offset.Length();
        if (len > Radius) { offset *= Radius / len; len = Radius; }
        KnobOffset = offset;
        Deflection = Radius > 0 ? len / Radius : 0;
        if (len < 1e-4f)
        {
            Deflection = 0;
            DirectionAngle = 0;
            return;
        }
        float a = MathF.Atan2(-offset.Y, offset.X) * MathUtil.Rad2Deg;
        if (a <= 0) a += 360f;
        a = MathF.Round(a, 3);
        if (a <= 0) a = 360f;
        DirectionAngle = a;
        LastDirectionAngle = a;
    }
}
