using System.Text.Json;
using game.managers;

namespace game;

/// <summary>
/// The base of the player record: creation day, day of the last rollover, and the day of the last load.
/// <see cref="ReadData{T}"/> loads the record and runs the day rollover once per calendar day.
/// </summary>
public abstract class BaseData
{
    public const string CurrentRestTimeKey = "currentRestTime";

    public string createTime = null!;
    public string currentTime = null!;
    public string dayStr = "";

    public static string DataKey => "PlayerGameData";

    public virtual void Reset() { }

    /// <summary>Mends what a stored record may hold that its fields' types do not allow (a null list, say);
    /// run on every record read back from the store.</summary>
    public virtual void AfterRead() { }

    public static T ReadData<T>() where T : BaseData, new()
    {
        var cache = Single<CacheManager>.Ins;
        var today = GameTools.GetLocalStr();
        T? record = null;
        var damaged = false;
        if (cache.HasKey(DataKey))
        {
            if (!cache.TryRead(DataKey, out var text, out var error))
            {
                CacheManager.ReportDamaged(DataKey, error);
                damaged = true;
            }
            else
            {
                try
                {
                    record = JsonSerializer.Deserialize<T>(text, GameTools.RecordJson);
                    if (record == null)
                    {
                        CacheManager.ReportDamaged(DataKey, "no record in the stored text");
                        damaged = true;
                    }
                    else
                    {
                        record.AfterRead();
                    }
                }
                catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
                {
                    CacheManager.ReportDamaged(DataKey, "not a record: " + e.Message);
                    damaged = true;
                }
            }
        }
        if (record == null)
        {
            record = new T { createTime = today };
        }

        var rest = cache.GetString(CurrentRestTimeKey, "");
        if (today != rest || damaged)
        {
            // A record replaced after damage starts as a new record of today: it gets the day's reset too.
            cache.SetString(CurrentRestTimeKey, today);
            record.currentTime = today;
            record.Reset();
            record.Save();
        }
        record.dayStr = today;
        return record;
    }

    public void Save() => Single<CacheManager>.Ins.SetRecord(DataKey, this, GetType());
}

/// <summary>One currency change waiting for upload: type "1" cash, "2" coins; the source code; the amount.</summary>
public sealed class CurrencyData
{
    public string type = null!;
    public string client_type = null!;
    public double amount;

    public CurrencyData Set(string type, string client_type, double value)
    {
        amount = value;
        this.type = type;
        this.client_type = client_type;
        return this;
    }
}

/// <summary>The player's count of one prop; never below 0.</summary>
public sealed class PropData
{
    public int id;
    public int num;

    public void Add(int value) => num = num + value < 0 ? 0 : num + value;
}
