/*
 * Lets EditHistory record, undo and redo a group of edits as one entry.
 */
namespace GGame.Editor;

/// <summary>Several changes done and undone as one.</summary>
public sealed class BatchChange(List<EditChange> parts) : EditChange
{
    readonly List<EditChange> m_parts = parts;

    public override void Apply(LevelDocument doc, bool forward)
    {
        // Undo runs last to first, so each part meets the state it left behind.
        if (forward) foreach (var p in m_parts) p.Apply(doc, true);
        else for (int i = m_parts.Count - 1; i >= 0; i--) m_parts[i].Apply(doc, false);
    }

    public override EditorItem? Focus(bool forward) => m_parts.Count > 0 ? m_parts[forward ? ^1 : 0].Focus(forward) : null;
}
