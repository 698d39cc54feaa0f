using GGame.Levels;

namespace GGame.Editor;

/// <summary>The editing operations; every one is a single undoable step.</summary>
public sealed partial class LevelDocument
{
    public const float RotateStep = 15f;
    /// <summary>Grid for snapped moves and nudges, metres.</summary>
    public float Grid = 0.5f;

    public EditorItem? Undo() => History.Undo(this, out _);
    public EditorItem? Redo() => History.Redo(this, out _);

    public bool Exists(EditorItem it) => it.Kind == ItemKind.Goal ? File.Goal is not null : it.Index >= 0 && it.Index < (ListOf(it.Kind)?.Count ?? 0);

    public PieceDef? PieceAt(EditorItem it) => it.Kind == ItemKind.Piece && Exists(it) ? File.Pieces[it.Index] : null;

    public Vector3 PositionOf(EditorItem it)
    {
        if (!Exists(it)) return Vector3.Zero;
        return it.Kind switch
        {
            ItemKind.Piece => V(File.Pieces[it.Index].Pos),
            ItemKind.Spawn => V(File.Spawn[it.Index].Pos),
            ItemKind.Revive => V(File.Revive[it.Index].Pos),
            ItemKind.Goal => V(File.Goal!.Pos),
            ItemKind.Coin => V(File.Coins[it.Index]),
            _ => new Vector3(File.Solution[it.Index].X, 0f, File.Solution[it.Index].Z),
        };
    }

    public float YawOf(EditorItem it)
    {
        if (!Exists(it)) return 0f;
        return it.Kind switch
        {
            ItemKind.Piece => File.Pieces[it.Index].Yaw,
            ItemKind.Spawn => File.Spawn[it.Index].Yaw,
            ItemKind.Revive => File.Revive[it.Index].Yaw,
            ItemKind.Goal => File.Goal!.Yaw,
            _ => 0f,
        };
    }

    static Vector3 V(float[]? p) => p is { Length: 3 } ? new Vector3(p[0], p[1], p[2]) : Vector3.Zero;

    public float Snap(float v, bool snap) => snap ? MathF.Round(v / Grid) * Grid : MathF.Round(v * 100f) / 100f;

    /// <summary>Puts a new piece of <paramref name="kind"/> at <paramref name="pos"/> (snapped); returns its item.</summary>
    public EditorItem? Place(string kind, Vector3 pos, bool snap = true)
    {
        if (!PieceKinds.IsKnown(kind)) return null;
        var p = new PieceDef { Kind = kind, Pos = [Snap(pos.X, snap), Round(pos.Y), Snap(pos.Z, snap)] };
        if (kind == PieceKinds.Scenery) { p.Model = "crate"; p.Solid = true; }
        if (kind == PieceKinds.Gate) p.Type = "normal";
        var c = new ListChange(ItemKind.Piece, File.Pieces.Count, null, p);
        History.Do(this, c);
        return c.Focus(true);
    }

    /// <summary>Moves an item to <paramref name="pos"/> (x and z on the grid when <paramref name="snap"/>); height kept unless <paramref name="keepY"/> is false.</summary>
    public bool Move(EditorItem it, Vector3 pos, bool snap = true, int mergeKey = 0, bool keepY = true)
    {
        if (!Exists(it)) return false;
        var old = PositionOf(it);
        float x = Snap(pos.X, snap), z = Snap(pos.Z, snap), y = keepY ? old.Y : Round(pos.Y);
        if (x == old.X && z == old.Z && y == old.Y) return false;
        float[] np = [x, y, z];
        switch (it.Kind)
        {
            case ItemKind.Piece: Replace(it, Copy(File.Pieces[it.Index], p => p.Pos = np), mergeKey); break;
            case ItemKind.Spawn: Replace(it, new PoseDef { Pos = np, Yaw = File.Spawn[it.Index].Yaw }, mergeKey); break;
            case ItemKind.Revive: Replace(it, new PoseDef { Pos = np, Yaw = File.Revive[it.Index].Yaw }, mergeKey); break;
            case ItemKind.Coin: Replace(it, np, mergeKey); break;
            case ItemKind.Waypoint:
            {
                var w = File.Solution[it.Index];
                Replace(it, new WaypointDef { X = x, Z = z, Gear = w.Gear, Speed = w.Speed }, mergeKey);
                break;
            }
            case ItemKind.Goal: History.Do(this, new GoalChange(File.Goal, CopyGoal(File.Goal!, g => g.Pos = np)), mergeKey); break;
        }
        return true;
    }

    /// <summary>Moves by whole grid steps (arrow keys).</summary>
    public bool Nudge(EditorItem it, int dx, int dz)
    {
        var p = PositionOf(it);
        return Move(it, new Vector3(p.X + dx * Grid, p.Y, p.Z + dz * Grid), snap: false);
    }

    /// <summary>Turns by <paramref name="steps"/> of 15 degrees; the yaw stays in (-180, 180].</summary>
    public bool Rotate(EditorItem it, int steps)
    {
        if (!Exists(it) || steps == 0) return false;
        float yaw = YawOf(it) + steps * RotateStep;
        yaw = MathF.Round(yaw * 100f) / 100f;
        while (yaw > 180f) yaw -= 360f;
        while (yaw <= -180f) yaw += 360f;
        switch (it.Kind)
        {
            case ItemKind.Piece: Replace(it, Copy(File.Pieces[it.Index], p => p.Yaw = yaw)); return true;
            case ItemKind.Spawn: Replace(it, new PoseDef { Pos = File.Spawn[it.Index].Pos, Yaw = yaw }); return true;
            case ItemKind.Revive: Replace(it, new PoseDef { Pos = File.Revive[it.Index].Pos, Yaw = yaw }); return true;
            case ItemKind.Goal: History.Do(this, new GoalChange(File.Goal, CopyGoal(File.Goal!, g => g.Yaw = yaw))); return true;
            default: return false;
        }
    }

    /// <summary>The item's resizable size: three numbers for most pieces, one for a gate, width and length for the bay; null when it has none.</summary>
    public float[]? SizeOf(EditorItem it)
    {
        if (it.Kind == ItemKind.Goal && File.Goal is not null) return File.Goal.Size is { Length: 2 } gs ? [gs[0], gs[1]] : [2.8f, 5.4f];
        var p = PieceAt(it);
        if (p is null) return null;
        if (p.Kind == PieceKinds.Gate) return [PieceSizes.GateWidth(p)];
        if (p.Size is { Length: 3 }) return [p.Size[0], p.Size[1], p.Size[2]];
        if (PieceSizes.Default(p.Kind) is { Length: 3 } d) return [d[0], d[1], d[2]];
        if (p.Kind == PieceKinds.Scenery && p.Model == "slab") return [20f, 2f, 20f];
        return null;
    }

    /// <summary>Sets the size (each number at least 0.1 m, in 5 cm steps).</summary>
    public bool Resize(EditorItem it, float[] size, int mergeKey = 0)
    {
        var old = SizeOf(it);
        if (old is null || size.Length != old.Length) return false;
        var ns = new float[size.Length];
        bool changed = false;
        for (int i = 0; i < size.Length; i++)
        {
            float v = float.IsFinite(size[i]) ? size[i] : old[i];
            ns[i] = MathF.Max(0.1f, MathF.Round(v * 20f) / 20f);
            changed |= ns[i] != old[i];
        }
        if (!changed) return false;
        if (it.Kind == ItemKind.Goal) History.Do(this, new GoalChange(File.Goal, CopyGoal(File.Goal!, g => g.Size = ns)), mergeKey);
        else Replace(it, Copy(File.Pieces[it.Index], p => p.Size = ns), mergeKey);
        return true;
    }

    /// <summary>Grows or shrinks one axis by <paramref name="delta"/> metres (keys + and -).</summary>
    public bool Grow(EditorItem it, int axis, float delta)
    {
        var s = SizeOf(it);
        if (s is null) return false;
        axis = Math.Clamp(axis, 0, s.Length - 1);
        s[axis] += delta;
        return Resize(it, s);
    }

    /// <summary>A copy of a piece, coin or waypoint one grid step over, right after it; returns the copy.</summary>
    public EditorItem? Duplicate(EditorItem it)
    {
        if (!Exists(it)) return null;
        float d = MathF.Max(Grid, 1f);
        object copy;
        switch (it.Kind)
        {
            case ItemKind.Piece:
            {
                var src = File.Pieces[it.Index];
                var p = src.Pos ?? [0f, 0f, 0f];
                copy = Copy(src, c => c.Pos = [Round(p[0] + d), p[1], Round(p[2] + d)]);
                break;
            }
            case ItemKind.Coin: { var c = File.Coins[it.Index]; copy = new[] { Round(c[0] + d), c[1], Round(c[2]) }; break; }
            case ItemKind.Revive: { var r = File.Revive[it.Index]; copy = new PoseDef { Pos = [Round(r.Pos![0] + d), r.Pos[1], r.Pos[2]], Yaw = r.Yaw }; break; }
            default: return null;
        }
        var ch = new ListChange(it.Kind, it.Index + 1, null, copy);
        History.Do(this, ch);
        return ch.Focus(true);
    }

    /// <summary>Takes an item out. The last spawn point and the bay stay: a level needs both.</summary>
    public bool Delete(EditorItem it)
    {
        if (!Exists(it) || it.Kind == ItemKind.Goal) return false;
        var list = ListOf(it.Kind)!;
        if (it.Kind == ItemKind.Spawn && list.Count <= 1) return false;
        History.Do(this, new ListChange(it.Kind, it.Index, list[it.Index], null));
        return true;
    }

    /// <summary>Puts the (first) spawn point at a pose.</summary>
    public EditorItem SetSpawn(Vector3 pos, float yaw, bool snap = true)
    {
        var pose = new PoseDef { Pos = [Snap(pos.X, snap), Round(pos.Y), Snap(pos.Z, snap)], Yaw = yaw };
        if (File.Spawn.Count == 0) History.Do(this, new ListChange(ItemKind.Spawn, 0, null, pose));
        else History.Do(this, new ListChange(ItemKind.Spawn, 0, File.Spawn[0], pose));
        return new EditorItem(ItemKind.Spawn, 0);
    }

    /// <summary>Puts the bay at a pose, keeping its size.</summary>
    public EditorItem SetGoal(Vector3 pos, float yaw, bool snap = true)
    {
        float[] np = [Snap(pos.X, snap), Round(pos.Y), Snap(pos.Z, snap)];
        var g = File.Goal is null ? new GoalDef { Pos = np, Yaw = yaw } : CopyGoal(File.Goal, c => { c.Pos = np; c.Yaw = yaw; });
        History.Do(this, new GoalChange(File.Goal, g));
        return EditorItem.GoalItem;
    }

    public EditorItem AddCoin(Vector3 pos, bool snap = true)
    {
        var c = new ListChange(ItemKind.Coin, File.Coins.Count, null, new[] { Snap(pos.X, snap), Round(pos.Y), Snap(pos.Z, snap) });
        History.Do(this, c);
        return new EditorItem(ItemKind.Coin, c.Index);
    }

    /// <summary>Swaps the whole solution for <paramref name="points"/> as one step.</summary>
    public void SetSolution(IReadOnlyList<WaypointDef> points)
    {
        var parts = new List<EditChange>();
        for (int i = File.Solution.Count - 1; i >= 0; i--) parts.Add(new ListChange(ItemKind.Waypoint, i, File.Solution[i], null));
        for (int i = 0; i < points.Count; i++) parts.Add(new ListChange(ItemKind.Waypoint, i, null, points[i]));
        History.Do(this, new BatchChange(parts));
    }

    /// <summary>Sets one of a piece's other fields through a changed copy (colour, gate type, model, edges...).</summary>
    public bool EditPiece(EditorItem it, Action<PieceDef> change)
    {
        var p = PieceAt(it);
        if (p is null) return false;
        var c = Copy(p, change);
        if (LevelText.Piece(c) == LevelText.Piece(p)) return false;
        Replace(it, c);
        return true;
    }

    void Replace(EditorItem it, object copy, int mergeKey = 0)
        => History.Do(this, new ListChange(it.Kind, it.Index, ListOf(it.Kind)![it.Index], copy), mergeKey);

    static float Round(float v) => MathF.Round(v * 100f) / 100f;

    // A round trip through the loader's own JSON copies every field, including ones added later.
    static PieceDef Copy(PieceDef p, Action<PieceDef> change)
    {
        var c = ParkDrive.Engine.Content.Json.FromJson<PieceDef>(ParkDrive.Engine.Content.Json.ToJson(p))!;
        change(c);
        return c;
    }

    static GoalDef CopyGoal(GoalDef g, Action<GoalDef> change)
    {
        var c = new GoalDef { Pos = (float[]?)g.Pos?.Clone(), Yaw = g.Yaw, Size = (float[]?)g.Size?.Clone(), Arrow = g.Arrow };
        change(c);
        return c;
    }
}
