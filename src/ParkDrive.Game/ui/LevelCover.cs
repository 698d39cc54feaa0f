/*
 * Paints a top-down picture of a level and registers it as a sprite named after the level's text.
 * SpriteFor hands SpriteRecipes a callback to Paint, which asks Frame for a View, the mapping from
 * world metres to cover pixels, and then draws pieces, bay, coins, drive and car through it. Box,
 * Outline, Dot and Line map their points with that View and fill straight away, so later calls
 * paint over earlier ones. World positions are flattened to a Vector2 whose Y holds world z.
 */
using ParkDrive.Engine;
using static GGame.UI.Kit.SpritePainter;
using GGame.Editor;
using GGame.Levels;
using GGame.UI.Kit;

namespace GGame.UI;

/// <summary>
/// A level's cover for the My levels page: the lot seen from straight above, painted as a schematic (floors, water,
/// walls, parked cars in their colours, cones, the bay, the car at its start and the recorded drive as a dotted line).
/// One sprite per level text, so an edited level gets a new cover.
/// </summary>
public static class LevelCover
{
    public const int Width = 360, Height = 270;

    static readonly Color Ground = Color.Hex("#3D4556"), GroundEdge = Color.Hex("#2A3040"), Floor = Color.Hex("#667186"),
        FloorTop = Color.Hex("#7A879C"), Water = Color.Hex("#2F8FE0"), Hole = Color.Hex("#161A24"), WallC = Color.Hex("#E4E8F0"),
        Stripe = Color.Hex("#FFC83D"), BarrierC = Color.Hex("#FF4D5E"), ConeC = Color.Hex("#FF8A1C"), Tree = Color.Hex("#3FB25A"),
        Building = Color.Hex("#8C96A8"), Bay = Color.Hex("#34C759"), CarC = Color.Hex("#2F9BFF"), Coin = Color.Hex("#FFC83D");

    static readonly string[] s_carColours = ["#FF4D5E", "#FFFFFF", "#FFC83D", "#8E5CF7", "#1F2A44", "#34C759"];

    /// <summary>The cover's sprite name (painted the first time it is drawn).</summary>
    public static string SpriteFor(LevelFile file, string text)
    {
        // The name depends on the text alone, so file must be the parse of that same text: equal
        // texts share a name whatever file is passed.
        string name = "cover_" + Hash(text);
        return SpriteRecipes.Add(name, Width, Height, () => Paint(file));
    }

    /// <summary>
    /// 64-bit FNV-1a taken over UTF-16 units instead of bytes; the multiplication relies on
    /// wrapping. Unlike string.GetHashCode it gives the same name in every run, padded to 16 hex
    /// digits.
    /// </summary>
    static string Hash(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in text) { h ^= c; h *= 1099511628211UL; }
        return h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    public static SpritePainter Paint(LevelFile f)
    {
        var p = new SpritePainter(Width, Height);
        p.Fill(RoundRect(0, 0, Width, Height, 22), Color.Hex("#465064"), Ground, gradTop: 0, gradBottom: Height);
        var view = Frame(f);
        var pieces = f.Pieces ?? new List<PieceDef>();

        // Floors and water first, solids over them, then what the player looks for: the bay, the coins, the car.
        foreach (var piece in pieces)
        {
            // A position counts only with exactly three numbers, so a null or half-written piece
            // is left out instead of stopping the cover.
            if (piece?.Pos is not { Length: 3 }) continue;
            var role = LevelChecks.RoleOf(piece);
            if (role == LevelChecks.Role.Floor) Box(p, view, LevelChecks.FootprintOf(piece), Floor, FloorTop, 0f);
            else if (role == LevelChecks.Role.Hole)
                Box(p, view, LevelChecks.FootprintOf(piece), piece.Kind == PieceKinds.Water ? Water : Hole, null, 0f);
        }
        // This pass goes by Kind where the first went by role. A kind with no case here draws
        // nothing more, and within the pass list order decides what lies on top.
        foreach (var piece in pieces)
        {
            if (piece?.Pos is not { Length: 3 }) continue;
            var fp = LevelChecks.FootprintOf(piece);
            switch (piece.Kind)
            {
                // The second box keeps the wall's full width but 35% of its depth, which leaves a
                // stripe along the middle.
                case PieceKinds.Wall: Box(p, view, fp, WallC, null, 0.6f); Box(p, view, fp with { Half = fp.Half * new Vector2(1f, 0.35f) }, Stripe, null, 0f); break;
                case PieceKinds.Barrier: Box(p, view, fp, BarrierC, null, 0.6f); break;
                case PieceKinds.Post: Dot(p, view, fp.Center, 0.35f, WallC); break;
                case PieceKinds.Pillar: Box(p, view, fp, WallC, null, 0.4f); Dot(p, view, fp.Center, 0.25f, Stripe); break;
                case PieceKinds.Cone: Dot(p, view, fp.Center, 0.4f, ConeC); break;
                case PieceKinds.Stopper: Box(p, view, fp, Stripe, null, 0.3f); break;
                case PieceKinds.ParkedCar:
                {
                    // A car without a readable colour gets one from its place, so it keeps it on
                    // each repaint: centre (3, 4) gives 21 + 12 = 33, and 33 % 6 picks entry 3.
                    // Abs is needed because a negative remainder would index before the array.
                    var c = Color.TryParseHex(piece.Color, out var pc) ? pc : Color.Hex(s_carColours[(int)MathF.Abs(fp.Center.X * 7f + fp.Center.Y * 3f) % s_carColours.Length]);
                    Box(p, view, fp, c, null, 1.0f);
                    // The windscreen shows which way it faces.
                    Box(p, view, fp with { Center = fp.Center + fp.Forward * fp.Half.Y * 0.35f, Half = fp.Half * new Vector2(0.75f, 0.22f) }, new Color(0.1f, 0.14f, 0.22f, 0.75f), null, 0.3f);
                    break;
                }
                case PieceKinds.Gate:
                {
                    // The gate is a bar between the two ends of its footprint's width; the posts
                    // come after it so that they cover the bar's ends.
                    var a = fp.Center - fp.Right * fp.Half.X;
                    var b = fp.Center + fp.Right * fp.Half.X;
                    var color = piece.Type == "spike" ? BarrierC : Stripe;
                    Line(p, view, a, b, 0.25f, color);
                    Dot(p, view, a, 0.35f, WallC);
                    Dot(p, view, b, 0.35f, WallC);
                    break;
                }
                // Trees and bushes are matched before the solid test, so a solid tree is still a
                // dot and not a building. Other scenery that is not solid, and slabs, get nothing
                // in this pass.
                case PieceKinds.Scenery when piece.Model is "tree" or "bush":
                    Dot(p, view, fp.Center, piece.Model == "tree" ? 1.4f : 0.8f, Tree);
                    break;
                case PieceKinds.Scenery when piece.Solid && piece.Model != "slab":
                    Box(p, view, fp, Building, null, 0.6f);
                    break;
            }
        }

        if (f.Goal?.Pos is { Length: 3 })
        {
            var g = LevelChecks.GoalFootprint(f.Goal);
            Box(p, view, g, Bay.WithAlpha(0.45f), null, 0.5f);
            Outline(p, view, g, 0.22f, Color.White);
        }
        foreach (var c in f.Coins ?? new List<float[]>())
            if (c is { Length: 3 }) Dot(p, view, new Vector2(c[0], c[2]), 0.45f, Coin);

        // The drive needs the spawn as its first point, so without one neither path nor car is
        // drawn. The path goes first to keep the car on top of the opening dots.
        if (f.Spawn is { Count: > 0 } && f.Spawn[0]?.Pos is { Length: 3 } sp)
        {
            DrawPath(p, view, f, new Vector2(sp[0], sp[2]));
            var car = LevelChecks.CarFootprint(f.Spawn[0]);
            Box(p, view, car, CarC, null, 0.8f);
            Box(p, view, car with { Center = car.Center + car.Forward * car.Half.Y * 0.4f, Half = car.Half * new Vector2(0.72f, 0.2f) }, Color.White.WithAlpha(0.85f), null, 0.3f);
        }
        p.EdgeGlow(RoundRect(0, 0, Width, Height, 22), GroundEdge.WithAlpha(0.8f), 14f);
        return p;
    }

    /// <summary>
    /// Maps world x/z onto the cover so the level's drivable part fills it: forward is up, or, for a lot longer than
    /// wide, to the right (the cover is wider than tall).
    /// </summary>
    readonly record struct View(Vector2 Centre, float Scale, bool Turned)
    {
        /// <summary>
        /// Example with Centre (0, 0) and Scale 10: world (2, 5) lands on (200, 85), because pixel
        /// y grows downwards. Turned, it lands on (230, 155): forward points right and world right
        /// points down, a quarter turn without mirroring.
        /// </summary>
        public Vector2 Map(Vector2 w)
        {
            float dx = (w.X - Centre.X) * Scale, dz = (w.Y - Centre.Y) * Scale;
            return Turned ? new Vector2(Width * 0.5f + dz, Height * 0.5f + dx) : new Vector2(Width * 0.5f + dx, Height * 0.5f - dz);
        }
    }

    /// <summary>
    /// Fits the view in two rounds: first the car, bay and recorded waypoints, then the corners of
    /// solid pieces near them.
    /// </summary>
    static View Frame(LevelFile f)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        void Add(Vector2 v, float pad)
        {
            minX = MathF.Min(minX, v.X - pad); maxX = MathF.Max(maxX, v.X + pad);
            minZ = MathF.Min(minZ, v.Y - pad); maxZ = MathF.Max(maxZ, v.Y + pad);
        }
        Span<Vector2> corners = stackalloc Vector2[4];
        // The car, the bay and what stands near the way between them: far scenery would shrink the lot to a dot.
        if (f.Spawn is { Count: > 0 } && f.Spawn[0]?.Pos is { Length: 3 } s) Add(new Vector2(s[0], s[2]), 4f);
        if (f.Goal?.Pos is { Length: 3 } g) Add(new Vector2(g[0], g[2]), 4f);
        foreach (var wp in f.Solution ?? new List<WaypointDef>()) if (wp is not null) Add(new Vector2(wp.X, wp.Z), 3f);
        // With no spawn, goal or waypoint the bounds are still inverted, so a 20 metre square
        // round the origin stands in.
        if (minX > maxX) { minX = minZ = -10f; maxX = maxZ = 10f; }
        // Centre and reach are fixed before any piece is added, so a row of walls cannot pull the
        // limit outwards step by step. Spawn (0, 0) and goal (10, 20) give x -4..14 and z -4..24,
        // hence centre (5, 10) and reach 14 + 12 = 26.
        float cx = (minX + maxX) / 2f, cz = (minZ + maxZ) / 2f, reach = MathF.Max(maxX - minX, maxZ - minZ) * 0.5f + 12f;
        foreach (var piece in f.Pieces ?? new List<PieceDef>())
        {
            if (piece?.Pos is not { Length: 3 } || LevelChecks.RoleOf(piece) != LevelChecks.Role.Solid) continue;
            LevelChecks.FootprintOf(piece).Corners(corners);
            // Corners are tested one by one, so a long wall that runs off into the distance widens
            // the view only by its near corners.
            foreach (var c in corners)
                if (MathF.Abs(c.X - cx) < reach && MathF.Abs(c.Y - cz) < reach) Add(c, 1f);
        }
        // The 8 metre minimum keeps a tiny lot from being blown up and the divisors below well
        // above zero.
        float w = MathF.Max(8f, maxX - minX), h = MathF.Max(8f, maxZ - minZ);
        bool turned = h > w * 1.15f;
        float across = turned ? h : w, up = turned ? w : h;
        // Leaves at least 18 pixels on each side. A lot 20 wide and 40 long is turned, so across
        // is 40 and up is 20; min(324 / 40, 234 / 20) gives 8.1 pixels per metre.
        float scale = MathF.Min((Width - 36f) / across, (Height - 36f) / up);
        return new View(new Vector2((minX + maxX) / 2f, (minZ + maxZ) / 2f), scale, turned);
    }

    static void Box(SpritePainter p, View v, LevelChecks.Footprint fp, Color c, Color? top, float roundMetres)
    {
        Span<Vector2> w = stackalloc Vector2[4];
        fp.Corners(w);
        var pts = new (float X, float Y)[4];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var s = v.Map(w[i]);
            pts[i] = (s.X, s.Y);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        // A piece wholly outside the cover is dropped before any shape is built; Frame leaves far
        // scenery out of the view, so this does happen.
        if (x1 < 0 || y1 < 0 || x0 > Width || y0 > Height) return;
        // A thin piece still shows as a line.
        float r = MathF.Min(roundMetres * v.Scale, MathF.Min(fp.Half.X, fp.Half.Y) * v.Scale);
        // The radius is capped at the shorter half side, and half of it grows the polygon
        // outwards.
        var shape = Grow(Polygon(pts), MathF.Max(0.6f, r * 0.5f));
        p.Fill(shape, c, top, x0 - 2, y0 - 2, x1 + 2, y1 + 2, y0, y1);
    }

    static void Outline(SpritePainter p, View v, LevelChecks.Footprint fp, float metres, Color c)
    {
        Span<Vector2> w = stackalloc Vector2[4];
        fp.Corners(w);
        // The metres are a half width, and at least one pixel is kept so the frame stays visible
        // on a large lot.
        float half = MathF.Max(1f, metres * v.Scale);
        for (int i = 0; i < 4; i++)
        {
            var a = v.Map(w[i]);
            var b = v.Map(w[(i + 1) % 4]);
            p.Fill(Segment(a.X, a.Y, b.X, b.Y, half), c, null, MathF.Min(a.X, b.X) - half, MathF.Min(a.Y, b.Y) - half, MathF.Max(a.X, b.X) + half, MathF.Max(a.Y, b.Y) + half);
        }
    }

    static void Dot(SpritePainter p, View v, Vector2 at, float radiusMetres, Color c)
    {
        var s = v.Map(at);
        // Small marks keep a minimum size: a path dot of 0.16 metres at scale 8.1 would be 1.3
        // pixels and is drawn at 1.6.
        float r = MathF.Max(1.6f, radiusMetres * v.Scale);
        p.Fill(Circle(s.X, s.Y, r), c, null, s.X - r, s.Y - r, s.X + r, s.Y + r);
    }

    static void Line(SpritePainter p, View v, Vector2 a, Vector2 b, float halfMetres, Color c)
    {
        var sa = v.Map(a);
        var sb = v.Map(b);
        float h = MathF.Max(1f, halfMetres * v.Scale);
        p.Fill(Segment(sa.X, sa.Y, sb.X, sb.Y, h), c, null, MathF.Min(sa.X, sb.X) - h, MathF.Min(sa.Y, sb.Y) - h, MathF.Max(sa.X, sb.X) + h, MathF.Max(sa.Y, sb.Y) + h);
    }

    /// <summary>The recorded drive as dots a couple of metres apart: white forward, orange in reverse.</summary>
    static void DrawPath(SpritePainter p, View v, LevelFile f, Vector2 from)
    {
        if (f.Solution is not { Count: > 0 } sol) return;
        // Dots are at least 1.2 metres and at least 9 pixels apart: at scale 3 the step is 3
        // metres, at scale 8.1 it is 1.2.
        float step = MathF.Max(1.2f, 9f / v.Scale);
        float carry = 0f;
        foreach (var w in sol)
        {
            if (w is null) continue;
            var to = new Vector2(w.X, w.Z);
            float len = Vector2.Distance(from, to);
            // A waypoint's gear colours the leg that leads to it, not the one that leaves it.
            var c = w.Gear == "R" ? ConeC : Color.White.WithAlpha(0.8f);
            // With a step of 2, a first leg of 5 metres gets dots at 0, 2 and 4; d stops at 6, so
            // the next leg starts 1 metre in. A leg of no length skips the loop, so d / len never
            // divides by zero.
            float d = carry;
            for (; d < len; d += step) Dot(p, v, Vector2.Lerp(from, to, d / len), 0.16f, c);
            // The spacing runs on over the corner into the next leg.
            carry = d - len;
            from = to;
        }
    }
}
