using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Hosting;

/// <summary>A window's outer place on the desktop, in screen pixels: its top-left corner and its size.</summary>
public readonly record struct WindowPlacement(int x, int y, int width, int height)
{
    /// <summary>True when the two rectangles share at least one pixel.</summary>
    public bool Overlaps(WindowPlacement other) =>
        x < other.x + other.width && other.x < x + width && y < other.y + other.height && other.y < y + height;
}

/// <summary>
/// The window's size and position the player last left it at, kept in a small JSON file in the data folder
/// ({"x", "y", "width", "height"}). Reading never fails: a missing, unreadable or nonsensical file, or a place
/// that lies wholly off the current screen (a monitor since unplugged), gives the default size centred on the
/// screen; a place that only sticks out is moved and shrunk to fit the screen.
/// </summary>
public static class WindowPlacementFile
{
    /// <summary>Smallest size the window can be given.</summary>
    public const int MinWidth = 150, MinHeight = 200;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>Where the window opens on <paramref name="screen"/>: the stored place, clamped, or the default.</summary>
    public static WindowPlacement Load(string path, WindowPlacement screen, int defaultWidth, int defaultHeight)
    {
        var stored = Read(path);
        if (stored is not { } place || !place.Overlaps(screen)) return Default(screen, defaultWidth, defaultHeight);
        return Clamp(place, screen);
    }

    /// <summary>Writes the place atomically (a temporary file replaces the old one); a failure is logged, never thrown.
    /// A file that already holds this place is left as it is (the usual close: the window was not moved).</summary>
    public static void Save(string path, WindowPlacement place)
    {
        try
        {
            if (Holds(path, place)) return;
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(new Stored(place.x, place.y, place.width, place.height), Json));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot keep the window's size in {path}: {e.Message}");
        }
    }

    /// <summary>The default size, shrunk to the screen keeping its shape, centred on the screen.</summary>
    public static WindowPlacement Default(WindowPlacement screen, int width, int height)
    {
        var fit = Math.Min(1f, Math.Min(screen.width * 0.95f / width, screen.height * 0.9f / height));
        var w = Math.Max(MinWidth, (int)(width * fit));
        var h = Math.Max(MinHeight, (int)(height * fit));
        return new WindowPlacement(screen.x + (screen.width - w) / 2, screen.y + (screen.height - h) / 2, w, h);
    }

    /// <summary>The place made to fit inside the screen: no larger than it, and moved back onto it.</summary>
    public static WindowPlacement Clamp(WindowPlacement place, WindowPlacement screen)
    {
        var w = Math.Clamp(place.width, MinWidth, Math.Max(MinWidth, screen.width));
        var h = Math.Clamp(place.height, MinHeight, Math.Max(MinHeight, screen.height));
        var x = Math.Clamp(place.x, screen.x, Math.Max(screen.x, screen.x + screen.width - w));
        var y = Math.Clamp(place.y, screen.y, Math.Max(screen.y, screen.y + screen.height - h));
        return new WindowPlacement(x, y, w, h);
    }

    private static WindowPlacement? Read(string path)
    {
        try
        {
            return ReadStored(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"The window's stored size in {path} cannot be read ({e.Message}); it opens at its default size.");
            return null;
        }
    }

    private static bool Holds(string path, WindowPlacement place)
    {
        try
        {
            return ReadStored(path) == place;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return false;
        }
    }

    /// <summary>The place the file holds, or null when there is none or it makes no sense; throws when the file
    /// cannot be read or parsed.</summary>
    private static WindowPlacement? ReadStored(string path)
    {
        if (!File.Exists(path)) return null;
        var s = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path));
        if (s is not { x: { } x, y: { } y, width: { } w, height: { } h }) return null;
        if (w < MinWidth || h < MinHeight) return null;
        return new WindowPlacement(x, y, w, h);
    }

    private sealed record Stored(
        [property: JsonPropertyName("x")] int? x,
        [property: JsonPropertyName("y")] int? y,
        [property: JsonPropertyName("width")] int? width,
        [property: JsonPropertyName("height")] int? height);
}
