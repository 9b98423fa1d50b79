namespace Kalvora.Puzzle.Core;

// Row records of the puzzle collection's tuning tables. Public fields, named exactly as the keys of
// the JSON objects; text fields start empty so a row without a key reads as "".

public class TPlayer
{
    public int ID;
    public int Lv;
    public int Exp;
    public int Item;
}

public class TLife
{
    public int ID;
    public int Number;
    public int Percent;
}

public class TAchive
{
    public int ID;
    public int Type;
    public int Next;
    public int Value;
    public int Item;
    public string Title = "";
    public string Desc = "";
}

public class TTask
{
    public int ID;
    public int Value;
    public int Item;
    public string Desc = "";
}

public class TActivity
{
    public int ID;
    public int Item;
    public string Desc = "";
}

public class TSound
{
    public string ID = "";
    public int Type;
    public string Path = "";
}

public class TLanguage
{
    public string ID = "";
    public string L_ZH_CN = "";
    public string L_ZH_TW = "";
    public string L_EN = "";
    public string L_ID = "";
    public string L_HI = "";
    public string L_PT = "";
    public string L_JP = "";
    public string L_RU = "";
}

/// <summary>One category of line-connect levels.</summary>
public class G3CateroryModel
{
    public int ID;
    public int Lv;
    public int Star;
    public int Count;
    public string Lang = "";
}

/// <summary>One line-connect level; <see cref="Maps"/> is its solution, cell by cell.</summary>
public class LevelModel
{
    public int ID;
    public int Next;
    public int Level;
    public int G003;
    public int Row;
    public int Col;
    public int Target;
    public string Maps = "";
    public int Award;
}

/// <summary>Envelope used to read a JSON array through the object mapper.</summary>
public class Wrapper<T>
{
    public List<T> Array = new();
}
