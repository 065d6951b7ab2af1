/*
 * Decodes each PNG below the resource folder with both decoders and compares size and pixel bytes,
 * also against the size that ReadSize takes from the file. A second theory damages Hall.png in
 * memory, never on disk, and expects one exception type and text from both.
 */
using Engine.Assets;

namespace Game.Tests.Content;

/// <summary>
/// The two PNG decoders (raylib's in the window, StbImageSharp headless) give the same pixels for every shipped
/// atlas, and reject a damaged file the same way.
/// </summary>
public class AtlasDecodingTests
{
    public static TheoryData<string> ShippedImages()
    {
        var data = new TheoryData<string>();
        // GetFiles promises no order, so the ordinal sort keeps the list of cases stable between
        // machines.
        foreach (var file in Directory.GetFiles(ContentFiles.Resources, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(ContentFiles.Resources, file));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedImages))]
    public void BothDecodersGiveTheSamePixels(string image)
    {
        var file = File.ReadAllBytes(Path.Combine(ContentFiles.Resources, image));

        var managed = PngCodec.Decode(file, PngDecoder.Managed);
        var native = PngCodec.Decode(file, PngDecoder.Native);

        Assert.Equal((native.width, native.height), (managed.width, managed.height));
        Assert.Equal(PngCodec.ReadSize(file), (managed.width, managed.height));
        Assert.True(managed.Pixels.SequenceEqual(native.Pixels), $"{image}: the decoders disagree");
    }

    /// <summary>
    /// The offsets follow the PNG layout: 8 signature bytes and a 25-byte header chunk make 33,
    /// with the width in bytes 16 to 19. The next chunk's length and type take 8 more, so its data
    /// starts at 41, and the closing chunk fills the last 12 bytes.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> DamagedFiles => new()
    {
        { "not a PNG", f => "GIF89a not a png at all, but long enough"u8.ToArray(), "not a PNG file" },
        { "header only", f => f[..33], "damaged image data" },
        { "cut in the image data", f => f[..(f.Length / 2)], "damaged image data" },
        { "zero width", f => { var c = (byte[])f.Clone(); c[16] = c[17] = c[18] = c[19] = 0; return c; }, "bad image size" },
        { "image data zeroed", f => { var c = (byte[])f.Clone(); Array.Clear(c, 41, c.Length - 41 - 12); return c; }, "damaged image data" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsTheSameErrorFromBothDecoders(string why, Func<byte[], byte[]> damage, string error)
    {
        var file = damage(File.ReadAllBytes(Path.Combine(ContentFiles.AtlasFolder, "Hall.png")));

        foreach (var decoder in new[] { PngDecoder.Managed, PngDecoder.Native })
        {
            var e = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(file, decoder));
            // The whole message is compared, so callers see the same text whichever decoder runs.
            Assert.True(error == e.Message, $"{why}, {decoder}: {e.Message}");
        }
    }
}
