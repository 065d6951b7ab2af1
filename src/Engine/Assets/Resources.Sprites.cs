namespace Engine.Assets;

public static partial class Resources
{
    /// <summary>Every sprite of every atlas in <paramref name="folder"/> ("NAME.png" + "NAME.json"), atlases in
    /// name order, sprites in index order. Each sprite's texture is named after its atlas.</summary>
    public static List<Sprite> LoadAllSprites(string folder) => throw new NotImplementedException();
}
