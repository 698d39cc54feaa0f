using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.UI;
using GGame.Levels;
using GGame.Play;

namespace GGame.UI;

/// <summary>
/// The in-game pointer to the parking goal: while the goal is off screen it waits at the edge of the free part of
/// the screen (above the driving controls, under the top bar) with its arrow turned toward the goal. It hides when
/// the goal is in view, once the goal is reached and whenever no level is being played. It never takes touches.
/// </summary>
public sealed class GoalPointer : Behaviour
{
    /// <summary>The part that moves along the edge (badge and arrow).</summary>
    public RectTransform Badge = null!;
    /// <summary>Turns so that its up side faces the goal.</summary>
    public RectTransform Arrow = null!;
    /// <summary>Where the badge's centre may go, in reference units (clear of the wheel, lever, pedals and top bar).</summary>
    public Rect Area = new(95f, 1180f, 890f, 320f);
    /// <summary>Where the badge waits for a goal below or behind: under the car, between the wheel and the pedals.</summary>
    public Vector2 BelowSpot = new(562f, 400f);
    /// <summary>
    /// The same two while the start cover is up: a band between the tap prompt's hand and the first-play line, the
    /// one stretch of the cover that holds no text (the keyboard card and the prompt fill the middle above it).
    /// </summary>
    public Rect CoverArea = new(95f, 723f, 890f, 0f);
    public Vector2 CoverBelowSpot = new(540f, 723f);
    /// <summary>How fast the badge glides to a new place (per second).</summary>
    public float Glide = 12f;
    /// <summary>Moves longer than this (reference units) are made at once.</summary>
    public float JumpDistance = 260f;
    /// <summary>The goal counts as in view while its centre is inside this part of the viewport (0..1), the top bar and hearts excluded.</summary>
    public Rect InView = new(0f, 0f, 1f, 0.84f);
    public float PulseScale = 0.06f, PulseSpeed = 5f;

    LevelFinish? m_goal;
    Level? m_goalLevel;
    Rect m_driveArea;
    Vector2 m_driveBelowSpot;
    bool m_shown = true;
    Vector2 m_drawn;

    /// <summary>True while the pointer is up.</summary>
    public bool IsShown => m_shown;
    /// <summary>Where the badge points, on screen (unit vector, reference units: x right, y up).</summary>
    public Vector2 Direction { get; private set; }
    /// <summary>The badge's centre in reference units.</summary>
    public Vector2 Position { get; private set; }

    protected override void Awake()
    {
        m_driveArea = Area;
        m_driveBelowSpot = BelowSpot;
        Show(false);
    }

    protected override void OnDisable() => Show(false);

    protected override void LateUpdate()
    {
        var play = GamePlay.Instance;
        var cam = play?.GameCamera;
        var goal = play is null ? null : GoalOf(play.Level);
        // Under a pause or settings card it would only run over the card.
        if (play is null || cam is null || !cam || goal is null || goal.m_finish || play.GameState != GameState.Gaming || GamePause.IsPaused
            || !play.IsStageReady || play.Car is null || !play.Car)
        {
            Show(false);
            return;
        }
        var game = UIManager.Instance?.GameScreen;
        bool onCover = game is not null && game.StartScreen.ActiveInHierarchy && !game.GameView.GameObject.ActiveInHierarchy;
        Area = onCover ? CoverArea : m_driveArea;
        BelowSpot = onCover ? CoverBelowSpot : m_driveBelowSpot;
        var screen = Canvas.Mapping.CanvasRect;
        Vector3 vp = cam.WorldToViewportPoint(goal.Transform.Position, screen.Width / screen.Height);
        if (!Locate(cam, goal.Transform.Position, vp, screen, out var pos, out var dir))
        {
            Show(false);
            return;
        }
        bool appearing = !m_shown;
        Position = pos;
        Direction = dir;
        Show(true);
        // A far jump (the goal passing from beside to behind) is made at once: gliding, the badge crossed the
        // middle of the screen and ran over whatever was there.
        bool jump = appearing || Vector2.DistanceSquared(m_drawn, pos) > JumpDistance * JumpDistance;
        m_drawn = jump ? pos : Vector2.Lerp(m_drawn, pos, 1f - MathF.Exp(-Glide * Time.UnscaledDeltaTime));
        // The holder covers the whole window, which starts below 0 beside the portrait column.
        Badge.AnchoredPosition = m_drawn - screen.Min;
        Arrow.Transform.LocalRotation = Quat.Euler(0f, 0f, MathF.Atan2(dir.Y, dir.X) * Mathf.Rad2Deg - 90f);
        float s = 1f + PulseScale * MathF.Sin(Time.UnscaledTime * PulseSpeed);
        Badge.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    /// <summary>
    /// Where the badge goes and which way it points for a goal at <paramref name="vp"/> (viewport point with the
    /// distance in front of the camera) on a window covering <paramref name="screen"/> (reference units); false
    /// when the goal is in view.
    /// </summary>
    public bool Locate(Camera cam, Vector3 goal, Vector3 vp, Rect screen, out Vector2 pos, out Vector2 dir)
    {
        pos = default;
        dir = default;
        if (vp.Z > 0f && InView.Contains(new Vector2(vp.X, vp.Y))) return false;
        // Beside the portrait column the controls and the top bar keep to the window's edges: so does the free part.
        Vector2 grow = new((screen.Width - ScreenMapping.ReferenceWidth) * 0.5f, (screen.Height - ScreenMapping.ReferenceHeight) * 0.5f);
        var area = new Rect(Area.X - grow.X, Area.Y - grow.Y, Area.Width + 2f * grow.X, Area.Height + 2f * grow.Y);
        var below = new Vector2(BelowSpot.X, BelowSpot.Y - grow.Y);
        if (vp.Z > 0f)
        {
            // In front but past an edge: sit at the nearest spot of the area, pointing at where the goal would show.
            var p = screen.Min + new Vector2(vp.X * screen.Width, vp.Y * screen.Height);
            pos = LeavesThroughBottom(p - area.Center)
                ? below
                : new Vector2(Math.Clamp(p.X, area.X, area.XMax), Math.Clamp(p.Y, area.Y, area.YMax));
            Vector2 d = p - pos;
            // The area lies inside the view, so a goal outside the view is never inside the area.
            dir = d.LengthSquared() > 1e-6f ? Vector2.Normalize(d) : new Vector2(0f, 1f);
            return true;
        }
        // Behind the camera the projection flips; point by the goal's bearing on the ground instead: ahead is up.
        Vector3 to = goal - cam.Transform.Position;
        Vector3 fwd = cam.Transform.Forward, right = cam.Transform.Right;
        Vector2 bearing = new(to.X * right.X + to.Z * right.Z, to.X * fwd.X + to.Z * fwd.Z);
        if (bearing.LengthSquared() < 1e-8f) bearing = new Vector2(0f, -1f);
        dir = Vector2.Normalize(bearing);
        pos = OnAreaEdge(area, below, dir);
        return true;
    }

    /// <summary>The point where a ray from the area's centre along <paramref name="dir"/> leaves the area.</summary>
    static Vector2 OnAreaEdge(Rect area, Vector2 below, Vector2 dir)
    {
        Vector2 c = area.Center, half = new(area.Width * 0.5f, area.Height * 0.5f);
        float tx = MathF.Abs(dir.X) > 1e-6f ? half.X / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? half.Y / MathF.Abs(dir.Y) : float.MaxValue;
        if (LeavesThroughBottom(dir)) return below;
        // Shallow diagonals downward stay on their side, at its lowest point.
        if (dir.Y < 0f && ty < tx) return new Vector2(dir.X < 0f ? area.X : area.XMax, area.Y);
        return c + dir * MathF.Min(tx, ty);
    }

    // The area's bottom edge runs over the car: what lies more below than aside is shown from the free spot under
    // the car; the rest from the sides (the bottom corners take the shallow diagonals).
    static bool LeavesThroughBottom(Vector2 d) => d.Y < 0f && MathF.Abs(d.X) < -d.Y;

    LevelFinish? GoalOf(Level? level)
    {
        if (level is null || !level)
        {
            m_goalLevel = null;
            m_goal = null;
            return null;
        }
        // Looked up once per level object: the search walks the level's tree.
        if (!ReferenceEquals(level, m_goalLevel))
        {
            m_goalLevel = level;
            m_goal = level.GetComponentInChildren<LevelFinish>();
        }
        return m_goal is not null && m_goal ? m_goal : null;
    }

    void Show(bool on)
    {
        if (m_shown == on) return;
        m_shown = on;
        if (Badge is not null) Badge.GameObject.SetActive(on);
    }
}
