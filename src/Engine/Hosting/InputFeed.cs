using System.Numerics;
using System.Text;

namespace Engine.Hosting;

/// <summary>
/// What the host saw of the player this frame, in canvas units (design units, origin at the centre, y up).
/// The window host fills it from the mouse and keyboard, the headless host from synthetic calls; the event
/// system reads it at the start of each frame.
/// </summary>
public sealed class InputFeed
{
    public Vector2 pointer;

    /// <summary>The pointer went down this frame.</summary>
    public bool pointerDown;

    /// <summary>The pointer is held (including the frame it went down).</summary>
    public bool pointerHeld;

    /// <summary>The pointer was released this frame.</summary>
    public bool pointerUp;

    /// <summary>Whole clicks (a press and its release) that began and ended within this frame at
    /// <see cref="pointer"/>. The event system runs each as a press and a release, after ending a press held
    /// from an earlier frame and before a press of this frame that is still held.</summary>
    public int quickClicks;

    /// <summary>Mouse wheel steps this frame (positive = away from the player).</summary>
    public float wheel;

    /// <summary>Keys pressed this frame: "A".."Z", "0".."9", "Enter", "Escape", "Backspace", "Tab", "Up",
    /// "Down", "Left", "Right", "Delete", "Space", and "Back" for the mouse's back button.</summary>
    public readonly List<string> keysPressed = new();

    /// <summary>Keys released this frame, by the same names.</summary>
    public readonly List<string> keysReleased = new();

    /// <summary>Characters typed this frame.</summary>
    public readonly StringBuilder typed = new();

    /// <summary>Text pasted this frame (Ctrl+V), if any.</summary>
    public string? paste;

    /// <summary>Clears what lasts one frame; the pointer position and the held state carry over.</summary>
    public void BeginFrame()
    {
        pointerDown = false;
        pointerUp = false;
        quickClicks = 0;
        wheel = 0f;
        keysPressed.Clear();
        keysReleased.Clear();
        typed.Clear();
        paste = null;
    }
}
