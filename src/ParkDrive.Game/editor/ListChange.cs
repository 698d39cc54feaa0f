namespace GGame.Editor;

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
