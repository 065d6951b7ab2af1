namespace Engine;

/// <summary>
/// The frame clock and the fixed step. Values are those of the frame being run; inside FixedUpdate,
/// <see cref="deltaTime"/> is the fixed step, as game code written for fixed steps expects.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>A frame longer than this is cut to it, so a stall does not run hundreds of fixed steps.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float time { get; internal set; }
    public static float fixedTime { get; internal set; }
    public static float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public static float realtimeSinceStartup => (float)System.Diagnostics.Stopwatch.GetElapsedTime(startTicks).TotalSeconds;
    public static int frameCount { get; internal set; }
    public static bool inFixedTimeStep { get; internal set; }

    private static long startTicks = System.Diagnostics.Stopwatch.GetTimestamp();

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = fixedTime = 0f;
        fixedDeltaTime = DefaultFixedDeltaTime;
        frameCount = 0;
        inFixedTimeStep = false;
        startTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    }
}
