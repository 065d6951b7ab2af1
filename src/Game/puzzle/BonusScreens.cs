using Engine;
using Engine.Automation;
using Engine.Hosting;
using Engine.UI;
using game.sdk.desktop;

namespace game;

/// <summary>
/// The screens that a link may open over the board (the prize wheel, the flip cards) and the interstitial that
/// closing them may bring, as autoplay meets them: each is closed through its close button once that takes the
/// press (the flip cards hide it during their intro, the wheel while it turns).
/// </summary>
internal static class BonusScreens
{
    private static IEnumerable<(string view, string close)> Screens()
    {
        var prefab = SettingAsset.Get().prefab;
        // Topmost first: the ad over everything, the wheel (effect layer) over the flip cards (top layer).
        yield return (DesktopAdView.TemplatePath, "Close");
        yield return (prefab.Game_Turntable, "Bg/CloseBtn");
        yield return (prefab.Game_FlipPlacard, "Bg/CloseBtn");
    }

    private static string CoverOf(Node button) =>
        Engine.EventSystems.EventSystem.current?.Raycast(Engine.Hosting.HeadlessHost.CentreOf(button))?.node.Path ?? "nothing that takes a press";

    /// <summary>True while one of them is open: its close was pressed now when it could be, else the caller
    /// waits a frame. A rewarded ad is the player's own and is left alone.</summary>
    public static bool CloseOne(ScriptRunner runner, IHost host)
    {
        foreach (var (view, close) in Screens())
        {
            foreach (var root in runner.FindViews(view))
            {
                if (root.GetComponent<DesktopAdView>() is { rewarded: true }) continue;
                var button = root.Find(close);
                if (button is { activeInHierarchy: true } && button.GetComponent<Button>() is { interactable: true }
                    && !GameScriptCommands.Press(host, button))
                    ScriptCall.Fail($"the close button '{view}:{close}' is covered by '{CoverOf(button)}'");
                return true;
            }
        }
        return false;
    }
}
