/*
 * Runs the level editor's window: it turns mouse and keys into edits of a LevelDocument and shows
 * the result in an EngineWorld of its own. Open makes the document and the world, then the window
 * calls Update each frame and DrawOverlay for the panels and outlines. Update handles input first,
 * rebuilds the level if the document's history version moved, then places the camera and runs the
 * world's frame. Picking, handles and outlines share the footprints from Items and the view size
 * that Update stores. A won drive comes in through DriveEnded, becomes the solution in
 * RecordSolution, and Save writes its replay beside the level.
 */
using ParkDrive.Engine;
using Raylib_cs;
using ParkDrive.Engine.Rendering;
using EColor = ParkDrive.Engine.Color;
using RColor = Raylib_cs.Color;
using GGame;
using GGame.Editor;
using GGame.Levels;
using GGame.Replay;
using GGame.Scenes;

namespace ParkDrive.Desktop;

/// <summary>
/// The level editor in the window: the level built by the real loader in a world of its own, seen from above or
/// on an orbit, with a palette of every piece kind on the left and the level's problems on the right. Every change
/// goes through the document's undo history and rebuilds the level; a test drive plays it in another world and
/// comes back here as it was left.
/// </summary>
sealed class LevelEditor : IDisposable
{
    /// <summary>
    /// Panel sizes in framebuffer pixels. The 3D view gets what they leave: a 1600 x 900 window has
    /// a view of 1060 x 846.
    /// </summary>
    public const int PaletteWidth = 210, ListWidth = 330, BarHeight = 54;

    readonly EngineWorld m_world;
    readonly string m_worldScene;
    readonly WorldGround m_ground;
    readonly Camera m_cam;
    public LevelDocument Doc { get; }
    GameObject? m_levelObj;
    /// <summary>
    /// History version that m_levelObj and m_problems were made from; Update rebuilds when the
    /// document's version differs.
    /// </summary>
    int m_builtVersion = -1;
    List<LevelProblem> m_problems = new();
    /// <summary>
    /// Selection by kind and index, not by reference, so it can outlive its item after an undo or a
    /// delete; Select clears it then.
    /// </summary>
    EditorItem? m_sel;
    string m_status = "";
    float m_statusUntil;

    // The view: top-down over a target point, or an orbit round it.
    public bool TopDown = true;
    /// <summary>
    /// The point on the ground both views look at, and where the palette puts new items.
    /// </summary>
    Vector3 m_target;
    /// <summary>
    /// Height serves the top-down view; yaw, pitch (degrees) and distance serve the orbit.
    /// </summary>
    float m_height = 40f, m_yaw = 200f, m_pitch = 35f, m_distance = 30f;

    enum Drag { None, Move, Resize, Orbit, Pan }
    Drag m_drag;
    /// <summary>
    /// m_dragKey goes up at the start of each move or resize and is passed with every step of it,
    /// which lets the history treat the whole drag as one change. m_resizeAxis is 0 for width and 2
    /// for length, as in HandleAt.
    /// </summary>
    int m_dragKey, m_resizeAxis;
    /// <summary>
    /// From the point grabbed to the item's position, so that the item does not jump to the
    /// pointer.
    /// </summary>
    Vector3 m_dragOffset;
    /// <summary>
    /// Height of the level plane the pointer is projected on, fixed for the length of a drag.
    /// </summary>
    float m_dragPlane;
    Vector2 m_lastMouse;

    readonly List<(string Label, Action Do)> m_palette = new();
    readonly List<(string Label, Action Do)> m_buttons = new();
    int m_viewW = 1, m_viewH = 1;

    /// <summary>Set by the window: a test drive is asked for.</summary>
    public bool DriveRequested;
    /// <summary>The last won test drive, until it is recorded as the proof or the level changes.</summary>
    public ReplayFile? LastWin;
    /// <summary>
    /// Text of the level, without its solution, when LastWin was driven; Rebuild compares it with
    /// the present text.
    /// </summary>
    string? m_winLevel;
    /// <summary>
    /// Replay of the recorded solution that still has to be written. Save clears it only after the
    /// write succeeds, so a failed write is tried again on the next save.
    /// </summary>
    ReplayFile? m_proof;

    public EngineWorld World => m_world;
    public string WorldScene => m_worldScene;

    LevelEditor(LevelDocument doc, string worldScene, EngineWorld world)
    {
        Doc = doc;
        m_world = world;
        m_worldScene = worldScene;
        // Objects are created without naming a world, so the editor's must be the current one
        // first. The public methods that work on the world after another one may have run begin
        // the same way.
        world.MakeCurrent();
        GameBoot.Register(world);
        // A folder without a registered theme falls back to the pillars. The field changes as
        // well, because test drives and the replay check read the scene name from it.
        if (!world.Scenes.IsRegistered(worldScene)) worldScene = m_worldScene = "World_Pillars";
        world.Scenes.LoadNow(worldScene, LoadSceneMode.Single);
        var wf = WorldScenes.Load(WorldScenes.Folder + "/" + worldScene);
        m_ground = new WorldGround(wf.Ground.Y, wf.Ground.Size, wf.Ground.Solid);
        var camObj = new GameObject("EditorCamera");
        EngineObject.DontDestroyOnLoad(camObj);
        m_cam = camObj.AddComponent<Camera>();
        m_cam.FieldOfView = 40f;
        m_cam.FarClipPlane = 900f;
        var g = doc.File.Goal?.Pos;
        var s = doc.File.Spawn.Count > 0 ? doc.File.Spawn[0].Pos : null;
        // Starts the view halfway between the goal and the first spawn, at height 0: x of 10 and
        // -4 give 3. If either is missing or malformed, the view starts at the origin.
        if (g is { Length: 3 } && s is { Length: 3 }) m_target = new Vector3((g[0] + s[0]) / 2f, 0f, (g[2] + s[2]) / 2f);
        // The palette actions read m_target when clicked, not now, so a new item lands where the
        // view is centred at that moment.
        foreach (var t in LevelPieces.Types)
        {
            string kind = t.Kind;
            string size = t.DefaultSize is { } d ? "  " + string.Join("x", d.Select(LevelText.Num)) : "";
            m_palette.Add((kind + size, () => Select(Doc.Place(kind, m_target))));
        }
        m_palette.Add(("+ coin", () => Select(Doc.AddCoin(m_target))));
        // Moving the spawn keeps the yaw of the first one, or 0 when there is none; the goal
        // button does the same.
        m_palette.Add(("spawn here", () => Select(Doc.SetSpawn(m_target, Doc.File.Spawn.Count > 0 ? Doc.File.Spawn[0].Yaw : 0f))));
        m_palette.Add(("goal here", () => Select(Doc.SetGoal(m_target, Doc.File.Goal?.Yaw ?? 0f))));
        m_buttons.Add(("TOP / ORBIT (Tab)", () => TopDown = !TopDown));
        m_buttons.Add(("TEST DRIVE (F5)", () => DriveRequested = true));
        m_buttons.Add(("RECORD SOLUTION (F6)", RecordSolution));
        m_buttons.Add(("UNDO", () => Select(Doc.Undo())));
        m_buttons.Add(("REDO", () => Select(Doc.Redo())));
        m_buttons.Add(("SAVE (Ctrl+S)", () => Save()));
        Rebuild();
    }

    /// <summary>Opens <paramref name="path"/> (a new level when null or missing; it is saved there).</summary>
    public static LevelEditor? Open(string? path, string dataDir, out string error)
    {
        // Null comes back only for a file that exists but cannot be opened as a level, with the
        // reason in error. A missing file gives a new document that keeps the requested path, and
        // no path gives a time-stamped name under the data folder.
        LevelDocument? doc;
        error = "";
        if (path is not null && File.Exists(path))
        {
            doc = LevelDocument.Open(path, out error);
            if (doc is null) return null;
        }
        else
        {
            doc = LevelDocument.New();
            doc.Path = path ?? Path.Combine(dataDir, "levels", "Level_" + DateTime.Now.ToString("yyyyMMdd_HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".json");
        }
        // The editor's world gets a temporary data folder of its own, which Dispose deletes.
        var world = new EngineWorld(new WorldOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "pd-editor-" + Guid.NewGuid().ToString("N")[..12]),
            Headless = false,
            ScreenWidth = Raylib.GetScreenWidth(),
            ScreenHeight = Raylib.GetScreenHeight(),
        });
        return new LevelEditor(doc, WorldFor(doc.Path), world);
    }

    /// <summary>The world scene of a level file: its folder's theme (Level/Port/... is World_Port), else the pillars.</summary>
    static string WorldFor(string? path)
    {
        // Only the name of the folder holding the file counts: Level/Port/x.json gives World_Port.
        // The constructor checks that such a scene is registered.
        string? folder = path is null ? null : Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(path)));
        return folder is null or "levels" ? "World_Pillars" : "World_" + folder;
    }

    /// <summary>
    /// Null leaves the selection as it is, unless its item has gone, as after an undo that removed
    /// it. The actions that place, undo or duplicate pass their result through here.
    /// </summary>
    void Select(EditorItem? it)
    {
        if (it is { } i && Doc.Exists(i)) m_sel = i;
        else if (m_sel is { } s && !Doc.Exists(s)) m_sel = null;
    }

    /// <summary>
    /// The deadline is on the editor world's unscaled clock, the one DrawOverlay compares it with.
    /// A new message replaces the one before, along with its deadline.
    /// </summary>
    void Say(string text, float seconds = 4f)
    {
        m_status = text;
        m_statusUntil = m_world.Time.UnscaledTime + seconds;
        Log.Info("editor: " + text);
    }

    void Rebuild()
    {
        m_world.MakeCurrent();
        // Noted before the build, so a level that cannot be built is tried once per change and not
        // every frame.
        m_builtVersion = Doc.History.Version;
        if (m_levelObj is not null) EngineObject.Destroy(m_levelObj);
        m_levelObj = null;
        // Can be null for a level that does not build: the view then shows no level, but the
        // checks still run and list the problems.
        var template = Doc.BuildLevel(out _);
        if (template is not null) m_levelObj = EngineObject.Instantiate(template);
        m_problems = LevelChecks.Check(Doc, m_ground);
        // A drive proves the level it was driven on; after a change it proves nothing.
        if (LastWin is not null && m_winLevel != LevelSansSolution()) LastWin = null;
    }

    /// <summary>
    /// Takes the solution out, writes the level as text and puts the solution back, working on the
    /// file object directly so that no undo step arises. Leaving it out means that recording a
    /// solution does not count as a change to the level that was driven.
    /// </summary>
    string LevelSansSolution()
    {
        var keep = Doc.File.Solution;
        Doc.File.Solution = new();
        string s = LevelText.Document(Doc.File);
        Doc.File.Solution = keep;
        return s;
    }

    /// <summary>Called by the window when a test drive ends.</summary>
    public void DriveEnded(ReplayFile? win)
    {
        m_world.MakeCurrent();
        if (win is null) { Say("Test drive ended without a win."); return; }
        LastWin = win;
        m_winLevel = LevelSansSolution();
        Say($"Test drive won in {win.Header.Seconds:0.0} s. F6 records it as the solution.", 8f);
    }

    void RecordSolution()
    {
        if (LastWin is null) { Say("Win a test drive first (F5), then record it."); return; }
        // The win is simulated again on the level's current text and scene, and its waypoints
        // become the solution only if it wins the same way. The check may run another world, hence
        // the MakeCurrent after it.
        var verdict = TestDrive.Check(LastWin, Doc.Save(), m_worldScene);
        m_world.MakeCurrent();
        if (!verdict.Reproduced) { Say("The drive does not re-simulate: " + verdict.Message, 8f); return; }
        var points = TestDrive.SolutionFrom(LastWin);
        Doc.SetSolution(points);
        m_proof = LastWin;
        Say($"Solution recorded: {points.Count} waypoints; the replay is written with the level on save.", 8f);
    }

    /// <summary>
    /// The result speaks for the level alone: false if it was not written, true even when only the
    /// replay failed, which the status line then says. The replay takes the level's name with its
    /// own extension.
    /// </summary>
    public bool Save()
    {
        if (!Doc.SaveTo(null, out string error)) { Say("Not saved: " + error, 8f); return false; }
        string msg = "Saved " + Doc.Path;
        if (m_proof is not null && Doc.Path is not null)
        {
            string replay = Path.ChangeExtension(Doc.Path, ReplayFile.Extension);
            try
            {
                File.WriteAllBytes(replay, m_proof.ToBytes());
                msg += " and its proof " + Path.GetFileName(replay);
                m_proof = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { msg += "; the proof was not written: " + e.Message; }
        }
        Say(msg, 6f);
        return true;
    }

    // ---- per frame ----

    /// <summary>Where a left click pressed and let go since the last frame began (window units), as the window's hook saw it.</summary>
    public Vector2? QuickClick { get; set; }

    public void Update(float dt, int w, int h)
    {
        m_world.MakeCurrent();
        // At least 1 pixel, so a window narrower than the panels does not lead to a division by
        // zero in Aspect and RayAt.
        m_viewW = Math.Max(1, w - PaletteWidth - ListWidth);
        m_viewH = Math.Max(1, h - BarHeight);
        // Viewport fractions count from the bottom left, so a height below 1 leaves the top bar
        // free.
        m_cam.Viewport = new Rect(PaletteWidth / (float)w, 0f, m_viewW / (float)w, m_viewH / (float)h);
        // Input comes before the rebuild, so an edit shows in the same frame, and after the view
        // size, which picking needs.
        HandleKeys();
        HandleMouse(w, h);
        if (Doc.History.Version != m_builtVersion) Rebuild();
        PlaceCamera();
        m_world.ScreenWidth = w;
        m_world.ScreenHeight = h;
        m_world.Frame(dt);
        // Placed again after the frame, so the overlay and the next picking use the editor's view
        // even if something in the frame moved the camera.
        PlaceCamera();
    }

    void PlaceCamera()
    {
        if (TopDown)
        {
            m_cam.Transform.SetPositionAndRotation(m_target + new Vector3(0f, m_height, 0f), Quat.Euler(90f, 0f, 0f));
            return;
        }
        float yaw = m_yaw * Mathf.Deg2Rad, pitch = m_pitch * Mathf.Deg2Rad;
        // The eye on a sphere round the target, with yaw 0 on its +Z side. The starting values
        // (yaw 200, pitch 35, distance 30) put it about 17.2 up, 8.4 towards -X and 23.1 towards
        // -Z.
        var eye = m_target + new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)) * m_distance;
        m_cam.Transform.SetPositionAndRotation(eye, Quat.LookRotation(m_target - eye));
    }

    static bool Ctrl => Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
    static bool Shift => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
    /// <summary>
    /// True on the press and on the repeats of a held key. Undo, turning, growing and nudging use
    /// it; actions meant to happen once per press ask for IsKeyPressed alone.
    /// </summary>
    static bool Pressed(KeyboardKey k) => Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k);

    void HandleKeys()
    {
        if (Ctrl)
        {
            if (Pressed(KeyboardKey.Z)) Select(Shift ? Doc.Redo() : Doc.Undo());
            if (Pressed(KeyboardKey.Y)) Select(Doc.Redo());
            if (Raylib.IsKeyPressed(KeyboardKey.S)) Save();
            if (Raylib.IsKeyPressed(KeyboardKey.D) && m_sel is { } d) Select(Doc.Duplicate(d));
            // Leaves here so that a Ctrl shortcut does not also act as a plain key.
            return;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Tab)) TopDown = !TopDown;
        if (Raylib.IsKeyPressed(KeyboardKey.F5)) DriveRequested = true;
        if (Raylib.IsKeyPressed(KeyboardKey.F6)) RecordSolution();
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) m_sel = null;
        if (m_sel is not { } it) return;
        if (Pressed(KeyboardKey.Q)) Doc.Rotate(it, -1);
        if (Pressed(KeyboardKey.E) || Pressed(KeyboardKey.R)) Doc.Rotate(it, Shift ? -1 : 1);
        // Returns because the item is gone and the edits below would use its old index.
        if (Raylib.IsKeyPressed(KeyboardKey.Delete) || Raylib.IsKeyPressed(KeyboardKey.Backspace)) { Doc.Delete(it); m_sel = null; return; }
        // Index into the item's size: 0 width, 1 height, 2 length. Shift wins over Alt. A goal's
        // size has just two numbers with the length second, hence the step from 2 to 1 below.
        int axis = Shift ? 2 : Raylib.IsKeyDown(KeyboardKey.LeftAlt) ? 1 : 0;
        if (it.Kind == ItemKind.Goal && axis == 2) axis = 1;
        if (Pressed(KeyboardKey.Equal) || Pressed(KeyboardKey.KpAdd)) Doc.Grow(it, axis, 0.5f);
        if (Pressed(KeyboardKey.Minus) || Pressed(KeyboardKey.KpSubtract)) Doc.Grow(it, axis, -0.5f);
        if (Pressed(KeyboardKey.Up)) Doc.Nudge(it, 0, 1);
        if (Pressed(KeyboardKey.Down)) Doc.Nudge(it, 0, -1);
        if (Pressed(KeyboardKey.Right)) Doc.Nudge(it, 1, 0);
        if (Pressed(KeyboardKey.Left)) Doc.Nudge(it, -1, 0);
    }

    float Aspect => m_viewW / (float)m_viewH;

    /// <summary>The ray under a window pixel, or null outside the 3D view.</summary>
    (Vector3 O, Vector3 D)? RayAt(Vector2 mouse, int h)
    {
        // Window y runs down and viewport y runs up. In a 1600 x 900 window, pixel (740, 477)
        // gives (0.5, 0.5); a y above the bar's lower edge gives more than 1 and so null.
        float vx = (mouse.X - PaletteWidth) / m_viewW, vy = (h - mouse.Y) / m_viewH;
        if (vx < 0f || vx > 1f || vy < 0f || vy > 1f) return null;
        return m_cam.ViewportPointToRay(new Vector2(vx, vy), Aspect);
    }

    static Vector3? OnPlane((Vector3 O, Vector3 D) ray, float y)
    {
        // A ray almost parallel to the plane would meet it very far off or not at all. A hit
        // behind the ray's start is null as well.
        if (MathF.Abs(ray.D.Y) < 1e-4f) return null;
        float t = (y - ray.O.Y) / ray.D.Y;
        return t > 0f ? ray.O + ray.D * t : null;
    }

    /// <summary>A window pixel of a world point; null behind the camera.</summary>
    Vector2? ToScreen(Vector3 p, int h)
    {
        // The reverse of RayAt. A point beside the view still gets a pixel, one that may lie under
        // a panel, so DrawOverlay paints the panels over the outlines.
        var v = m_cam.WorldToViewportPoint(p, Aspect);
        if (v.Z <= 0.05f) return null;
        return new Vector2(PaletteWidth + v.X * m_viewW, h - v.Y * m_viewH);
    }

    void HandleMouse(int w, int h)
    {
        // The editor is laid out in framebuffer pixels, the mouse comes in window units.
        var mouse = PixelDensity.Current().WindowToPixels(Raylib.GetMousePosition());
        // Kept up to date on every call, drag or not, so that the first step of a drag does not
        // jump.
        var delta = mouse - m_lastMouse;
        m_lastMouse = mouse;
        // A click pressed and let go inside one frame (a touchpad tap) is one raylib's button state never shows.
        Vector2? quick = QuickClick is { } q ? PixelDensity.Current().WindowToPixels(q) : null;
        QuickClick = null;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) || quick is not null)
        {
            // A quick click counts where it began, as the pointer may have moved on since.
            var at = quick ?? mouse;
            if (at.X < PaletteWidth) { Click(m_palette, PaletteRow(at.Y)); return; }
            if (at.Y < BarHeight) { Click(m_buttons, ButtonAt(at.X, w)); return; }
            if (at.X > w - ListWidth) { ClickProblem(at.Y); return; }
            StartDrag(at, h);
            // Already let go: it selects, and drags nothing.
            if (quick is not null) m_drag = Drag.None;
        }
        // The right button pans from above and orbits in the orbit view; the middle one pans in
        // both. The drag has to begin inside the 3D view.
        if (Raylib.IsMouseButtonPressed(MouseButton.Right) || Raylib.IsMouseButtonPressed(MouseButton.Middle))
            if (RayAt(mouse, h) is not null) m_drag = TopDown || Raylib.IsMouseButtonPressed(MouseButton.Middle) ? Drag.Pan : Drag.Orbit;
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Right) || Raylib.IsMouseButtonReleased(MouseButton.Middle))
            m_drag = Drag.None;
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f && RayAt(mouse, h) is not null)
        {
            // Each notch multiplies: from 40, one forward gives 35.2 and one back about 45.5. Both
            // views scale together but have their own limits.
            float k = MathF.Pow(0.88f, wheel);
            m_height = Math.Clamp(m_height * k, 6f, 300f);
            m_distance = Math.Clamp(m_distance * k, 5f, 200f);
        }
        switch (m_drag)
        {
            case Drag.Orbit:
                m_yaw += delta.X * 0.3f;
                // Kept below 90 degrees, so the camera never looks straight down and its forward
                // keeps a level part for panning.
                m_pitch = Math.Clamp(m_pitch + delta.Y * 0.2f, 8f, 85f);
                break;
            case Drag.Pan:
            {
                // The view spans 2 x distance x tan(half the field of view) of ground over its
                // height in pixels. At height 40 with a tangent of 0.364 and 846 pixels, that is
                // about 0.034 per pixel.
                float metresPerPixel = (TopDown ? m_height : m_distance) * 2f * m_cam.TanHalfFov(Aspect) / m_viewH;
                var right = m_cam.Transform.Right; right.Y = 0f;
                // From above, the camera's forward points straight down and would vanish once
                // flattened; +Z is what is up on the screen there.
                var fwd = TopDown ? Vector3.UnitZ : m_cam.Transform.Forward; fwd.Y = 0f;
                if (right.LengthSquared() > 0f) right = Vector3.Normalize(right);
                if (fwd.LengthSquared() > 0f) fwd = Vector3.Normalize(fwd);
                m_target += (-right * delta.X + fwd * delta.Y) * metresPerPixel;
                break;
            }
            // The item stays put while the pointer is outside the 3D view or its ray misses the
            // drag plane, and follows again once there is a hit.
            case Drag.Move when m_sel is { } it && RayAt(mouse, h) is { } ray && OnPlane(ray, m_dragPlane) is { } hit:
                Doc.Move(it, hit + m_dragOffset, snap: !Shift, mergeKey: m_dragKey);
                break;
            case Drag.Resize when m_sel is { } it && RayAt(mouse, h) is { } ray && OnPlane(ray, m_dragPlane) is { } hit:
                Resize(it, hit);
                break;
        }
    }

    void Click(List<(string Label, Action Do)> list, int i)
    {
        // ButtonAt gives -1 for a gap, and both lookups can run past the last entry; such clicks
        // do nothing.
        if (i < 0 || i >= list.Count) return;
        list[i].Do();
    }

    /// <summary>
    /// The first row starts 34 pixels below the bar and rows are 30 apart, as DrawOverlay paints
    /// them: y 150 gives (150 - 88) / 30, row 2. Change both together.
    /// </summary>
    int PaletteRow(float y) => (int)((y - BarHeight - 34f) / 30f);

    /// <summary>
    /// Divides by button plus gap, then checks that x is on the button. With buttons 210 wide, x
    /// 300 is button 1, and x 220 lies in the gap after button 0 and gives -1.
    /// </summary>
    int ButtonAt(float x, int w)
    {
        float bw = ButtonWidth(w);
        int i = (int)((x - 8f) / (bw + 6f));
        return x - 8f - i * (bw + 6f) <= bw ? i : -1;
    }

    /// <summary>
    /// Shares the window's width between the buttons, at most 210 each: six of them in 1200 pixels
    /// get about 191.
    /// </summary>
    float ButtonWidth(int w) => MathF.Min(210f, (w - 16f) / m_buttons.Count - 6f);

    void ClickProblem(float y)
    {
        int i = (int)((y - BarHeight - 34f) / 40f);
        // A problem can have no item, or one that has gone since the last check; neither moves the
        // view.
        if (i >= 0 && i < m_problems.Count && m_problems[i].Item is { } it && Doc.Exists(it))
        {
            m_sel = it;
            var p = Doc.PositionOf(it);
            m_target = new Vector3(p.X, 0f, p.Z);
        }
    }

    void StartDrag(Vector2 mouse, int h)
    {
        if (RayAt(mouse, h) is not { } ray) return;
        // A handle of the selected piece first: it resizes.
        if (m_sel is { } s && HandleAt(s, mouse, h) is int axis)
        {
            m_drag = Drag.Resize;
            m_resizeAxis = axis;
            m_dragPlane = Doc.PositionOf(s).Y;
            m_dragKey++;
            return;
        }
        var picked = Pick(ray);
        // A click on nothing clears the selection.
        m_sel = picked;
        if (picked is not { } it) { m_drag = Drag.None; return; }
        var pos = Doc.PositionOf(it);
        m_dragPlane = pos.Y;
        // If the ray misses the item's plane, its own position stands in and the offset is zero.
        // Otherwise, grabbing at x 4.2 an item at x 5 gives an offset of 0.8, and a pointer at 6.2
        // then moves it to 7, before any snapping.
        var hit = OnPlane(ray, pos.Y) ?? pos;
        m_dragOffset = new Vector3(pos.X - hit.X, 0f, pos.Z - hit.Z);
        m_drag = Drag.Move;
        m_dragKey++;
    }

    // Everything that can be picked, with its outline as the checks see it.
    IEnumerable<(EditorItem Item, LevelChecks.Footprint Fp, bool Floor)> Items()
    {
        var f = Doc.File;
        for (int i = 0; i < f.Pieces.Count; i++)
        {
            var p = f.Pieces[i];
            // Malformed entries are passed over, but the index still counts them, because an
            // EditorItem means a place in the file's own list.
            if (p?.Pos is not { Length: 3 }) continue;
            var role = LevelChecks.RoleOf(p);
            yield return (new EditorItem(ItemKind.Piece, i), LevelChecks.FootprintOf(p), role is LevelChecks.Role.Floor or LevelChecks.Role.Hole);
        }
        for (int i = 0; i < f.Spawn.Count; i++)
            if (f.Spawn[i]?.Pos is { Length: 3 }) yield return (new EditorItem(ItemKind.Spawn, i), LevelChecks.CarFootprint(f.Spawn[i]), false);
        if (f.Goal?.Pos is { Length: 3 }) yield return (EditorItem.GoalItem, LevelChecks.GoalFootprint(f.Goal), false);
        for (int i = 0; i < f.Coins.Count; i++)
            if (f.Coins[i] is { Length: 3 } c) yield return (new EditorItem(ItemKind.Coin, i), Dot(c[0], c[1], c[2]), false);
        for (int i = 0; i < f.Solution.Count; i++)
            yield return (new EditorItem(ItemKind.Waypoint, i), Dot(f.Solution[i].X, 0f, f.Solution[i].Z), false);
    }

    /// <summary>
    /// A coin or waypoint is a point, so it gets a square of 0.9 by 0.9 to be picked and outlined
    /// by.
    /// </summary>
    static LevelChecks.Footprint Dot(float x, float y, float z) => new(new Vector2(x, z), new Vector2(0.45f, 0.45f), 0f, y, y + 0.5f);

    EditorItem? Pick((Vector3 O, Vector3 D) ray)
    {
        EditorItem? best = null;
        float bestScore = float.MaxValue;
        foreach (var (item, fp, floor) in Items())
        {
            // A floor or hole is hit on its top, everything else at its base. The ray is tested at
            // that height because, in the orbit view, it crosses different heights at different
            // spots.
            float y = floor ? fp.Top : fp.Bottom;
            if (OnPlane(ray, y) is not { } hit || !fp.Contains(new Vector2(hit.X, hit.Z))) continue;
            // The smallest thing under the pointer wins; floors only where nothing stands.
            float score = fp.Area + (floor ? 1e6f : 0f);
            if (score < bestScore) { bestScore = score; best = item; }
        }
        return best;
    }

    LevelChecks.Footprint? FootprintOf(EditorItem it)
    {
        foreach (var (item, fp, _) in Items()) if (item == it) return fp;
        return null;
    }

    // The resize handles of an item: the middle of its right side (width) and of its front (length).
    bool Handles(EditorItem it, out Vector3 right, out Vector3 front, out float y)
    {
        right = front = default;
        y = 0f;
        // False when there is nothing to drag: no size, no outline, or a size of a single number.
        if (Doc.SizeOf(it) is not { } size || FootprintOf(it) is not { } fp) return false;
        y = it.Kind == ItemKind.Piece && LevelChecks.RoleOf(Doc.File.Pieces[it.Index]) is LevelChecks.Role.Floor or LevelChecks.Role.Hole ? fp.Top : fp.Bottom;
        // Footprints are flat: their X and Y are the world's X and Z.
        var r = fp.Center + fp.Right * fp.Half.X;
        var f = fp.Center + fp.Forward * fp.Half.Y;
        right = new Vector3(r.X, y, r.Y);
        front = new Vector3(f.X, y, f.Y);
        return size.Length > 1;
    }

    int? HandleAt(EditorItem it, Vector2 mouse, int h)
    {
        if (!Handles(it, out var right, out var front, out float y)) return null;
        // A handle that sits almost on the piece's middle (a thin wall's front) would hide the piece from a drag.
        var mid = FootprintOf(it)!.Value.Center;
        if (ToScreen(new Vector3(mid.X, y, mid.Y), h) is not { } c) return null;
        // The pointer must be within 12 pixels of the handle, and the handle more than 16 from the
        // middle. The results 0 and 2 mean width and length, as in HandleKeys.
        if (ToScreen(right, h) is { } a && Vector2.Distance(a, mouse) < 12f && Vector2.Distance(a, c) > 16f) return 0;
        if (ToScreen(front, h) is { } b && Vector2.Distance(b, mouse) < 12f && Vector2.Distance(b, c) > 16f) return 2;
        return null;
    }

    void Resize(EditorItem it, Vector3 hit)
    {
        if (Doc.SizeOf(it) is not { } size || FootprintOf(it) is not { } fp) return;
        var d = new Vector2(hit.X, hit.Z) - fp.Center;
        bool ramp = it.Kind == ItemKind.Piece && Doc.File.Pieces[it.Index].Kind == PieceKinds.Ramp;
        // The pointer marks one edge and the size is twice its distance from the centre: 3 to the
        // side gives a width of 6. The absolute value keeps it positive when the pointer crosses
        // over.
        if (m_resizeAxis == 0) size[0] = 2f * MathF.Abs(Vector2.Dot(d, fp.Right));
        else
        {
            float along = Vector2.Dot(d, fp.Forward);
            // A ramp grows from its foot; everything else about its centre.
            float len = ramp ? along + fp.Half.Y : 2f * MathF.Abs(along);
            size[size.Length == 2 ? 1 : 2] = len;
        }
        Doc.Resize(it, size, m_dragKey);
    }

    // ---- drawing ----

    static readonly RColor Panel = new(18, 22, 32, 235), Ink = new(235, 238, 245, 255), Dim = new(150, 160, 178, 255),
        Accent = new(255, 196, 40, 255), Bad = new(255, 70, 70, 255), SpawnC = new(80, 170, 255, 255), PathC = new(70, 220, 120, 255), Back = new(255, 150, 60, 255);

    /// <summary>
    /// Paints from back to front: outlines and handles, then the panels that cover what sticks out
    /// of the view, then the status lines. Rows and buttons use the same numbers as PaletteRow,
    /// ButtonAt and ClickProblem, which turn clicks back into entries.
    /// </summary>
    public void DrawOverlay(UiPainter painter, int w, int h)
    {
        // Outlines over the 3D view: problems in red, the selection in yellow with its handles.
        foreach (var (item, fp, _) in Items())
        {
            bool bad = m_problems.Exists(p => p.Item == item);
            bool sel = m_sel == item;
            if (item.Kind == ItemKind.Spawn) Outline(fp, h, sel ? Accent : bad ? Bad : SpawnC, 2f, true);
            else if (bad || sel) Outline(fp, h, sel ? Accent : Bad, sel ? 3f : 2f, false);
        }
        DrawSolution(h);
        if (m_sel is { } s && Handles(s, out var hr, out var hf, out _))
        {
            foreach (var p in new[] { hr, hf })
                if (ToScreen(p, h) is { } q) Raylib.DrawRectangle((int)q.X - 6, (int)q.Y - 6, 12, 12, Accent);
        }
        foreach (var pr in m_problems)
            if (pr.Item is { } it && Doc.Exists(it) && ToScreen(Doc.PositionOf(it) + new Vector3(0f, 1.5f, 0f), h) is { } at)
                painter.DrawOverlayText("!", (int)at.X - 4, (int)at.Y - 22, 22, EColor.Hex("#FF4646"));

        // Top bar.
        Raylib.DrawRectangle(0, 0, w, BarHeight, Panel);
        float bw = ButtonWidth(w);
        for (int i = 0; i < m_buttons.Count; i++)
        {
            int x = (int)(8f + i * (bw + 6f));
            Raylib.DrawRectangle(x, 8, (int)bw, BarHeight - 16, new RColor(44, 52, 70, 255));
            painter.DrawOverlayText(m_buttons[i].Label, x + 8, 18, 16, EColor.White);
        }

        // Palette.
        Raylib.DrawRectangle(0, BarHeight, PaletteWidth, h - BarHeight, Panel);
        painter.DrawOverlayText("PIECES", 10, BarHeight + 8, 18, EColor.Hex("#FFC428"));
        for (int i = 0; i < m_palette.Count; i++)
        {
            int y = BarHeight + 34 + i * 30;
            Raylib.DrawRectangle(6, y, PaletteWidth - 12, 26, new RColor(38, 46, 62, 255));
            painter.DrawOverlayText(m_palette[i].Label, 12, y + 5, 16, EColor.White);
        }
        int helpY = BarHeight + 44 + m_palette.Count * 30;
        string[] help =
        [
            "click: select, drag: move", "Shift+drag: off the grid", "Q/E, R: turn 15 deg", "+/-: width (Shift: length,", "  Alt: height), handles: drag",
            "arrows: nudge", "Ctrl+D copy, Del delete", "Ctrl+Z undo, Ctrl+Y redo", "right drag: pan / orbit", "wheel: zoom, Tab: view",
        ];
        for (int i = 0; i < help.Length; i++) painter.DrawOverlayText(help[i], 10, helpY + i * 20, 14, EColor.Hex("#96A0B2"));

        // Problems list.
        int lx = w - ListWidth;
        Raylib.DrawRectangle(lx, BarHeight, ListWidth, h - BarHeight, Panel);
        painter.DrawOverlayText(m_problems.Count == 0 ? "NO PROBLEMS" : $"PROBLEMS ({m_problems.Count})", lx + 10, BarHeight + 8, 18,
            m_problems.Count == 0 ? EColor.Hex("#46DC78") : EColor.Hex("#FF4646"));
        // Stops short of the bottom edge; the heading still gives the full count.
        for (int i = 0; i < m_problems.Count && BarHeight + 34 + i * 40 < h - 80; i++)
        {
            string msg = m_problems[i].Message;
            int colon = msg.IndexOf(": ", StringComparison.Ordinal);
            // The file name is the same on every line.
            if (colon > 0 && Doc.Path is not null && msg.StartsWith(Doc.Path, StringComparison.Ordinal)) msg = msg[(colon + 2)..];
            DrawWrapped(painter, msg, lx + 10, BarHeight + 34 + i * 40, ListWidth - 20, 14, EColor.Hex("#FFB4B4"));
        }

        // Status line over the bottom of the view.
        string selText = m_sel is { } se ? Describe(se) : "nothing selected";
        string name = Doc.Path is null ? "new level" : Path.GetFileName(Doc.Path);
        string line = $"{name}{(Doc.History.UndoCount > 0 && Doc.Dirty ? " *" : "")}  |  {(TopDown ? "top" : "orbit")}  |  {selText}";
        Raylib.DrawRectangle(PaletteWidth, h - 30, m_viewW, 30, new RColor(10, 14, 24, 200));
        painter.DrawOverlayText(line, PaletteWidth + 10, h - 24, 16, EColor.White);
        if (m_world.Time.UnscaledTime < m_statusUntil)
        {
            Raylib.DrawRectangle(PaletteWidth, h - 62, m_viewW, 30, new RColor(40, 60, 30, 220));
            painter.DrawOverlayText(m_status, PaletteWidth + 10, h - 56, 16, EColor.White);
        }
        if (LastWin is not null)
            painter.DrawOverlayText("won drive ready: F6 records it", PaletteWidth + 10, BarHeight + 10, 16, EColor.Hex("#46DC78"));
    }

    string Describe(EditorItem it)
    {
        var p = Doc.PositionOf(it);
        string pos = $"({LevelText.Num(p.X)}, {LevelText.Num(p.Y)}, {LevelText.Num(p.Z)}) yaw {LevelText.Num(Doc.YawOf(it))}";
        string what = it.Kind == ItemKind.Piece ? $"pieces[{it.Index}] {Doc.File.Pieces[it.Index].Kind}" : it.Kind == ItemKind.Goal ? "goal" : $"{it.Kind.ToString().ToLowerInvariant()}[{it.Index}]";
        string size = Doc.SizeOf(it) is { } s ? " size " + string.Join(" x ", s.Select(LevelText.Num)) : "";
        return what + " " + pos + size;
    }

    void Outline(LevelChecks.Footprint fp, int h, RColor c, float thick, bool nose)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        fp.Corners(corners);
        float y = fp.Bottom + 0.05f;
        Span<Vector2> s = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            // One corner behind the camera drops the whole outline, as its lines could not be
            // placed on the screen.
            if (ToScreen(new Vector3(corners[i].X, y, corners[i].Y), h) is not { } q) return;
            s[i] = q;
        }
        for (int i = 0; i < 4; i++) Raylib.DrawLineEx(s[i], s[(i + 1) % 4], thick, c);
        // The nose runs from the centre to the middle of the front edge and shows which way a
        // spawn faces.
        if (nose && ToScreen(new Vector3(fp.Center.X, y, fp.Center.Y), h) is { } ctr)
        {
            var tip = fp.Center + fp.Forward * fp.Half.Y;
            if (ToScreen(new Vector3(tip.X, y, tip.Y), h) is { } t) Raylib.DrawLineEx(ctr, t, thick, c);
        }
    }

    void DrawSolution(int h)
    {
        var sol = Doc.File.Solution;
        // Waypoints hold no height, so the path is drawn at that of the first spawn, or from the
        // origin when there is none.
        Vector3 from = Doc.File.Spawn.Count > 0 ? Doc.PositionOf(new EditorItem(ItemKind.Spawn, 0)) : Vector3.Zero;
        for (int i = 0; i < sol.Count; i++)
        {
            var to = new Vector3(sol[i].X, from.Y, sol[i].Z);
            // The gear of the waypoint a leg leads to sets the leg's colour.
            var c = sol[i].Gear == "R" ? Back : PathC;
            if (ToScreen(from + new Vector3(0f, 0.1f, 0f), h) is { } a && ToScreen(to + new Vector3(0f, 0.1f, 0f), h) is { } b)
            {
                Raylib.DrawLineEx(a, b, 2f, c);
                Raylib.DrawCircleV(b, m_sel == new EditorItem(ItemKind.Waypoint, i) ? 7f : 4f, c);
            }
            from = to;
        }
    }

    static void DrawWrapped(UiPainter painter, string text, int x, int y, int width, int size, EColor color)
    {
        // Guesses a character's width as 55 % of the text size in whole pixels: size 14 gives 7,
        // so 310 pixels hold 44 characters.
        int perLine = Math.Max(10, width / (size * 55 / 100));
        if (text.Length <= perLine) { painter.DrawOverlayText(text, x, y, size, color); return; }
        // Breaks at the last space that fits, or in mid-word if there is none. What is left gets
        // one more line and is cut with an ellipsis, so a message stays within its 40-pixel row.
        int cut = text.LastIndexOf(' ', perLine);
        if (cut <= 0) cut = perLine;
        painter.DrawOverlayText(text[..cut], x, y, size, color);
        string rest = text[cut..].TrimStart();
        if (rest.Length > perLine) rest = rest[..(perLine - 1)] + "…";
        painter.DrawOverlayText(rest, x + 8, y + size + 2, size, color);
    }

    public void Dispose()
    {
        // Read before the world is disposed, and deleted only after, when the world no longer uses
        // it. The whole folder goes, so the world handed to the constructor must have one of its
        // own, as Open arranges. A failed delete just leaves the temporary folder behind.
        string dir = m_world.DataDir;
        m_world.Dispose();
        try { Directory.Delete(dir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
