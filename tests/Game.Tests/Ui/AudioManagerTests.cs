/*
 * Checks how AudioManager shares a fixed set of sources between music and effects. The constructor
 * copies two real clips into the test world before Init makes six sources, and each test then
 * plays sounds and looks at the returned items. An item stays taken until a later frame sees that
 * its clip has ended, so plays without a step between them compete for sources.
 */
using Engine;
using game;
using game.managers;

namespace Game.Tests.Ui;

public class AudioManagerTests : IDisposable
{
    private readonly UiWorld w = new();
    private readonly AudioManager audio;

    public AudioManagerTests()
    {
        w.CopyShipped("Sound/coin.wav", "Sound/background.wav");
        audio = Single<AudioManager>.Ins;
        audio.Init(6);
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The six split into two lists, each with ids counted from 0.
    /// </summary>
    [Fact]
    public void SixSourcesAreTwoForMusicAndFourForEffectsAtFullVolume()
    {
        Assert.Equal([0, 1], audio.musicList.Keys);
        Assert.Equal([0, 1, 2, 3], audio.effectList.Keys);
        Assert.All(audio.musicList.Values.Concat(audio.effectList.Values), s => Assert.Equal(1f, s.source.volume));
        Assert.All(audio.musicList.Values, s => Assert.Equal(AudioType.Music, s.type));
    }

    /// <summary>
    /// No frame passes between the plays, so the four effect sources are still taken at the fifth.
    /// A new one is added, and no music source is borrowed.
    /// </summary>
    [Fact]
    public void AFifthEffectInOneFrameAddsAFifthEffectSource()
    {
        var items = Enumerable.Range(0, 5).Select(_ => audio.PlaySound("coin")).ToList();
        Assert.Equal([0, 1, 2, 3, 4], items.Select(i => i.id));
        Assert.Equal(5, audio.effectList.Count);
        Assert.Equal(2, audio.musicList.Count);
        Assert.All(items, i => Assert.True(i.source.isPlaying));
    }

    /// <summary>
    /// The fifth play needs a source made after the volume was set, and it must start at 0.5 as
    /// well. Music keeps its own volume of 1.
    /// </summary>
    [Fact]
    public void AVolumeSetBeforeAnySoundHoldsForLaterEffectsOnlyAndForNewSources()
    {
        audio.Volume(0.5f, AudioType.Effect);
        var effects = Enumerable.Range(0, 5).Select(_ => audio.PlaySound("coin")).ToList();
        var music = audio.PlayMusic("background");
        Assert.All(effects, e => Assert.Equal(0.5f, e.source.volume));
        Assert.Equal(1f, music.source.volume);
        Assert.True(music.source.loop);
        Assert.Contains(w.Fx.Lines, l => l.EndsWith("播放>>Sound/coin >> 0.5"));
    }

    /// <summary>
    /// The time is taken from the clip itself, with 0.1 s to spare for the frame that notices the
    /// end. Getting the same item from the next play shows that it was freed.
    /// </summary>
    [Fact]
    public void ASourceIsFreedWhenItsClipEndsAndItsCallbackRunsOnce()
    {
        var ended = 0;
        var item = audio.PlaySound("coin", _ => ended++);
        var length = item.source.clip!.length;
        w.RunFor(length + 0.1f);
        Assert.False(item.isPlaying);
        w.RunFor(0.5f);
        Assert.Equal(1, ended);
        Assert.Same(item, audio.PlaySound("coin"));
    }

    /// <summary>
    /// The failed load is remembered in slips under its full path, so the second play adds no
    /// entry. With no clip to wait for, one frame is enough to free the source.
    /// </summary>
    [Fact]
    public void AMissingClipPlaysSilenceOnASourceAndIsLoadedOnce()
    {
        var item = audio.PlaySound("nothing-here");
        Assert.Null(item.source.clip);
        Assert.True(audio.slips.ContainsKey("Sound/nothing-here"));
        w.Step();
        Assert.False(item.isPlaying);
        Assert.Same(item, audio.PlaySound("nothing-here"));
        Assert.Single(audio.slips);
    }

    [Fact]
    public void MusicDoesNotStopMusicButStopMusicStopsEveryTrack()
    {
        var a = audio.PlayMusic("background");
        var b = audio.PlayMusic("background");
        Assert.NotSame(a, b);
        Assert.True(a.source.isPlaying && b.source.isPlaying);
        audio.StopMusic();
        // Both the engine source and the item's own flag must be off; an item left marked as
        // playing would stay taken.
        Assert.False(a.source.isPlaying || b.source.isPlaying || a.isPlaying || b.isPlaying);
    }
}
