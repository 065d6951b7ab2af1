namespace Engine.Assets;

/// <summary>A font by resource path; the window host attaches the loaded glyphs in <see cref="gpuHandle"/>.</summary>
public sealed class Font(string path)
{
    public string path { get; } = path;
    public object? gpuHandle;
}
