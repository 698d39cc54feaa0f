using ParkDrive.Engine;
using GGame.Levels;
using GGame.Vehicle;

namespace GGame.Play;

/// <summary>
/// Plans a drive along a level's authored solution: phases of one gear each, pure pursuit along each phase's
/// polyline, a final approach lined up with the goal's axis. Pure geometry, so it can be checked on its own.
/// </summary>
public sealed class AutopilotPlan
{
    // Room for a long authored drive, so building a plan again into the same object allocates nothing.
    const int Room = 64;
    public readonly List<Vector2> Points = new(Room);
    public readonly List<Gear> Gears = new(Room);
    public readonly List<float> Speeds = new(Room);
    /// <summary>Index of the first point of each phase (a run of points driven in one gear).</summary>
    public readonly List<int> PhaseStarts = new(Room);

    public float Lookahead = 3.2f;
    public float PhaseDoneDistance = 0.9f;
    /// <summary>Length of the straight run onto the goal's axis before the goal.</summary>
    public float ApproachLength = 5.5f;

    /// <summary>Where the car stood when the plan was made: the start of the first phase.</summary>
    public Vector2 Start;

    public int Phase { get; private set; }
    public bool IsLastPhase => Phase >= PhaseStarts.Count - 1;
    public Gear PhaseGear => Gears[PhaseEnd];
    public int PhaseEnd => Phase + 1 < PhaseStarts.Count ? PhaseStarts[Phase + 1] - 1 : Points.Count - 1;

    /// <summary>
    /// Builds the plan from the start pose, the authored points and the goal (centre and axis); into
    /// <paramref name="into"/> when given (its earlier plan is dropped), else into a new plan.
    /// </summary>
    public static AutopilotPlan Build(Vector2 start, LevelSolution? solution, Vector2 goal, Vector2 goalAxis, AutopilotPlan? into = null)
    {
        var plan = into ?? new AutopilotPlan();
        plan.Points.Clear();
        plan.Gears.Clear();
        plan.Speeds.Clear();
        plan.PhaseStarts.Clear();
        plan.Phase = 0;
        plan.Start = start;
        if (solution is not null)
            for (int i = 0; i < solution.Points.Count; i++)
            {
                var p = solution.Points[i];
                plan.Add(p.Position, p.Gear, p.Speed);
            }
        if (plan.Points.Count == 0 || Vector2.Distance(plan.Points[^1], goal) > 0.5f) plan.Add(goal, plan.Gears.Count > 0 ? plan.Gears[^1] : Gear.D, 0f);

        // Come onto the goal's axis before the goal, so the car arrives lined up; an authored run that is already
        // on the axis is left as it is.
        int last = plan.Points.Count - 1;
        Vector2 prev = last > 0 ? plan.Points[last - 1] : start;
        Vector2 axis = goalAxis.LengthSquared() > 1e-8f ? Vector2.Normalize(goalAxis) : Vector2.UnitY;
        if (Vector2.Dot(goal - prev, axis) < 0f) axis = -axis;
        float off = MathF.Abs(Cross(axis, prev - goal));
        float along = Vector2.Dot(goal - prev, axis);
        if (off > 0.4f && along > 3f)
        {
            plan.Points.Insert(last, goal - axis * MathF.Min(plan.ApproachLength, along - 1f));
            plan.Gears.Insert(last, plan.Gears[last]);
            plan.Speeds.Insert(last, plan.Speeds[last]);
        }

        for (int i = 0; i < plan.Points.Count; i++)
            if (i == 0 || plan.Gears[i] != plan.Gears[i - 1]) plan.PhaseStarts.Add(i);
        return plan;
    }

    void Add(Vector2 p, Gear g, float speed) { Points.Add(p); Gears.Add(g); Speeds.Add(speed); }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// The steering input (-1..1, positive right) for a car at <paramref name="pos"/> heading <paramref name="fwd"/>
    /// (ground plane, x and z) with the given wheelbase and steering lock; advances the phase when its end is reached.
    /// </summary>
    public float Steer(Vector2 pos, Vector2 fwd, float wheelbase, float maxSteerDeg, out bool phaseDone)
    {
        phaseDone = false;
        fwd = fwd.LengthSquared() > 1e-8f ? Vector2.Normalize(fwd) : Vector2.UnitY;
        bool reverse = PhaseGear == Gear.R;
        int end = PhaseEnd;
        if (!IsLastPhase && Vector2.Distance(pos, Points[end]) < PhaseDoneDistance) { phaseDone = true; return 0f; }

        // Pursuit from the rear axle, the one that does not steer, whichever way the car goes.
        Vector2 dir = reverse ? -fwd : fwd;
        Vector2 reference = pos - fwd * (wheelbase * 0.5f);
        Vector2 target = LookaheadPoint(reference, end);
        Vector2 to = target - reference;
        if (!IsLastPhase && Vector2.Dot(Points[end] - reference, dir) < 0f && Vector2.Distance(pos, Points[end]) < 2.5f)
        {
            phaseDone = true;
            return 0f;
        }
        float ld = MathF.Max(0.5f, to.Length());
        // Angle from the travel direction to the target; positive when the target lies to the right (x right, z forward).
        float alpha = MathF.Atan2(Cross(to, dir), Vector2.Dot(to, dir));
        float delta = MathF.Atan2(2f * wheelbase * MathF.Sin(alpha), ld) * Mathf.Rad2Deg;
        if (reverse) delta = -delta;
        return Mathf.Clamp(delta / maxSteerDeg, -1f, 1f);
    }

    public void NextPhase() { if (!IsLastPhase) Phase++; }

    Vector2 LookaheadPoint(Vector2 from, int end)
    {
        int start = PhaseStarts[Phase];
        // The phase's polyline begins where the previous phase ended (or where the car started).
        Vector2 a0 = start > 0 ? Points[start - 1] : Start;
        float best = float.MaxValue;
        int seg = start;
        float segT = 0f;
        Vector2 prev = a0;
        for (int i = start; i <= end; i++)
        {
            Vector2 b = Points[i];
            Vector2 ab = b - prev;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-8f ? 1f : Mathf.Clamp01(Vector2.Dot(from - prev, ab) / len2);
            float d = Vector2.DistanceSquared(prev + ab * t, from);
            if (d < best) { best = d; seg = i; segT = t; }
            prev = b;
        }
        // Walk the lookahead distance along the path from the closest point.
        Vector2 segStart = seg == start ? a0 : Points[seg - 1];
        Vector2 p = Vector2.Lerp(segStart, Points[seg], segT);
        float left = Lookahead;
        for (int i = seg; i <= end; i++)
        {
            Vector2 b = Points[i];
            float l = Vector2.Distance(p, b);
            if (l >= left) return p + (b - p) * (left / l);
            left -= l;
            p = b;
        }
        // Past the end: aim beyond it along the last segment, so the car runs straight through the goal.
        Vector2 lastDir = end > 0 ? Points[end] - (end == start ? a0 : Points[end - 1]) : Vector2.UnitY;
        if (lastDir.LengthSquared() < 1e-8f) return Points[end];
        return Points[end] + Vector2.Normalize(lastDir) * left;
    }
}
