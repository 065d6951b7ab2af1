/*
 * Plays a level by script from the lobby and checks that autoplay copes with the bonus screens
 * that open over the board. Each test prepares the user, reopens the lobby, registers the game's
 * commands on a ScriptRunner and lets the script check which views are open.
 */
using Engine.Automation;
using game;
using Game.Tests.Screens;

namespace Game.Tests.Features;

/// <summary>A level played from the lobby with the test switches that open the wheel or the flip cards at once:
/// a link opens the screen, and autoplay closes it and still clears the level.</summary>
public class BonusScreensInPlayTests
{
    [Theory]
    [InlineData(TestFun.Wheel, "Prefab/Modules/TurntablePrefab")]
    [InlineData(TestFun.FlipCard, "Prefab/Modules/FlipCard")]
    public void ALinkOpensTheScreenAndAutoplayClosesItAndClearsTheLevel(TestFun fun, string view)
    {
        using var w = new ScreenWorld(fun);
        w.User.signIn = 1;
        w.User.strength = 5;
        // The lobby is reopened after the user's values change, so that it is built from them.
        w.ReopenLobby();
        var runner = new ScriptRunner(w.Host);
        GameScriptCommands.Register(runner);
        // Autoplay first stops at the bonus screen to prove that it opened, then runs on to the
        // settlement; the recorded level 2 shows that level 1 was cleared.
        var result = runner.Run($"""
            click Prefab/Modules/GameHall:Bg/StartBtn/Bg
            wait 0.5
            autoplay-until {view}
            expect-view {view}
            autoplay
            expect-view Prefab/Modules/Settlement
            expect-no-view {view}
            expect-record level 2
            """);
        Assert.True(result.passed, result.ToString());
    }

    [Fact]
    public void AutoplayClosesTheWheelOpenedOverTheFlipCardsTopmostFirst()
    {
        using var w = new ScreenWorld();
        w.User.signIn = 1;
        w.User.strength = 5;
        w.ReopenLobby();
        var runner = new ScriptRunner(w.Host);
        GameScriptCommands.Register(runner);
        Assert.True(runner.Run("click Prefab/Modules/GameHall:Bg/StartBtn/Bg\nwait 0.5").passed);
        // Opening order sets the stacking: the flip cards first, then the wheel on top, so the
        // wheel has to be closed before the cards can be reached.
        game.managers.Views.OpenQuietly<FlipPlacardView>();
        game.managers.Views.OpenQuietly<TurntableView>();
        var result = runner.Run("""
            autoplay
            expect-view Prefab/Modules/Settlement
            expect-no-view Prefab/Modules/TurntablePrefab
            expect-no-view Prefab/Modules/FlipCard
            """);
        Assert.True(result.passed, result.ToString());
    }
}
