using Moravel.Game.Core.Masking;

namespace Moravel.Game.Social.Legacy;

/// <summary>Legacy guild trade data (short member names as stored); nothing reads or writes it any more.</summary>
public class TradeSaveGameData
{
    /// <summary>Version.</summary>
    public int v;

    public List<TradeItemSaveData>? i;

    public static int GetClientSaveGameVersion() => 15;

    /// <summary>Sets the version to the client's when the item list is present.</summary>
    public void CheckForMigration()
    {
        if (i != null) v = GetClientSaveGameVersion();
    }
}

/// <summary>One legacy guild trade item.</summary>
public class TradeItemSaveData
{
    public int i;

    /// <summary>The amount, masked.</summary>
    public SafeInt a;

    public int c;
    public int r;
    public int p;
    public float q;
    public string? s;
    public string? n;
    public int c0;
    public int c1;
    public int c2;
    public int d;
}
