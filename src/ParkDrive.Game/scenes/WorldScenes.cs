/*
 * Turns the theme files under the world folder into loadable scenes. RegisterAll gives each file a
 * builder, which runs Build when the scene loader calls it. Build gets its data from Load, which
 * parses and repairs a file the first time and afterwards hands out the cached object. Check
 * replaces bad values with defaults and drops unusable scenery, so Build can use positions, sizes
 * and the checked colours without testing them again. The objects are then made under one "World"
 * root: environment, sun, mood, ground with its marks, and scenery.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Rendering;
using GGame.Levels;

namespace GGame.Scenes;

/// <summary>Builds world scenes from their theme files; one scene per file in content/World/.</summary>
public static class WorldScenes
{
    public const string Folder = "World";

    /// <summary>Registers a scene builder for every world file; returns the scene names.</summary>
    public static List<string> RegisterAll(EngineWorld w)
    {
        var names = new List<string>();
        foreach (var path in w.Content.List(Folder))
        {
            // Strips the folder and its slash, so "World/Harbour" registers as the scene
            // "Harbour".
            string name = path.Substring(Folder.Length + 1);
            if (name.StartsWith('.') || name.Equals("README", StringComparison.OrdinalIgnoreCase)) continue;
            string p = path;
            // Only the path is kept here; the file is read when the builder runs, so a broken file
            // does not stop registration.
            w.Scenes.Register(name, scene => Build(scene, p));
            names.Add(name);
        }
        return names;
    }

    /// <summary>Reads a world file; a missing or broken one gives the default theme and a logged error.</summary>
    public static WorldFile Load(string path)
    {
        // Read and checked once per run: a broken file is reported once, not at every level that uses it.
        var loaded = s_loaded.GetOrCreateValue(EngineWorld.Current.Content);
        // Every caller gets the same instance for a path, so treat the result as read-only: a
        // change would show up the next time the world is built.
        if (loaded.TryGetValue(path, out var known)) return known;
        var f = LoadUncached(path);
        // A default world made after a failure is cached too, which is what keeps the error from
        // being logged again.
        loaded[path] = f;
        return f;
    }

    /// <summary>
    /// Keyed weakly by content store: each store has its own cache, and the entries can be
    /// collected together with the store.
    /// </summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ResourceStore, Dictionary<string, WorldFile>> s_loaded = new();

    static WorldFile LoadUncached(string path)
    {
        var asset = Resources.Load<TextAsset>(path);
        if (asset is null)
        {
            Log.Error($"<color=red> Resources加载失败 </color> {path}: no world file");
            return new WorldFile();
        }
        // The text "null" is valid JSON but yields no object, hence the second test.
        if (!Json.TryFromJson<WorldFile>(asset.Text, out var f, out var err) || f is null)
        {
            Log.Error($"{path}.json: {err}; using the default world");
            return new WorldFile();
        }
        Check(f, path + ".json");
        return f;
    }

    /// <summary>
    /// Repairs the file in place, one value at a time, so a single bad field costs only that field
    /// and the rest of the theme survives.
    /// </summary>
    static void Check(WorldFile f, string source)
    {
        // An explicit null in the JSON overwrites the field initialisers, and the lines below
        // dereference these sections, so this has to come first.
        f.Sky ??= new(); f.Fog ??= new(); f.Sun ??= new(); f.Ground ??= new(); f.Scenery ??= new();
        FixColor(ref f.Sky.Top, "#5C9EF2", source, "sky.top");
        FixColor(ref f.Sky.Horizon, "#D2E6FA", source, "sky.horizon");
        FixColor(ref f.Sky.Bottom, "#9AA6B2", source, "sky.bottom");
        FixColor(ref f.Fog.Color, "#C8DCF0", source, "fog.color");
        FixColor(ref f.Ambient, "#8C96A8", source, "ambient");
        FixColor(ref f.Sun.Color, "#FFF4E0", source, "sun.color");
        FixColor(ref f.Ground.Color, "#7D838C", source, "ground.color");
        // The negated comparison also catches NaN, which fails every ordered test. Only the lower
        // bound is handled here: a density of 3 passes and is then reset to 0.01 by the range
        // check below.
        if (!(f.Fog.Density >= 0f)) { Log.Error($"{source}: fog.density must not be negative"); f.Fog.Density = 0.01f; }
        if (!(f.Ground.Size > 0f)) { Log.Error($"{source}: ground.size must be positive"); f.Ground.Size = 400f; }
        // A fresh instance supplies the fallbacks, so the range checks follow the field
        // initialisers if those change.
        var d = new WorldFile();
        InRange(ref f.Fog.Density, 0f, 1f, d.Fog.Density, source, "fog.density");
        InRange(ref f.Ground.Size, 0f, 100_000f, d.Ground.Size, source, "ground.size");
        InRange(ref f.Ground.Y, -LevelValidator.MaxCoordinate, LevelValidator.MaxCoordinate, d.Ground.Y, source, "ground.y");
        InRange(ref f.ShadowDistance, 1f, 10_000f, d.ShadowDistance, source, "shadowDistance");
        InRange(ref f.Sun.Intensity, 0f, 10f, d.Sun.Intensity, source, "sun.intensity");
        InRange(ref f.Sun.Pitch, -90f, 90f, d.Sun.Pitch, source, "sun.pitch");
        InRange(ref f.Sun.Yaw, -LevelValidator.MaxYaw, LevelValidator.MaxYaw, d.Sun.Yaw, source, "sun.yaw");
        var errors = new List<string>();
        // Runs backwards so that RemoveAt does not shift entries still to be visited, and the
        // index in each message matches the position in the file.
        for (int i = f.Scenery.Count - 1; i >= 0; i--)
        {
            var p = f.Scenery[i];
            // Must stay ahead of OutOfRange, which reads three position numbers without checking
            // that they exist.
            if (p is null || p.Pos is not { Length: 3 } || p.Model is null || Array.IndexOf(PieceKinds.SceneryModels, p.Model) < 0)
            {
                Log.Error($"{source}: scenery[{i}]: needs pos (3 numbers) and a known model ({string.Join(", ", PieceKinds.SceneryModels)})");
                f.Scenery.RemoveAt(i);
            }
            else if (OutOfRange(p) is { } field)
            {
                Log.Error($"{source}: scenery[{i}].{field} is out of range; the piece is left out");
                f.Scenery.RemoveAt(i);
            }
            else if (ThemeScenery.CheckMove(p) is { } bad)
            {
                Log.Error($"{source}: scenery[{i}].{bad}");
                // A bad movement costs only the movement; the piece itself stays in the world,
                // standing still.
                p.Move = null;
            }
        }
    }

    /// <summary>
    /// Both ends are allowed. NaN fails the comparison and so gets the fallback, which is not
    /// checked itself and must lie inside the range.
    /// </summary>
    static void InRange(ref float value, float min, float max, float fallback, string source, string field)
    {
        if (value >= min && value <= max) return;
        Log.Error($"{source}: {field}: {value} is out of range ({min} to {max}); using {fallback}");
        value = fallback;
    }

    /// <summary>
    /// Returns the name of the first bad field for the error message, or null when the piece is
    /// usable. The negated tests reject NaN as well. A missing size is accepted, but a size that is
    /// given must be above zero in each entry.
    /// </summary>
    static string? OutOfRange(PieceDef p)
    {
        for (int i = 0; i < 3; i++) if (!(MathF.Abs(p.Pos![i]) <= LevelValidator.MaxCoordinate)) return $"pos[{i}]";
        if (!(MathF.Abs(p.Yaw) <= LevelValidator.MaxYaw)) return "yaw";
        if (p.Size is not null)
            for (int i = 0; i < p.Size.Length; i++) if (!(p.Size[i] > 0f && p.Size[i] <= LevelValidator.MaxSize)) return $"size[{i}]";
        return null;
    }

    /// <summary>
    /// Replaces text that does not parse, so that Build can pass the field straight to Color.Hex.
    /// </summary>
    static void FixColor(ref string value, string fallback, string source, string field)
    {
        if (Color.TryParseHex(value, out _)) return;
        Log.Error($"{source}: {field}: \"{value}\" is not a #RRGGBB colour");
        value = fallback;
    }

    static void Build(Scene scene, string path)
    {
        var f = Load(path);
        var root = new GameObject("World");
        var envObj = new GameObject("Environment", root.Transform);
        var env = envObj.AddComponent<EnvSetting>();
        var sky = new Material("Sky", Color.Hex(f.Sky.Top));
        sky.SetColor("_TopColor", Color.Hex(f.Sky.Top));
        sky.SetColor("_HorizonColor", Color.Hex(f.Sky.Horizon));
        sky.SetColor("_BottomColor", Color.Hex(f.Sky.Bottom));
        env.skybox = sky;
        env.fogColor = Color.Hex(f.Fog.Color);
        env.fogDensity = f.Fog.Density;
        env.ambientColor = Color.Hex(f.Ambient);
        env.shadowDistance = f.ShadowDistance;
        // Each world brings its own light and air when it is loaded.
        env.SetEnv();

        var sun = new GameObject("Sun", envObj.Transform);
        sun.Transform.Rotation = Quat.Euler(f.Sun.Pitch, f.Sun.Yaw, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = Color.Hex(f.Sun.Color);
        light.Intensity = f.Sun.Intensity;

        var mood = root.AddComponent<WorldMood>();
        // Night and Seaside come from exact, case-sensitive theme names; any other theme leaves
        // both false.
        mood.Night = f.Theme == "night";
        mood.Seaside = f.Theme == "water";
        mood.SeaLevel = f.Ground.Y;

        var kit = new PieceKit();
        var g = f.Ground;
        // By the sea the backdrop below the piers is open water.
        Material? groundMat = mood.Seaside && !g.Solid ? new Material("Sea", Color.Hex(g.Color)) { Shader = Material.WaterShader } : null;
        // The box is 1 high and centred half a unit down, so its top face lies exactly at g.Y:
        // with Y = 0 it spans -1 to 0. Only solid ground goes on the Ground layer, the one the car
        // configuration uses as its plane layer.
        var ground = kit.Box("Ground", root.Transform, new Vector3(0f, g.Y - 0.5f, 0f), new Vector3(g.Size, 1f, g.Size), Color.Hex(g.Color), g.Solid, g.Solid ? GameLayers.Ground : GameLayers.Default, groundMat);
        ground.GetComponent<MeshRenderer>()!.CastShadows = false;
        if (g.Marks == "parking") ParkingMarks(kit, root.Transform, g.Y);
        else if (g.Marks == "dock") DockMarks(kit, root.Transform, g.Y);

        var sceneryRoot = new GameObject("Scenery", root.Transform).Transform;
        for (int i = 0; i < f.Scenery.Count; i++)
        {
            var p = f.Scenery[i];
            // The number in the name is the index after Check has removed bad pieces, so it can be
            // lower than the index in the file.
            var go = PieceKit.Empty(p.Model + "_" + i, sceneryRoot, PieceKit.V(p.Pos!), p.Yaw);
            Scenery.Build(kit, go.Transform, p.Model!, p.Color is not null ? Color.Hex(p.Color) : null, p.Solid, p.Size);
            ThemeScenery.AddMotion(go, p);
        }
        _ = scene;
    }

    // Faded bay lines around the play area, so the floor reads as a car park.
    static void ParkingMarks(PieceKit kit, Transform parent, float y)
    {
        var marks = new GameObject("Marks", parent).Transform;
        var c = Color.Hex("#C9CDD3");
        // Row takes only -1 and 1, giving two rows at z = -30 and z = 30. Each has 17 lines, 3
        // apart, from x = -24 to 24. A line is 0.01 high and centred 0.005 up, so it rests on the
        // ground instead of sharing its surface, and it is not solid.
        for (int row = -1; row <= 1; row += 2)
            for (int i = -8; i <= 8; i++)
                kit.Box("Line", marks, new Vector3(i * 3f, y + 0.005f, row * 30f), new Vector3(0.12f, 0.01f, 5f), c, false);
    }

    static void DockMarks(PieceKit kit, Transform parent, float y)
    {
        var marks = new GameObject("Marks", parent).Transform;
        var c = Color.Hex("#F2C230");
        // 21 dashes along z = -40, from x = -40 to 40; each is 2 long on a spacing of 4, which
        // leaves gaps of 2.
        for (int i = -10; i <= 10; i++)
            kit.Box("Dash", marks, new Vector3(i * 4f, y + 0.005f, -40f), new Vector3(2f, 0.01f, 0.2f), c, false);
    }
}
