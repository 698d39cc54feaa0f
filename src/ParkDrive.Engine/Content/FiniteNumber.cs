using System.Text.Json;
using System.Text.Json.Serialization;

namespace ParkDrive.Engine.Content;

/// <summary>
/// Reads a float only when it is a finite number: JSON has no infinity, yet "1e999" or (read from a string)
/// "NaN" would otherwise arrive as one and break whatever is built from it.
/// </summary>
sealed class FiniteSingleConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Read as a float straight from the text (as the reader's own float does): going through a double
        // could round differently in the last bit.
        float v;
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (!reader.TryGetSingle(out v)) throw new JsonException("is not a finite number");
        }
        else
        {
            double d = FiniteNumber.Read(ref reader, options);
            string? text = reader.GetString();
            if (!float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v)) v = (float)d;
        }
        if (float.IsFinite(v)) return v;
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out double big) && double.IsFinite(big))
            throw new JsonException($"{big:R} is too large a number");
        throw new JsonException("is not a finite number");
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

sealed class FiniteDoubleConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => FiniteNumber.Read(ref reader, options);
    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

static class FiniteNumber
{
    public static double Read(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        double v;
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (!reader.TryGetDouble(out v)) throw new JsonException("is not a finite number");
        }
        else if (reader.TokenType == JsonTokenType.String && (options.NumberHandling & JsonNumberHandling.AllowReadingFromString) != 0)
        {
            string? text = reader.GetString();
            if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v))
                throw new JsonException($"\"{text}\" is not a number");
        }
        else throw new JsonException($"expected a number, found {reader.TokenType.ToString().ToLowerInvariant()}");
        if (!double.IsFinite(v)) throw new JsonException("is not a finite number");
        return v;
    }
}
