using System.Numerics;

namespace Engine.Tests.Input;

public class CoordinateTests
{
    [Theory]
    // window size, screen point, canvas point
    [InlineData(750f, 1334f, 0f, 0f, -375f, 667f)]      // design-sized window: top-left corner
    [InlineData(750f, 1334f, 375f, 667f, 0f, 0f)]       // centre
    [InlineData(375f, 667f, 187.5f, 333.5f, 0f, 0f)]    // half size
    [InlineData(1000f, 1334f, 125f, 0f, -375f, 667f)]   // wider window: bars left and right
    [InlineData(750f, 1534f, 0f, 100f, -375f, 667f)]    // taller window: bars above and below
    [InlineData(375f, 867f, 0f, 100f, -375f, 667f)]     // taller and half scale
    public void ScreenAndCanvasConvertBothWaysThroughTheLetterbox(float w, float h, float sx, float sy, float cx, float cy)
    {
        var keep = ScreenPoint.screenSize;
        try
        {
            ScreenPoint.screenSize = new Vector2(w, h);
            var canvas = ScreenPoint.ScreenToCanvas(new Vector2(sx, sy));
            Assert.Equal(cx, canvas.X, 3);
            Assert.Equal(cy, canvas.Y, 3);
            var back = ScreenPoint.CanvasToScreen(canvas);
            Assert.Equal(sx, back.X, 3);
            Assert.Equal(sy, back.Y, 3);
        }
        finally { ScreenPoint.screenSize = keep; }
    }

    [Fact]
    public void APointLandsInALocalSpaceWithScaleRotationAndWorldUnits()
    {
        var runtime = new Runtime();
        var parent = new Node("P");
        parent.SetParent(runtime.SceneRoot);
        parent.Rect.anchoredPosition = new Vector2(100, 50);
        parent.Rect.localScale = new Vector3(2, 2, 1);
        parent.Rect.localRotation = 90f;
        var target = new Node("T");
        target.SetParent(runtime.SceneRoot);
        target.Rect.anchoredPosition = new Vector2(100, 70); // 20 above the parent's pivot

        // 20 canvas units up = 10 local units along the parent's x after a 90-degree turn and double scale.
        var local = ScreenPoint.RectToLocal(target.Rect, parent.Rect);
        Assert.Equal(10f, local.X, 3);
        Assert.Equal(0f, local.Y, 3);
        Assert.Equal(new Vector3(1f, 0.7f, 0f), ScreenPoint.CanvasToWorld(target.Rect.TransformPoint(Vector2.Zero)));
        var world = ScreenPoint.LocalToWorld(parent.Rect, local);
        Assert.Equal(1f, world.X, 3);
        Assert.Equal(0.7f, world.Y, 3);
    }
}
