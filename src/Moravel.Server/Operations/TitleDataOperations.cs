using System.Text.Json.Nodes;
using Moravel.Server.Api;

namespace Moravel.Server.Operations;

/// <summary>Serves the title data (the game's remote configuration), all of it or the named keys.</summary>
public static class TitleDataOperations
{
    /// <summary>The title-data operations.</summary>
    public static IEnumerable<Operation> All() =>
    [
        new("/Client/GetTitleData", OperationAccess.Session, GetTitleData),
    ];

    /// <summary>The Data object of the reply: every key, or only the named ones that exist.</summary>
    public static JsonObject Select(IReadOnlyDictionary<string, string> values, IReadOnlyList<string> keys)
    {
        var data = new JsonObject();
        if (keys.Count == 0)
        {
            foreach (var (key, value) in values)
            {
                data[key] = value;
            }
            return data;
        }
        foreach (var key in keys)
        {
            if (values.TryGetValue(key, out var value))
            {
                data[key] = value;
            }
        }
        return data;
    }

    private static ValueTask<JsonObject> GetTitleData(OperationContext context)
    {
        var keys = context.Body.OptionalStringList("Keys", 1000, 1024);
        return ValueTask.FromResult(new JsonObject { ["Data"] = Select(context.Service.TitleData.Current(), keys) });
    }
}
