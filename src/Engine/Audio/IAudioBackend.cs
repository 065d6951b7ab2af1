namespace Engine.Sound;

/// <summary>What plays sound: the audio device, or nothing at all (keeping time so playback still ends).</summary>
public interface IAudioBackend : IDisposable
{
    string name { get; }

    /// <summary>True when nothing is heard (no device, or the headless host).</summary>
    bool isSilent { get; }

    /// <summary>A channel that plays one clip at a time (one per audio source).</summary>
    IAudioVoice CreateVoice();
}

/// <summary>One playing channel. <see cref="Tick"/> runs once a frame while its source is active.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(AudioClip clip, bool loop, float volume, float fromTime = 0f);
    void Stop();
    void Pause();
    void Resume();
    void SetVolume(float volume);
    void SetLoop(bool loop);
    void Tick(float deltaTime);

    /// <summary>True from Play until Stop, or until a clip that does not loop has played to its end.</summary>
    bool isPlaying { get; }

    /// <summary>Seconds into the clip.</summary>
    float time { get; }
}
