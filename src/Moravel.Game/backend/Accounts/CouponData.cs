using System.Text.Json;

namespace Moravel.Game.Backend.Accounts;

/// <summary>One grant of a coupon: its kind (compared exactly, case included) and its quantity.</summary>
public sealed record CouponEntry(string type, int amount);

/// <summary>A coupon waiting for the player: its code and what it gives, as the service's script keeps them.</summary>
public sealed record CouponData(string code, JsonElement content)
{
    /// <summary>The grants in order; an entry that is not an object with a text "type" reads as a kind of its own that grants nothing.</summary>
    public IReadOnlyList<CouponEntry> Entries()
    {
        if (content.ValueKind != JsonValueKind.Array) return [];
        var entries = new List<CouponEntry>();
        foreach (var item in content.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
            {
                entries.Add(new CouponEntry("", 0));
                continue;
            }
            var amount = item.TryGetProperty("amount", out var a) && a.ValueKind == JsonValueKind.Number && a.TryGetInt32(out var n) ? n : 0;
            entries.Add(new CouponEntry(type.GetString()!, amount));
        }
        return entries;
    }

    /// <summary>The coupons of a script reply whose result is a JSON text array (or an array), else null.</summary>
    public static List<CouponData>? ParseList(JsonElement reply)
    {
        if (!reply.TryGetProperty("FunctionResult", out var result)) return null;
        JsonElement array;
        try
        {
            if (result.ValueKind == JsonValueKind.String) array = JsonDocument.Parse(result.GetString()!).RootElement.Clone();
            else array = result;
        }
        catch (JsonException)
        {
            return null;
        }
        if (array.ValueKind != JsonValueKind.Array) return null;
        var list = new List<CouponData>();
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("code", out var code) || code.ValueKind != JsonValueKind.String) continue;
            list.Add(new CouponData(code.GetString()!, item.TryGetProperty("content", out var content) ? content.Clone() : default));
        }
        return list;
    }
}
