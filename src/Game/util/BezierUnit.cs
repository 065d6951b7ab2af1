using System.Numerics;

namespace game;

public static class BezierUnit
{
    /// <summary>A vertical arc from <paramref name="start"/> to <paramref name="end"/>: x and z linear in t,
    /// y linear plus 4 × (height × t² − height × t); t is clamped to 0..1.</summary>
    public static Vector3 Parabola(Vector3 start, Vector3 end, float height, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var line = Vector3.Lerp(start, end, t);
        return new Vector3(line.X, line.Y + 4f * (height * t * t - height * t), line.Z);
    }
}
