using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.UI;
using GGame.Vehicle;

namespace GGame.Levels;

/// <summary>
/// Turns a level file into a level template: an object tree rooted in a <see cref="Level"/>. Problems are logged
/// naming the file and the field; a level that cannot be built gives null (the caller falls back), a bad piece is
/// left out.
/// </summary>
public static class LevelLoader
{
    public const string Folder = "Level/";

    /// <summary>Registers the loader for level templates with the world's resources.</summary>
    public static void Register(ResourceStore content)
        => content.RegisterLoader<GameObject>(Folder, path => LoadTemplate(content, path));

    public static GameObject? LoadTemplate(ResourceStore content, string path)
    {
        var asset = content.Load<TextAsset>(path);
        if (asset is null)
        {
            Log.Error($"<color=red> Resources加载失败 </color> {path}: no level file");
            return null;
        }
        return Build(asset.Text, path + ".json", out _);
    }

    /// <summary>Parses, checks and builds; <paramref name="errors"/> gets every problem found.</summary>
    public static GameObject? Build(string? json, string source, out List<string> errors)
    {
        var file = Check(json, source, out errors, out var bad);
        return file is null ? null : BuildTemplate(file, source, bad);
    }

    /// <summary>
    /// Parses and checks without building (no world needed): the file when it can be built, every problem in
    /// <paramref name="errors"/> and the pieces that would be left out in <paramref name="badPieces"/>.
    /// </summary>
    public static LevelFile? Check(string? json, string source, out List<string> errors, out List<int> badPieces)
    {
        errors = new List<string>();
        badPieces = new List<int>();
        if (!Json.TryFromJson<LevelFile>(json, out var file, out var err) || file is null)
        {
            errors.Add($"{source}: {err}");
            Log.Error($"<color=red> Resources加载失败 </color> {source}: {err}");
            return null;
        }
        bool ok = LevelValidator.Validate(file, source, errors, badPieces);
        foreach (var e in errors) Log.Error(e);
        return ok ? file : null;
    }

    static GameObject BuildTemplate(LevelFile f, string source, List<int> badPieces)
    {
        var kit = new PieceKit();
        string name = System.IO.Path.GetFileNameWithoutExtension(source);
        var root = GameObject.CreateTemplate(name);
        var level = root.AddComponent<Level>();
        level.SourcePath = source;
        var t = root.Transform;

        var spawns = PieceKit.Empty("SpawnPoints", t, Vector3.Zero).Transform;
        for (int i = 0; i < f.Spawn.Count; i++)
        {
            var s = f.Spawn[i];
            PieceKit.Empty("Spawn_" + i, spawns, PieceKit.V(s.Pos!), s.Yaw).AddComponent<CarSpawnPoint>();
        }
        var revives = PieceKit.Empty("RevivePoints", t, Vector3.Zero).Transform;
        for (int i = 0; i < f.Revive.Count; i++)
        {
            var s = f.Revive[i];
            PieceKit.Empty("Revive_" + i, revives, PieceKit.V(s.Pos!), s.Yaw).AddComponent<RevivePoint>();
        }

        if (f.FallLine is float fall)
        {
            var fa = PieceKit.Empty("FallDeadArea", t, new Vector3(0f, fall, 0f));
            level.FallDeadArea = fa.AddComponent<FallDeadArea>();
        }

        if (f.Bounds is not null) LevelPieces.BuildBounds(kit, t, f.Bounds);

        LevelPieces.BuildGoal(kit, t, f.Goal!);

        var pieces = PieceKit.Empty("Pieces", t, Vector3.Zero).Transform;
        for (int i = 0; i < f.Pieces.Count; i++)
        {
            if (badPieces.Contains(i)) continue;
            LevelPieces.Build(kit, pieces, f.Pieces[i], i);
        }

        var coins = PieceKit.Empty("Coins", t, Vector3.Zero).Transform;
        for (int i = 0; i < f.Coins.Count; i++) LevelPieces.BuildCoin(kit, coins, PieceKit.V(f.Coins[i]), i);

        var sol = new LevelSolution();
        for (int i = 0; i < f.Solution.Count; i++)
        {
            var w = f.Solution[i];
            sol.Points.Add(new SolutionPoint(new Vector2(w.X, w.Z), w.Gear == "R" ? Gear.R : Gear.D, w.Speed));
        }
        level.Solution = sol;
        return root;
    }

    /// <summary>An empty lot with a spawn point and a goal ahead: what a level that failed to load becomes.</summary>
    public static GameObject EmptyLevelTemplate()
    {
        const string json = """
        {
          "name": "Empty lot",
          "spawn": [ { "pos": [0, 0, 0] } ],
          "goal": { "pos": [0, 0, 14] },
          "pieces": [ { "kind": "platform", "pos": [0, 0, 6], "size": [14, 1, 30] } ],
          "solution": [ { "x": 0, "z": 14 } ]
        }
        """;
        return Build(json, "Level/Empty.json", out _)!;
    }
}
