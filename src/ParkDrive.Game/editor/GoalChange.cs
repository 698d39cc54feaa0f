/*
 * Swaps the level's whole goal for another, null meaning no goal.
 */
using GGame.Levels;

namespace GGame.Editor;

public sealed class GoalChange(GoalDef? before, GoalDef? after) : EditChange
{
    public readonly GoalDef? Before = before;
    /// <summary>
    /// Not readonly, because EditHistory.Do overwrites it when merging same-key changes.
    /// </summary>
    public GoalDef? After = after;
    public override void Apply(LevelDocument doc, bool forward) => doc.File.Goal = forward ? After : Before;
    public override EditorItem? Focus(bool forward) => EditorItem.GoalItem;
}
