/*
 * Clicks a button through a headless host and checks the text its view writes to a label. The node
 * tree is complete before it joins the scene, and the second click must add a count, so the view
 * keeps state between clicks.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using game;

namespace Game.Tests;

public class PlaceholderTests
{
    private sealed class Text : Component, IText
    {
        public string text { get; set; } = "";
    }

    [Fact]
    public void ItsButtonChangesTheLabel()
    {
        var host = new HeadlessHost();
        var root = new Node("Placeholder");
        var buttonNode = new Node("Button");
        buttonNode.SetParent(root);
        buttonNode.AddComponent<RaycastArea>();
        var label = root.AddComponent<Text>();
        root.AddComponent(new PlaceholderView { label = label, button = buttonNode.AddComponent<Button>() });
        root.SetParent(host.Runtime.SceneRoot);

        host.Click(buttonNode);
        Assert.Equal("Clicked", label.text);
        host.Click(buttonNode);
        Assert.Equal("Clicked x2", label.text);
    }
}
