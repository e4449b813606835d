using Moravel.Game.Core.Json;

namespace Moravel.Game.Core.Controllers;

/// <summary>Deep copies of save records through the game's JSON contracts.</summary>
public static class RecordCopy
{
    /// <summary>A copy of <paramref name="record"/> that shares no list, map or nested record with it.</summary>
    public static T Of<T>(T record) where T : class, new() =>
        GameJson.Deserialize<T>(GameJson.Serialize(record)) ?? new T();
}
