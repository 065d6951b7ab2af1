using Engine.Sound;

namespace Engine.Assets;

public static partial class Resources
{
    private static readonly string[] AudioExtensions = [".wav", ".ogg", ".mp3"];
    private static readonly Dictionary<string, AudioClip?> audioClips = new(StringComparer.Ordinal);

    /// <summary>The clip at a resource path without extension ("Sound/Coin" finds Sound/Coin.wav, .ogg or
    /// .mp3). Clips are cached; a missing or damaged file gives one log line and null (also cached).</summary>
    public static AudioClip? LoadAudioClip(string path)
    {
        var key = Path.Combine(Root, path.Replace('\\', '/'));
        lock (audioClips)
        {
            if (audioClips.TryGetValue(key, out var cached)) return cached;
            var clip = ReadAudioClip(path);
            audioClips[key] = clip;
            return clip;
        }
    }

    private static AudioClip? ReadAudioClip(string path)
    {
        var file = FindFile(path, AudioExtensions);
        if (file == null)
        {
            Log.Warning($"Audio clip '{path}' not found under '{Root}'.");
            return null;
        }
        var name = Path.GetFileNameWithoutExtension(file);
        try
        {
            if (Path.GetExtension(file).Equals(".wav", StringComparison.OrdinalIgnoreCase))
            {
                var (info, error) = WavHeader.Read(file);
                if (info is not { } i)
                {
                    Log.Warning($"Audio clip '{file}' is damaged: {error}.");
                    return null;
                }
                return new AudioClip(name, file, i.seconds, i.sampleRate, i.channels);
            }
            return ProbeCompressed(name, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Audio clip '{file}' could not be read: {e.Message}.");
            return null;
        }
    }

    // Compressed files are measured with raylib's decoder (no audio device needed).
    private static AudioClip? ProbeCompressed(string name, string file)
    {
        var wave = Raylib_cs.Raylib.LoadWave(file);
        try
        {
            if (!Raylib_cs.Raylib.IsWaveValid(wave) || wave.SampleRate == 0 || wave.SampleCount == 0)
            {
                Log.Warning($"Audio clip '{file}' is damaged: it does not decode.");
                return null;
            }
            return new AudioClip(name, file, (float)wave.SampleCount / wave.SampleRate, (int)wave.SampleRate, (int)wave.Channels);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadWave(wave);
        }
    }

    /// <summary>Forgets the cached clips (tests, or after the resource folder changed).</summary>
    public static void ClearAudioCache()
    {
        lock (audioClips) audioClips.Clear();
    }
}
