/*
 * Checks how an Animator deserialized from JSON poses its node: key interpolation, looping,
 * position offsets, tinting, unknown states and freezing. Each test starts from Tile(), whose
 * single short frame leaves the default state playing. The tests then call Play, advance the
 * manual clock with Run, and read the pose from the node's Rect or the graphic's colour, and the
 * progress from GetCurrentAnimatorStateInfo(0). Expected times count from the Play call, so the
 * frame inside Tile() does not enter them.
 */
using System.Numerics;
using System.Text.Json;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class AnimatorTests
{
    /// <summary>
    /// Gives the colour and alpha tracks a graphic to act on; Draw stays empty because the tests
    /// read only the colour.
    /// </summary>
    private sealed class Dot : Graphic
    {
        public override void Draw(IRenderer renderer) { }
    }

    // The tile states as a view template carries them.
    private const string TileAnimator = """
        {"type": "Animator", "defaultState": "Normal",
         "states": [
           {"name": "Normal", "length": 0.1, "loop": false, "tracks": [{"property": "scale", "keys": [[0, 1]]}]},
           {"name": "Highlighted", "length": 0.5, "loop": true, "tracks": [
              {"property": "alpha", "keys": [[0, 1], [0.25, 0.5], [0.5, 1]]}]},
           {"name": "Pressed", "loop": false, "tracks": [
              {"property": "position", "keys": [[0, 0, 0], [0.1, 0, 10]]}]},
           {"name": "Selected", "length": 0.2, "loop": false, "tracks": [
              {"property": "scale", "keys": [[0, 1, 1], [0.1, 1.1, 1.1], [0.2, 1, 1]]},
              {"property": "rotation", "keys": [[0, 0], [0.2, 20]]}]},
           {"name": "Disabled", "length": 0.2, "loop": false, "tracks": [
              {"property": "color", "keys": [[0, 1, 1, 1], [0.2, 0.5, 0.5, 0.5]]}]}]}
        """;

    private static (Runtime runtime, Node node, Animator animator, Dot dot) Tile()
    {
        var runtime = new Runtime();
        // System.Text.Json skips public fields unless IncludeFields is set.
        var animator = JsonSerializer.Deserialize<Animator>(TileAnimator, new JsonSerializerOptions { IncludeFields = true })!;
        var node = new Node("Tile");
        var dot = node.AddComponent<Dot>();
        node.AddComponent(animator);
        node.SetParent(runtime.SceneRoot);
        runtime.Frame(0.01f); // Start
        return (runtime, node, animator, dot);
    }

    [Fact]
    public void TemplateCarriesTheStatesAndTheDefaultPlaysOnEnable()
    {
        var (_, _, animator, _) = Tile();
        foreach (var name in new[] { "Normal", "Highlighted", "Pressed", "Selected", "Disabled" })
            Assert.True(animator.HasState(name), name);
        Assert.False(animator.HasState("Idle"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Normal"));
    }

    /// <summary>
    /// Selected lasts 0.2 s. At 0.05 s the scale is half way from 1 to 1.1, the rotation is 20 *
    /// 0.05 / 0.2 = 5, and normalized time is 0.25. At 0.15 s the scale is on its way back from 1.1
    /// to 1.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1.05f, 5f, 0.25f)]
    [InlineData(0.1f, 1.1f, 10f, 0.5f)]
    [InlineData(0.15f, 1.05f, 15f, 0.75f)]
    [InlineData(0.4f, 1f, 20f, 2f)] // holds the last frame; normalized time goes on
    public void KeyframesAreLinearBetweenKeys(float at, float scale, float rotation, float normalized)
    {
        var (runtime, node, animator, _) = Tile();
        animator.Play("Selected");
        runtime.Run(at, step: 0.05f);
        Assert.Equal(scale, node.Rect.localScale.X, 3);
        Assert.Equal(scale, node.Rect.localScale.Y, 3);
        Assert.Equal(rotation, node.Rect.localRotation, 2);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Selected"));
        Assert.Equal(normalized, info.normalizedTime, 3);
    }

    [Fact]
    public void LoopingStateWrapsAndCountsPasses()
    {
        var (runtime, _, animator, dot) = Tile();
        animator.Play("Highlighted");
        // Nine steps of 0.125 s, exact in binary, make 1.125 / 0.5 = 2.25 passes. The alpha is
        // then half way between the keys 1 and 0.5.
        runtime.Run(1.125f, step: 0.125f);
        Assert.Equal(2.25f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(0.75f, dot.color.a, 3); // 0.125 into the third pass
    }

    [Fact]
    public void PositionTrackIsAnOffsetThatFollowsOutsideMoves()
    {
        var (runtime, node, animator, _) = Tile();
        node.Rect.anchoredPosition = new Vector2(100, 0);
        animator.Play("Pressed"); // length from its last key: 0.1
        runtime.Run(0.1f);
        Assert.Equal(new Vector2(100, 10), node.Rect.anchoredPosition);
        node.Rect.anchoredPosition += new Vector2(50, 0); // a layout moves the tile
        // The pose is read with no frame in between, so Play with a start time must apply it at
        // once. The track's own 10 is taken off while the outside move stays: 100 + 50 + 0 = 150.
        animator.Play("Pressed", 0, 0f);
        Assert.Equal(new Vector2(150, 0), node.Rect.anchoredPosition);
    }

    [Fact]
    public void ColourTrackTintsTheGraphicAndKeepsItsAlphaWhenTheKeysHaveNone()
    {
        var (runtime, _, animator, dot) = Tile();
        dot.color = new Color(1, 1, 1, 0.5f);
        // The colour keys hold a time and three channels. Half way, red is 0.75, and the alpha set
        // above must survive.
        animator.Play("Disabled");
        runtime.Run(0.1f);
        Assert.Equal(0.75f, dot.color.r, 3);
        Assert.Equal(0.5f, dot.color.a, 3);
    }

    [Fact]
    public void UnknownStateIsLoggedAndTheCurrentStateGoesOn()
    {
        var (_, _, animator, _) = Tile();
        animator.Play("Selected");
        // Capturing starts after the valid Play, so the single line counted below can only come
        // from the unknown name.
        using var log = new TestClock.LogCapture();
        animator.Play("Idle");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Selected"));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void SpeedZeroOrDisabledFreezesAndReactivationReturnsToTheDefault()
    {
        var (runtime, node, animator, _) = Tile();
        animator.Play("Selected");
        runtime.Run(0.05f);
        // 0.05 s of a 0.2 s state is 0.25, and that must hold through both kinds of freeze.
        animator.speed = 0f;
        runtime.Run(0.1f);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        animator.speed = 1f;
        animator.enabled = false;
        runtime.Run(0.1f);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);

        node.SetActive(false);
        node.SetActive(true);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Selected")); // still disabled
        // Enabling is what returns to the default state, not the node's reactivation. The scale
        // was frozen at 1.05, so reading 1 with no frame run shows that the pose is reset
        // immediately as well.
        animator.enabled = true;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Normal"));
        Assert.Equal(1f, node.Rect.localScale.X, 3);
    }
}
