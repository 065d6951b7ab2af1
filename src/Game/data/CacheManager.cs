using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Storage;

namespace game.managers;

/// <summary>
/// The one way to the preference store. Every value is kept enciphered (AES-128-ECB, PKCS#7, Base64).
/// Reading a missing key through a Get… stores the default under it. A stored value that is damaged
/// (not Base64, does not decipher, not the expected number) counts as missing: it is kept in a side file, one
/// log line names the key and the file, and the default is written back and returned.
/// </summary>
public sealed class CacheManager : Single<CacheManager>
{
    public bool HasKey(string key) => Prefs.HasKey(key);

    public void DeleteKey(string key)
    {
        if (Prefs.HasKey(key)) Prefs.DeleteKey(key);
    }

    public void DeletAll() => Prefs.DeleteAll();

    public string GetString(string key, string value)
    {
        if (Prefs.HasKey(key))
        {
            if (TryRead(key, out var text, out var error)) return text;
            ReportDamaged(key, error);
        }
        SetString(key, value);
        return value ?? "";
    }

    public void SetString(string key, string? value) => Prefs.SetString(key, CryptoJS.EncryptByAES(value ?? "", -1));

    // A record is saved at every link: it is written as UTF-8 into a kept buffer and enciphered from there, so
    // no text of the record is made on the way to its stored form.
    private readonly ArrayBufferWriter<byte> recordBuffer = new(4096);
    private Utf8JsonWriter? recordWriter;

    /// <summary>Stores <paramref name="value"/> as record JSON (<see cref="GameTools.RecordJson"/>): the same
    /// stored text as <see cref="SetString"/> of its serialized text. Inside a batch of the store it is written
    /// as the record is when the batch ends (a link books its prize and moves the flip-card bar: one record
    /// written, not two).</summary>
    public void SetRecord(string key, object? value, Type type) => Prefs.SetLater(key, () => Enciphered(value, type));

    private string Enciphered(object? value, Type type)
    {
        recordBuffer.ResetWrittenCount();
        var writer = recordWriter ??= new Utf8JsonWriter(recordBuffer, new JsonWriterOptions
        {
            Encoder = GameTools.RecordJson.Encoder,
            Indented = GameTools.RecordJson.WriteIndented,
        });
        writer.Reset(recordBuffer);
        JsonSerializer.Serialize(writer, value, type, GameTools.RecordJson);
        writer.Flush();
        return CryptoJS.EncryptByAES(recordBuffer.WrittenSpan);
    }

    public long GetInt(string key, long value)
    {
        var text = GetString(key, value.ToString(CultureInfo.InvariantCulture));
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var result)) return result;
        ReportDamaged(key, $"'{text}' is not an integer");
        SetInt(key, value);
        return value;
    }

    public void SetInt(string key, long value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public float GetFloat(string key, float value)
    {
        var text = GetString(key, value.ToString(CultureInfo.InvariantCulture));
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var result)) return result;
        ReportDamaged(key, $"'{text}' is not a number");
        SetFloat(key, value);
        return value;
    }

    public void SetFloat(string key, float value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public void SetJson(string key, JsonNode? value) => SetString(key, value?.ToJsonString() ?? "null");

    /// <summary>The parsed JSON under <paramref name="key"/>; nothing (and no key made) when it is missing or
    /// empty. A damaged value is logged and read as nothing.</summary>
    public JsonNode? GetJSON(string key)
    {
        if (!Prefs.HasKey(key)) return null;
        if (!TryRead(key, out var text, out var error))
        {
            ReportDamaged(key, error);
            return null;
        }
        if (text.Length == 0) return null;
        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            ReportDamaged(key, "not JSON: " + e.Message);
            return null;
        }
    }

    /// <summary>Deciphers the stored text of <paramref name="key"/>; false with the reason when it is damaged.</summary>
    public bool TryRead(string key, out string text, out string error)
    {
        text = "";
        error = "";
        if (!Prefs.HasKey(key))
        {
            error = "missing";
            return false;
        }
        try
        {
            text = CryptoJS.DecryptByAES(Prefs.GetString(key));
            return true;
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            error = e is FormatException ? "not Base64" : "does not decipher: " + e.Message;
            return false;
        }
    }

    /// <summary>The one log line of a damaged stored value, which is first kept as stored in a side file beside
    /// the store (named in the line), since the caller writes the default over it next.</summary>
    public static void ReportDamaged(string key, string reason)
    {
        var aside = Prefs.IsOpen ? Prefs.KeepAside(key) : null;
        var kept = aside == null ? "" : $"; the stored text is kept in '{aside}'";
        MDebug.LogError($"Stored value of '{key}' is damaged ({reason}){kept}; it is read as missing and the default is written back.");
    }
}
