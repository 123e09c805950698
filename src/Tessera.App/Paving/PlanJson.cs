using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Tessera.App.Net;

namespace Tessera.App.Paving;

/// <summary>
/// The text form of a paving plan as it is stored in undo records and the scene-state document:
/// members in declaration order, no indentation, null for absent strings and arrays, doubles in
/// their shortest round-trip form with ".0" on whole numbers. Names are written as they are, not
/// as \u escapes. Reading ignores unknown members and keeps defaults for missing ones.
/// </summary>
public static class PlanJson
{
    public static readonly JsonSerializerOptions Options = MakeOptions();

    private static JsonSerializerOptions MakeOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
            Converters = { new WholeDoubleConverter() },
        };
        options.MakeReadOnly();
        return options;
    }

    public static string Encode(CutPave plan) => JsonSerializer.Serialize(plan, Options);

    /// <summary>Reads a plan; false with the reason when the text is not one.</summary>
    public static bool TryDecode(string? text, [NotNullWhen(true)] out CutPave? plan, out string? error)
    {
        plan = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "the plan text is empty";
            return false;
        }
        try
        {
            plan = JsonSerializer.Deserialize<CutPave>(text, Options);
            error = plan is null ? "the plan text is null" : null;
            return plan is not null;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Shortest round-trip decimal form; a whole number gets ".0" so it reads back as a double.</summary>
    private sealed class WholeDoubleConverter : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.GetDouble();

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
        {
            if (!double.IsFinite(value)) throw new JsonException($"{value} has no JSON form");
            var text = value.ToString("R", CultureInfo.InvariantCulture);
            if (text.IndexOfAny(['.', 'E', 'e']) < 0) text += ".0";
            writer.WriteRawValue(text, skipInputValidation: true);
        }
    }
}
