using System.Reflection;
using game.managers;

namespace game;

/// <summary>
/// The settings data asset (resource "GameSetting"): the config and atlas folders, the level file path and
/// the tables of view paths, message names, effect paths and sound names.
/// </summary>
public sealed class GameSetting
{
    public const string ResourcePath = "GameSetting";

    public string conf_Dir = null!;
    public string conf_Level_Path = null!;
    public string atlas_Dir = null!;
    public PrefabConst prefab = null!;
    public GameMsgConst gameMsg = null!;
    public PrefabEffect effect = null!;
    public SoundConst sound = null!;

    /// <summary>Loads the asset through the loader; a missing asset or a missing value is an error naming it.</summary>
    public static GameSetting Load()
    {
        GameSetting? setting;
        try
        {
            setting = Single<Loader>.Ins.Load<GameSetting>(ResourcePath);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new GameDataException($"The asset Resources/{ResourcePath}.json is not valid: {e.Message}", e);
        }
        if (setting == null) throw new GameDataException($"The asset Resources/{ResourcePath}.json is missing.");
        setting.Validate();
        return setting;
    }

    /// <summary>Every text of the asset and of its tables must be present and not empty.</summary>
    public void Validate()
    {
        Check(this, "");
        static void Check(object obj, string prefix)
        {
            foreach (var f in obj.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                var value = f.GetValue(obj);
                var name = prefix + f.Name;
                if (value == null || value is string { Length: 0 })
                    throw new GameDataException($"The asset Resources/{ResourcePath}.json has no value for '{name}'.");
                if (value is not string) Check(value, name + ".");
            }
        }
    }
}

/// <summary>Resource paths of view templates.</summary>
public sealed class PrefabConst
{
    public string Game_Symbol_Prefab1 = null!;
    public string Game_Symbol_Prefab2 = null!;
    public string Game_Symbol_Prefab3 = null!;
    public string Game_Symbol_Prefab4 = null!;
    public string Game_Symbol_Prefab5 = null!;
    public string Game_Symbol_Prefab6 = null!;
    public string Game_Symbol_Prefab7 = null!;
    public string Game_Prefab_1 = null!;
    public string Game_Prefab_2 = null!;
    public string Game_Prefab_3 = null!;
    public string Game_Prefab_4 = null!;
    public string Game_Prefab_5 = null!;
    public string Game_Prefab_6 = null!;
    public string Game_Prefab_7 = null!;
    public string Game_Line_Effect = null!;
    public string GameTile_Bubble_Effect = null!;
    public string Eff_WinItem = null!;
    public string Eff_ProgressBar = null!;
    public string Game_Hall = null!;
    public string Game_Signin = null!;
    public string Game_FlipPlacard = null!;
    public string Game_Turntable = null!;
    public string Game_Extra = null!;
    public string Game_Settlement = null!;
    public string Game_Setting = null!;
    public string Game_CashOut = null!;
    public string Game_LuckyScratch = null!;
    public string Game_TutorialScratchCard = null!;
    public string Game_Appraise = null!;
}

/// <summary>Names of the standing messages of the bus.</summary>
public sealed class GameMsgConst
{
    public string SeeAdComplete = null!;
    public string WatchAd = null!;
    public string AddLevel = null!;
    public string AdTotal = null!;
    public string AddMoney = null!;
    public string AddGold = null!;
    public string AddStrength = null!;
    public string AddProp = null!;
    public string Link_Complete = null!;
    public string Game_Level_Complete = null!;
}

/// <summary>Resource paths of effects.</summary>
public sealed class PrefabEffect
{
    public string DollarTips = null!;
}

/// <summary>Sound names.</summary>
public sealed class SoundConst
{
    public string BG = null!;
    public string Btn = null!;
    public string Coin = null!;
    public string Connect = null!;
    public string Cross = null!;
    public string Flip = null!;
    public string Scratch = null!;
    public string Tile = null!;
    public string Wheel = null!;
}

/// <summary>Prop ids; they key the player's prop list and the prop table.</summary>
public static class PropConst
{
    public const int Reset = 10000;
    public const int Tips = 20000;
    public const int Hide = 30000;
}
