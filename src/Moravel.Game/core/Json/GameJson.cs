using System.Collections;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Moravel.Game.Core.Save;

namespace Moravel.Game.Core.Json;

/// <summary>The game's JSON options: the compiled contracts of <see cref="GameJsonContext"/> plus the list rules.</summary>
/// <remarks>
/// On top of the context: a member marked <see cref="OmitWhenEmptyAttribute"/> is written only when its list
/// or map holds an entry, and null entries of lists of records or texts are dropped when read, so that no
/// controller meets a hole in a list. Texts keep their characters as they are (only quotes, backslashes and
/// control characters are escaped); the game's JSON is never embedded in a web page.
/// </remarks>
public static class GameJson
{
    /// <summary>The options every game record is written and read with.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>The contract of <typeparamref name="T"/> under <see cref="Options"/>.</summary>
    public static JsonTypeInfo<T> TypeInfo<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, TypeInfo<T>());

    /// <exception cref="JsonException">The text is not valid JSON or does not fit <typeparamref name="T"/>.</exception>
    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize(json, TypeInfo<T>());

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions(GameJsonContext.Default.Options)
        {
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = GameJsonContext.Default.WithAddedModifier(ApplyListRules),
        };
        options.MakeReadOnly();
        return options;
    }

    private static void ApplyListRules(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object) return;

        var nullableLists = new List<JsonPropertyInfo>();
        foreach (JsonPropertyInfo property in typeInfo.Properties)
        {
            if (IsMarkedOmitWhenEmpty(typeInfo.Type, property))
                property.ShouldSerialize = static (_, value) => value is ICollection { Count: > 0 };
            if (HoldsReferenceEntries(property.PropertyType)) nullableLists.Add(property);
        }

        if (nullableLists.Count == 0) return;
        JsonPropertyInfo[] lists = nullableLists.ToArray();
        typeInfo.OnDeserialized = record =>
        {
            foreach (JsonPropertyInfo list in lists)
            {
                if (list.Get?.Invoke(record) is IList entries) RemoveNullEntries(entries);
            }
        };
    }

    private static bool IsMarkedOmitWhenEmpty(Type owner, JsonPropertyInfo property)
    {
        ICustomAttributeProvider? member = property.AttributeProvider
            ?? (ICustomAttributeProvider?)owner.GetField(property.Name) ?? owner.GetProperty(property.Name);
        return member?.IsDefined(typeof(OmitWhenEmptyAttribute), inherit: false) == true;
    }

    private static bool HoldsReferenceEntries(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && !type.GetGenericArguments()[0].IsValueType;

    private static void RemoveNullEntries(IList entries)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i] == null) entries.RemoveAt(i);
        }
    }
}
