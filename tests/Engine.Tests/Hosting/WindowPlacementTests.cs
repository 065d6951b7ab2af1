/*
 * Tests the saving and loading of the window's placement, and the letterbox bars beside the design
 * area. The placement tests write window.json into a temporary folder, load it against a fixed
 * 1280 x 1024 screen and compare whole placements; warnings go into a list through a replaced
 * Log.Sink. xUnit makes a new WindowPlacementTests for each case, so its constructor and Dispose
 * frame each one and no file or warning carries over.
 */
using Engine.Hosting;

namespace Engine.Tests.Hosting;

/// <summary>The window's remembered place: kept between runs, made to fit the screen it opens on, and never a
/// reason for the window to open somewhere the player cannot reach.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("placement").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the sink that was in place
    /// before the constructor replaces it.
    /// </summary>
    private readonly Action<Log.Level, string> keepSink = Log.Sink;
    private readonly List<string> warnings = new();
    private string File => Path.Combine(dir, "window.json");

    private static readonly WindowPlacement Screen = new(0, 0, 1280, 1024);
    /// <summary>
    /// 450 x 800 centred on Screen: (1280 - 450) / 2 = 415 and (1024 - 800) / 2 = 112.
    /// </summary>
    private static readonly WindowPlacement Default = new(415, 112, 450, 800);

    public WindowPlacementTests() => Log.Sink = (level, text) => { if (level == Log.Level.Warning) warnings.Add(text); };

    public void Dispose()
    {
        Log.Sink = keepSink;
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Null writes nothing, so the load then meets whatever is there: no file at all, or what an
    /// earlier Save left.
    /// </summary>
    private WindowPlacement Load(string? content)
    {
        if (content != null) System.IO.File.WriteAllText(File, content);
        return WindowPlacementFile.Load(File, Screen, 450, 800);
    }

    /// <summary>
    /// One bad field drops the whole placement, not just that field. The off-screen ones miss the
    /// screen entirely: x -700 plus width 600 ends at -100, and y 1024 is the first row below.
    /// </summary>
    [Theory]
    [InlineData(null)]                                              // first run: no file
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3, 4]")]
    [InlineData("""{"x": 10, "y": 10, "width": 600}""")]              // no height
    [InlineData("""{"x": 10, "y": 10, "width": "wide", "height": 900}""")]
    [InlineData("""{"x": 10, "y": 10, "width": 0, "height": 0}""")]
    [InlineData("""{"x": 10, "y": 10, "width": -600, "height": 900}""")]
    [InlineData("""{"x": 10, "y": 10, "width": 100, "height": 900}""")]   // narrower than the window can be
    [InlineData("""{"x": 3000, "y": 40, "width": 600, "height": 900}""")] // on a monitor since unplugged
    [InlineData("""{"x": -700, "y": 40, "width": 600, "height": 900}""")]
    [InlineData("""{"x": 40, "y": 1024, "width": 600, "height": 900}""")]
    public void ABadOrOffScreenPlaceGivesTheDefaultSizeCentred(string? content) =>
        Assert.Equal(Default, Load(content));

    /// <summary>
    /// The size is cut to the screen and the position pulled in until the edges fit: 1000 + 600
    /// passes 1280, so x becomes 1280 - 600 = 680.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 600, 900, 100, 50, 600, 900)]       // as left
    [InlineData(1000, 50, 600, 900, 680, 50, 600, 900)]      // sticks out on the right: moved back
    [InlineData(-300, -20, 600, 900, 0, 0, 600, 900)]        // above and left of the screen
    [InlineData(10, 10, 2560, 1440, 0, 0, 1280, 1024)]       // larger than this screen: shrunk to it
    public void APlaceThatSticksOutIsMovedAndShrunkOntoTheScreen(int x, int y, int w, int h, int ex, int ey, int ew, int eh) =>
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh), Load($$"""{"x": {{x}}, "y": {{y}}, "width": {{w}}, "height": {{h}}}"""));

    [Fact]
    public void ASavedPlaceComesBackAndTheFileIsReplacedWhole()
    {
        WindowPlacementFile.Save(File, new WindowPlacement(300, 60, 700, 900));
        WindowPlacementFile.Save(File, new WindowPlacement(320, 40, 640, 960));
        Assert.Equal(new WindowPlacement(320, 40, 640, 960), Load(null));
        Assert.Equal(["window.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("""{"x":300,"y":60,"width":700,"height":900}""", false)]
    [InlineData("""{"x":300,"y":60,"width":700,"height":901}""", true)]
    [InlineData("{ not json", true)]
    public void ClosingWritesTheFileOnlyWhenItDoesNotHoldThePlaceAlready(string before, bool written)
    {
        System.IO.File.WriteAllText(File, before);

        WindowPlacementFile.Save(File, new WindowPlacement(300, 60, 700, 900));

        Assert.Equal(!written, System.IO.File.ReadAllText(File) == before);
        Assert.Equal(new WindowPlacement(300, 60, 700, 900), Load(null));
    }

    [Fact]
    public void TheDefaultShrinksKeepingItsShapeOnAScreenTooSmallForIt()
    {
        var small = new WindowPlacement(1920, 0, 1366, 768);
        var place = WindowPlacementFile.Default(small, 450, 800);
        // The height may take nine tenths of the screen, 691.2, with 1 spare for rounding; at the
        // same shape that makes the width about 389. The x checks use 1920 because this screen
        // does not start at zero.
        Assert.True(place.height <= 768 * 0.9 + 1 && place.width < 450);
        Assert.Equal(450f / 800f, place.width / (float)place.height, 2);
        Assert.True(place.x >= 1920 && place.x + place.width <= 1920 + 1366 && place.y >= 0);
    }

    [Fact]
    public void AnUnreadableFileIsReportedOnceAndAnUnwritableFolderDoesNotThrow()
    {
        Load("{ not json");
        Assert.Single(warnings);
        var blocked = Path.Combine(dir, "blocked");
        System.IO.File.WriteAllText(blocked, "a file where the folder should be");
        // The parent of this path is a file, so the save cannot succeed; it must add the second
        // warning and return.
        WindowPlacementFile.Save(Path.Combine(blocked, "window.json"), Default);
        Assert.Equal(2, warnings.Count);
    }
}

/// <summary>Where the letterbox bars lie beside the design area.</summary>
public class LetterboxBarsTests
{
    /// <summary>
    /// Bars are what is left on both sides: 900 - 253 - 394 = 253 on the right, and 1000 - 99 - 801
    /// = 100 below, one more than above because 199 is odd.
    /// </summary>
    [Theory]
    [InlineData(900, 700, 253, 0, 394, 700, "0,0,253,700 647,0,253,700")]     // wide: left and right
    [InlineData(450, 1000, 0, 99, 450, 801, "0,0,450,99 0,900,450,100")]     // tall: above and below
    [InlineData(450, 800, 0, 0, 450, 800, "")]                              // the design's shape: none
    public void BarsFillTheWindowOutsideTheDesignArea(int w, int h, int ax, int ay, int aw, int ah, string expected)
    {
        var bars = new List<(int x, int y, int w, int h)>();
        LetterboxBackdrop.Bars(1280, 600, (500, 0, 280, 600), bars); // the list is filled again, not added to
        LetterboxBackdrop.Bars(w, h, (ax, ay, aw, ah), bars);
        Assert.Equal(expected, string.Join(" ", bars.Select(b => $"{b.x},{b.y},{b.w},{b.h}")));
    }
}
