namespace game.managers;

/// <summary>The five UI layers, bottom to top. The value is also the layer node's index in
/// <see cref="UIManager.layerlist"/>; layer i draws with sorting order i + 1.</summary>
public enum UILayerIndex
{
    UILayer = 0,
    PopLayer = 1,
    TopLayer = 2,
    EffectLayer = 3,
    SpecialLayer = 4,
}

/// <summary>Screen orientations of the device.</summary>
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}
