namespace ParkDrive.Engine.Content;

/// <summary>
/// Data held by a component that a template copy must not share and whose references into the template must
/// point at the copies (event lists, animation clips). Fields of such a type, and such items of arrays and
/// lists, are replaced by <see cref="CopyFor"/> when a template is instantiated.
/// </summary>
public interface ITemplateCopyable
{
    object CopyFor(CloneMap map);
}
