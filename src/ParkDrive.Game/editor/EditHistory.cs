namespace GGame.Editor;

/// <summary>Undo and redo stacks. A drag pushes many small moves under one key; they undo as one.</summary>
public sealed class EditHistory
{
    readonly List<EditChange> m_undo = new();
    readonly List<EditChange> m_redo = new();
    int m_mergeKey;

    public int UndoCount => m_undo.Count;
    public int RedoCount => m_redo.Count;
    /// <summary>Bumped on every do, undo and redo, so a view knows when to rebuild.</summary>
    public int Version { get; private set; }

    public void Clear() { m_undo.Clear(); m_redo.Clear(); m_mergeKey = 0; Version++; }

    /// <summary>Does <paramref name="c"/> and records it. A non-zero <paramref name="mergeKey"/> equal to the last one's folds
    /// a move of the same element into the last change.</summary>
    public void Do(LevelDocument doc, EditChange c, int mergeKey = 0)
    {
        c.Apply(doc, true);
        Version++;
        m_redo.Clear();
        if (mergeKey != 0 && mergeKey == m_mergeKey && m_undo.Count > 0)
        {
            var last = m_undo[^1];
            if (last is ListChange a && c is ListChange b && a.Kind == b.Kind && a.Index == b.Index && a.Before is not null && b.After is not null)
            {
                a.After = b.After;
                return;
            }
            if (last is GoalChange ga && c is GoalChange gb) { ga.After = gb.After; return; }
        }
        m_mergeKey = mergeKey;
        m_undo.Add(c);
    }

    public EditorItem? Undo(LevelDocument doc, out bool done)
    {
        done = m_undo.Count > 0;
        if (!done) return null;
        var c = m_undo[^1];
        m_undo.RemoveAt(m_undo.Count - 1);
        c.Apply(doc, false);
        m_redo.Add(c);
        m_mergeKey = 0;
        Version++;
        return c.Focus(false);
    }

    public EditorItem? Redo(LevelDocument doc, out bool done)
    {
        done = m_redo.Count > 0;
        if (!done) return null;
        var c = m_redo[^1];
        m_redo.RemoveAt(m_redo.Count - 1);
        c.Apply(doc, true);
        m_undo.Add(c);
        m_mergeKey = 0;
        Version++;
        return c.Focus(true);
    }
}
