using System.Text.Json;

namespace Moravel.Server.Api;

/// <summary>Typed, checked access to the members of a JSON request object; member names match without regard to letter case.</summary>
public readonly struct RequestBody
{
    private readonly JsonElement _root;

    /// <summary>Wraps a JSON object (or an absent value, which reads as an empty object).</summary>
    public RequestBody(JsonElement root)
    {
        _root = root;
    }

    /// <summary>A body without members.</summary>
    public static RequestBody Empty => default;

    /// <summary>The whole body as a typed request record; a member of the wrong type is refused as a bad parameter.</summary>
    public T Read<T>(System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> contract) where T : class
    {
        try
        {
            var record = _root.ValueKind == JsonValueKind.Object ? _root.Deserialize(contract) : JsonSerializer.Deserialize("{}", contract);
            return record ?? throw new ApiException(PlayFabErrorCode.InvalidParams, "Invalid input parameters: the request is empty.");
        }
        catch (JsonException e)
        {
            throw new ApiException(PlayFabErrorCode.InvalidParams, "Invalid input parameters: " + (e.Path is { Length: > 2 } path ? path[2..] + " has the wrong type." : "the request does not read."));
        }
    }

    /// <summary>Finds a member that is present and not null.</summary>
    public bool TryGet(string name, out JsonElement value)
    {
        if (_root.ValueKind == JsonValueKind.Object)
        {
            foreach (var property in _root.EnumerateObject())
            {
                if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase) && property.Value.ValueKind != JsonValueKind.Null)
                {
                    value = property.Value;
                    return true;
                }
            }
        }
        value = default;
        return false;
    }

    /// <summary>A text member, or null when absent; refuses other types and texts longer than maxLength.</summary>
    public string? OptionalString(string name, int maxLength = 1024)
    {
        if (!TryGet(name, out var value))
        {
            return null;
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            throw ApiException.InvalidField(name, $"{name} must be a string.");
        }
        var text = value.GetString()!;
        if (text.Length > maxLength)
        {
            throw ApiException.InvalidField(name, $"{name} must be at most {maxLength} characters.");
        }
        return text;
    }

    /// <summary>A text member that must be present and not empty.</summary>
    public string RequiredString(string name, int maxLength = 1024)
    {
        var text = OptionalString(name, maxLength);
        if (string.IsNullOrEmpty(text))
        {
            throw ApiException.InvalidField(name, $"{name} is required.");
        }
        return text;
    }

    /// <summary>A boolean member, or the fallback when absent.</summary>
    public bool OptionalBool(string name, bool fallback = false)
    {
        if (!TryGet(name, out var value))
        {
            return fallback;
        }
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw ApiException.InvalidField(name, $"{name} must be a boolean."),
        };
    }

    /// <summary>An unsigned 32-bit member, or null when absent.</summary>
    public uint? OptionalUInt32(string name)
    {
        if (!TryGet(name, out var value))
        {
            return null;
        }
        if (value.ValueKind == JsonValueKind.Number && value.TryGetUInt32(out var number))
        {
            return number;
        }
        throw ApiException.InvalidField(name, $"{name} must be a whole number from 0 to {uint.MaxValue}.");
    }

    /// <summary>A 64-bit integer member, or null when absent.</summary>
    public long? OptionalInt64(string name)
    {
        if (!TryGet(name, out var value))
        {
            return null;
        }
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number))
        {
            return number;
        }
        throw ApiException.InvalidField(name, $"{name} must be a whole number.");
    }

    /// <summary>A 32-bit integer member, or the fallback when absent.</summary>
    public int OptionalInt32(string name, int fallback = 0)
    {
        if (!TryGet(name, out var value))
        {
            return fallback;
        }
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number))
        {
            return number;
        }
        throw ApiException.InvalidField(name, $"{name} must be a 32-bit whole number.");
    }

    /// <summary>An object member as a body of its own (empty when absent).</summary>
    public RequestBody OptionalObject(string name)
    {
        if (!TryGet(name, out var value))
        {
            return Empty;
        }
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw ApiException.InvalidField(name, $"{name} must be an object.");
        }
        return new RequestBody(value);
    }

    /// <summary>Whether a member is present and not null.</summary>
    public bool Has(string name) => TryGet(name, out _);

    /// <summary>A list of texts, or an empty list when absent.</summary>
    public IReadOnlyList<string> OptionalStringList(string name, int maxItems = 100, int maxLength = 1024)
    {
        if (!TryGet(name, out var value))
        {
            return [];
        }
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw ApiException.InvalidField(name, $"{name} must be an array of strings.");
        }
        var list = new List<string>();
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || item.GetString()!.Length > maxLength)
            {
                throw ApiException.InvalidField(name, $"{name} must be an array of strings of at most {maxLength} characters.");
            }
            list.Add(item.GetString()!);
        }
        if (list.Count > maxItems)
        {
            throw ApiException.InvalidField(name, $"{name} may hold at most {maxItems} entries.");
        }
        return list;
    }

    /// <summary>The members of an object member as raw values, or none when absent.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonElement>> OptionalMembers(string name)
    {
        if (!TryGet(name, out var value))
        {
            return [];
        }
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw ApiException.InvalidField(name, $"{name} must be an object.");
        }
        var list = new List<KeyValuePair<string, JsonElement>>();
        foreach (var property in value.EnumerateObject())
        {
            list.Add(new KeyValuePair<string, JsonElement>(property.Name, property.Value));
        }
        return list;
    }

    /// <summary>The elements of an array member, or none when absent.</summary>
    public IReadOnlyList<JsonElement> OptionalArray(string name)
    {
        if (!TryGet(name, out var value))
        {
            return [];
        }
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw ApiException.InvalidField(name, $"{name} must be an array.");
        }
        return value.EnumerateArray().ToList();
    }

    /// <summary>A member as raw JSON, or null when absent.</summary>
    public JsonElement? Raw(string name) => TryGet(name, out var value) ? value : null;
}
