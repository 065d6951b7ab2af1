using System.Diagnostics;
using System.Numerics;
using Engine.EventSystems;

namespace Engine.Hosting;

/// <summary>
/// The frame loop without a window, audio or GPU, on a manual clock. Tests step it as fast as they like;
/// with <see cref="paceToWallClock"/> (the command line) every step waits for its slot, 60 a second, so
/// timers, network answers and servers keep their real relation to game time.
/// Pointer and key helpers fill the input feed and run the frame that reads it.
/// </summary>
public sealed class HeadlessHost : IHost
{
    public const float DefaultStep = 1f / 60f;

    private readonly Stopwatch clock = new();
    private long paceTicks;

    public HeadlessHost()
    {
        Runtime = new Runtime();
        Input = new InputFeed();
        ScreenPoint.screenSize = Units.DesignSize;
        EventSystem = HostServices.Install(Runtime, Input);
    }

    public Runtime Runtime { get; }
    public InputFeed Input { get; }
    public EventSystem EventSystem { get; }
    public bool IsHeadless => true;
    public bool ShouldClose { get; private set; }
    public void RequestClose() => ShouldClose = true;

    /// <summary>Wait for the wall clock between steps (60 steps a second).</summary>
    public bool paceToWallClock;

    /// <summary>Called between the frame and the end of the frame, where the window host draws.</summary>
    public Action<Runtime>? onDraw;

    public void Step() => Step(DefaultStep);

    public void Step(float dt)
    {
        if (paceToWallClock) WaitForSlot(dt);
        Runtime.Frame(dt);
        onDraw?.Invoke(Runtime);
        Runtime.EndFrame();
        Input.BeginFrame();
    }

    private void WaitForSlot(float dt)
    {
        if (!clock.IsRunning) { clock.Start(); paceTicks = 0; }
        paceTicks += (long)(dt * Stopwatch.Frequency);
        var ahead = paceTicks - clock.ElapsedTicks;
        if (ahead > 0) Thread.Sleep(TimeSpan.FromTicks(ahead * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        else if (-ahead > Stopwatch.Frequency) paceTicks = clock.ElapsedTicks; // far behind: do not race to catch up
    }

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(float seconds, float dt = DefaultStep)
    {
        var steps = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        for (var i = 0; i < steps; i++) Step(dt);
    }

    /// <summary>Steps at 60 a second of wall-clock time for <paramref name="seconds"/>.</summary>
    public void RunRealTime(float seconds) => RunRealTime(null, seconds);

    /// <summary>Steps at 60 a second of wall-clock time until <paramref name="until"/> holds (checked after each
    /// step) or <paramref name="maxSeconds"/> of game time have passed; true when the condition was met.</summary>
    public bool RunRealTime(Func<bool>? until, float maxSeconds = float.PositiveInfinity)
    {
        var was = paceToWallClock;
        paceToWallClock = true;
        try
        {
            var steps = float.IsPositiveInfinity(maxSeconds) ? long.MaxValue : (long)MathF.Ceiling(maxSeconds / DefaultStep - 1e-4f);
            for (long i = 0; i < steps; i++)
            {
                Step();
                if (until != null && until()) return true;
            }
            return until == null;
        }
        finally { paceToWallClock = was; }
    }

    // ---------------------------------------------------------------- synthetic input (each runs one frame)

    public void PointerDown(Vector2 canvasPoint)
    {
        Input.pointer = canvasPoint;
        Input.pointerDown = true;
        Input.pointerHeld = true;
        Step();
    }

    public void PointerMove(Vector2 canvasPoint)
    {
        Input.pointer = canvasPoint;
        Step();
    }

    public void PointerUp(Vector2 canvasPoint)
    {
        Input.pointer = canvasPoint;
        Input.pointerHeld = false;
        Input.pointerUp = true;
        Step();
    }

    /// <summary>Presses and releases at the centre of <paramref name="node"/>'s rectangle, over two frames.</summary>
    public void Click(Node node)
    {
        var centre = CentreOf(node);
        PointerDown(centre);
        PointerUp(centre);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to
    /// <paramref name="to"/> and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        PointerDown(from);
        for (var i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        PointerUp(to);
    }

    public void Wheel(float steps, Vector2? at = null)
    {
        if (at is { } p) Input.pointer = p;
        Input.wheel = steps;
        Step();
    }

    public void PressKey(string name)
    {
        Input.keysPressed.Add(name);
        Step();
    }

    /// <summary>Presses a key in one frame and releases it in the next.</summary>
    public void TapKey(string name)
    {
        PressKey(name);
        Input.keysReleased.Add(name);
        Step();
    }

    public void TypeText(string text)
    {
        Input.typed.Append(text);
        Step();
    }

    public void Paste(string text)
    {
        Input.paste = text;
        Step();
    }

    public void Screenshot(string path) => Log.Info($"Screenshot '{path}' skipped: the headless host draws nothing.");

    /// <summary>The canvas point at the centre of a node's rectangle.</summary>
    public static Vector2 CentreOf(Node node) => node.Rect.TransformPoint(node.Rect.rect.center);
}
