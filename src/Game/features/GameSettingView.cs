using Engine.Platform;
using Engine.UI;
using game.Components;
using game.managers;

namespace game;

/// <summary>
/// The settings screen: the player's id and the version, the music and sound switches (stored at once under
/// <see cref="MusicKey"/> / <see cref="SoundKey"/> as 0 or 1 and applied to the audio at once; start-up applies
/// them again), and the links: contact opens a new mail in the desktop's mail program, terms and privacy open
/// their pages in the browser.
/// </summary>
public sealed class GameSettingView : UIBehaviour
{
    public const string MusicKey = "game_music_value";
    public const string SoundKey = "game_sound_value";

    public Label? IDText;
    public Label? VerText;
    public Label? MusicText;
    public Label? SoundtEext;
    public Button? CloseBtn;
    public Button? MusicOn;
    public Button? MusicOff;
    public Button? SoundOn;
    public Button? SoundOff;
    public Button? Item1;
    public Button? Item2;
    public Button? Item3;
    public bool isMuicOn;
    public bool isSoundOn;

    private static App App => Single<App>.Ins;
    private static CacheManager Cache => Single<CacheManager>.Ins;
    private static AudioManager Audio => Single<AudioManager>.Ins;
    private static string Text(string key) => Single<LanguageManager>.Ins.GetKeyValue(key);
    private static string Global(string key) => ConfigManager.Ins.GetGlobalValue(key);

    protected override void Awake()
    {
        IDText = Require<Label>("Bg/ItemBg/IDText");
        VerText = Require<Label>("Bg/ItemBg/VerText");
        MusicText = Require<Label>("Bg/ItemBg/Music/Text");
        SoundtEext = Require<Label>("Bg/ItemBg/Sound/Text");
        CloseBtn = Require<Button>("Bg/ItemBg/CloseBtn");
        MusicOn = Require<Button>("Bg/ItemBg/Music/SelectOn");
        MusicOff = Require<Button>("Bg/ItemBg/Music/SelectOff");
        SoundOn = Require<Button>("Bg/ItemBg/Sound/SelectOn");
        SoundOff = Require<Button>("Bg/ItemBg/Sound/SelectOff");
        Item1 = Require<Button>("Bg/ItemBg/Item1");
        Item2 = Require<Button>("Bg/ItemBg/Item2");
        Item3 = Require<Button>("Bg/ItemBg/Item3");
    }

    protected override void Start()
    {
        InitData();
        CloseBtn?.onClick.AddListener(OnClickClose);
        MusicOn?.onClick.AddListener(OnClickMusicOn);
        MusicOff?.onClick.AddListener(OnClickMusicOff);
        SoundOn?.onClick.AddListener(OnClickSoundOn);
        SoundOff?.onClick.AddListener(OnClickSoundOff);
        Item1?.onClick.AddListener(OnClickContact);
        Item2?.onClick.AddListener(OnClickTerms);
        Item3?.onClick.AddListener(OnClickPrivacy);
    }

    public void InitData()
    {
        var user = App.userData;
        if (IDText != null) IDText.text = Text("game.setting.id.text") + user.userId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (VerText != null) VerText.text = Text("game.setting.ver.text") + App.version;
        if (MusicText != null) MusicText.text = Text("game.setting.music.text");
        if (SoundtEext != null) SoundtEext.text = Text("game.setting.sound.text");
        SetCaption(Item1, "game.setting.contact.text");
        SetCaption(Item2, "game.setting.terms.text");
        SetCaption(Item3, "game.setting.privacy.text");
        var music = Cache.GetFloat(MusicKey, 1);
        var sound = Cache.GetFloat(SoundKey, 1);
        Audio.Volume(music, AudioType.Music);
        Audio.Volume(sound, AudioType.Effect);
        isMuicOn = music > 0;
        isSoundOn = sound > 0;
        ShowSwitch(MusicOn, MusicOff, isMuicOn);
        ShowSwitch(SoundOn, SoundOff, isSoundOn);
    }

    private static void SetCaption(Button? button, string key)
    {
        var label = button?.node.Find("Text")?.GetComponent<Label>(); // a button without a caption is fine
        if (label != null) label.text = Text(key);
    }

    /// <summary>The visible button of a switch shows its state: "on" while on, "off" while off.</summary>
    private static void ShowSwitch(Button? on, Button? off, bool isOn)
    {
        on?.node.SetActive(isOn);
        off?.node.SetActive(!isOn);
    }

    // Pressing the visible button flips the switch.
    public void OnClickMusicOn() => SwitchMusic(false);
    public void OnClickMusicOff() => SwitchMusic(true);
    public void OnClickSoundOn() => SwitchSound(false);
    public void OnClickSoundOff() => SwitchSound(true);

    private void SwitchMusic(bool on)
    {
        isMuicOn = on;
        ShowSwitch(MusicOn, MusicOff, on);
        SetMusicValue(on ? 1 : 0);
    }

    private void SwitchSound(bool on)
    {
        isSoundOn = on;
        ShowSwitch(SoundOn, SoundOff, on);
        SetSoundValue(on ? 1 : 0);
    }

    public void SetMusicValue(float value)
    {
        Cache.SetFloat(MusicKey, value);
        Audio.Volume(value, AudioType.Music);
    }

    public void SetSoundValue(float value)
    {
        Cache.SetFloat(SoundKey, value);
        Audio.Volume(value, AudioType.Effect);
    }

    /// <summary>A new mail to the support address, its subject and body filled in.</summary>
    public void OnClickContact() =>
        Application.OpenURL(MailLink.Of(Global("setting.email.address"), Global("setting.email.subject"), Global("setting.email.body")));

    public void OnClickTerms()
    {
        OnClickClose();
        Application.OpenURL(Global("game.setting.terms.url"));
    }

    public void OnClickPrivacy()
    {
        OnClickClose();
        Application.OpenURL(Global("game.setting.privacy.url"));
    }

    public void OnClickClose() => Views.Hide<GameSettingView>();
}
