using Engine.Platform;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using game.managers;

namespace game;

/// <summary>
/// The start-up component of the first scene. Its authoring switches come from "Settings/startup" and the
/// command line. When created it sets up the hub and loads everything the lobby needs; before its first
/// frame it starts the hub and the sound. Broken shipped data stops start-up: <see cref="failure"/> then holds
/// the message (also logged), and nothing further runs.
/// </summary>
public sealed class StartUp : Component
{
    public const string SettingsPath = "Settings/startup";

    public bool isSDKDebug;
    public bool isClearCache;
    public bool isSetLanguage;
    public SystemLanguage language = SystemLanguage.English;
    public TestFun testFun = TestFun.Default;
    public bool isCurrency;
    public int gold;
    public float dollar;
    public int level = 1;
    public int ADTotal;
    /// <summary>Days the game's clock runs ahead of the device's (0: none), to drive next-day rules.</summary>
    public int clockOffsetDays;
    /// <summary>The player's skin (theme 1 to 7) for this run; 0 keeps the stored one.</summary>
    public int skinId;

    /// <summary>Why start-up stopped, or null while it runs well.</summary>
    public string? failure { get; private set; }

    /// <summary>The failure of the last start-up in this process (for the window's error display).</summary>
    public static string? lastFailure { get; private set; }

    /// <summary>Raised once when start-up stops on an error, with the message.</summary>
    public static event Action<string>? Failed;

    /// <summary>Forgets the last failure and every failure listener (a new run of the game).</summary>
    internal static void ResetRun()
    {
        lastFailure = null;
        Failed = null;
    }

    /// <summary>
    /// Builds the component from "Settings/startup" plus <paramref name="overrides"/> (--set KEY=VALUE: a
    /// switch name sets that switch, any other key is a build setting) and attaches it to
    /// <paramref name="startUpNode"/>, which runs it.
    /// </summary>
    public static StartUp Attach(Node startUpNode, IEnumerable<KeyValuePair<string, string>>? overrides = null)
    {
        MDebug.Install();
        lastFailure = null;
        var startUp = new StartUp();
        try
        {
            startUp.ReadSwitches(overrides);
        }
        catch (GameDataException e)
        {
            startUp.Fail(e.Message);
        }
        startUpNode.AddComponent(startUp);
        // The desktop's keys stand in for the buttons of whatever screen is up.
        startUpNode.AddComponent<KeyMap>();
        return startUp;
    }

    private void ReadSwitches(IEnumerable<KeyValuePair<string, string>>? overrides)
    {
        var text = Engine.Assets.Resources.LoadText(SettingsPath);
        if (text != null)
        {
            JsonObject obj;
            try
            {
                obj = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the top level is not an object");
            }
            catch (JsonException e)
            {
                throw new GameDataException($"Resources/{SettingsPath}.json is not a JSON object: {e.Message}", e);
            }
            foreach (var (k, v) in obj)
            {
                if (!SetSwitch(k, GameTools.JsonText(v) ?? ""))
                    throw new GameDataException($"Resources/{SettingsPath}.json: '{k}' is not a start-up switch.");
            }
        }
        if (overrides == null) return;
        var settings = new List<KeyValuePair<string, string>>();
        foreach (var pair in overrides)
            if (!SetSwitch(pair.Key, pair.Value)) settings.Add(pair);
        BuildSettings.Apply(settings);
    }

    /// <summary>Every start-up switch with the value a run takes when the command line leaves it alone (the
    /// shipped "Settings/startup" over the built-in values).</summary>
    /// <exception cref="GameDataException">the shipped switches do not read</exception>
    public static IReadOnlyList<(string name, string value)> SwitchDefaults()
    {
        var startUp = new StartUp();
        startUp.ReadSwitches(null);
        return SwitchFields()
            .Select(f => (f.Name, f.GetValue(startUp) is bool b ? (b ? "true" : "false") : Convert.ToString(f.GetValue(startUp), CultureInfo.InvariantCulture) ?? ""))
            .ToArray();
    }

    /// <summary>The fields that are start-up switches, in declaration order.</summary>
    private static IEnumerable<System.Reflection.FieldInfo> SwitchFields() =>
        typeof(StartUp).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);

    /// <summary>Sets the switch named <paramref name="key"/>; false when there is no such switch.</summary>
    public bool SetSwitch(string key, string value)
    {
        var field = typeof(StartUp).GetField(key, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.IgnoreCase);
        if (field == null) return false;
        var v = value.Trim();
        object parsed;
        try
        {
            var t = field.FieldType;
            if (t == typeof(bool)) parsed = bool.Parse(v);
            else if (t == typeof(int)) parsed = int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture);
            else if (t == typeof(float)) parsed = float.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture);
            else if (t.IsEnum && Enum.TryParse(t, v, true, out var e) && Enum.IsDefined(t, e!)) parsed = e!;
            else throw new FormatException($"'{v}' is not a {t.Name}");
        }
        catch (FormatException e)
        {
            throw new GameDataException($"Start-up switch '{key}': {e.Message}.", e);
        }
        field.SetValue(this, parsed);
        return true;
    }

    /// <summary>Logs a start-up step whose part of the game is not built in yet.</summary>
    public static void NotYetAvailable(string step) => MDebug.Warning("start-up step not yet available: " + step);

    // ---------------------------------------------------------------- the engine's steps

    protected override void Awake()
    {
        if (failure != null) return;
        try
        {
            GameTools.clockOffsetDays = clockOffsetDays;
            var app = Single<App>.Ins;
            app.language = isSetLanguage ? language : DeviceTools.systemLanguage;
            if (isClearCache) Single<CacheManager>.Ins.DeletAll();
            Single<SDK>.Ins.isDebug = isSDKDebug;
            app.testFun = testFun;
            app.version = DeviceTools.appVersion;
            app.ProInit(loadComplete, loadAtlsComplete);
        }
        catch (Exception e)
        {
            Fail(e is GameDataException ? e.Message : e.ToString());
        }
    }

    protected override void Start()
    {
        if (failure != null) return;
        try
        {
            Single<App>.Ins.Init();
            InitSound();
        }
        catch (Exception e)
        {
            Fail(e.ToString());
        }
    }

    private void Fail(string message)
    {
        failure = message;
        lastFailure = message;
        MDebug.LogError("启动失败: " + message);
        Failed?.Invoke(message);
    }

    public void InitSound()
    {
        var cache = Single<CacheManager>.Ins;
        var music = cache.GetFloat("game_music_value", 1);
        var effect = cache.GetFloat("game_sound_value", 1);
        Single<AudioManager>.Ins.Volume(music, AudioType.Music);
        Single<AudioManager>.Ins.Volume(effect, AudioType.Effect);
    }

    /// <summary>The tables are loaded: check them and the level file before the lobby opens.</summary>
    public void loadComplete()
    {
        var setting = Single<App>.Ins.gameSetting!;
        ConfigCheck.Run(setting.conf_Dir, setting.conf_Level_Path);
    }

    public void loadAtlsComplete()
    {
        var app = Single<App>.Ins;
        if (isCurrency)
        {
            app.userData.gold = gold;
            app.userData.money = dollar;
            app.userData.level = level;
            app.userData.adTotal = ADTotal;
        }
        if (skinId > 0) app.userData.skinId = skinId;
        Single<UIManager>.Ins.Show<game.GameHallView>(app.gameSetting!.prefab.Game_Hall, UILayerIndex.UILayer);
    }

    public static long GenerateID(long fromCode, int wei, string values)
    {
        if (string.IsNullOrEmpty(DeviceTools.deviceUniqueIdentifier)) return 0;
        return DeviceTools.Derive(fromCode, wei, values ?? "");
    }
}
