using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Assets;

/// <summary>
/// Reads and writes PNG files on the CPU. Decoding goes to raylib's native loader where the window host runs
/// (its library is loaded anyway and it is the faster decoder), and to StbImageSharp everywhere else, so that
/// the headless host and the tests need no native library. Both give the same pixels; a damaged file is an
/// <see cref="InvalidDataException"/> from either.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The decoder <see cref="Decode(byte[], string)"/> uses; the window host sets the native one.</summary>
    public static PngDecoder defaultDecoder = PngDecoder.Managed;

    /// <summary>Width and height from the header alone; throws <see cref="InvalidDataException"/> when the file
    /// does not start like a PNG.</summary>
    public static (int width, int height) ReadSize(ReadOnlySpan<byte> file)
    {
        if (file.Length < 24 || !file[..8].SequenceEqual(Signature) || !file.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException("not a PNG file");
        var width = BinaryPrimitives.ReadInt32BigEndian(file[16..]);
        var height = BinaryPrimitives.ReadInt32BigEndian(file[20..]);
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384) throw new InvalidDataException("bad image size");
        return (width, height);
    }

    /// <summary>Decodes a PNG into a texture (8-bit RGBA, row 0 at the top); throws
    /// <see cref="InvalidDataException"/> on a damaged file.</summary>
    public static Texture Decode(byte[] file, string name = "") => Decode(file, defaultDecoder, name);

    /// <summary>Decodes a PNG with the decoder named.</summary>
    public static Texture Decode(byte[] file, PngDecoder decoder, string name = "")
    {
        var (width, height) = ReadSize(file);
        var pixels = new Color32[width * height];
        if (decoder == PngDecoder.Native) DecodeNative(file, width, height, pixels);
        else DecodeManaged(file, width, height, pixels);
        return Texture.Adopt(width, height, pixels, name);
    }

    private static void DecodeManaged(byte[] file, int width, int height, Color32[] pixels)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(file, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            // The library's own reason is at times a blank or garbled text: the file's fault is said plainly.
            throw new InvalidDataException("damaged image data");
        }
        if (image.Width != width || image.Height != height || image.Data.Length != pixels.Length * 4)
            throw new InvalidDataException("damaged image data");
        image.Data.CopyTo(MemoryMarshal.AsBytes(pixels.AsSpan()));
    }

    private static unsafe void DecodeNative(byte[] file, int width, int height, Color32[] pixels)
    {
        var image = Raylib.LoadImageFromMemory(".png", file);
        try
        {
            if (image.Data == null || image.Width != width || image.Height != height)
                throw new InvalidDataException("damaged image data");
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            new ReadOnlySpan<byte>(image.Data, pixels.Length * 4).CopyTo(MemoryMarshal.AsBytes(pixels.AsSpan()));
        }
        finally
        {
            if (image.Data != null) Raylib.UnloadImage(image);
        }
    }

    /// <summary>Encodes a texture as an 8-bit RGBA PNG (row 0 of the texture is the top row of the image).</summary>
    public static byte[] Encode(Texture texture)
    {
        var rgba = MemoryMarshal.AsBytes(texture.Pixels).ToArray();
        using var file = new MemoryStream();
        new ImageWriter().WritePng(rgba, texture.width, texture.height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
        return file.ToArray();
    }
}

/// <summary>Which library decodes a PNG.</summary>
public enum PngDecoder
{
    /// <summary>StbImageSharp: managed code, no native library needed.</summary>
    Managed,
    /// <summary>raylib's image loader (native; needs the raylib library, which the window host loads).</summary>
    Native,
}
