/*
 * Checks that a key tap is seen as one press and then one release by a component polling in
 * Update.
 */
namespace Engine.Tests.Input;

public class KeyTests
{
    private sealed class KeyWatcher : Component
    {
        public readonly List<string> seen = new();

        protected override void Update()
        {
            // The differing case here and below is deliberate: both must match the tapped "S".
            if (Engine.Input.GetKeyDown("s")) seen.Add("down");
            if (Engine.Input.GetKeyUp("S")) seen.Add("up");
        }
    }

    [Fact]
    public void AKeyTapIsDownInOneFrameAndUpInTheNextWhateverTheCase()
    {
        var ui = new UiFixture();
        var watcher = ui.root.AddComponent<KeyWatcher>();
        ui.host.Step();
        ui.host.TapKey("S");
        Assert.Equal(["down", "up"], watcher.seen);
        ui.host.Step();
        Assert.Equal(2, watcher.seen.Count);
    }
}
