using Raylib_cs;

namespace Engine.Hosting;

/// <summary>
/// Picks the full-screen switch out of one frame's key presses: F11, or Enter while Alt counts as held. The keys
/// are only looked at once a frame, and a quick Alt+Enter is four events that a frame boundary can split anywhere:
/// Alt's press in one frame, Enter's press and both releases in the next. So Alt counts when it is down now, when
/// it was let go since the last frame, or when it was pressed earlier among this frame's keys.
/// </summary>
public sealed class FullScreenChord
{
    private bool alt;

    /// <summary>Starts a frame with Alt's state: down now, or let go since the last frame.</summary>
    public void BeginFrame(bool altDown, bool altReleased) => alt = altDown || altReleased;

    /// <summary>One key press of the frame, in the order pressed: whether it switches full screen (the press then
    /// goes no further).</summary>
    public bool Switches(KeyboardKey key)
    {
        if (key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) alt = true;
        return key == KeyboardKey.F11 || (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter);
    }
}
