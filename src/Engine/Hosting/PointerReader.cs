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

/// <summary>
/// Counts a frame's button events (true: a press, false: a release, in order) into a <see cref="PointerSample"/>.
/// A press counts only over the window, and a release only when it ends a press that counted, so a click made
/// on another window is never taken for one on ours.
/// </summary>
public sealed class ButtonEventCounter
{
    private bool down;

    public PointerSample Count(Vector2 position, IReadOnlyList<bool> events, bool overWindow)
    {
        int presses = 0, releases = 0;
        foreach (var pressed in events)
        {
            if (pressed && !down && overWindow)
            {
                presses++;
                down = true;
            }
            else if (!pressed && down)
            {
                releases++;
                down = false;
            }
        }
        return new PointerSample(position, presses, releases, down);
    }
}
