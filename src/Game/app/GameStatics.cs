using Engine.Assets;
using Engine.Platform;
using game.Components;
using game.managers;
using game.Net;

namespace game;

/// <summary>
/// Puts every static the game keeps back to how a fresh process starts: the singletons (component managers,
/// the pool, the level controller, the config and country tables), the random source and the clock, the
/// build settings and the cached cipher key, the message listeners, the replaceable services (transport, ad
/// network, attribution, sprite loading), device facts and the log's switches and listeners; a running embedded
/// server is stopped. Tests call it before and after each world, so no test sees another's state; a newly added
/// static belongs here (a test walks the assembly and fails on one this leaves alone).
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        EmbeddedServer.Stop();
        SingleHolder.ForgetAll();
        Pool.Reset();
        GameController.Reset();
        LevelFile.Reset();
        GameEditorView.Reset();
        PopManager.Reset();
        EditorScriptCommands.Reset();
        ConfigManager.Reset();
        CountryManager.Reset();
        BuildSettings.Reset();
        MsgManager.msgList = new();
        GameTools.ResetClockAndRandom();
        DeviceTools.Reset();
        Loader.spriteLoader = Resources.LoadAllSprites;
        HttpManager.URL = "";
        HttpManager.transport = new HttpClientTransport();
        MaxAdSDK.NetworkFactory = MaxAdSDK.DesktopNetwork;
        AppFlyerSDK.SdkFactory = AppFlyerSDK.DesktopAttribution;
        BaseSDK.Ins = null;
        SDK.ClearTipListeners();
        NumberRoll.tweener = null;
        NumberRoll.sequence = null;
        ScratchRewardItemRender.count = 0;
        StartUp.ResetRun();
        CommandLine.Current = new CommandLine();
        GameHallView.CheckCashOut = () => false;
        MDebug.ResetListeners();
    }
}
