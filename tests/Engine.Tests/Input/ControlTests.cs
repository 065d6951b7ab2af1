/*
 * Drives a slider, a group of toggles and a dropdown with simulated pointer input, and checks both
 * their values and the visuals tied to them. Each test builds its controls under a new UiFixture,
 * then presses, moves or taps at points measured from the canvas centre with y pointing up, so the
 * expected results follow from the positions and sizes given to the boxes. The dropdown test also
 * steps a frame by hand after a choice or an outside tap, before it checks the outcome.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Input;

public class ControlTests
{
    [Fact]
    public void ASliderFollowsPressAndDragAndMovesItsFill()
    {
        var ui = new UiFixture();
        var node = ui.Box("Slider", Vector2.Zero, new Vector2(200, 40));
        var area = new Node("Fill Area");
        area.SetParent(node);
        area.Rect.Stretch();
        var fill = new Node("Fill");
        fill.SetParent(area);
        var slider = new Slider { fillRect = fill.Rect, minValue = 0, maxValue = 10, value = 3 };
        node.AddComponent(slider);
        var seen = new List<float>();
        // Subscribed after the starting value of 3 is in place, so the list holds only what the
        // pointer changes.
        slider.onValueChanged.AddListener(seen.Add);
        Assert.Equal(0.3f, fill.Rect.anchorMax.X, 4);

        // The box is 200 wide around x = 0, so x = 50 lies at (50 + 100) / 200 = 0.75 of the range
        // 0 to 10.
        ui.host.PointerDown(new Vector2(50, 0));   // three quarters along
        Assert.Equal(7.5f, slider.value, 3);
        ui.host.PointerMove(new Vector2(500, 0));  // past the end: clamped
        ui.host.PointerUp(new Vector2(500, 0));
        Assert.Equal(10f, slider.value, 3);
        Assert.Equal(1f, fill.Rect.anchorMax.X, 4);
        // The release repeats the last position and adds no second 10: listeners hear changes of
        // value, not pointer events.
        Assert.Equal(new[] { 7.5f, 10f }, seen);
    }

    [Fact]
    public void TogglesInAGroupKeepOneOn()
    {
        var ui = new UiFixture();
        var groupNode = new Node("Group");
        groupNode.SetParent(ui.root);
        var group = groupNode.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (var i = 0; i < 3; i++)
        {
            // Centres fall at x = -200, 0 and 200, so the taps at 200 land on the third toggle.
            var n = ui.Box($"T{i}", new Vector2(-200 + 200 * i, 0), new Vector2(100, 100), parent: groupNode);
            var check = ui.Box("Check", Vector2.Zero, new Vector2(50, 50), parent: n, hit: false);
            check.AddComponent<RaycastArea>().raycastTarget = false;
            var t = new Toggle { group = group, graphic = check.GetComponent<RaycastArea>(), isOn = i == 0 };
            n.AddComponent(t);
            toggles.Add(t);
        }
        ui.Tap(new Vector2(200, 0));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.graphic!.enabled));
        ui.Tap(new Vector2(200, 0)); // the only one on stays on
        Assert.True(toggles[2].isOn);
    }

    [Fact]
    public void ADropdownListChoosesAnOptionAndClosesOnAClickOutside()
    {
        var ui = new UiFixture();
        var node = ui.Box("Dropdown", new Vector2(0, 300), new Vector2(300, 60));
        var caption = new Node("Label");
        caption.SetParent(node);
        var captionText = caption.AddComponent<TestText>();
        var template = ui.Box("Template", new Vector2(0, -130), new Vector2(300, 200), parent: node, hit: false);
        var item = ui.Box("Item", new Vector2(0, 70), new Vector2(300, 60), parent: template);
        var itemLabel = new Node("Text");
        itemLabel.SetParent(item);
        var dropdown = new Dropdown { captionText = captionText, template = template, item = item, itemText = itemLabel.AddComponent<TestText>() };
        node.AddComponent(dropdown);
        dropdown.AddOptions(["one", "two", "three"]);
        Assert.Equal("one", captionText.text);

        ui.Tap(new Vector2(0, 300));
        Assert.True(dropdown.isShown);
        // Rows stack down from the item: "two" is 60 below the first row's centre (300 - 130 + 70 - 60).
        ui.Tap(new Vector2(0, 180));
        ui.host.Step();
        Assert.Equal(1, dropdown.value);
        Assert.Equal("two", captionText.text);
        Assert.False(dropdown.isShown);

        ui.Tap(new Vector2(0, 300));
        ui.Tap(new Vector2(0, -500)); // outside
        ui.host.Step();
        Assert.False(dropdown.isShown);
        Assert.Equal(1, dropdown.value);

        // A row far below the box: the press must not shrink the box (and the list with it) away under the finger.
        dropdown.AddOptions(Enumerable.Range(4, 9).Select(i => "option " + i));
        ui.Tap(new Vector2(0, 300));
        // Three options plus nine make twelve, so the last index is 11; its row is centred at 240
        // - 660 = -420.
        ui.Tap(new Vector2(0, 240 - 60 * 11));
        ui.host.Step();
        Assert.Equal(11, dropdown.value);
    }
}
