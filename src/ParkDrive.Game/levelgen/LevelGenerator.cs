/*
 * Turns an archetype name, a theme index and a seed into the text of a level file. Make hands a
 * fresh Plan to one archetype method, which fills it with pieces, way points and a goal through
 * the small piece helpers. Write then adds a floor where neither theme nor archetype brings one,
 * sets coins along the drive and joins it all as JSON, while Signature boils the plan down to a
 * comparable string. Random values come from one seeded generator, so adding, removing or
 * reordering a draw changes what later draws give. Positions are measured from the car's start at
 * the origin, facing +z.
 */
using System.Globalization;
using System.Text;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.UI;

namespace GGame.LevelGen;

/// <summary>One proposed level: its archetype, theme, title and the level file's text.</summary>
public sealed record GeneratedLevel(string Archetype, string Theme, string Name, string Json, string Signature);

/// <summary>
/// Proposes level layouts from archetypes (offset bay, between parked cars, back it in, side reverse, slalom,
/// corner turn, up a ramp, pier end, spike detour, angled bay), with sizes and offsets drawn from a seed, on any
/// theme. It writes ordinary level files with their solution; whether a proposal is a good level (the autopilot
/// wins it without a hit, it does not win itself, it is not a copy) is for the caller to try.
/// </summary>
public static class LevelGenerator
{
    /// <summary>
    /// These names must match the cases in Make, which throws for any other.
    /// </summary>
    public static readonly string[] Archetypes =
        ["offset", "between", "backin", "sidereverse", "slalom", "corner", "ramp", "pier", "spikes", "angled"];

    /// <summary>Theme folders with their world scene; solid: the world's ground can be driven on.</summary>
    public static readonly (string Folder, string World, bool Solid, bool Water)[] Themes =
    [
        ("Pillars", "World_Pillars", true, false),
        ("Port", "World_Port", false, true),
        ("Night", "World_Night", false, false),
        ("Water", "World_Water", false, true),
        ("Rooftop", "World_Rooftop", false, false),
        ("Train", "World_Train", true, false),
        ("Truck", "World_Truck", true, false),
    ];

    static readonly string[] s_carColours = ["#E8412C", "#3E7BDB", "#2FA84F", "#F2C230", "#7A4FC8", "#F07F2A", "#D9DDE3", "#2B2F36"];

    /// <summary>
    /// Working state of one proposal: the archetype method fills it, then Write and Signature read
    /// it.
    /// </summary>
    sealed class Plan
    {
        /// <summary>
        /// Each entry is a finished JSON object made by Piece, so its position can't be read back
        /// from here; that is why Extent exists.
        /// </summary>
        public readonly List<string> Pieces = new();
        /// <summary>
        /// Way points in driving order. The start at the origin is not among them, and the last one
        /// is the bay itself.
        /// </summary>
        public readonly List<(float X, float Z, bool Reverse)> Solution = new();
        public (float X, float Y, float Z) Goal;
        public float GoalYaw;
        public string Name = "";
        /// <summary>Past this z the floor is raised to <see cref="RaisedFloor"/> (the top of a ramp).</summary>
        public float RaisedFloor;
        /// <summary>
        /// The two limits stay at MaxValue on flat levels, so the height test in CoinsOnTheWay
        /// falls through to 0.
        /// </summary>
        public float RaisedFrom = float.MaxValue;
        public float RampFrom = float.MaxValue;
        /// <summary>
        /// Ground points that the floor slab must reach and the signature is made of: bay, parked
        /// cars and back wall, plus what an archetype adds by hand.
        /// </summary>
        public readonly List<(float X, float Z)> Extent = new();
        public readonly Random R;
        public readonly float Mirror;
        /// <summary>
        /// Mirror is exactly 1 or -1; archetypes multiply sideways measures by it to swap left and
        /// right.
        /// </summary>
        public Plan(Random r, bool mirror) { R = r; Mirror = mirror ? -1f : 1f; }
        public float U(float lo, float hi) => lo + (float)R.NextDouble() * (hi - lo);
        /// <summary>
        /// Both ends can come up: Next leaves out its upper bound, hence the + 1, so I(3, 4) gives
        /// 3 or 4.
        /// </summary>
        public int I(int lo, int hi) => R.Next(lo, hi + 1);
        public string Colour() => s_carColours[R.Next(s_carColours.Length)];
    }

    /// <summary>Proposes a level of <paramref name="archetype"/> on theme <paramref name="themeIndex"/>; the seed draws its measures.</summary>
    public static GeneratedLevel Make(string archetype, int themeIndex, int seed)
    {
        var r = new Random(seed);
        // Indexes past the end wrap round: with seven themes, 9 gives the entry at 2, Night.
        var theme = Themes[themeIndex % Themes.Length];
        // The mirror is the first draw, ahead of every measure.
        var p = new Plan(r, r.Next(2) == 1);
        switch (archetype)
        {
            case "offset": Offset(p); break;
            case "between": Between(p); break;
            case "backin": BackIn(p); break;
            case "sidereverse": SideReverse(p); break;
            case "slalom": Slalom(p); break;
            case "corner": Corner(p); break;
            case "ramp": Ramp(p); break;
            case "pier": Pier(p); break;
            case "spikes": Spikes(p); break;
            case "angled": Angled(p); break;
            default: throw new ArgumentException("unknown archetype " + archetype, nameof(archetype));
        }
        // Ramp and pier lay their own platforms, so Write is told not to put a slab under them.
        string json = Write(p, theme.Solid, theme.Water, archetype == "ramp" || archetype == "pier");
        return new GeneratedLevel(archetype, theme.Folder, p.Name, json, Signature(p));
    }

    // ---- archetypes -------------------------------------------------------------------------------

    // The bay a lane aside, something standing in the straight run.
    static void Offset(Plan p)
    {
        // The bay is at least 2.6 to the side, while the car added below stands at x 0 at the same
        // depth and blocks driving straight on.
        float dx = p.Mirror * p.U(2.6f, 4.6f), dz = p.U(18f, 30f);
        p.Name = "A lane aside";
        Bay(p, dx, 0f, dz, 0f);
        p.Pieces.Add(Car(p, 0f, 0f, dz, 0f));
        // Half the time a second car stands on the bay's outer side, leaving the bay between two
        // cars.
        if (p.R.Next(2) == 0) p.Pieces.Add(Car(p, dx + p.Mirror * 3.3f, 0f, dz, 0f));
        // Cones at z 5, 9 and 13, on the side away from the bay.
        for (int i = 0; i < 3; i++) p.Pieces.Add(Piece("cone", -p.Mirror * 2.4f, 0f, 5f + i * 4f));
        p.Solution.Add((0f, dz * 0.3f, false));
        // Already in line with the bay 7.5 before it, so the last leg runs straight in. With dz 20
        // the way points lie at z 6, 12.5 and 20.
        p.Solution.Add((dx, dz - 7.5f, false));
        p.Solution.Add((dx, dz, false));
        Back(p, dz + 6f, 16f);
    }

    // A row of parked cars with one slot free, not the one straight ahead.
    static void Between(Plan p)
    {
        float dz = p.U(20f, 28f), pitch = p.U(3.2f, 3.6f);
        // The slot is 1 or 2 places to one side and never 0, so the place straight ahead always
        // holds a car. Slot -2 with a pitch of 3.4 puts the bay at x -6.8.
        int slot = p.I(1, 2) * (int)p.Mirror;
        p.Name = "The free slot";
        for (int i = -2; i <= 2; i++)
        {
            float x = i * pitch;
            if (i == slot) Bay(p, x, 0f, dz, 0f);
            else p.Pieces.Add(Car(p, x, 0f, dz, 0f));
        }
        float bx = slot * pitch;
        // Cones go on the side opposite the bay: for bx 6.8 they stand at x -4.92.
        for (int i = 0; i < 3; i++) p.Pieces.Add(Piece("cone", -bx * 0.4f - Math.Sign(bx) * 2.2f, 0f, 7f + i * 3.5f));
        p.Solution.Add((0f, dz * 0.3f, false));
        p.Solution.Add((bx, dz - 7f, false));
        p.Solution.Add((bx, dz, false));
        Back(p, dz + 6f, 20f);
    }

    // The bay behind the car: only reverse gets there.
    static void BackIn(Plan p)
    {
        // Negative z lies behind the start, so the bay is 10 to 16 back.
        float dz = -p.U(10f, 16f), dx = p.Mirror * p.U(0f, 1.5f);
        p.Name = "Back it in";
        Bay(p, dx, 0f, dz, 0f, stopperBehind: true);
        p.Pieces.Add(Car(p, dx - 3.2f, 0f, dz, 0f));
        p.Pieces.Add(Car(p, dx + 3.2f, 0f, dz, 0f));
        // A wall ahead closes the way forward.
        p.Pieces.Add(Piece("wall", 0f, 0f, p.U(9f, 13f), size: (12f, 2.5f, 0.4f)));
        for (int i = 0; i < 2; i++) p.Pieces.Add(Piece("cone", p.Mirror * 2.6f, 0f, -3f - i * 3f));
        p.Solution.Add((dx, dz, true));
        // Piece records no extent, so this point stretches the floor slab forward to z 13, the
        // farthest the wall can stand.
        p.Extent.Add((0f, 8f));
    }

    // Past the bay, then back into it from the side.
    static void SideReverse(Plan p)
    {
        float z = p.U(14f, 20f), side = -p.Mirror * p.U(5.8f, 7f);
        p.Name = "Reverse into the side";
        // The bay's axis points back towards the lane, so a car reversing in ends with its nose to
        // the lane. A bay at x -6 gets yaw 90, which is +x.
        float yaw = side < 0 ? 90f : -90f;
        Bay(p, side, 0f, z, yaw, stopperBehind: true);
        p.Pieces.Add(Car(p, side, 0f, z - 3.3f, yaw));
        p.Pieces.Add(Car(p, side, 0f, z + 3.3f, yaw));
        float s = Math.Sign(side);
        // Turned by 90, the wall runs along the lane on the far side. Its length 2z + 6 about z
        // spans from -3 to 2z + 3, past both ends of the drive.
        p.Pieces.Add(Piece("wall", -s * 6f, 0f, z, 90f, (z * 2f + 6f, 2.5f, 0.4f)));
        // Forward past the bay while swinging away from it, then back in a curve. For side -6 and
        // z 16: (0, 14), (2, 22), then in reverse (0.5, 17.5), (-2.5, 16), (-6, 16).
        p.Solution.Add((0f, z - 2f, false));
        p.Solution.Add((-s * 2f, z + 6f, false));
        p.Solution.Add((-s * 0.5f, z + 1.5f, true));
        p.Solution.Add((s * 2.5f, z, true));
        p.Solution.Add((side, z, true));
        // The back wall is 12 past the bay because the forward leg already runs 6 past it.
        Back(p, z + 12f, 16f);
    }

    // Weave between pillars or posts, then park.
    static void Slalom(Plan p)
    {
        int n = p.I(3, 4);
        float gap = p.U(6.5f, 8f), sway = p.U(1.2f, 1.8f);
        p.Name = "Slalom";
        float z = 6f;
        for (int i = 0; i < n; i++, z += gap)
        {
            // The sign flips with each post, and the way point takes the other side: post at s *
            // 1.6, car at -s * sway.
            float s = (i % 2 == 0 ? 1f : -1f) * p.Mirror;
            p.Pieces.Add(Piece(p.R.Next(2) == 0 ? "pillar" : "post", s * 1.6f, 0f, z));
            p.Solution.Add((-s * sway, z, false));
        }
        // The loop leaves z one gap past the last post. Three posts with gap 7 stand at 6, 13 and
        // 20, so z is 27 and the bay is at 33.
        float bx = p.Mirror * p.U(0f, 3f), bz = z + 6f;
        Bay(p, bx, 0f, bz, 0f);
        p.Pieces.Add(Car(p, bx - 3.3f, 0f, bz, 0f));
        p.Solution.Add((bx, bz - 5f, false));
        p.Solution.Add((bx, bz, false));
        Back(p, bz + 6f, 14f);
    }

    // Round a corner into a bay across the way.
    static void Corner(Plan p)
    {
        float z = p.U(16f, 24f), x = p.Mirror * p.U(12f, 18f);
        p.Name = "Round the corner";
        float s = Math.Sign(x);
        // The bay's axis points away from the start lane, so the car drives in nose first after
        // the turn.
        Bay(p, x, 0f, z, s * 90f);
        // Outer wall of the first leg. Centre z / 2 + 2 and length z + 8 span from -2 to z + 6, so
        // it reaches past the turn.
        p.Pieces.Add(Piece("wall", -s * 4f, 0f, z * 0.5f + 2f, 90f, (z + 8f, 2.5f, 0.4f)));
        p.Pieces.Add(Piece("wall", x * 0.5f, 0f, z + 4.5f, 0f, (MathF.Abs(x) + 10f, 2.5f, 0.4f)));
        // Inner wall, which leaves the mouth of the turn open. For x 15 its centre is 11.25 and
        // its length 10.5, so it runs from 6 to 16.5.
        p.Pieces.Add(Piece("wall", s * 4.5f + x * 0.45f, 0f, z - 5.5f, 0f, (MathF.Abs(x) * 0.7f, 2.5f, 0.4f)));
        p.Pieces.Add(Car(p, x, 0f, z - 3.3f, s * 90f));
        // The turn is spread over several points to keep it gentle. For x 15 and z 20: (0, 12),
        // (1.8, 16.5), (5.5, 19.6), (9, 20), (15, 20).
        p.Solution.Add((0f, z - 8f, false));
        p.Solution.Add((s * 1.8f, z - 3.5f, false));
        p.Solution.Add((s * 5.5f, z - 0.4f, false));
        p.Solution.Add((s * 9f, z, false));
        p.Solution.Add((x, z, false));
    }

    // Up a ramp to a deck, the bay beside a parked car at the top.
    static void Ramp(Plan p)
    {
        float h = p.U(1.0f, 1.6f), len = p.U(8f, 10f), start = p.U(10f, 13f);
        float top = start + len;
        float bx = p.Mirror * 3.4f, bz = top + p.U(8f, 12f);
        p.Name = "Up the ramp";
        // These three must match the ramp piece below, as coin heights are worked out from them
        // and not from the pieces.
        p.RaisedFloor = h;
        p.RaisedFrom = top;
        p.RampFrom = start;
        // Spans from z -4, behind the start, to the foot of the ramp. Its edges leave out F, and
        // the upper platform's leave out B, the ends where the ramp joins.
        p.Pieces.Add(Piece("platform", 0f, 0f, start * 0.5f - 2f, size: (12f, 3f, start + 4f), extra: "\"edges\": \"LRB\""));
        p.Pieces.Add(Piece("ramp", 0f, 0f, start, size: (6f, h, len)));
        // Spans from the ramp's top to 6 past the bay.
        p.Pieces.Add(Piece("platform", 0f, h, (top + bz + 6f) * 0.5f, size: (12f, h + 3f, bz + 6f - top), extra: "\"edges\": \"LRF\""));
        p.Pieces.Add(Piece("wall", -3.3f, 0f, start + len * 0.5f, size: (0.4f, h, len)));
        p.Pieces.Add(Piece("wall", 3.3f, 0f, start + len * 0.5f, size: (0.4f, h, len)));
        Bay(p, bx, h, bz, 0f);
        p.Pieces.Add(Car(p, 0f, h, bz, 0f));
        p.Solution.Add((0f, start + 2f, false));
        p.Solution.Add((0f, top + 1.5f, false));
        // The car turns aside only on the deck: bz is at least 8 past the top, so this point is at
        // least 4 past it.
        p.Solution.Add((bx, bz - 4f, false));
        p.Solution.Add((bx, bz, false));
    }

    // Out along a pier; the bay at its end, water on three sides.
    static void Pier(Plan p)
    {
        float len = p.U(24f, 32f), width = p.U(9f, 11f), bx = p.Mirror * p.U(1.8f, 2.6f);
        p.Name = "Pier's end";
        // The platform spans from z -4 to len, and the bay's centre lies 5 short of its end.
        p.Pieces.Add(Piece("platform", 0f, 0f, len * 0.5f - 2f, size: (width, 3f, len + 4f), extra: "\"edges\": \"LRF\""));
        p.Pieces.Add(Piece("water", 0f, -2.4f, len * 0.5f, size: (80f, 3f, 90f)));
        float bz = len - 5f;
        Bay(p, bx, 0f, bz, 0f);
        p.Pieces.Add(Piece("post", -bx, 0f, bz - 1.5f));
        p.Pieces.Add(Piece("post", -bx, 0f, bz + 1.5f));
        // Stands 1 in from the pier's edge, on the side away from the bay; a width of 10 puts it 4
        // from the middle.
        p.Pieces.Add(Piece("barrier", -p.Mirror * (width * 0.5f - 1f), 0f, len * 0.45f, 90f));
        p.Solution.Add((0f, bz * 0.35f, false));
        p.Solution.Add((bx, bz - 7f, false));
        p.Solution.Add((bx, bz, false));
    }

    // A spike gate shuts the straight way; the open lane is beside it.
    static void Spikes(Plan p)
    {
        // The lane is never nearer than 4.2, the width of a gate, so the two gates can't overlap.
        float gz = p.U(9f, 12f), lane = p.Mirror * p.U(4.2f, 5f), bz = gz + p.U(13f, 17f);
        p.Name = "Mind the spikes";
        p.Pieces.Add(Piece("gate", 0f, 0f, gz, size1: 4.2f, extra: "\"type\": \"spike\""));
        p.Pieces.Add(Piece("gate", lane, 0f, gz, size1: 4.2f, extra: "\"type\": \"normal\""));
        p.Pieces.Add(Piece("barrier", lane * 0.5f, 0f, gz, 90f));
        // Closes the side away from the open lane. For lane 4.6 it is centred at x -4.7.
        p.Pieces.Add(Piece("barrier", -lane * 0.5f - Math.Sign(lane) * 2.4f, 0f, gz, 0f, (3f, 1f, 0.35f)));
        float bx = p.Mirror * p.U(0f, 1.5f);
        Bay(p, bx, 0f, bz, 0f);
        p.Solution.Add((0f, 3.5f, false));
        // Two points at the lane's x, 3 before and 3 after the gate, take the car through it
        // squarely.
        p.Solution.Add((lane, gz - 3f, false));
        p.Solution.Add((lane, gz + 3f, false));
        p.Solution.Add((bx, bz - 6f, false));
        p.Solution.Add((bx, bz, false));
        Back(p, bz + 6f, 18f);
    }

    // An angled bay: come in along its slant.
    static void Angled(Plan p)
    {
        float yaw = p.Mirror * p.U(25f, 40f), dz = p.U(20f, 26f), dx = p.Mirror * p.U(3f, 5f);
        p.Name = "At an angle";
        Bay(p, dx, 0f, dz, yaw);
        float rad = yaw * Mathf.Deg2Rad;
        // Unit vectors of the bay's own frame, with yaw measured from +z towards +x. Yaw 30 gives
        // along (0.5, 0.87) and across (0.87, -0.5).
        var along = (X: MathF.Sin(rad), Z: MathF.Cos(rad));
        var across = (X: MathF.Cos(rad), Z: -MathF.Sin(rad));
        for (int k = -1; k <= 1; k += 2)
            p.Pieces.Add(Car(p, dx + across.X * 3.3f * k, 0f, dz + across.Z * 3.3f * k, yaw));
        p.Solution.Add((0f, dz * 0.25f, false));
        // Eight back from the bay on its own axis, so the last leg needs no turning. Bay (4, 24)
        // at yaw 30 gives about (0, 17.1).
        p.Solution.Add((dx - along.X * 8f, dz - along.Z * 8f, false));
        p.Solution.Add((dx, dz, false));
        Back(p, dz + 7f, 20f);
    }

    // ---- pieces ----------------------------------------------------------------------------------

    // stopperBehind: the car backs in along the bay's axis, so the wheel stop is at the bay's rear end.
    static void Bay(Plan p, float x, float y, float z, float yaw, bool stopperBehind = false)
    {
        // Overwrites any earlier goal, so an archetype calls Bay once.
        p.Goal = (x, y, z);
        p.GoalYaw = yaw;
        // The wheel stop at the far end of the bay, seen along the bay's own axis.
        float rad = yaw * Mathf.Deg2Rad;
        float dir = stopperBehind ? -1f : 1f;
        // The stop is 3.1 from the centre, just past half the goal's length of 5.6. At yaw 0 that
        // is z + 3.1, or z - 3.1 with stopperBehind; at yaw 90 it is x + 3.1.
        float sx = x + MathF.Sin(rad) * 3.1f * dir, sz = z + MathF.Cos(rad) * 3.1f * dir;
        p.Pieces.Add(Piece("stopper", sx, y, sz, yaw));
        p.Extent.Add((x, z));
    }

    /// <summary>
    /// Records the car's place and draws its colour, but only returns the text; the caller must add
    /// it to Pieces.
    /// </summary>
    static string Car(Plan p, float x, float y, float z, float yaw)
    {
        p.Extent.Add((x, z));
        return Piece("parkedCar", x, y, z, yaw, extra: $"\"color\": \"{p.Colour()}\"");
    }

    static void Back(Plan p, float z, float width)
    {
        p.Pieces.Add(Piece("wall", 0f, 0f, z, 0f, (width, 2.5f, 0.4f)));
        // Only the wall's middle is recorded, not its width, so the floor slab is sure to reach
        // the wall but not to run under its whole length.
        p.Extent.Add((0f, z));
    }

    /// <summary>
    /// Builds one piece as JSON without touching the plan. Pass size or size1, not both, as each
    /// writes the same "size" key; extra must be ready-made JSON members with no leading comma.
    /// </summary>
    static string Piece(string kind, float x, float y, float z, float yaw = 0f, (float X, float Y, float Z)? size = null,
        string? extra = null, float? size1 = null)
    {
        var sb = new StringBuilder();
        sb.Append("{\"kind\": \"").Append(kind).Append("\", \"pos\": [").Append(F(x)).Append(", ").Append(F(y)).Append(", ").Append(F(z)).Append(']');
        if (yaw != 0f) sb.Append(", \"yaw\": ").Append(F(yaw));
        if (size is { } s) sb.Append(", \"size\": [").Append(F(s.X)).Append(", ").Append(F(s.Y)).Append(", ").Append(F(s.Z)).Append(']');
        if (size1 is { } w) sb.Append(", \"size\": [").Append(F(w)).Append(']');
        if (extra is not null) sb.Append(", ").Append(extra);
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a point, since a decimal comma would break the
    /// JSON. 3.456 becomes 3.46 and 12 stays 12.
    /// </summary>
    static string F(float v) => MathF.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);

    // ---- the file --------------------------------------------------------------------------------

    static string Write(Plan p, bool solidGround, bool water, bool ownFloor)
    {
        // A copy, so that putting the floor in front leaves the plan's own list as it was.
        var pieces = new List<string>(p.Pieces);
        float fallLine = 0f;
        // The slab is only for themes whose ground can't be driven on and archetypes that bring no
        // platforms.
        bool needsFloor = !solidGround && !ownFloor;
        if (needsFloor)
        {
            // A slab under the whole drive, curbs round it; water under it where the theme has water.
            float minX = -4f, maxX = 4f, minZ = -4f, maxZ = 4f;
            foreach (var (x, z) in p.Extent.Concat(p.Solution.Select(s => (s.X, s.Z))))
            {
                // Starting from a square of 4 round the origin keeps the start on the slab, and
                // each point adds a margin of 5. Points from z -12 to 8 give -17 to 13: centre -2,
                // length 30.
                minX = MathF.Min(minX, x - 5f); maxX = MathF.Max(maxX, x + 5f);
                minZ = MathF.Min(minZ, z - 5f); maxZ = MathF.Max(maxZ, z + 5f);
            }
            pieces.Insert(0, Piece("platform", (minX + maxX) * 0.5f, 0f, (minZ + maxZ) * 0.5f, size: (maxX - minX, 3f, maxZ - minZ), extra: "\"edges\": \"LRFB\""));
            // Reaches 30 beyond the slab on each side.
            if (water) pieces.Insert(1, Piece("water", (minX + maxX) * 0.5f, -2.4f, (minZ + maxZ) * 0.5f, size: (maxX - minX + 60f, 3f, maxZ - minZ + 60f)));
            fallLine = -1.5f;
        }
        else if (ownFloor) fallLine = -1.5f;

        var sb = new StringBuilder();
        sb.Append("{\n");
        // The name goes in unescaped, so it must hold no double quote or backslash.
        sb.Append("  \"name\": \"").Append(p.Name).Append("\",\n");
        sb.Append("  \"spawn\": [\n    {\"pos\": [0, 0, 0], \"yaw\": 0}\n  ],\n");
        sb.Append("  \"revive\": [\n    {\"pos\": [0, 0, 0], \"yaw\": 0}\n  ],\n");
        sb.Append("  \"goal\": {\"pos\": [").Append(F(p.Goal.X)).Append(", ").Append(F(p.Goal.Y)).Append(", ").Append(F(p.Goal.Z))
          .Append("], \"yaw\": ").Append(F(p.GoalYaw)).Append(", \"size\": [3.0, 5.6]},\n");
        // Zero stands for no fall line, and the key is then left out; that happens on solid ground
        // unless the archetype has its own floor.
        if (fallLine != 0f) sb.Append("  \"fallLine\": ").Append(F(fallLine)).Append(",\n");
        sb.Append("  \"pieces\": [\n");
        // The last entry gets no comma, because JSON allows none before the closing bracket; the
        // lists below do the same.
        for (int i = 0; i < pieces.Count; i++) sb.Append("    ").Append(pieces[i]).Append(i + 1 < pieces.Count ? ",\n" : "\n");
        sb.Append("  ],\n");
        var coins = CoinsOnTheWay(p);
        sb.Append("  \"coins\": [\n");
        for (int i = 0; i < coins.Count; i++)
            sb.Append("    [").Append(F(coins[i].X)).Append(", ").Append(F(coins[i].Y)).Append(", ").Append(F(coins[i].Z)).Append(']').Append(i + 1 < coins.Count ? ",\n" : "\n");
        sb.Append("  ],\n");
        sb.Append("  \"solution\": [\n");
        for (int i = 0; i < p.Solution.Count; i++)
        {
            var s = p.Solution[i];
            sb.Append("    {\"x\": ").Append(F(s.X)).Append(", \"z\": ").Append(F(s.Z));
            // Only reverse way points carry a gear; forward ones leave the key out.
            if (s.Reverse) sb.Append(", \"gear\": \"R\"");
            sb.Append('}').Append(i + 1 < p.Solution.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    // Coins on the drive itself, a quarter, half and three quarters of the way along the forward part of it.
    static List<(float X, float Y, float Z)> CoinsOnTheWay(Plan p)
    {
        var pts = new List<(float X, float Z)> { (0f, 0f) };
        // Stops at the first reverse point once there is a leg to measure. If the very first point
        // is in reverse, as in BackIn, it is taken all the same, so the coins lie on the way back.
        foreach (var s in p.Solution) { if (s.Reverse && pts.Count > 1) break; pts.Add((s.X, s.Z)); }
        if (pts.Count < 2) foreach (var s in p.Solution) pts.Add((s.X, s.Z));
        float total = 0f;
        for (int i = 1; i < pts.Count; i++) total += MathF.Sqrt(Sq(pts[i].X - pts[i - 1].X) + Sq(pts[i].Z - pts[i - 1].Z));
        var coins = new List<(float, float, float)>();
        foreach (float f in new[] { 0.25f, 0.5f, 0.75f })
        {
            // Walks the legs until the wanted distance falls within one. On (0, 0), (0, 6), (8,
            // 12) the legs are 6 and 10; half of 16 is 8, so t is 0.2 and the coin lies at (1.6,
            // 7.2).
            float want = total * f, run = 0f;
            for (int i = 1; i < pts.Count; i++)
            {
                float len = MathF.Sqrt(Sq(pts[i].X - pts[i - 1].X) + Sq(pts[i].Z - pts[i - 1].Z));
                // A leg of no length is skipped, as t would divide by zero.
                if (run + len >= want && len > 0f)
                {
                    float t = (want - run) / len;
                    float x = pts[i - 1].X + (pts[i].X - pts[i - 1].X) * t, z = pts[i - 1].Z + (pts[i].Z - pts[i - 1].Z) * t;
                    // Full height on the deck, a straight rise on the ramp, otherwise 0. For a
                    // ramp from 12 to 21 rising 1.5, a coin at z 15 lies at 0.5.
                    float y = z >= p.RaisedFrom ? p.RaisedFloor
                        : z > p.RampFrom ? p.RaisedFloor * (z - p.RampFrom) / (p.RaisedFrom - p.RampFrom) : 0f;
                    coins.Add((x, y, z));
                    break;
                }
                run += len;
            }
        }
        return coins;
    }

    static float Sq(float v) => v * v;

    /// <summary>A layout's fingerprint, the same for its mirror image: kinds on a 2 m grid, x folded to its size.</summary>
    static string Signature(Plan p)
    {
        var cells = new List<string>();
        // Only rounded places go in, not what stands there. A point at x 3.3 or -3.3 with z 24.3
        // gives "2:12".
        foreach (var (x, z) in p.Extent) cells.Add($"{MathF.Round(MathF.Abs(x) / 2f)}:{MathF.Round(z / 2f)}");
        // The goal is marked with g and adds its yaw in steps of 15 without its sign, so 90 and
        // -90 both give 6.
        cells.Add($"g{MathF.Round(MathF.Abs(p.Goal.X) / 2f)}:{MathF.Round(p.Goal.Z / 2f)}:{MathF.Round(MathF.Abs(p.GoalYaw) / 15f)}");
        // Sorting makes the result independent of the order in which the points were added.
        cells.Sort(StringComparer.Ordinal);
        return string.Join(",", cells);
    }
}
