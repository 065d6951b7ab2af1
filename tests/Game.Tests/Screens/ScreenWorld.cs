using Engine;
using Engine.Assets;
using Engine.Hosting;
using game;
using game.managers;
using game.Net;

namespace Game.Tests.Screens;

/// <summary>
/// The whole game started headless on the shipped resources (tables, templates, atlases), with a fake
/// transport for the servers and a fake ad network whose interstitials and rewarded ads the test controls.
/// The attribution result comes from the test switch given to the constructor.
/// </summary>
public sealed class ScreenWorld : IDisposable
{
    public GameFixture Fx { get; } = new(withConfigFolder: false);
    public HeadlessHost Host { get; }
    public FakeTransport Transport { get; } = new();
    public FakeAdNetwork Ads { get; } = new();
    public List<string> Tips { get; } = new();

    public ScreenWorld(TestFun testFun = TestFun.isNotOrganic, params (string key, string value)[] settings)
    {
        Resources.Root = GameFixture.ShippedResources();
        Fx.Use(() =>
        {
            Loader.spriteLoader = Resources.LoadAllSprites;
            HttpManager.transport = Transport;
            MaxAdSDK.NetworkFactory = _ => Ads;
        });
        Host = new HeadlessHost();
        var node = new Node("StartUp");
        node.SetParent(Host.Runtime.SceneRoot);
        var all = settings.Select(s => new KeyValuePair<string, string>(s.key, s.value))
            .Append(new KeyValuePair<string, string>("testFun", testFun.ToString()));
        MsgManager.AddMsg("OnGetServerData", _ => ServerDataArrived = true);
        var startUp = StartUp.Attach(node, all);
        Host.Step();
        Assert.Null(startUp.failure);
        Host.RunFor(2f); // attribution and the ad network come up
    }

    /// <summary>The game-server login has answered (it sets the country and the cash multiplier).</summary>
    public bool ServerDataArrived { get; private set; }

    /// <summary>Runs frames until the login has answered, so that a test's country or multiplier stays put.</summary>
    public void WaitForServerData()
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!ServerDataArrived && DateTime.UtcNow < until)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(ServerDataArrived, "the game-server login did not answer");
    }

    public App App => Single<App>.Ins;
    public UserData User => App.userData;
    public UIManager UI => Single<UIManager>.Ins;
    public PrefabConst Prefab => App.gameSetting!.prefab;

    public T? View<T>(string path) where T : class => UI.GetCurrent<T>(path);

    /// <summary>Closes the lobby and opens a fresh one on the current record (its first frame included).</summary>
    public game.GameHallView ReopenLobby()
    {
        var hall = UI.Show<game.GameHallView>(Prefab.Game_Hall, UILayerIndex.UILayer)!;
        Host.Step();
        return hall;
    }

    /// <summary>The play screen of the record's default skin.</summary>
    public const string PlayScreen = "Prefab/Theme3/GamePrefab";

    /// <summary>Opens a fresh lobby for a player who has signed in and starts a level with its start button.</summary>
    public GameView PlayFromLobby()
    {
        User.signIn = 1;
        ReopenLobby();
        Click(Prefab.Game_Hall, "Bg/StartBtn/Bg");
        Host.RunFor(0.5f);
        return View<GameView>(PlayScreen) ?? throw new InvalidOperationException("the play screen did not open");
    }

    public Node Find(string viewPath, string nodePath) =>
        UI.uiList[viewPath].Find(nodePath) ?? throw new InvalidOperationException($"{viewPath}:{nodePath} not found");

    public void Click(string viewPath, string nodePath)
    {
        Host.Click(Find(viewPath, nodePath));
        Host.Step();
    }

    public string Text(string viewPath, string nodePath) => Find(viewPath, nodePath).GetComponent<Engine.UI.Label>()!.text;

    public string Lang(string key) => Single<LanguageManager>.Ins.GetKeyValue(key);

    /// <summary>The text of the toast on screen, or null.</summary>
    public string? Toast => (Single<TipsManager>.Ins.currentTips as DefaultTips) is { } t && Node.Alive(t.node) && t.node.activeInHierarchy
        ? t.text?.text : null;

    public void Dispose()
    {
        Fx.Dispose();
    }
}
