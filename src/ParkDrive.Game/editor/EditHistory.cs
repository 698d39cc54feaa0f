namespace GGame;

/// <summary>One undoable change to a level document.</summary>
public abstract class EditChange
{
    public abstract void Apply(LevelDocument doc, bool forward);
    /// <summary>The item to select once the change is done (forward) or undone.</summary>
    public virtual EditorItem? Focus(bool forward) => null;
}

/// <summary>An element of one of the level's lists put in, taken out or swapped for a changed copy.</summary>
public sealed class ListChange(ItemKind kind, int index, object? before, object? after) : EditChange
{
    public readonly ItemKind Kind = kind;
    public readonly int Index = index;
    public readonly object? Before = before;
    public object? After = after;

    public override void Apply(LevelDocument doc, bool forward)
    {
        var list = doc.ListOf(Kind)!;
        object? from = forward ? Before : After, to = forward ? After : Before;
        if (from is null) list.Insert(Index, to);
        else if (to is null) list.RemoveAt(Index);
        else list[Index] = to;
    }

    public override EditorItem? Focus(bool forward) => (forward ? After : Before) is null ? null : new EditorItem(Kind, Index);
}

public sealed class GoalChange(GoalDef? before, GoalDef? after) : EditChange
{
    public readonly GoalDef? Before = before;
    public GoalDef? After = after;
    public override void Apply(LevelDocument doc, bool forward) => doc.File.Goal = forward ? After : Before;
    public override EditorItem? Focus(bool forward) => EditorItem.GoalItem;
}

/// <summary>Several changes done and undone as one.</summary>
public sealed class BatchChange(List<EditChange> parts) : EditChange
{
    readonly List<EditChange> m_parts = parts;

    public override void Apply(LevelDocument doc, bool forward)
    {
        if (forward) foreach (var p in m_parts) p.Apply(doc, true);
        else for (int i = m_parts.Count - 1; i >= 0; i--) m_parts[i].Apply(doc, false);
    }

    public override EditorItem? Focus(bool forward) => m_parts.Count > 0 ? m_parts[forward ? ^1 : 0].Focus(forward) : null;
}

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
