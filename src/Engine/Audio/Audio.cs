namespace Engine.Sound;

/// <summary>
/// The audio entry point. The host calls <see cref="Init"/> once at start-up: the headless host passes true and
/// gets the silent backend; the window host gets the audio device, or the silent backend when none opens.
/// <see cref="Shutdown"/> closes the device (it also runs when the process exits).
/// </summary>
public static class Audio
{
    private static bool exitHooked;

    /// <summary>Chooses the backend once; later calls keep the first choice.</summary>
    public static IAudioBackend Init(bool headless)
    {
        if (AudioBackend.chosen is { } existing) return existing;
        IAudioBackend backend = headless ? new SilentAudioBackend() : (IAudioBackend?)RaylibAudioBackend.TryOpen() ?? new SilentAudioBackend();
        AudioBackend.chosen = backend;
        Log.Info($"Audio: {backend.name} backend.");
        if (!exitHooked)
        {
            exitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Shutdown();
        }
        return backend;
    }

    /// <summary>Closes the backend; sources made afterwards play silently.</summary>
    public static void Shutdown()
    {
        var backend = AudioBackend.chosen;
        AudioBackend.chosen = null;
        try
        {
            backend?.Dispose();
        }
        catch (Exception e)
        {
            Log.Warning($"Closing the audio backend failed: {e.Message}");
        }
    }
}

/// <summary>The backend in use: the one <see cref="Audio.Init"/> chose, or the silent one before that.</summary>
public static class AudioBackend
{
    internal static IAudioBackend? chosen;
    private static readonly SilentAudioBackend fallback = new();

    public static IAudioBackend Current
    {
        get => chosen ?? fallback;
        set => chosen = value;
    }
}
