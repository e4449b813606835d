using Moravel.Game.Core.Masking;

namespace Moravel.Game.Social.Legacy;

/// <summary>Legacy guild challenge data (short member names as stored); nothing reads or writes it any more.</summary>
public class ChallengesSaveGameData
{
    /// <summary>Version.</summary>
    public int v;

    public int b;
    public List<ChallengeSaveData>? c;
    public ulong z;

    public static int GetClientSaveGameVersion() => 15;

    /// <summary>Sets the version to the client's when the challenge list is present.</summary>
    public void CheckForMigration()
    {
        if (c != null) v = GetClientSaveGameVersion();
    }
}

/// <summary>One legacy guild challenge.</summary>
public class ChallengeSaveData
{
    public int t;
    public int k;
    public int g;

    /// <summary>The amount reached, masked.</summary>
    public SafeInt a;

    public int s;
    public string? c;
    public int d;
    public List<ChallengeContributorSaveData>? z;

    /// <summary>True when the amount reached is at least the goal <see cref="g"/>.</summary>
    public bool IsCompleted() => a.GetValue() >= g;
}

/// <summary>One contributor to a legacy guild challenge.</summary>
public class ChallengeContributorSaveData
{
    public int s;
    public string? n;
    public string? i;
}
