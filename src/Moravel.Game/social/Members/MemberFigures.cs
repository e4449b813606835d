using System.Text.Json;
using Moravel.Game.Core.Save;
using Moravel.Game.Core.Storage;
using Moravel.Game.Economy;

namespace Moravel.Game.Social.Members;

/// <summary>What the member info shows of another player's saved game: level, time played, battles and kills.</summary>
public sealed record MemberFigures(int Level, float TimePlayed, int Battles, int Kills)
{
    /// <summary>
    /// Reads the "getUserProfile" result {s: {savegame: {Value}}}: the compressed save, read as a saved game. Null
    /// when there is no saved game or it cannot be read (truncated, oversized, not a save).
    /// </summary>
    public static MemberFigures? Read(JsonElement result)
    {
        if (result.ValueKind != JsonValueKind.Object || !result.TryGetProperty("s", out var s) || s.ValueKind != JsonValueKind.Object
            || !s.TryGetProperty("savegame", out var save) || save.ValueKind != JsonValueKind.Object
            || !save.TryGetProperty("Value", out var value) || value.ValueKind != JsonValueKind.String)
            return null;
        string json;
        try
        {
            json = CompressUtil.DecompressString(value.GetString()!);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            return null;
        }
        var read = SaveGameJson.Parse(json);
        if (!read.Succeeded || read.Document is not { } document) return null;
        var stats = document.statsController?.stats ?? [];
        StatSaveData? Stat(StatType type) => stats.FirstOrDefault(x => x != null && x.id == (int)type);
        return new MemberFigures(
            document.progressController?.level ?? 1,
            Stat(StatType.TotalPlayTime)?.floatAmount ?? 0,
            Stat(StatType.BattlesCompleted)?.amount ?? 0,
            Stat(StatType.TotalKills)?.amount ?? 0);
    }
}
