using System.Text.Json;
using System.Text.Json.Serialization;
using ParkDrive.Engine.UI;

namespace ParkDrive.Engine.Content;

/// <summary>JSON helpers: public fields and properties, case-insensitive names, comments and trailing commas allowed.</summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        WriteIndented = false,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true), new FiniteSingleConverter(), new FiniteDoubleConverter() },
    };

    public static readonly JsonSerializerOptions Indented = new(Options) { WriteIndented = true };

    /// <summary>The object as JSON text (public fields included), like the engine's object-to-JSON utility.</summary>
    public static string ToJson(object? value, bool pretty = false)
        => JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), pretty ? Indented : Options);

    /// <summary>Parses JSON; on bad input returns false with a message naming the place (line, field).</summary>
    public static bool TryFromJson<T>(string? text, out T? value, out string error)
    {
        value = default;
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "empty document"; return false; }
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
            if (value is null) { error = "document is null"; return false; }
            return true;
        }
        catch (JsonException e)
        {
            // The reader's own messages carry the place; ours (a number refused) only set the path.
            error = e.Path is { Length: > 0 } path && !e.Message.Contains(path, StringComparison.Ordinal)
                ? $"{FieldOf(path)}: {e.Message}"
                : e.Message;
            return false;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>"$.spawn[0].yaw" as "spawn[0].yaw".</summary>
    static string FieldOf(string path) => path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path;

    public static T? FromJson<T>(string? text)
    {
        if (TryFromJson<T>(text, out var v, out var err)) return v;
        Log.Error($"JSON could not be read: {err}");
        return default;
    }
}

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
