using System.Text.Json;
using System.Text.Json.Serialization;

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
