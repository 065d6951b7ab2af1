namespace Engine.Sound;

/// <summary>
/// Plays one clip at a time on its node. <see cref="isPlaying"/> turns false by itself when a clip that does
/// not loop has played to its end (on every backend, the silent one included). Playing with no clip does
/// nothing. Switching the node or the source off stops it.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool playOnAwake;

    private bool loopValue;
    private float volumeValue = 1f;
    private bool muteValue;
    private IAudioVoice? voice;
    private IAudioBackend? voiceBackend;

    public bool loop
    {
        get => loopValue;
        set
        {
            loopValue = value;
            voice?.SetLoop(value);
        }
    }

    /// <summary>0 .. 1.</summary>
    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = Math.Clamp(value, 0f, 1f);
            voice?.SetVolume(EffectiveVolume);
        }
    }

    public bool mute
    {
        get => muteValue;
        set
        {
            muteValue = value;
            voice?.SetVolume(EffectiveVolume);
        }
    }

    private float EffectiveVolume => muteValue ? 0f : volumeValue;

    public bool isPlaying => voice?.isPlaying ?? false;

    /// <summary>Seconds into the clip; setting it while stopped takes effect at the next Play.</summary>
    public float time
    {
        get => voice?.time ?? pendingTime;
        set
        {
            pendingTime = Math.Max(0f, value);
            if (voice is { isPlaying: true } && clip != null) voice.Play(clip, loopValue, EffectiveVolume, pendingTime);
        }
    }

    private float pendingTime;

    public void Play()
    {
        if (clip == null) return;
        var v = Voice();
        v.Play(clip, loopValue, EffectiveVolume, pendingTime);
        pendingTime = 0f;
    }

    public void Stop() => voice?.Stop();
    public void Pause() => voice?.Pause();
    public void UnPause() => voice?.Resume();

    private IAudioVoice Voice()
    {
        var backend = AudioBackend.Current;
        if (voice == null || voiceBackend != backend)
        {
            voice?.Dispose();
            voice = backend.CreateVoice();
            voiceBackend = backend;
        }
        return voice;
    }

    protected override void Start()
    {
        if (playOnAwake) Play();
    }

    protected override void Update() => voice?.Tick(Time.unscaledDeltaTime);

    protected override void OnDisable() => voice?.Stop();

    protected override void OnDestroy()
    {
        voice?.Dispose();
        voice = null;
    }
}
