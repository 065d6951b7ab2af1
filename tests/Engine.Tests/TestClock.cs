namespace Engine.Tests;

/// <summary>Drives a runtime on the manual clock.</summary>
internal static class TestClock
{
    /// <summary>Runs whole frames of <paramref name="step"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public static void Run(this Runtime runtime, float seconds, float step = 0.05f)
    {
        var frames = (int)MathF.Round(seconds / step);
        for (var i = 0; i < frames; i++)
        {
            runtime.Frame(step);
            runtime.EndFrame();
        }
    }

    /// <summary>Collects log lines while alive; restores the previous sink on dispose.</summary>
    public sealed class LogCapture : IDisposable
    {
        private readonly Action<Log.Level, string> previous = Log.Sink;
        public readonly List<(Log.Level level, string text)> Lines = new();

        public LogCapture() => Log.Sink = (level, text) => Lines.Add((level, text));

        public void Dispose() => Log.Sink = previous;
    }
}
