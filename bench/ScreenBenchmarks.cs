using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// Frames of the play screen on the largest level (see <see cref="PlayScreen"/>): idle, and while linking (a
/// pair tapped, then the frames of its link line, flight and prize, averaged per frame). The resource folder
/// is the one beside the executable, or PAIRLINK_RESOURCES when set.
/// </summary>
[MemoryDiagnoser]
public class ScreenBenchmarks
{
    private const int FramesAPair = 20;
    private PlayScreen screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        screen = new PlayScreen();
        screen.OpenLevel();
        screen.host.RunFor(1f);
        screen.CheckLevelIsOpen();
        screen.KeepDeal();
    }

    [GlobalCleanup]
    public void Cleanup() => BenchFolders.Remove(screen.dataDir);

    /// <summary>One frame of a level in progress with nothing happening, drawn.</summary>
    [Benchmark]
    public void PlayScreenFrame() => screen.Frame();

    /// <summary>A pair tapped and its frames (the board is put back as dealt when one pair is left).</summary>
    [Benchmark(OperationsPerInvoke = FramesAPair)]
    public void LinkingFrame()
    {
        screen.RefillWhenOnePairIsLeft();
        if (!screen.TapPair()) throw new InvalidOperationException("no pair links on the board");
        for (var i = 0; i < FramesAPair; i++) screen.Frame();
    }
}
