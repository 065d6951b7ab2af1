/*
 * Exercises PreferenceStore against a real file in a temporary folder. Most checks open a second
 * store on the same path, because only that shows what has reached the disk and not just the first
 * store's memory. The tests cover plain writes, nested batches, values made late, leftovers of an
 * interrupted write and files that cannot be read. In those last cases the store must start empty,
 * log one line and keep the old content under another name.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own, which Dispose
    /// deletes.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("prefs-tests-").FullName;
    private string File_ => Path.Combine(dir, "prefs.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void ValuesSurviveReopeningExactly()
    {
        var store = new PreferenceStore(File_);
        store.SetString("plain", "1");
        store.SetString("tricky", "quote \" backslash \\ newline \n tab \t emoji 🎲 中文");
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        var again = new PreferenceStore(File_);
        Assert.Equal("1", again.GetString("plain"));
        Assert.Equal("quote \" backslash \\ newline \n tab \t emoji 🎲 中文", again.GetString("tricky"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal("fallback", again.GetString("gone", "fallback"));
        again.DeleteAll();
        Assert.Empty(new PreferenceStore(File_).Keys);
    }

    [Fact]
    public void ABatchReachesTheFileInOneWriteWhenItsOutermostScopeEnds()
    {
        var store = new PreferenceStore(File_);
        store.SetString("gold", "10");
        using (store.Batch())
        {
            store.SetString("gold", "25");
            // The inner scope ends here, but the outer one is still open, so nothing may be
            // written yet.
            using (store.Batch()) store.SetString("queue", "[15]");
            // a crash here leaves the file as it was before the batch: both values or neither
            Assert.Equal(("10", false), (new PreferenceStore(File_).GetString("gold"), new PreferenceStore(File_).HasKey("queue")));
        }
        var reopened = new PreferenceStore(File_);
        Assert.Equal(("25", "[15]"), (reopened.GetString("gold"), reopened.GetString("queue")));
    }

    [Fact]
    public void AValueSetLaterInABatchIsMadeOnceAsItIsWhenTheBatchEndsOrWhenReadBefore()
    {
        var store = new PreferenceStore(File_);
        var record = new List<int> { 1 };
        var made = 0;
        // Counts its runs and reads the list at the moment it is called, so the text shows when
        // the store called it.
        string Make() { made++; return string.Join(",", record); }
        using (store.Batch())
        {
            store.SetLater("record", Make);
            record.Add(2);
            store.SetLater("record", Make);
            record.Add(3);
            Assert.False(new PreferenceStore(File_).HasKey("record"));
        }
        // Two SetLater calls for one key led to a single run. It came after the last Add, hence
        // \"1,2,3\" and not \"1\" or \"1,2\".
        Assert.Equal((1, "1,2,3"), (made, new PreferenceStore(File_).GetString("record")));

        using (store.Batch())
        {
            store.SetLater("record", Make);
            Assert.Equal("1,2,3", store.GetString("record")); // a read in the batch sees it made
            // The read above has already fixed the value of \"record\", so this 4 must not reach
            // it; it first shows in \"outside\" below.
            record.Add(4);
            store.SetLater("gone", Make);
            store.DeleteKey("gone");
            store.SetLater("set", Make);
            store.SetString("set", "plain"); // a plain set after it wins
            store.SetLater("fails", () => throw new InvalidOperationException("cannot make"));
            // Even a question about an unrelated key makes the waiting values, so the failing
            // maker throws here. It must not throw again when the batch ends, as that would fail
            // the test, and its key is never stored.
            Assert.Throws<InvalidOperationException>(() => store.HasKey("x"));
        }
        var reopened = new PreferenceStore(File_);
        Assert.Equal(("1,2,3", false, "plain", false), (reopened.GetString("record"), reopened.HasKey("gone"), reopened.GetString("set"), reopened.HasKey("fails")));

        store.SetLater("outside", Make); // outside a batch: made and written at once
        Assert.Equal("1,2,3,4", new PreferenceStore(File_).GetString("outside"));
    }

    [Fact]
    public void AnInterruptedWriteLeavesTheGoodFileInCharge()
    {
        var store = new PreferenceStore(File_);
        store.SetString("level", "12");
        store.SetString("gold", "3400");
        // A crash while writing leaves half a temporary file next to the good one.
        File.WriteAllText(File_ + ".tmp", "{\n  \"level\": \"13\",\n  \"go");
        using var log = new TestClock.LogCapture();
        var reopened = new PreferenceStore(File_);
        Assert.Equal("12", reopened.GetString("level"));
        Assert.Equal("3400", reopened.GetString("gold"));
        // The leftover is passed over without a log line, since the good file was complete.
        Assert.Empty(log.Lines);

        reopened.SetString("level", "13");
        // The next successful write also clears the stale temporary file away.
        Assert.False(File.Exists(File_ + ".tmp"));
        Assert.Equal("13", new PreferenceStore(File_).GetString("level"));
    }

    /// <summary>
    /// Each content must count as damaged as a whole: nothing is salvaged from it, not even the
    /// pairs that could be read before the fault. An empty file is damaged too, unlike a missing
    /// one, which the other tests open without any log line.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": \"12\", \"gold\": ")] // cut short
    [InlineData("")]
    [InlineData("[\"a\", \"b\"]")] // not an object
    [InlineData("\u0000\u0000\u0000\u0000")]
    [InlineData("{\"level\": \"12\", \"level\": \"1\"}")] // a key twice: which one is the player's?
    [InlineData("{\"a\": \"1\"} {\"b\": \"2\"}")] // two objects
    public void ADamagedFileIsMovedAsideAndAFreshStoreStarts(string content)
    {
        File.WriteAllText(File_, content);
        using var log = new TestClock.LogCapture();
        var store = new PreferenceStore(File_);
        Assert.Empty(store.Keys);
        var line = Assert.Single(log.Lines);
        Assert.DoesNotContain('\n', line.text);
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
        Assert.Matches(@"prefs\.json\.damaged-\d{8}-\d{6}-\d{3}$", aside);
        Assert.Equal(content, File.ReadAllText(aside)); // kept for a look later, not lost
        // The file was moved and not copied, so its path is free for the fresh store to write to.
        Assert.False(File.Exists(File_));

        store.SetString("level", "1");
        Assert.Equal("1", new PreferenceStore(File_).GetString("level"));
    }

    [Fact]
    public void AFileThatIsNotUtf8IsMovedAsideByteForByte()
    {
        // 0xFF and 0xFE never occur in valid UTF-8. The comparison is on bytes because decoding to
        // text would replace them and hide a change.
        byte[] bytes = [(byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'"', (byte)'1', (byte)'"', (byte)'}'];
        File.WriteAllBytes(File_, bytes);
        using var log = new TestClock.LogCapture();
        Assert.Empty(new PreferenceStore(File_).Keys);
        Assert.Single(log.Lines);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"))));
    }

    [Fact]
    public void NonTextValuesWrittenByHandReadAsTheirJson()
    {
        File.WriteAllText(File_, "{\"n\": 5, \"b\": true, \"o\": {\"x\": 1}, \"z\": null}");
        var store = new PreferenceStore(File_);
        Assert.Equal("5", store.GetString("n"));
        Assert.Equal("true", store.GetString("b"));
        // An object comes back as compact JSON: the space after the colon in the file is gone. A
        // null reads as empty text, not as a missing key's fallback.
        Assert.Equal("{\"x\":1}", store.GetString("o"));
        Assert.Equal("", store.GetString("z"));
    }
}
