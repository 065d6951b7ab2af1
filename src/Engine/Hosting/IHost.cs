using Engine.EventSystems;
using Engine.UI;

namespace Engine.Hosting;

/// <summary>
/// What a host (the window or the headless one) offers a script or a test: the frame loop, the input feed
/// it reads, and one frame at a time.
/// </summary>
public interface IHost
{
    Runtime Runtime { get; }

    /// <summary>Input for the next frame. Whatever a script writes here before <see cref="Step"/> is what that
    /// frame sees (the window host merges it with the real mouse and keyboard).</summary>
    InputFeed Input { get; }

    /// <summary>Runs one frame (input, updates, layout, drawing where there is a window, end of frame), then
    /// clears the one-frame parts of <see cref="Input"/>.</summary>
    void Step();

    /// <summary>Writes what the window shows to a PNG file; the headless host logs and goes on.</summary>
    void Screenshot(string path);

    bool IsHeadless { get; }

    /// <summary>True once the game should end (the window was closed, or <see cref="RequestClose"/> was called).</summary>
    bool ShouldClose { get; }

    void RequestClose();
}

/// <summary>The engine services every host installs on its runtime.</summary>
public static class HostServices
{
    /// <summary>Hooks the event system (before Update) and the layout pass (after LateUpdate) to
    /// <paramref name="runtime"/>; returns the event system.</summary>
    public static EventSystem Install(Runtime runtime, InputFeed feed)
    {
        var events = new EventSystem(runtime, feed);
        LayoutRebuilder.Attach(runtime);
        return events;
    }
}
