using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>Small maths helpers shared by the game: angles, clamps and the critically damped smoothing.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Wraps an angle in degrees into 0..360.</summary>
    public static float WrapDegrees(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        // A tiny negative angle plus 360 rounds to 360 itself.
        return a >= 360f ? 0f : a;
    }

    /// <summary>
    /// Critically damped smoothing of a position toward a target, with no speed limit.
    /// Steps that would pass the target land on it and stop.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 change = current - target;
        Vector3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        Vector3 result = target + (change + temp) * exp;
        if (Vector3.Dot(target - current, result - target) > 0)
        {
            result = target;
            velocity = Vector3.Zero;
        }
        return result;
    }

    /// <summary>Rotation from Euler angles in degrees (pitch about x, yaw about y, roll about z), applied roll, pitch, then yaw.</summary>
    public static Quaternion FromEuler(Vector3 euler)
    {
        var q = Quaternion.CreateFromYawPitchRoll(euler.Y * Deg2Rad, euler.X * Deg2Rad, euler.Z * Deg2Rad);
        return Quaternion.Normalize(q);
    }

    /// <summary>A rotation of <paramref name="degrees"/> about the up axis.</summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Deg2Rad);

    /// <summary>Euler angles in degrees, each in 0..360, inverse of <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix terms for the yaw-pitch-roll order (y, x, z).
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            pitch = MathF.CopySign(MathF.PI / 2, sinPitch);
            yaw = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            roll = 0;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(EulerDegrees(pitch), EulerDegrees(yaw), EulerDegrees(roll));
    }

    /// <summary>An angle in radians as degrees in 0..360; rounding noise of a thousandth of a degree around 0 reads 0.</summary>
    private static float EulerDegrees(float radians)
    {
        float d = radians * Rad2Deg;
        return MathF.Abs(d) < 1e-3f ? 0f : WrapDegrees(d);
    }
}
