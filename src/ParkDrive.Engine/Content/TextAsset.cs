/*
 * Holds a content file's bytes and decodes them as UTF-8 when the text is first read, keeping the
 * result; built from a string, it encodes the bytes at once.
 */
namespace ParkDrive.Engine.Content;

/// <summary>A text or binary file from the content folder.</summary>
public sealed class TextAsset
{
    public string Name { get; }
    public string RelativePath { get; }
    public byte[] Bytes { get; }
    string? m_text;
    public string Text => m_text ??= System.Text.Encoding.UTF8.GetString(Bytes);
    public TextAsset(string name, string relativePath, byte[] bytes) { Name = name; RelativePath = relativePath; Bytes = bytes; }
    public TextAsset(string name, string text) { Name = name; RelativePath = name; m_text = text; Bytes = System.Text.Encoding.UTF8.GetBytes(text); }
}
