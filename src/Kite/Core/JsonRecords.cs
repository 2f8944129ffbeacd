using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Kite;

/// <summary>
/// The engine's JSON serializer for plain records: public fields (and fields marked authored) by exact
/// name; properties are ignored. The top level is always an object. Missing members keep their initial
/// values; unknown members are skipped.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions Compact = MakeOptions(false);
    private static readonly JsonSerializerOptions Pretty = MakeOptions(true);

    private static JsonSerializerOptions MakeOptions(bool indented)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(FieldsOnly);
        return new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            TypeInfoResolver = resolver,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
    }

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            var p = info.Properties[i];
            if (p.AttributeProvider is not FieldInfo f || f.IsStatic || f.IsDefined(typeof(NonSerializedAttribute)))
                info.Properties.RemoveAt(i);
        }
        var type = info.Type;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsDefined(typeof(AuthoredAttribute))) continue;
                var p = info.CreateJsonPropertyInfo(f.FieldType, f.Name);
                var field = f;
                p.Get = o => field.GetValue(o);
                p.Set = (o, v) => field.SetValue(o, v);
                info.Properties.Add(p);
            }
        }
    }

    /// <summary>Reads an object of type T. Throws <see cref="ArgumentException"/> when the text is not a JSON object of that shape.</summary>
    public static T FromJson<T>(string json)
    {
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(json), new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new ArgumentException("The JSON text is not an object at the top level.");
            return JsonSerializer.Deserialize<T>(json, Compact)!;
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"The JSON text could not be read as {typeof(T).Name}: {e.Message}", e);
        }
    }

    /// <summary>Writes an object (compact unless <paramref name="pretty"/>).</summary>
    public static string ToJson(object record, bool pretty = false)
        => JsonSerializer.Serialize(record, record.GetType(), pretty ? Pretty : Compact);
}
