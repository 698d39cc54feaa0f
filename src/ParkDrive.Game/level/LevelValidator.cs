/*
 * Checks a loaded level in stages: list lengths first, then the shape of each field, then number
 * ranges. Validate adds readable messages to the caller's list and separates two kinds of fault:
 * one in the level as a whole makes it return false, while a bad piece only has its index put in
 * badPieces. CheckPiece judges a piece with the help of its type from LevelPieces.Find. Validate
 * also changes the level it is given, replacing missing optional lists with empty ones once the
 * length check has passed.
 */
using ParkDrive.Engine;

namespace GGame.Levels;

/// <summary>Checks a level file; every problem names the file and the field.</summary>
public static class LevelValidator
{
    /// <summary>Adds problems to <paramref name="errors"/>; true when the level can be built (bad pieces are only left out).</summary>
    public static bool Validate(LevelFile f, string source, List<string> errors, List<int> badPieces)
    {
        // Turns false only for faults that stop the whole level; piece faults leave it alone.
        bool ok = true;
        // Counts first: a level of a hundred thousand pieces is refused before any of them is looked at.
        if (TooMany(f.Pieces?.Count, MaxPieces, "pieces", source, errors) | TooMany(f.Coins?.Count, MaxCoins, "coins", source, errors)
            | TooMany(f.Solution?.Count, MaxWaypoints, "solution", source, errors) | TooMany(f.Spawn?.Count, MaxPoses, "spawn", source, errors)
            | TooMany(f.Revive?.Count, MaxPoses, "revive", source, errors))
            return false;
        // Spawn is the one list that must have an entry. A null entry in it fails the position
        // check below, like a missing position.
        if (f.Spawn is null || f.Spawn.Count == 0) { errors.Add($"{source}: spawn: at least one spawn point is needed"); ok = false; }
        else
            for (int i = 0; i < f.Spawn.Count; i++)
                if (!Vec(f.Spawn[i]?.Pos, 3)) { errors.Add($"{source}: spawn[{i}].pos: expected 3 numbers"); ok = false; }
        // Written back to the level, so CheckRanges can loop over the list without a null check.
        f.Revive ??= new();
        for (int i = 0; i < f.Revive.Count; i++)
            if (!Vec(f.Revive[i]?.Pos, 3)) { errors.Add($"{source}: revive[{i}].pos: expected 3 numbers"); ok = false; }
        if (f.Goal is null) { errors.Add($"{source}: goal: missing"); ok = false; }
        else
        {
            if (!Vec(f.Goal.Pos, 3)) { errors.Add($"{source}: goal.pos: expected 3 numbers"); ok = false; }
            // Leaving the size out is allowed, and BuildGoal then uses its default. The length
            // test comes first, so the two reads after it cannot run past the array.
            if (f.Goal.Size is not null && (!Vec(f.Goal.Size, 2) || f.Goal.Size[0] <= 0f || f.Goal.Size[1] <= 0f))
            { errors.Add($"{source}: goal.size: expected 2 positive numbers"); ok = false; }
        }
        if (f.Bounds is not null)
        {
            // Written as "not greater than zero" so that NaN is refused too. Infinity passes here
            // and is caught by the range check.
            if (!(f.Bounds.Size > 0f)) { errors.Add($"{source}: bounds.size: expected a positive number"); ok = false; }
            if (f.Bounds.Center is not null && !Vec(f.Bounds.Center, 2)) { errors.Add($"{source}: bounds.center: expected 2 numbers"); ok = false; }
        }
        f.Pieces ??= new();
        for (int i = 0; i < f.Pieces.Count; i++)
        {
            var p = f.Pieces[i];
            string? e = CheckPiece(p);
            // The text from CheckPiece starts with the field name, so the message reads like
            // "pieces[3].pos: expected 3 numbers". The index lets the caller leave out just that
            // piece.
            if (e is not null) { errors.Add($"{source}: pieces[{i}].{e}"); badPieces.Add(i); }
        }
        f.Coins ??= new();
        for (int i = 0; i < f.Coins.Count; i++)
            if (!Vec(f.Coins[i], 3)) { errors.Add($"{source}: coins[{i}]: expected 3 numbers"); ok = false; }
        f.Solution ??= new();
        for (int i = 0; i < f.Solution.Count; i++)
        {
            var w = f.Solution[i];
            // Skips to the next waypoint, since the checks below read its fields.
            if (w is null) { errors.Add($"{source}: solution[{i}]: missing"); ok = false; continue; }
            if (w.Gear != "D" && w.Gear != "R") { errors.Add($"{source}: solution[{i}].gear: expected \"D\" or \"R\""); ok = false; }
            if (!float.IsFinite(w.X) || !float.IsFinite(w.Z)) { errors.Add($"{source}: solution[{i}]: x and z must be numbers"); ok = false; }
            // NaN is not below zero and gets past this line; CheckRanges refuses it later.
            if (w.Speed < 0f) { errors.Add($"{source}: solution[{i}].speed: must not be negative"); ok = false; }
        }
        if (f.FallLine is float fl && !float.IsFinite(fl)) { errors.Add($"{source}: fallLine: must be a number"); ok = false; }
        // Runs only when the shapes are right, because it reads the goal and positions without
        // null checks. Range problems therefore show up only once shape problems are gone.
        if (ok) ok = CheckRanges(f, source, errors);
        return ok;
    }

    /// <summary>The most of each list a level may hold; the largest shipped level has 20 pieces.</summary>
    public const int MaxPieces = 500, MaxCoins = 200, MaxWaypoints = 500, MaxPoses = 32;

    /// <summary>
    /// A missing list counts as fine, and exactly max entries are allowed: 500 pieces pass, 501 do
    /// not. Validate joins these calls with | rather than ||, so all overlong lists are reported in
    /// one run.
    /// </summary>
    static bool TooMany(int? count, int max, string field, string source, List<string> errors)
    {
        if (count is not int n || n <= max) return false;
        errors.Add($"{source}: {field}: {n} entries, a level may hold at most {max}");
        return true;
    }

    // Beyond these a number is a typo, not a design: the lot is a few hundred metres across at most.
    public const float MaxCoordinate = 10_000f, MaxSize = 2_000f, MaxYaw = 720f, MaxSpeed = 300f;

    /// <summary>Every number within its field's range; the shapes are already checked.</summary>
    static bool CheckRanges(LevelFile f, string source, List<string> errors)
    {
        // The list may already hold piece problems, so success is judged by whether it grew during
        // this method.
        int before = errors.Count;
        void In(string field, float v, float min, float max)
        {
            // Both ends are allowed. NaN fails both comparisons and so falls through to the error.
            if (v >= min && v <= max) return;
            // The invariant culture keeps a decimal point in the message on any system language.
            errors.Add($"{source}: {field}: {v.ToString(System.Globalization.CultureInfo.InvariantCulture)} is out of range ({min.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {max.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        }
        void Pos(string field, float[] v)
        {
            for (int i = 0; i < v.Length; i++) In($"{field}[{i}]", v[i], -MaxCoordinate, MaxCoordinate);
        }
        for (int i = 0; i < f.Spawn.Count; i++) { Pos($"spawn[{i}].pos", f.Spawn[i].Pos!); In($"spawn[{i}].yaw", f.Spawn[i].Yaw, -MaxYaw, MaxYaw); }
        for (int i = 0; i < f.Revive.Count; i++) { Pos($"revive[{i}].pos", f.Revive[i].Pos!); In($"revive[{i}].yaw", f.Revive[i].Yaw, -MaxYaw, MaxYaw); }
        var g = f.Goal!;
        Pos("goal.pos", g.Pos!);
        In("goal.yaw", g.Yaw, -MaxYaw, MaxYaw);
        // Reading two entries relies on Validate having checked the length. It has also refused
        // zero, which this range alone would let through.
        if (g.Size is not null) for (int i = 0; i < 2; i++) In($"goal.size[{i}]", g.Size[i], 0f, MaxSize);
        if (f.Bounds is not null)
        {
            In("bounds.size", f.Bounds.Size, 0f, MaxSize);
            if (f.Bounds.Center is not null) Pos("bounds.center", f.Bounds.Center);
        }
        for (int i = 0; i < f.Coins.Count; i++) Pos($"coins[{i}]", f.Coins[i]);
        for (int i = 0; i < f.Solution.Count; i++)
        {
            In($"solution[{i}].x", f.Solution[i].X, -MaxCoordinate, MaxCoordinate);
            In($"solution[{i}].z", f.Solution[i].Z, -MaxCoordinate, MaxCoordinate);
            In($"solution[{i}].speed", f.Solution[i].Speed, 0f, MaxSpeed);
        }
        if (f.FallLine is float line) In("fallLine", line, -MaxCoordinate, MaxCoordinate);
        return errors.Count == before;
    }

    /// <summary>
    /// Returns null for a good piece, otherwise the first problem as "field: text". The order
    /// matters: the kind must be known before its size length and own check can be used.
    /// </summary>
    static string? CheckPiece(PieceDef? p)
    {
        if (p is null) return "kind: missing piece";
        if (string.IsNullOrEmpty(p.Kind)) return "kind: missing";
        var type = LevelPieces.Find(p.Kind);
        if (type is null) return $"kind: unknown kind \"{p.Kind}\" (known: {string.Join(", ", PieceKinds.All)})";
        if (!Vec(p.Pos, 3)) return "pos: expected 3 numbers";
        for (int i = 0; i < 3; i++)
            if (MathF.Abs(p.Pos![i]) > MaxCoordinate) return $"pos[{i}]: {p.Pos[i]} is out of range (-{MaxCoordinate} to {MaxCoordinate})";
        if (!float.IsFinite(p.Yaw)) return "yaw: must be a number";
        if (MathF.Abs(p.Yaw) > MaxYaw) return $"yaw: {p.Yaw} is out of range (-{MaxYaw} to {MaxYaw})";
        if (p.Size is not null)
        {
            // The number of values depends on the kind, so the same size can be right for one
            // piece and wrong for another.
            int n = type.SizeLength;
            if (p.Size.Length != n) return $"size: expected {n} number{(n == 1 ? "" : "s")}";
            for (int i = 0; i < p.Size.Length; i++) if (!(p.Size[i] > 0f) || !float.IsFinite(p.Size[i])) return "size: expected positive numbers";
            for (int i = 0; i < p.Size.Length; i++) if (p.Size[i] > MaxSize) return $"size[{i}]: {p.Size[i]} is out of range (0 to {MaxSize})";
        }
        if (p.Color is not null && !Color.TryParseHex(p.Color, out _)) return $"color: \"{p.Color}\" is not a #RRGGBB colour";
        // The type's own extra check, if it has one; null means no complaint and the general
        // checks go on.
        if (type.Check?.Invoke(p) is { } problem) return problem;
        if (p.Look is not null && p.Look != "planks" && p.Look != "tiles") return $"look: unknown look \"{p.Look}\" (planks, tiles)";
        // Capital letters only. An empty string passes and gives a platform without curbs.
        if (p.Edges is not null)
            foreach (char c in p.Edges) if ("LRFB".IndexOf(c) < 0) return $"edges: \"{p.Edges}\" may only hold the letters L, R, F, B";
        return ThemeScenery.CheckMove(p);
    }

    /// <summary>
    /// True only for an array of exactly n finite numbers; null, another length, NaN and infinity
    /// all fail.
    /// </summary>
    static bool Vec(float[]? v, int n)
    {
        if (v is null || v.Length != n) return false;
        for (int i = 0; i < n; i++) if (!float.IsFinite(v[i])) return false;
        return true;
    }
}
