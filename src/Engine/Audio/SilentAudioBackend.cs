/*
 * Implements audio playback without a device: a voice is only a position in seconds that its Tick
 * moves forward. Play sets the clip and start, Tick adds the frame time, and isPlaying and time
 * are read from the resulting state. Without calls to Tick, a clip never reaches its end.
 */
namespace Engine.Sound;

/// <summary>Plays nothing but keeps each voice's clock on the frame time, so a clip that does not loop stops
/// "playing" after its length, exactly as it would with a device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string name => "silent";
    public bool isSilent => true;
    public IAudioVoice CreateVoice() => new Voice();
    public void Dispose() { }

    private sealed class Voice : IAudioVoice
    {
        private AudioClip? clip;
        private bool loop;
        private bool playing;
        private bool paused;
        private float position;

        public bool isPlaying => playing && !paused;
        public float time => position;

        public void Play(AudioClip clip, bool loop, float volume, float fromTime = 0f)
        {
            this.clip = clip;
            this.loop = loop;
            playing = true;
            paused = false;
            // A start beyond the clip is held at its length, so the next running Tick ends or
            // wraps it.
            position = Math.Clamp(fromTime, 0f, clip.length);
        }

        public void Stop()
        {
            playing = false;
            paused = false;
            position = 0f;
        }

        /// <summary>
        /// Pausing a stopped voice leaves it unpaused, since the flag copies playing.
        /// </summary>
        public void Pause() => paused = playing;
        public void Resume() => paused = false;
        public void SetVolume(float volume) { }
        public void SetLoop(bool loop) => this.loop = loop;

        public void Tick(float deltaTime)
        {
            if (!playing || paused || clip == null) return;
            position += deltaTime;
            if (position < clip.length) return;
            // Wrapping keeps the overshoot: in a 2 s loop, 1.9 plus 0.3 gives 0.2. A zero-length
            // clip stops even when looping, as the remainder by zero would be NaN.
            if (loop && clip.length > 0f) position %= clip.length;
            else Stop();
        }

        public void Dispose() => Stop();
    }
}
