/*
 * Declares the row types that ConfigManager creates and fills by reflection, one class for each
 * table. Names must equal the column names, letter case included, and the first field of a class
 * is the column that every row must contain, so neither renaming nor reordering is harmless. The
 * "null!" initialisers only quiet the compiler: a string whose column is missing stays null.
 * ConfigCheck tests several of the text columns once the tables are loaded.
 */
namespace game;

// Rows of the config tables. A file named N fills the class named N + "Config"; columns are matched to
// these fields by name. "Organic" twins have exactly the fields of their plain twin.

public class LanguageConfig
{
    /// <summary>
    /// LoadFile passes language tables to LanguageManager before it looks for a record class, so it
    /// does not fill this one.
    /// </summary>
    public string key = null!;
    public string ChineseSimplified = null!;
    public string English = null!;
    public string Indonesian = null!;
    public string Portuguese = null!;
}

/// <summary>
/// Country tables likewise go to CountryManager as raw JSON rows.
/// </summary>
public class CountryConfig
{
    public string key = null!;
    public string CN = null!;
    public string US = null!;
    public string ID = null!;
    public string BR = null!;
}

public class GlobalConfig
{
    /// <summary>
    /// May hold several keys joined by commas, which then share the one value.
    /// </summary>
    public string key = null!;
    public string value = null!;
}

public class LevelRewardConfig
{
    public int type;
    public string balance = null!;
    /// <summary>
    /// A number or "low-high": "5" and "5-10" pass the start-up check, "10-5" does not, and neither
    /// does "-5", since the minus sign splits it.
    /// </summary>
    public string reward = null!;
}

public class LevelRewardOrganicConfig
{
    public int type;
    public string balance = null!;
    public string reward = null!;
}

public class RemovePrizeConfig
{
    public int id;
    public string balance = null!;
    public int retype;
    public int type1;
    public string reward = null!;
    public int number;
}

/// <summary>
/// A class of its own despite the equal fields, because tables are stored and queried by class
/// name.
/// </summary>
public class RemovePrizeOrganicConfig
{
    public int id;
    public string balance = null!;
    public int retype;
    public int type1;
    public string reward = null!;
    public int number;
}

public class SignInConfig
{
    public int id;
    public int type;
    public int day;
    public int rtype;
    public int rid;
    public int num;
}

public class SignInOrganicConfig
{
    public int id;
    public int type;
    public int day;
    public int rtype;
    public int rid;
    public int num;
}

public class FlipPlacardConfig
{
    public int id;
    public string balance = null!;
    public int weight1;
    public int type1;
    /// <summary>
    /// A plain number, not a range as in the tables that keep their reward as text.
    /// </summary>
    public double reward1;
    public int weight2;
    public int type2;
    public double reward2;
}

public class FlipPlacardOrganicConfig
{
    public int id;
    public string balance = null!;
    public int weight1;
    public int type1;
    public double reward1;
    public int weight2;
    public int type2;
    public double reward2;
}

public class FlipPlacardNumConfig
{
    public int id;
    /// <summary>
    /// Text because of its two forms, "3" for that play and "&gt;3" for the plays after it.
    /// </summary>
    public string count = null!;
    public int exp;
}

public class TurntableConfig
{
    public int id;
    public int index;
    public string balance = null!;
    public int weight1;
    public int pId1;
    public int type1;
    public double reward1;
    public int weight2;
    public int pId2;
    public int type2;
    public double reward2;
}

public class TurntableOrganicConfig
{
    public int id;
    public int index;
    public string balance = null!;
    public int weight1;
    public int pId1;
    public int type1;
    public double reward1;
    public int weight2;
    public int pId2;
    public int type2;
    public double reward2;
}

public class PrizeConfig
{
    public int type;
    public int time;
    public int rtype;
    /// <summary>
    /// Both reward columns follow the same number or "low-high" rule.
    /// </summary>
    public string reward1 = null!;
    public string reward2 = null!;
}

public class PrizeOrganicConfig
{
    public int type;
    public int time;
    public int rtype;
    public string reward1 = null!;
    public string reward2 = null!;
}

public class ScratchConfig
{
    public int id;
    public string balance = null!;
    public int weight1;
    public int type1;
    public double reward1;
    public int weight2;
    public int type2;
    public double reward2;
}

public class ScratchOrganicConfig
{
    public int id;
    public string balance = null!;
    public int weight1;
    public int type1;
    public double reward1;
    public int weight2;
    public int type2;
    public double reward2;
}

public class SymbolTypeConfig
{
    public int id;
    public int type;
    /// <summary>
    /// Each suite that a MapConfig row can pick needs at least one row here, or start-up stops.
    /// </summary>
    public int suite;
    public string name = null!;
    public string des = null!;
}

public class PropConfig
{
    public int id;
    public string name = null!;
    public string des = null!;
}

public class CashOutConfig
{
    public int id;
    public int cid;
    public int rank;
    public string type1 = null!;
    public string condition1 = null!;
    public string type2 = null!;
    public string condition2 = null!;
}

public class MapConfig
{
    public int id;
    public int stype;
    /// <summary>
    /// The upper end is excluded: "3-6" picks 3, 4 or 5. An end not above the start leaves the
    /// start alone, so "3-3" means 3.
    /// </summary>
    public string suite = null!;
    /// <summary>
    /// Above 0 it must be the id of a level in the level file.
    /// </summary>
    public int mapId;
    public int condition;
    public string num = null!;
}
