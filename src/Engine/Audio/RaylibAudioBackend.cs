/*
 * Plays sound through raylib, with one shared cache of decoded short clips and a list of the
 * voices made from it. TryOpen is the way to get an instance, and CreateVoice hands out channels
 * that register themselves for cleanup. A voice's Play loads the clip as a music stream or as an
 * alias of a cached sound, or plays it as silence when neither is available. Tick must then run
 * each frame, because it feeds streams, restarts looping short clips and notices when a clip has
 * ended. Disposing the backend releases voices first, then sounds, then the device.
 */
using Raylib_cs;
using RaySound = Raylib_cs.Sound;

namespace Engine.Sound;

/// <summary>
/// Sound through raylib's audio device. Short clips are decoded once per file and each voice plays its own
/// alias of it (so one effect can overlap itself); long clips stream as music, each voice with its own stream,
/// fed every frame by <see cref="IAudioVoice.Tick"/>. Create it with <see cref="TryOpen"/>.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Keyed by file path. A null value records a file that failed to decode, so it is neither
    /// tried nor logged again.
    /// </summary>
    private readonly Dictionary<string, RaySound?> sounds = new(StringComparer.Ordinal);
    private readonly List<Voice> voices = new();
    private bool closed;

    private RaylibAudioBackend() { }

    public string name => "raylib";
    public bool isSilent => false;

    /// <summary>Opens the audio device; null (with one log line) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        if (!SoundDeviceProbe.ofThisMachine.MayHaveDevice(OperatingSystem.IsLinux()))
        {
            Log.Warning("No audio device on this machine; sound is off.");
            return null;
        }
        try
        {
            // Must come before the device is opened, since the search for a device is what makes
            // ALSA print.
            AlsaErrorSilencer.Install();
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
            Log.Warning("No audio device could be opened; sound is off.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"The audio library could not be loaded ({e.Message}); sound is off.");
        }
        return null;
    }

    public IAudioVoice CreateVoice()
    {
        var voice = new Voice(this);
        voices.Add(voice);
        return voice;
    }

    public void Dispose()
    {
        if (closed) return;
        // Voices go first, while closed is still false, so that each unloads its stream or alias;
        // an alias shares the sample data of its base sound and must not outlive it. The loop runs
        // over a copy because a voice removes itself from the list when disposed.
        foreach (var v in voices.ToArray()) v.Dispose();
        foreach (var s in sounds.Values)
            if (s is { } sound) Raylib.UnloadSound(sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
        closed = true;
    }

    private RaySound? SoundFor(string file)
    {
        if (sounds.TryGetValue(file, out var cached)) return cached;
        RaySound? loaded = Raylib.LoadSound(file);
        if (!Raylib.IsSoundValid(loaded.Value))
        {
            Log.Warning($"Sound '{file}' could not be decoded; it plays silently.");
            loaded = null;
        }
        sounds[file] = loaded;
        return loaded;
    }

    private sealed class Voice(RaylibAudioBackend owner) : IAudioVoice
    {
        /// <summary>
        /// At most one of alias and music is set; with both null the voice only keeps time in
        /// position.
        /// </summary>
        private AudioClip? clip;
        private RaySound? alias;
        private Music? music;
        private string? loadedFile;
        private bool loop;
        private bool playing;
        private bool paused;
        private float position;
        private float volume = 1f;

        public bool isPlaying => playing && !paused;
        /// <summary>
        /// A stream reports its own time; position is advanced by Tick only for aliases and silent
        /// clips.
        /// </summary>
        public float time => music is { } m ? Raylib.GetMusicTimePlayed(m) : position;

        public void Play(AudioClip clip, bool loop, float volume, float fromTime = 0f)
        {
            if (owner.closed) return;
            // Stop also resets position and the flags, so it has to run before they are set below.
            Stop();
            this.clip = clip;
            this.loop = loop;
            this.volume = volume;
            position = Math.Clamp(fromTime, 0f, clip.length);
            playing = true;
            paused = false;
            if (clip.filePath == null) return; // a clip made in code: silent, but it keeps time
            Load(clip);
            if (music is { } m)
            {
                var stream = m;
                // Music is a struct, so looping is set on a copy that is then stored back in the
                // field; SetLoop does the same.
                stream.Looping = loop;
                music = stream;
                Raylib.SetMusicVolume(stream, volume);
                Raylib.PlayMusicStream(stream);
                if (position > 0f) Raylib.SeekMusicStream(stream, position);
            }
            else if (alias is { } a)
            {
                Raylib.SetSoundVolume(a, volume);
                Raylib.PlaySound(a);
            }
        }

        private void Load(AudioClip c)
        {
            // Replaying the same file reuses its stream or alias. After a failed load both are
            // null, so a stream is opened again at the next Play, while a short clip gets its
            // cached null.
            if (loadedFile == c.filePath && (music != null || alias != null)) return;
            Unload();
            loadedFile = c.filePath;
            if (c.streams)
            {
                var m = Raylib.LoadMusicStream(c.filePath!);
                if (Raylib.IsMusicValid(m)) music = m;
                else Log.Warning($"Music '{c.filePath}' could not be opened; it plays silently.");
            }
            else if (owner.SoundFor(c.filePath!) is { } baseSound)
            {
                alias = Raylib.LoadSoundAlias(baseSound);
            }
        }

        private void Unload()
        {
            if (music is { } m)
            {
                Raylib.StopMusicStream(m);
                Raylib.UnloadMusicStream(m);
            }
            if (alias is { } a)
            {
                Raylib.StopSound(a);
                Raylib.UnloadSoundAlias(a);
            }
            music = null;
            alias = null;
            loadedFile = null;
        }

        public void Stop()
        {
            if (music is { } m) Raylib.StopMusicStream(m);
            if (alias is { } a) Raylib.StopSound(a);
            playing = false;
            paused = false;
            position = 0f;
        }

        public void Pause()
        {
            if (!playing) return;
            paused = true;
            if (music is { } m) Raylib.PauseMusicStream(m);
            if (alias is { } a) Raylib.PauseSound(a);
        }

        public void Resume()
        {
            if (!paused) return;
            paused = false;
            if (music is { } m) Raylib.ResumeMusicStream(m);
            if (alias is { } a) Raylib.ResumeSound(a);
        }

        public void SetVolume(float value)
        {
            volume = value;
            if (music is { } m) Raylib.SetMusicVolume(m, value);
            if (alias is { } a) Raylib.SetSoundVolume(a, value);
        }

        public void SetLoop(bool value)
        {
            loop = value;
            if (music is { } m)
            {
                m.Looping = value;
                music = m;
            }
        }

        public void Tick(float deltaTime)
        {
            // A paused voice must stop here, or the checks below could take its silence for the
            // end of the clip.
            if (!playing || paused || clip == null || owner.closed) return;
            if (music is { } m)
            {
                Raylib.UpdateMusicStream(m);
                if (!loop && !Raylib.IsMusicStreamPlaying(m)) Stop();
                return;
            }
            position += deltaTime;
            if (alias is { } a)
            {
                if (Raylib.IsSoundPlaying(a)) return;
                if (loop)
                {
                    position = 0f;
                    Raylib.PlaySound(a);
                }
                else Stop();
                return;
            }
            // Nothing to hear (a clip made in code, or one that failed to decode): keep time like the silent backend.
            if (position < clip.length) return;
            // The overshoot carries into the next round: at 2.1 s in a 2 s clip, position becomes
            // 0.1. A clip of zero length stops even when looping, since a remainder by zero would
            // give NaN.
            if (loop && clip.length > 0f) position %= clip.length;
            else Stop();
        }

        public void Dispose()
        {
            // Once the backend has closed, the device is gone and nothing may be unloaded through
            // it.
            if (!owner.closed) Unload();
            playing = false;
            owner.voices.Remove(this);
        }
    }
}
