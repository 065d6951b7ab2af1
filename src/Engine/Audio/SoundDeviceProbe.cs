namespace Engine.Sound;

/// <summary>
/// Tells, before the audio library is loaded, whether this machine can have a sound device at all. raylib's
/// audio on Linux reaches sound through a sound server (PulseAudio, PipeWire's PulseAudio socket, JACK) or
/// through ALSA's device files; where none of them is present, opening the device fails after loading about
/// 3 MB of audio libraries that then stay mapped for the whole run. The look is conservative: anything that could
/// lead to sound (a sound server's socket or address, an ALSA device or an ALSA configuration that may route
/// elsewhere) counts, and other systems always count as having a device.
/// </summary>
public sealed class SoundDeviceProbe(Func<string, string?> environment, string root = "/")
{
    /// <summary>The probe of this process: its environment, the real file system.</summary>
    public static SoundDeviceProbe ofThisMachine { get; } = new(Environment.GetEnvironmentVariable);

    public bool MayHaveDevice(bool isLinux)
    {
        if (!isLinux) return true;
        if (IsSet("PULSE_SERVER") || IsSet("JACK_DEFAULT_SERVER")) return true;
        if (environment("XDG_RUNTIME_DIR") is { Length: > 0 } runtime && HasSoundServerSocket(InRoot(runtime))) return true;
        if (Directories(InRoot("/run/user")).Any(HasSoundServerSocket)) return true;
        if (HasEntries(InRoot("/dev/snd"))) return true;
        if (File.Exists(InRoot("/etc/asound.conf"))) return true;
        if (environment("HOME") is { Length: > 0 } home && File.Exists(Path.Combine(InRoot(home), ".asoundrc"))) return true;
        return HasEntries(InRoot("/dev/shm"), "jack*");
    }

    private bool IsSet(string name) => environment(name) is { Length: > 0 };

    private static bool HasSoundServerSocket(string runtimeFolder) =>
        Path.Exists(Path.Combine(runtimeFolder, "pulse", "native")) || Path.Exists(Path.Combine(runtimeFolder, "pipewire-0")) ||
        HasEntries(runtimeFolder, "jack*");

    private string InRoot(string absolute) => Path.Combine(root, absolute.TrimStart('/'));

    private static IEnumerable<string> Directories(string folder)
    {
        try { return Directory.Exists(folder) ? Directory.GetDirectories(folder) : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    private static bool HasEntries(string folder, string pattern = "*")
    {
        try { return Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder, pattern).Any(); }
        // A folder that cannot be read may still hold a device: count it.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }
}
