/*
 * Uses the settings screen as a player would: it is opened from the lobby, a switch or link is
 * clicked, and the result is read from the screen, the cache and the audio sources. OpenedLinks
 * stands in for the system launcher during each test and collects the addresses. The mail test
 * alone needs no screen and checks how MailLink builds its text.
 */
using game;
using game.managers;

namespace Game.Tests.Screens;

/// <summary>The settings screen on the shipped template: the switches, what they store and play, the links.</summary>
public sealed class SettingsTests : IDisposable
{
    private readonly ScreenWorld w = new();
    private readonly OpenedLinks links = new();

    /// <summary>
    /// The launcher is a static field, so it is put back here; otherwise later tests would still
    /// write to this list.
    /// </summary>
    public void Dispose()
    {
        links.Dispose();
        w.Dispose();
    }

    private string Path => w.Prefab.Game_Setting;

    private void Open() => w.Click(w.Prefab.Game_Hall, "Bg/SettingBtn");

    private bool Shown(string node) => w.Find(Path, node).activeSelf;

    /// <summary>
    /// Returns the volume set for the type after checking that each source of that type really has
    /// it. With no sources the check passes, and only the set volume is reported.
    /// </summary>
    private static float Volume(AudioType type)
    {
        var audio = Single<AudioManager>.Ins;
        var sources = type == AudioType.Music ? audio.musicList : audio.effectList;
        Assert.All(sources.Values, s => Assert.Equal(audio.volumelist[type], s.source.volume));
        return audio.volumelist[type];
    }

    [Theory]
    [InlineData("Music", GameSettingView.MusicKey, AudioType.Music)]
    [InlineData("Sound", GameSettingView.SoundKey, AudioType.Effect)]
    public void ASwitchStoresAndPlaysItsVolumeAtOnceAndAfterARestart(string row, string key, AudioType type)
    {
        Open();
        Assert.Equal((true, false), (Shown($"Bg/ItemBg/{row}/SelectOn"), Shown($"Bg/ItemBg/{row}/SelectOff")));
        Assert.Equal(1f, Volume(type));

        w.Click(Path, $"Bg/ItemBg/{row}/SelectOn");
        Assert.Equal((false, true), (Shown($"Bg/ItemBg/{row}/SelectOn"), Shown($"Bg/ItemBg/{row}/SelectOff")));
        // The switch is stored as the text "0" or "1", and the sources follow at once.
        Assert.Equal(("0", 0f), (Single<CacheManager>.Ins.GetString(key, ""), Volume(type)));

        w.Restart();
        // Checked before the settings screen is opened, so the stored value must have been applied
        // by the start itself and not by the view.
        Assert.Equal(0f, Volume(type));
        Open();
        Assert.True(Shown($"Bg/ItemBg/{row}/SelectOff"));
        w.Click(Path, $"Bg/ItemBg/{row}/SelectOff");
        Assert.True(Shown($"Bg/ItemBg/{row}/SelectOn"));
        Assert.Equal(("1", 1f), (Single<CacheManager>.Ins.GetString(key, ""), Volume(type)));
    }

    [Theory]
    [InlineData("Item2", "https://pairlink.example.com/terms", true)]
    [InlineData("Item3", "https://pairlink.example.com/privacy", true)]
    [InlineData("Item1", "mailto:support@pairlink.example.com?subject=Pairlink%20support"
        + "&body=Please%20describe%20the%20problem%20and%20keep%20your%20player%20ID%20in%20this%20mail%3A", false)]
    public void EachLinkOpensItsAddressWithTheSystem(string item, string url, bool closes)
    {
        Open();
        w.Click(Path, $"Bg/ItemBg/{item}");
        Assert.Equal([url], links.Urls);
        // The two web pages close the settings screen, while the contact mail leaves it open.
        Assert.Equal(closes, w.View<GameSettingView>(Path) == null);
    }

    [Fact]
    public void TheContactMailKeepsEachPartWhole()
    {
        // Subject and body hold characters that have a meaning in a link, such as &, ? and =.
        // Unescaped they would cut a part short; the line break becomes %0A and a space %20.
        var link = MailLink.Of("help@example.com", "a/b & c?", "line 1\nx=y");
        Assert.Equal("mailto:help@example.com?subject=a%2Fb%20%26%20c%3F&body=line%201%0Ax%3Dy", link);
    }

    [Fact]
    public void ThePlayerIdAndTheVersionAreShown()
    {
        Open();
        Assert.Equal(w.Lang("game.setting.id.text") + w.User.userId, w.Text(Path, "Bg/ItemBg/IDText"));
        Assert.Equal(w.Lang("game.setting.ver.text") + w.App.version, w.Text(Path, "Bg/ItemBg/VerText"));
        Assert.Equal(w.Lang("game.setting.privacy.text"), w.Text(Path, "Bg/ItemBg/Item3/Text"));
    }
}
