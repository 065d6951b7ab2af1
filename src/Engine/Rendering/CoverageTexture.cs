using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// A texture of one channel, the coverage of text glyphs, sampled as white with that coverage as its alpha: what
/// raylib's gray-and-alpha font atlas gives (its gray is white throughout), in half the memory. raylib uploads a
/// one-channel image as gray (its channel read as red, green and blue, alpha one); the GL's swizzle then reads it
/// as (one, one, one, red) instead, which raylib has no call for, so the GL's own entry points are used. Where
/// they cannot be reached the image goes up as raylib's gray and alpha, with the same pixels.
/// </summary>
internal static unsafe class CoverageTexture
{
    private const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    private static readonly delegate* unmanaged<int, uint, void> bindTexture;
    private static readonly delegate* unmanaged<int, int, int*, void> texParameteriv;

    static CoverageTexture()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var gl)
            || !NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind)
            || !NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var parameter)) return;
        bindTexture = (delegate* unmanaged<int, uint, void>)bind;
        texParameteriv = (delegate* unmanaged<int, int, int*, void>)parameter;
    }

    /// <summary>The one-channel image of a gray-and-alpha one's alpha (its levels as they are); frees neither.</summary>
    public static Image FromGrayAlpha(Image grayAlpha)
    {
        var bytes = LevelBytes(grayAlpha.Width, grayAlpha.Height, grayAlpha.Mipmaps);
        var coverage = (byte*)Raylib.MemAlloc((uint)bytes);
        var source = (byte*)grayAlpha.Data;
        for (var i = 0; i < bytes; i++) coverage[i] = source[2 * i + 1];
        return new Image { Data = coverage, Width = grayAlpha.Width, Height = grayAlpha.Height, Mipmaps = grayAlpha.Mipmaps, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>Sends a one-channel coverage image (with its levels) to the GPU, on the window's thread.</summary>
    public static Texture2D Load(Image coverage)
    {
        if (texParameteriv == null) return LoadAsGrayAlpha(coverage);
        var texture = Raylib.LoadTextureFromImage(coverage);
        var swizzle = stackalloc int[] { One, One, One, Red };
        bindTexture(Texture2D, texture.Id);
        texParameteriv(Texture2D, SwizzleRgba, swizzle);
        bindTexture(Texture2D, 0);
        return texture;
    }

    private static Texture2D LoadAsGrayAlpha(Image coverage)
    {
        var bytes = LevelBytes(coverage.Width, coverage.Height, coverage.Mipmaps);
        var grayAlpha = (byte*)Raylib.MemAlloc((uint)(2 * bytes));
        var source = (byte*)coverage.Data;
        for (var i = 0; i < bytes; i++)
        {
            grayAlpha[2 * i] = 255;
            grayAlpha[2 * i + 1] = source[i];
        }
        var image = coverage with { Data = grayAlpha, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return texture;
    }

    /// <summary>Pixels of an image with its mipmap levels, laid one after another as raylib keeps them.</summary>
    public static int LevelBytes(int width, int height, int levels)
    {
        var bytes = 0;
        for (var level = 0; level < Math.Max(1, levels); level++)
        {
            bytes += width * height;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return bytes;
    }
}
