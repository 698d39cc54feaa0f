namespace GGame.Editor;

/// <summary>One undoable change to a level document.</summary>
public abstract class EditChange
{
    public abstract void Apply(LevelDocument doc, bool forward);
    /// <summary>The item to select once the change is done (forward) or undone.</summary>
    public virtual EditorItem? Focus(bool forward) => null;
}
