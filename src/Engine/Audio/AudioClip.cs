namespace Engine.Sound;

/// <summary>
/// A loaded sound: its name, its file, and its length. Clips longer than <see cref="StreamThreshold"/> seconds
/// are streamed from the file while they play (music); shorter ones are decoded whole (effects).
/// </summary>
public sealed class AudioClip
{
    /// <summary>Clips longer than this (seconds) stream.</summary>
    public const float StreamThreshold = 10f;

    public AudioClip(string name, string? filePath, float length, int frequency = 44100, int channels = 1)
    {
        this.name = name;
        this.filePath = filePath;
        this.length = Math.Max(0f, length);
        this.frequency = frequency;
        this.channels = channels;
        samples = (int)MathF.Round(this.length * frequency);
    }

    public string name { get; }

    /// <summary>The file behind the clip; null for a clip made in code (it plays silently).</summary>
    public string? filePath { get; }

    /// <summary>Seconds.</summary>
    public float length { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples { get; }

    public int frequency { get; }
    public int channels { get; }

    public bool streams => length > StreamThreshold;

    public override string ToString() => $"AudioClip({name}, {length:0.###} s)";
}
