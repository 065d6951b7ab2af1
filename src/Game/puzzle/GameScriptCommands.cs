using System.Globalization;
using System.Reflection;
using Engine;
using Engine.Automation;
using Engine.EventSystems;
using Engine.Hosting;
using Engine.Templating;

namespace game;

/// <summary>
/// The game's own automation commands:
/// <code>
/// autoplay [PAIRS]          tap the hinted pair's two tiles, again and again, until the settlement opens
///                           (or, while the game has no settlement screen, until the board is empty); with
///                           PAIRS, stop once that many pairs are linked (to look at a level in progress).
///                           The bonus screens a link opens (prize wheel, flip cards, an interstitial) are
///                           closed as soon as they take the press, so a whole level plays through
/// autoplay-until VIEW       link pairs the same way, leaving bonus screens open, until VIEW is shown
/// </code>
/// and the record, store, task and clock commands of <see cref="RecordScriptCommands"/>.
/// </summary>
public static class GameScriptCommands
{
    /// <summary>Most pairs one autoplay links before it gives up.</summary>
    public const int MaxLinks = 500;

    /// <summary>Most frames one autoplay runs before it gives up.</summary>
    public const int MaxFrames = 60 * 180;

    public static void Register(ScriptRunner runner)
    {
        runner.RegisterCommand("autoplay", AutoPlay);
        runner.RegisterCommand("autoplay-until", AutoPlayUntil);
        RecordScriptCommands.Register(runner);
    }

    private static string SettlementPath => SettingAsset.Get().prefab.Game_Settlement;

    private static void AutoPlay(ScriptCall call) => Play(call, PairsToLink(call), null);

    private static void AutoPlayUntil(ScriptCall call)
    {
        var view = call.Arg(0);
        Play(call, int.MaxValue, () => call.runner.FindViews(view).Count > 0);
        if (call.runner.FindViews(view).Count == 0) ScriptCall.Fail($"the level ended before '{view}' was shown");
    }

    /// <summary>Links pairs until the level ends, <paramref name="pairs"/> are linked, or <paramref name="stop"/>
    /// holds; without a stop condition the bonus screens on the way are closed.</summary>
    private static void Play(ScriptCall call, int pairs, Func<bool>? stop)
    {
        var host = call.host;
        var logic = Single<GameLogic>.Ins;
        if (logic.mapList == null) ScriptCall.Fail("no board is being played");
        var settlementExists = Templates.Load(SettlementPath) != null;
        var links = 0;
        var frames = 0;
        var overFrames = 0;
        void Step()
        {
            host.Step();
            if (++frames > MaxFrames) ScriptCall.Fail($"the level did not end within {MaxFrames / 60} s of game time ({links} pairs linked)");
            if (logic.isGameOver && !Ended() && ++overFrames > 180)
                ScriptCall.Fail($"the board was cleared but the settlement '{SettlementPath}' did not open within 3 s");
        }
        // Without a settlement screen the level has ended once its completion was announced (a map row
        // without an end rule: once the board is empty).
        bool Ended() => settlementExists
            ? call.runner.FindViews(SettlementPath).Count > 0
            : logic.isGameOver || (logic.mapConfig?.condition != -1 && logic.isComplete());
        bool Done() => Ended() || (stop?.Invoke() ?? false);

        while (!Done() && links < pairs)
        {
            if (stop == null && BonusScreens.CloseOne(call.runner, host))
            {
                Step();
                continue;
            }
            if (logic.tempList.Count > 0 || LinesDrawing(logic))
            {
                Step();
                continue;
            }
            TileItem?[] points = new TileItem?[2];
            logic.TipTile(ref points, false);
            var a = logic.tipsList[0];
            var b = logic.tipsList[1];
            logic.ClearTipsList();
            if (a == null || b == null)
            {
                // Nothing to link: the board is being cleared, reshuffled, or it is stuck.
                for (var i = 0; i < 30 && !Done(); i++) Step();
                if (!Done() && Hint(logic) == null && !logic.isComplete())
                    ScriptCall.Fail($"no pair can be linked and the level has not ended ({links} pairs linked)");
                continue;
            }
            if (++links > MaxLinks) ScriptCall.Fail($"more than {MaxLinks} pairs linked without the level ending");
            Tap(host, a);
            Tap(host, b);
            Step();
        }
        // The last link may open a bonus screen over the settlement.
        while (stop == null && links < pairs && BonusScreens.CloseOne(call.runner, host)) Step();
    }

    private static int PairsToLink(ScriptCall call)
    {
        if (call.args.Count == 0) return int.MaxValue;
        if (!int.TryParse(call.args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var pairs) || pairs < 1)
            ScriptCall.Fail($"'autoplay' takes a number of pairs of at least 1, not '{call.args[0]}'");
        return pairs;
    }

    private static TileItem? Hint(GameLogic logic)
    {
        TileItem?[] points = new TileItem?[2];
        logic.TipTile(ref points, false);
        var a = logic.tipsList[0];
        logic.ClearTipsList();
        return a;
    }

    private static bool LinesDrawing(GameLogic logic)
    {
        var holder = logic.lineRenderer?.node.parent ?? logic.content?.parent;
        return holder != null && holder.GetComponentsInChildren<DrawLineView>().Count > 0;
    }

    /// <summary>Taps the tile's button with the pointer; when something covers it (a pop-up), the tile's
    /// button handler runs directly.</summary>
    private static void Tap(IHost host, TileItem tile)
    {
        if (!Press(host, tile.selfBtn?.node ?? tile.node)) tile.OnClickItem();
    }

    /// <summary>Presses and releases the pointer on the node's centre when the press would reach it; false
    /// (and nothing pressed) when the node is inactive or covered.</summary>
    internal static bool Press(IHost host, Node button)
    {
        if (!button.activeInHierarchy || EventSystem.current is not { } events) return false;
        var centre = HeadlessHost.CentreOf(button);
        var hit = events.Raycast(centre)?.node;
        if (hit == null || !Related(hit, button)) return false;
        host.Input.pointer = centre;
        host.Input.pointerDown = true;
        host.Input.pointerHeld = true;
        host.Step();
        host.Input.pointer = centre;
        host.Input.pointerHeld = false;
        host.Input.pointerUp = true;
        host.Step();
        return true;
    }

    private static bool Related(Node hit, Node node)
    {
        for (var n = hit; n != null; n = n.parent) if (n == node) return true;
        return false;
    }
}
