using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Storage;

/// <summary>
/// The key/value preference store: string keys and values kept in one JSON file (an object of key to stored
/// text). Every change is written to a temporary file that then replaces the old one, so an interrupted write
/// never leaves half a file. A file that does not read as one JSON object in UTF-8 with each key once is moved
/// aside with a timestamp and a fresh store is started, with one log line.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public string FilePath { get; }

    public PreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public bool HasKey(string key)
    {
        MakeLater();
        return values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        MakeLater();
        return values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        later.Remove(key);
        values[key] = value;
        Changed();
    }

    public void DeleteKey(string key)
    {
        MakeLater();
        if (values.Remove(key)) Changed();
    }

    // Values of a batch made when it ends (or when the store is read before), each once, as they are then.
    private readonly Dictionary<string, Func<string>> later = new(StringComparer.Ordinal);

    /// <summary>Inside a batch, stores what <paramref name="make"/> gives when the batch ends, or when the store is
    /// read before that: a value set several times in one batch (a record saved at each change of a link) is
    /// made once, with everything the batch changed. Outside a batch it is made and stored at once.</summary>
    public void SetLater(string key, Func<string> make)
    {
        if (batchDepth == 0)
        {
            SetString(key, make());
            return;
        }
        later[key] = make;
        batchChanged = true;
    }

    private void MakeLater()
    {
        // One at a time, each taken off first: a value that fails to be made is not stored (as a set that threw),
        // and the others still are.
        while (later.Count > 0)
        {
            KeyValuePair<string, Func<string>> next = default;
            foreach (var entry in later)
            {
                next = entry;
                break;
            }
            later.Remove(next.Key);
            values[next.Key] = next.Value();
        }
    }

    private int batchDepth;
    private bool batchChanged;

    /// <summary>Holds the writes back until the returned scope ends, then writes the file once: values that must
    /// agree (a balance and the queue of its changes) reach the disk together or not at all.</summary>
    public IDisposable Batch()
    {
        batchDepth++;
        return new BatchScope(this);
    }

    private void Changed()
    {
        if (batchDepth > 0) batchChanged = true;
        else Save();
    }

    private sealed class BatchScope(PreferenceStore store) : IDisposable
    {
        private bool ended;

        public void Dispose()
        {
            if (ended) return;
            ended = true;
            if (--store.batchDepth > 0 || !store.batchChanged) return;
            store.batchChanged = false;
            store.Save();
        }
    }

    public void DeleteAll()
    {
        later.Clear();
        values.Clear();
        Save();
    }

    public IReadOnlyCollection<string> Keys
    {
        get
        {
            MakeLater();
            return values.Keys;
        }
    }

    /// <summary>Copies the stored text of <paramref name="key"/> into a side file beside the store
    /// ("prefs.json.KEY.damaged-TIMESTAMP") before a damaged value is written over; the path, or null when the
    /// key is not stored.</summary>
    public string? KeepAside(string key)
    {
        MakeLater();
        if (!values.TryGetValue(key, out var stored)) return null;
        var safeKey = string.Concat(key.Select(c => Path.GetInvalidFileNameChars().Contains(c) ? '_' : c));
        var aside = $"{FilePath}.{safeKey}.damaged-{DateTime.Now:yyyyMMdd-HHmmss-fff}";
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(aside, stored);
        return aside;
    }

    // The store is written at every booked prize: the file's text is made in a kept buffer by a kept writer.
    private readonly System.Buffers.ArrayBufferWriter<byte> fileBuffer = new(16384);
    private Utf8JsonWriter? fileWriter;

    /// <summary>Writes the whole store: temporary file, flushed, then renamed over the old one.</summary>
    public void Save()
    {
        MakeLater();
        var directory = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(directory);
        fileBuffer.ResetWrittenCount();
        var writer = fileWriter ??= new Utf8JsonWriter(fileBuffer, new JsonWriterOptions { Indented = true });
        writer.Reset(fileBuffer);
        writer.WriteStartObject();
        foreach (var (k, v) in values) writer.WriteString(k, v);
        writer.WriteEndObject();
        writer.Flush();
        var temp = FilePath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            stream.Write(fileBuffer.WrittenSpan);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath, overwrite: true);
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            foreach (var (k, v) in Parse(File.ReadAllBytes(FilePath))) values[k] = v;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or System.Text.DecoderFallbackException)
        {
            values.Clear();
            var aside = $"{FilePath}.damaged-{DateTime.Now:yyyyMMdd-HHmmss-fff}";
            File.Move(FilePath, aside);
            Log.Warning($"Preference store '{FilePath}' could not be read ({e.Message}); moved aside to '{aside}', starting empty.");
        }
    }

    /// <summary>The pairs of a store file: one JSON object in UTF-8 (checked byte for byte), each key once. A
    /// value that is not text is kept as its JSON, null as the empty text.</summary>
    private static List<KeyValuePair<string, string>> Parse(byte[] bytes)
    {
        var text = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
        using var document = JsonDocument.Parse(text.TrimStart('\uFEFF'));
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var property in document.RootElement.EnumerateObject())
        {
            if (!seen.Add(property.Name)) throw new InvalidDataException($"the key '{property.Name}' appears twice");
            var v = property.Value;
            var stored = v.ValueKind switch
            {
                JsonValueKind.String => v.GetString()!,
                JsonValueKind.Null => "",
                _ => JsonSerializer.Serialize(v),
            };
            pairs.Add(new(property.Name, stored));
        }
        return pairs;
    }
}

/// <summary>The process-wide preference store the game reads and writes through.</summary>
public static class Prefs
{
    private static PreferenceStore? store;

    public static PreferenceStore Store =>
        store ?? throw new InvalidOperationException("The preference store is not open: call Prefs.Open first.");

    public static bool IsOpen => store != null;

    public static void Open(string filePath) => store = new PreferenceStore(filePath);

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetLater(string key, Func<string> make) => Store.SetLater(key, make);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
    public static IDisposable Batch() => Store.Batch();
    public static string? KeepAside(string key) => Store.KeepAside(key);
}
