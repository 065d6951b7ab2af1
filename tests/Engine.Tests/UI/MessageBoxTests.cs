/*
 * Checks, through a headless host, that a message box covers the button behind it, reports the
 * index of the pressed button once and is gone after the next step.
 */
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

public class MessageBoxTests
{
    [Fact]
    public void TheBoxTakesPressesAboveEverythingAndReportsTheChosenButtonOnce()
    {
        var host = new HeadlessHost();
        var behind = new Node("Behind");
        behind.Rect.Stretch();
        behind.AddComponent<Image>();
        var behindClicks = 0;
        behind.AddComponent<Button>().onClick.AddListener(() => behindClicks++);
        behind.SetParent(host.Runtime.SceneRoot);

        var chosen = new List<int>();
        var box = MessageBox.Show("Save?", "The level has changed.", ["Save", "Discard"], chosen.Add);
        host.Step();

        host.Click(box.Find("Panel/Button1")!);
        host.Step();
        Assert.Equal(new[] { 1 }, chosen);
        Assert.False(Node.Alive(box));
        Assert.Equal(0, behindClicks);

        // The same button now gets its click, so the zero above came from the box covering it.
        host.Click(behind);
        Assert.Equal(1, behindClicks);
        Assert.Equal(new[] { 1 }, chosen);
    }
}
