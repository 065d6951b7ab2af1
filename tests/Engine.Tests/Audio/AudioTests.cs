/*
 * Checks how sound clips load from disk and how long they play on the silent backend. Each test
 * works in its own temporary folder, which the constructor puts into the static Resources.Root;
 * Dispose puts the old root back, clears the clip cache and shuts Audio down. Because that state
 * is static, tests that change it must not run at the same time. Loading tests write files with
 * WriteWav, and playback tests build a scene with Source and move time on with Runtime.Run.
 */
using Engine.Assets;
using Engine.Sound;

namespace Engine.Tests.AudioPlayback;

public sealed class AudioTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("audio-tests-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this still sees the root that was set
    /// before the test.
    /// </summary>
    private readonly string previousRoot = Resources.Root;

    public AudioTests()
    {
        Resources.Root = root;
        // The cache is static and would outlive a test, so a clip loaded earlier could answer for
        // a file of this one.
        Resources.ClearAudioCache();
        Directory.CreateDirectory(Path.Combine(root, "Sound"));
    }

    public void Dispose()
    {
        Resources.Root = previousRoot;
        Resources.ClearAudioCache();
        Audio.Shutdown();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>A 16-bit PCM WAVE file of <paramref name="seconds"/> of a quiet tone.</summary>
    private string WriteWav(string name, float seconds, int rate = 8000, short channels = 1)
    {
        // Part frames are cut off: 1.25 s at 22050 gives 27562 frames, not 27562.5, which is why
        // the length is compared to three decimals only.
        var frames = (int)(seconds * rate);
        using var stream = new MemoryStream();
        // The stream is read after the writer has been disposed and flushed, so the writer must
        // leave it open.
        using (var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            var dataBytes = frames * channels * 2;
            // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the fmt chunk and
            // 8 for the data header make 36, plus the samples.
            w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write(channels); w.Write(rate);
            w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
            w.Write("data"u8); w.Write(dataBytes);
            for (var i = 0; i < frames * channels; i++) w.Write((short)(1000 * Math.Sin(i * 0.1)));
        }
        var file = Path.Combine(root, "Sound", name + ".wav");
        File.WriteAllBytes(file, stream.ToArray());
        return file;
    }

    [Theory]
    [InlineData(0.5f, 8000, 1)]
    [InlineData(1.25f, 22050, 2)]
    public void WaveClipsLoadWithTheirLengthAndAreCached(float seconds, int rate, short channels)
    {
        WriteWav("Coin", seconds, rate, channels);
        var clip = Resources.LoadAudioClip("Sound/Coin");
        Assert.NotNull(clip);
        Assert.Equal("Coin", clip!.name);
        Assert.Equal(seconds, clip.length, 3);
        Assert.Equal(channels, clip.channels);
        Assert.False(clip.streams);
        Assert.Same(clip, Resources.LoadAudioClip("Sound/Coin"));
    }

    [Theory]
    [InlineData(null)] // no file at all
    [InlineData("RIFF\u0010\0\0\0WAVEjunk")] // a header that stops short
    [InlineData("not a sound file at all")]
    public void MissingOrDamagedClipIsOneLogLineAndNull(string? content)
    {
        if (content != null) File.WriteAllText(Path.Combine(root, "Sound", "Bad.wav"), content);
        using var log = new TestClock.LogCapture();
        Assert.Null(Resources.LoadAudioClip("Sound/Bad"));
        // The second load must fail as quietly as a cached clip loads: two calls, one log line.
        Assert.Null(Resources.LoadAudioClip("Sound/Bad"));
        Assert.Single(log.Lines);
    }

    private static (Runtime runtime, Node node, AudioSource source) Source(AudioClip? clip, bool loop = false)
    {
        var runtime = new Runtime();
        var node = new Node("Audio");
        node.SetParent(runtime.SceneRoot);
        var source = node.AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = loop;
        return (runtime, node, source);
    }

    /// <summary>
    /// The clip lasts 0.5 s. Looping, 0.55 s leaves 0.05 and 2.1 s leaves 0.1 after four full
    /// rounds; without a loop the source has stopped by 0.55 s and its time reads 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0.4f, true, 0.4f)]
    [InlineData(false, 0.55f, false, 0f)] // a clip that does not loop ends by itself
    [InlineData(true, 0.55f, true, 0.05f)]
    [InlineData(true, 2.1f, true, 0.1f)]
    public void SilentBackendKeepsTimeSoPlaybackEnds(bool loop, float after, bool playing, float time)
    {
        Assert.True(Audio.Init(headless: true).isSilent);
        var (runtime, _, source) = Source(new AudioClip("Tone", null, 0.5f), loop);
        source.Play();
        Assert.True(source.isPlaying);
        runtime.Run(after);
        Assert.Equal(playing, source.isPlaying);
        Assert.Equal(time, source.time, 2);
    }

    [Fact]
    public void StopAndDeactivationEndPlaybackAndPlayWithoutAClipDoesNothing()
    {
        var (runtime, node, source) = Source(new AudioClip("Music", null, 30f), loop: true);
        // At 30 s this clip streams, while the 1.25 s file in the loading test does not.
        Assert.True(source.clip!.streams);
        source.Play();
        runtime.Run(0.2f);
        source.Stop();
        Assert.False(source.isPlaying);

        source.Play();
        // Play was called again just before, so it is the deactivation, not the earlier Stop, that
        // ends playback.
        node.SetActive(false);
        Assert.False(source.isPlaying);

        node.SetActive(true);
        source.clip = null;
        using var log = new TestClock.LogCapture();
        source.Play();
        Assert.False(source.isPlaying);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void LoadedWaveClipPlaysForItsLengthOnTheSilentBackend()
    {
        WriteWav("Flip", 0.3f);
        Audio.Init(headless: true);
        var (runtime, _, source) = Source(Resources.LoadAudioClip("Sound/Flip"));
        source.Play();
        // 0.25 s lies inside the 0.3 s clip, and 0.1 s more makes 0.35 s, past its end.
        runtime.Run(0.25f);
        Assert.True(source.isPlaying);
        runtime.Run(0.1f);
        Assert.False(source.isPlaying);
    }
}
