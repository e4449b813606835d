namespace Moravel.Game.Social.Legacy;

/// <summary>Legacy general guild data (short member names as stored).</summary>
public class GeneralSaveGameData
{
    /// <summary>Version.</summary>
    public int v;

    public int m;

    public static int GetClientSaveGameVersion() => 15;
}
