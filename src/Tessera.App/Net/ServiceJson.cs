using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Tessera.App.Net;

/// <summary>
/// The JSON rules of the service records: keys match field names exactly, absent keys leave a
/// field at its default, unknown keys are ignored, numbers are numbers (a null or a quoted number
/// in a number field fails, except where the record declares the field nullable or as any JSON
/// value). A list that is null or absent reads as empty. Records are classes with public fields,
/// written in declaration order.
/// </summary>
public static class ServiceJson
{
    public static readonly JsonSerializerOptions Options = MakeOptions();

    private static JsonSerializerOptions MakeOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { NullListsAsEmpty } },
        };
        options.MakeReadOnly();
        return options;
    }

    // a service that sends "list": null means no entries; the screens walk the lists unguarded
    private static void NullListsAsEmpty(JsonTypeInfo record)
    {
        foreach (var member in record.Properties)
        {
            var type = member.PropertyType;
            if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(List<>) || member.Set is not { } set) continue;
            member.Set = (owner, value) => set(owner, value ?? Activator.CreateInstance(type));
        }
    }

    /// <summary>Decodes one record; throws <see cref="JsonException"/> when the text is not that record.</summary>
    public static T Decode<T>(string json) =>
        JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException($"The answer is null, not a {typeof(T).Name}.");

    /// <summary>Decodes one record, or says why it cannot.</summary>
    public static bool TryDecode<T>(string json, [NotNullWhen(true)] out T? record, out string? error)
    {
        try
        {
            record = Decode<T>(json)!;
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            record = default;
            error = e.Message;
            return false;
        }
    }

    public static bool TryDecode<T>(byte[] utf8, [NotNullWhen(true)] out T? record, out string? error) =>
        TryDecode(Encoding.UTF8.GetString(utf8), out record, out error);

    public static string Encode<T>(T record) => JsonSerializer.Serialize(record, Options);
}
