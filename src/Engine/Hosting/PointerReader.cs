using System.Numerics;

namespace Engine.Hosting;

/// <summary>What the window reported of the left button for one frame: where the pointer is, how many presses
/// and releases arrived since the last frame, and whether the button is down now.</summary>
public readonly record struct PointerSample(Vector2 position, int presses, int releases, bool down);

/// <summary>
/// Turns the window's once-a-frame button report into the <see cref="InputFeed"/>'s pointer fields. The button
/// is only looked at once a frame, so a quick click (a touchpad tap, an automation tool) can press and release
/// between two looks: the window then reports a release that no press of ours went before. Such a release is a
/// whole click at that point in that frame (<see cref="InputFeed.quickClicks"/>), never dropped; so is every
/// further press-and-release pair that arrived within the frame.
/// </summary>
public sealed class PointerReader
{
    private bool held;

    /// <summary>Whether the real button was down at the end of the last frame read.</summary>
    public bool isHeld => held;

    /// <summary>Adds <paramref name="sample"/> to <paramref name="feed"/>, keeping what a script already put
    /// there (a synthetic press survives a mouse that sits still).</summary>
    public void Read(PointerSample sample, InputFeed feed)
    {
        var releases = Math.Max(0, sample.releases);
        var endsHeldPress = held && releases > 0;
        var clicks = endsHeldPress ? releases - 1 : releases;
        var startsPress = sample.down && (!held || releases > 0);

        if (sample.presses > 0 || releases > 0) feed.pointer = sample.position;
        feed.quickClicks += clicks;
        // A new press ends the held one by itself; a separate release would end the new press at once.
        if (startsPress) feed.pointerDown = true;
        else if (endsHeldPress) feed.pointerUp = true;
        feed.pointerHeld = (feed.pointerHeld && !feed.pointerUp && releases == 0) || sample.down;
        held = sample.down;
    }
}
