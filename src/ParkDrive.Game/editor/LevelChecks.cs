using System.Text.RegularExpressions;
using GGame.Levels;

namespace GGame.Editor;

/// <summary>A problem with a level; <see cref="Item"/> is the piece (or spawn, bay, coin) it is about, when there is one.</summary>
public readonly record struct LevelProblem(EditorItem? Item, string Message);

/// <summary>The ground the level's world lays under it: the floor where no platform is.</summary>
public readonly record struct WorldGround(float Y, float Size, bool Solid)
{
    public static readonly WorldGround Default = new(0f, 400f, true);
}

/// <summary>
/// Live checks for the editor: everything the loader reports, with its own messages, plus what makes a level
/// unplayable though it loads (solids inside each other, a car that starts in a wall, a bay in a wall or off the floor).
/// </summary>
public static partial class LevelChecks
{
    // The player's car, as a box to keep clear at the spawn point.
    const float CarWidth = 1.9f, CarLength = 4.4f, CarHeight = 1.5f;

    /// <summary>A piece's outline seen from above and its height range.</summary>
    public readonly record struct Footprint(Vector2 Center, Vector2 Half, float Yaw, float Bottom, float Top)
    {
        public Vector2 Right => new(MathF.Cos(Yaw * MathF.PI / 180f), -MathF.Sin(Yaw * MathF.PI / 180f));
        public Vector2 Forward => new(MathF.Sin(Yaw * MathF.PI / 180f), MathF.Cos(Yaw * MathF.PI / 180f));

        public bool Contains(Vector2 p)
        {
            var d = p - Center;
            return MathF.Abs(Vector2.Dot(d, Right)) <= Half.X && MathF.Abs(Vector2.Dot(d, Forward)) <= Half.Y;
        }

        public void Corners(Span<Vector2> c)
        {
            Vector2 r = Right * Half.X, f = Forward * Half.Y;
            c[0] = Center - r - f; c[1] = Center + r - f; c[2] = Center + r + f; c[3] = Center - r + f;
        }

        public float Area => 4f * Half.X * Half.Y;
    }

    public enum Role { None, Solid, Floor, Hole }

    /// <summary>What a piece is to a car: something to hit, something to drive on, somewhere to fall, or nothing.</summary>
    public static Role RoleOf(PieceDef p) => p.Kind switch
    {
        PieceKinds.Platform or PieceKinds.Ramp => Role.Floor,
        PieceKinds.Wall or PieceKinds.Barrier or PieceKinds.Post or PieceKinds.Pillar or PieceKinds.Cone or PieceKinds.ParkedCar or PieceKinds.Stopper => Role.Solid,
        PieceKinds.Water or PieceKinds.Drop => Role.Hole,
        PieceKinds.Scenery when p.Solid => p.Model == "slab" ? Role.Floor : Role.Solid,
        _ => Role.None,
    };

    public static Footprint FootprintOf(PieceDef p)
    {
        var pos = p.Pos is { Length: 3 } ? new Vector3(p.Pos[0], p.Pos[1], p.Pos[2]) : Vector3.Zero;
        var c = new Vector2(pos.X, pos.Z);
        Vector3 s;
        switch (p.Kind)
        {
            case PieceKinds.Cone: return new Footprint(c, new Vector2(0.23f, 0.23f), p.Yaw, pos.Y, pos.Y + 0.7f);
            case PieceKinds.ParkedCar: return new Footprint(c, new Vector2(0.9f, 2.05f), p.Yaw, pos.Y, pos.Y + 1.5f);
            case PieceKinds.Gate:
            {
                float w = PieceSizes.GateWidth(p);
                return new Footprint(c, new Vector2(w / 2f + 0.5f, 0.25f), p.Yaw, pos.Y, pos.Y + 1.2f);
            }
            case PieceKinds.Platform:
                s = PieceSizes.Of(p);
                return new Footprint(c, new Vector2(s.X / 2f, s.Z / 2f), p.Yaw, pos.Y - s.Y, pos.Y);
            case PieceKinds.Ramp:
            {
                s = PieceSizes.Of(p);
                float a = p.Yaw * MathF.PI / 180f;
                var mid = c + new Vector2(MathF.Sin(a), MathF.Cos(a)) * (s.Z / 2f);
                return new Footprint(mid, new Vector2(s.X / 2f, s.Z / 2f), p.Yaw, pos.Y, pos.Y + s.Y);
            }
            case PieceKinds.Water:
                s = PieceSizes.Of(p);
                return new Footprint(c, new Vector2(s.X / 2f, s.Z / 2f), p.Yaw, pos.Y - s.Y, pos.Y);
            case PieceKinds.Scenery:
            {
                if (p.Model == "slab")
                {
                    s = p.Size is { Length: 3 } ? new Vector3(p.Size[0], p.Size[1], p.Size[2]) : new Vector3(20f, 2f, 20f);
                    return new Footprint(c, new Vector2(s.X / 2f, s.Z / 2f), p.Yaw, pos.Y - s.Y, pos.Y);
                }
                s = p.Size is { Length: 3 } ? new Vector3(p.Size[0], p.Size[1], p.Size[2]) : Vector3.One;
                return new Footprint(c, new Vector2(s.X / 2f, s.Z / 2f), p.Yaw, pos.Y, pos.Y + s.Y);
            }
            default:
                s = PieceSizes.Of(p);
                return new Footprint(c, new Vector2(s.X / 2f, s.Z / 2f), p.Yaw, pos.Y, pos.Y + s.Y);
        }
    }

    public static Footprint GoalFootprint(GoalDef g)
    {
        var pos = g.Pos is { Length: 3 } ? g.Pos : [0f, 0f, 0f];
        float w = g.Size is { Length: 2 } ? g.Size[0] : 2.8f, l = g.Size is { Length: 2 } ? g.Size[1] : 5.4f;
        return new Footprint(new Vector2(pos[0], pos[2]), new Vector2(w / 2f, l / 2f), g.Yaw, pos[1], pos[1] + CarHeight);
    }

    public static Footprint CarFootprint(PoseDef s)
    {
        var pos = s.Pos is { Length: 3 } ? s.Pos : [0f, 0f, 0f];
        return new Footprint(new Vector2(pos[0], pos[2]), new Vector2(CarWidth / 2f, CarLength / 2f), s.Yaw, pos[1], pos[1] + CarHeight);
    }

    [GeneratedRegex(@"^[^:]*: (pieces|spawn|revive|coins|solution)\[(\d+)\]|^[^:]*: (goal)")]
    private static partial Regex FieldPattern();

    /// <summary>Every problem of the level as it would be saved now.</summary>
    public static List<LevelProblem> Check(LevelDocument doc, WorldGround ground)
    {
        var result = new List<LevelProblem>();
        string source = doc.Path ?? "level";
        // The loader's own checks, on exactly what a save would write.
        if (!ParkDrive.Engine.Content.Json.TryFromJson<LevelFile>(doc.Save(), out var f, out var err) || f is null)
        {
            result.Add(new LevelProblem(null, $"{source}: {err}"));
            return result;
        }
        var errors = new List<string>();
        LevelValidator.Validate(f, source, errors, new List<int>());
        foreach (var e in errors) result.Add(new LevelProblem(ItemOf(e), e));

        var file = doc.File;
        var solids = new List<(int Index, Footprint Fp)>();
        for (int i = 0; i < file.Pieces.Count; i++)
        {
            var p = file.Pieces[i];
            if (p?.Pos is not { Length: 3 } || RoleOf(p) != Role.Solid) continue;
            solids.Add((i, FootprintOf(p)));
        }

        for (int a = 0; a < solids.Count; a++)
            for (int b = a + 1; b < solids.Count; b++)
            {
                var (ia, fa) = solids[a];
                var (ib, fb) = solids[b];
                if (!HeightsMeet(fa, fb)) continue;
                float shared = SharedArea(fa, fb);
                // Walls meeting at a corner share a little; a piece standing inside another shares much of itself.
                if (shared <= 0.3f * MathF.Min(fa.Area, fb.Area)) continue;
                string ka = file.Pieces[ia].Kind, kb = file.Pieces[ib].Kind;
                result.Add(new LevelProblem(new EditorItem(ItemKind.Piece, ia), $"pieces[{ia}] ({ka}) overlaps pieces[{ib}] ({kb})"));
                result.Add(new LevelProblem(new EditorItem(ItemKind.Piece, ib), $"pieces[{ib}] ({kb}) overlaps pieces[{ia}] ({ka})"));
            }

        // A platform's edges are curbs the car hits like any solid (they are not pieces of their own).
        var curbs = new List<(int Index, Footprint Fp)>();
        for (int i = 0; i < file.Pieces.Count; i++)
            if (file.Pieces[i] is { Kind: PieceKinds.Platform, Pos.Length: 3, Edges.Length: > 0 } p) AddCurbs(i, p, curbs);

        for (int i = 0; i < file.Spawn.Count; i++)
        {
            if (file.Spawn[i]?.Pos is not { Length: 3 }) continue;
            var car = CarFootprint(file.Spawn[i]);
            foreach (var (pi, fp) in solids)
                if (HeightsMeet(car, fp) && SharedArea(car, fp) > 0.01f)
                    result.Add(new LevelProblem(new EditorItem(ItemKind.Spawn, i), $"spawn[{i}]: the car starts inside pieces[{pi}] ({file.Pieces[pi].Kind})"));
            foreach (var (pi, fp) in curbs)
                if (HeightsMeet(car, fp) && SharedArea(car, fp) > 0.01f)
                    result.Add(new LevelProblem(new EditorItem(ItemKind.Spawn, i), $"spawn[{i}]: the car starts on the edge of pieces[{pi}] (platform)"));
        }

        if (file.Goal?.Pos is { Length: 3 })
        {
            var bay = GoalFootprint(file.Goal);
            foreach (var (pi, fp) in solids)
            {
                // The wheel stop at the end of a bay belongs there.
                if (file.Pieces[pi].Kind == PieceKinds.Stopper) continue;
                if (HeightsMeet(bay, fp) && SharedArea(bay, fp) > 0.01f)
                    result.Add(new LevelProblem(EditorItem.GoalItem, $"goal: the bay overlaps pieces[{pi}] ({file.Pieces[pi].Kind})"));
            }
            foreach (var (pi, fp) in curbs)
                if (HeightsMeet(bay, fp) && SharedArea(bay, fp) > 0.01f)
                    result.Add(new LevelProblem(EditorItem.GoalItem, $"goal: the bay overlaps the edge of pieces[{pi}] (platform)"));
            if (!OnFloor(file, bay, ground))
                result.Add(new LevelProblem(EditorItem.GoalItem, "goal: the bay is not on drivable floor"));
        }
        return result;
    }

    // The curbs along a platform's edges as the level's builder makes them: 0.3 m wide and high, inside its outline.
    static void AddCurbs(int index, PieceDef p, List<(int, Footprint)> into)
    {
        var s = PieceSizes.Of(p);
        var top = new Footprint(new Vector2(p.Pos![0], p.Pos[2]), Vector2.Zero, p.Yaw, 0f, 0f);
        const float w = 0.3f, h = 0.3f;
        foreach (char e in p.Edges!)
        {
            (Vector2 at, Vector2 half) = e switch
            {
                'L' => (new Vector2(-s.X / 2f + w / 2f, 0f), new Vector2(w / 2f, s.Z / 2f)),
                'R' => (new Vector2(s.X / 2f - w / 2f, 0f), new Vector2(w / 2f, s.Z / 2f)),
                'F' => (new Vector2(0f, s.Z / 2f - w / 2f), new Vector2(s.X / 2f, w / 2f)),
                _ => (new Vector2(0f, -s.Z / 2f + w / 2f), new Vector2(s.X / 2f, w / 2f)),
            };
            var c = top.Center + top.Right * at.X + top.Forward * at.Y;
            into.Add((index, new Footprint(c, half, p.Yaw, p.Pos[1], p.Pos[1] + h)));
        }
    }

    static EditorItem? ItemOf(string message)
    {
        var m = FieldPattern().Match(message);
        if (!m.Success) return null;
        if (m.Groups[3].Success) return EditorItem.GoalItem;
        int i = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        return m.Groups[1].Value switch
        {
            "pieces" => new EditorItem(ItemKind.Piece, i),
            "spawn" => new EditorItem(ItemKind.Spawn, i),
            "revive" => new EditorItem(ItemKind.Revive, i),
            "coins" => new EditorItem(ItemKind.Coin, i),
            _ => new EditorItem(ItemKind.Waypoint, i),
        };
    }

    static bool HeightsMeet(Footprint a, Footprint b) => MathF.Min(a.Top, b.Top) - MathF.Max(a.Bottom, b.Bottom) > 0.05f;

    // Every corner of the bay (a little inside) and its centre must be over a floor at the bay's height.
    static bool OnFloor(LevelFile f, Footprint bay, WorldGround ground)
    {
        Span<Vector2> pts = stackalloc Vector2[5];
        var inset = new Footprint(bay.Center, Vector2.Max(bay.Half - new Vector2(0.3f, 0.3f), new Vector2(0.05f, 0.05f)), bay.Yaw, bay.Bottom, bay.Top);
        inset.Corners(pts);
        pts[4] = bay.Center;
        foreach (var pt in pts)
            if (!Drivable(f, pt, bay.Bottom, ground)) return false;
        return true;
    }

    static bool Drivable(LevelFile f, Vector2 pt, float y, WorldGround ground)
    {
        const float tolerance = 0.35f;
        bool hole = false;
        foreach (var p in f.Pieces)
        {
            if (p?.Pos is not { Length: 3 }) continue;
            var role = RoleOf(p);
            if (role is Role.Solid or Role.None) continue;
            var fp = FootprintOf(p);
            if (!fp.Contains(pt)) continue;
            if (role == Role.Floor)
            {
                // A ramp's surface lies anywhere between its foot and its top.
                if (p.Kind == PieceKinds.Ramp ? y >= fp.Bottom - tolerance && y <= fp.Top + tolerance : MathF.Abs(fp.Top - y) <= tolerance) return true;
            }
            else if (fp.Top >= y - tolerance) hole = true;
        }
        if (hole || !ground.Solid || MathF.Abs(ground.Y - y) > tolerance) return false;
        return MathF.Abs(pt.X) <= ground.Size / 2f && MathF.Abs(pt.Y) <= ground.Size / 2f;
    }

    /// <summary>The area two outlines share, by clipping one rectangle against the other.</summary>
    public static float SharedArea(Footprint a, Footprint b)
    {
        Span<Vector2> ca = stackalloc Vector2[4], cb = stackalloc Vector2[4];
        a.Corners(ca);
        b.Corners(cb);
        var poly = new List<Vector2>(8) { ca[0], ca[1], ca[2], ca[3] };
        for (int e = 0; e < 4 && poly.Count > 0; e++)
        {
            Vector2 p0 = cb[e], p1 = cb[(e + 1) % 4];
            var next = new List<Vector2>(8);
            for (int i = 0; i < poly.Count; i++)
            {
                Vector2 s = poly[i], t = poly[(i + 1) % poly.Count];
                float ds = Side(p0, p1, s), dt = Side(p0, p1, t);
                if (ds >= 0f) next.Add(s);
                if ((ds >= 0f) != (dt >= 0f)) next.Add(s + (t - s) * (ds / (ds - dt)));
            }
            poly = next;
        }
        float area = 0f;
        for (int i = 0; i < poly.Count; i++)
        {
            var p = poly[i]; var q = poly[(i + 1) % poly.Count];
            area += p.X * q.Y - q.X * p.Y;
        }
        return MathF.Abs(area) / 2f;
    }

    // Which side of the edge p0->p1 a point lies on; the corners run counter-clockwise, so inside is positive.
    static float Side(Vector2 p0, Vector2 p1, Vector2 s)
    {
        var e = p1 - p0; var d = s - p0;
        return e.X * d.Y - e.Y * d.X;
    }
}
