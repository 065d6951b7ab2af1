namespace Engine.Assets;

/// <summary>
/// A font by resource path, with the metrics text is measured by. <see cref="file"/> is the font file (null
/// for the built-in stand-in); the window host attaches the loaded glyphs in <see cref="gpuHandle"/>.
/// </summary>
public sealed class Font(string path)
{
    public string path { get; } = path;

    /// <summary>The font file on disk, or null for a font without one (drawn with the host's built-in face).</summary>
    public string? file { get; init; }

    public FontMetrics metrics { get; init; } = FontMetrics.Approximate;

    public object? gpuHandle;

    /// <summary>The font used when none loads: approximate metrics, the host's built-in face.</summary>
    public static readonly Font Fallback = new("(built-in)");

    public override string ToString() => $"Font({path})";
}
