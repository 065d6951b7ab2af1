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
/// expect-record FIELD VALUE a field of the player record (level, gold, money, strength, ...) equals VALUE
/// expect-record-shown VIEW:NODE FIELD
///                           the label shows the record's FIELD (gold, money) as the game formats amounts: with
///                           0 or 2 decimals, after the country's currency sign or none
/// </code>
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
        runner.RegisterCommand("expect-record", ExpectRecord);
        runner.RegisterCommand("expect-record-shown", ExpectRecordShown);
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

    /// <summary>The value of the player record's public field <paramref name="name"/>.</summary>
    private static object? RecordField(string name)
    {
        var user = Single<App>.Ins.userData;
        if (user == null) ScriptCall.Fail("the player record is not loaded");
        var field = typeof(UserData).GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (field == null) ScriptCall.Fail($"the player record has no field '{name}'");
        return field!.GetValue(user);
    }

    private static void ExpectRecordShown(ScriptCall call)
    {
        var label = call.runner.FindNode(call.Arg(0)).GetComponent<Engine.UI.IText>();
        if (label == null) ScriptCall.Fail($"'{call.Arg(0)}' has no text");
        if (RecordField(call.Arg(1)) is not double value) { ScriptCall.Fail($"record field '{call.Arg(1)}' is not an amount"); return; }
        var sign = Single<game.managers.LanguageManager>.Ins.GetCountryValue("game.dollar.falg");
        var shown = label!.text;
        var number = sign.Length > 0 && shown.StartsWith(sign, StringComparison.Ordinal) ? shown[sign.Length..] : shown;
        if (number != GameTools.ThousandthToStr(value, 0) && number != GameTools.ThousandthToStr(value, 2))
            ScriptCall.Fail($"'{call.Arg(0)}' shows '{shown}', the record's {call.Arg(1)} is {value.ToString(CultureInfo.InvariantCulture)}");
    }

    private static void ExpectRecord(ScriptCall call)
    {
        var name = call.Arg(0);
        var expected = call.Arg(1);
        var value = RecordField(name);
        var actual = value switch
        {
            null => "",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
        if (value is double or float or int or long &&
            double.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out var want))
        {
            var got = Convert.ToDouble(value, CultureInfo.InvariantCulture);
            if (Math.Abs(got - want) > 1e-9) ScriptCall.Fail($"record field '{name}' is {actual}, expected {expected}");
            return;
        }
        if (actual != expected) ScriptCall.Fail($"record field '{name}' is '{actual}', expected '{expected}'");
    }
}
