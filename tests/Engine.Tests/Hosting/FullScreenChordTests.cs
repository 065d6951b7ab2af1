using Engine.Hosting;
using Raylib_cs;

namespace Engine.Tests.Hosting;

/// <summary>The window reads the keys once a frame; a quick Alt+Enter may fall on either side of a frame boundary.</summary>
public class FullScreenChordTests
{
    private const KeyboardKey Alt = KeyboardKey.LeftAlt;
    private const KeyboardKey Enter = KeyboardKey.Enter;

    public static IEnumerable<object[]> Frames()
    {
        // frames of (Alt down at the frame's start, Alt let go since the last frame, keys pressed in order) -> switches
        yield return ["Alt held, then Enter", new[] { (true, false, new[] { Enter }) }, 1];
        yield return ["Alt and Enter both pressed and let go within one frame", new[] { (false, false, new[] { Alt, Enter }) }, 1];
        yield return ["Alt pressed in one frame, Enter pressed and both let go in the next",
            new[] { (true, false, new[] { Alt }), (false, true, new[] { Enter }) }, 1];
        yield return ["right Alt with the keypad's Enter", new[] { (true, false, new[] { KeyboardKey.RightAlt, KeyboardKey.KpEnter }) }, 1];
        yield return ["F11 alone", new[] { (false, false, new[] { KeyboardKey.F11 }) }, 1];
        yield return ["Enter alone", new[] { (false, false, new[] { Enter }) }, 0];
        yield return ["Enter before Alt within one frame", new[] { (false, false, new[] { Enter, Alt }) }, 0];
        yield return ["Alt let go a frame before Enter", new[] { (true, false, new[] { Alt }), (false, true, Array.Empty<KeyboardKey>()),
            (false, false, new[] { Enter }) }, 0];
        yield return ["Alt held with another key", new[] { (true, false, new[] { KeyboardKey.H }) }, 0];
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void OnlyEnterWithAltOrF11Switches(string why, (bool altDown, bool altReleased, KeyboardKey[] keys)[] frames, int expected)
    {
        var chord = new FullScreenChord();
        var switches = 0;
        foreach (var (altDown, altReleased, keys) in frames)
        {
            chord.BeginFrame(altDown, altReleased);
            switches += keys.Count(chord.Switches);
        }
        Assert.True(expected == switches, $"{why}: {switches} switches, not {expected}");
    }
}
