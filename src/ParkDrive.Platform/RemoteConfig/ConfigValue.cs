/*
 * Pairs a setting's text with its origin: no source, a default or the server.
 */
namespace ParkDrive.Platform.RemoteConfig;

public enum ValueSource { StaticValue, DefaultValue, RemoteValue }

public readonly struct ConfigValue
{
    public string StringValue { get; }
    public ValueSource Source { get; }
    public ConfigValue(string value, ValueSource source) { StringValue = value; Source = source; }
}
