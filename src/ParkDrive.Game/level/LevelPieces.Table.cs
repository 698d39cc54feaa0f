using ParkDrive.Engine;

namespace GGame.Levels;

/// <summary>What a piece's builder gets: the kit, the piece's own object, its definition, its colour if authored and its kind's default size.</summary>
public readonly record struct PieceBuild(PieceKit Kit, Transform T, PieceDef P, Color? Color, float[]? DefaultSize);

/// <summary>
/// One kind of level piece: its name in level files, its default size (null: it has none), the checks of its
/// own fields (null: none beyond the common ones) and its builder.
/// </summary>
public sealed record PieceType(string Kind, float[]? DefaultSize, Func<PieceDef, string?>? Check, Action<PieceBuild> Build)
{
    /// <summary>How many numbers <c>size</c> takes.</summary>
    public int SizeLength => DefaultSize?.Length ?? 3;
}

public static partial class LevelPieces
{
    /// <summary>
    /// Every piece kind, in the order error messages list them. A new kind is one row here (and a row in
    /// content/Level/README.md, which a test holds to this table).
    /// </summary>
    public static readonly PieceType[] Types =
    [
        new(PieceKinds.Platform, [12f, 1f, 12f], null, static b =>
        {
            var d = b.DefaultSize!;
            Platform(b.Kit, b.T, Size(b.P, d), b.Color ?? Concrete, b.P.Edges);
            ThemeScenery.Surface(b.Kit, b.T, Size(b.P, d), b.Color ?? Concrete, b.P.Look);
        }),
        new(PieceKinds.Ramp, [4f, 1f, 6f], null, static b => Ramp(b.Kit, b.T, Size(b.P, b.DefaultSize!), b.Color ?? Concrete)),
        new(PieceKinds.Wall, [6f, 2.5f, 0.4f], null, static b => Wall(b.Kit, b.T, Size(b.P, b.DefaultSize!), b.Color ?? Color.Hex("#C9CCD2"))),
        new(PieceKinds.Barrier, [3f, 1f, 0.35f], null, static b => Barrier(b.Kit, b.T, Size(b.P, b.DefaultSize!))),
        new(PieceKinds.Post, [0.25f, 1f, 0.25f], null, static b => Post(b.Kit, b.T, Size(b.P, b.DefaultSize!), b.Color ?? Curb)),
        new(PieceKinds.Pillar, [0.9f, 4f, 0.9f], null, static b => Pillar(b.Kit, b.T, Size(b.P, b.DefaultSize!), b.Color ?? Color.Hex("#DAD5CC"))),
        new(PieceKinds.Cone, null, null, static b => Cone(b.Kit, b.T)),
        new(PieceKinds.ParkedCar, null, null, static b => ParkedCar(b.Kit, b.T, b.Color ?? Color.Hex("#3E7BDB"), b.P.Alarm, b.P.Lights)),
        new(PieceKinds.Gate, [4f], CheckGate, static b => Gate(b.Kit, b.T, b.P.Size is { Length: 1 } ? b.P.Size[0] : b.DefaultSize![0], b.P.Type ?? "normal")),
        new(PieceKinds.Stopper, [1.8f, 0.18f, 0.3f], null, static b => Stopper(b.T, Size(b.P, b.DefaultSize!))),
        new(PieceKinds.Water, [20f, 3f, 20f], null, static b => Water(b.Kit, b.T, Size(b.P, b.DefaultSize!), b.Color ?? Color.Hex("#2E86C8"))),
        new(PieceKinds.Scenery, null, CheckScenery, static b =>
        {
            Scenery.Build(b.Kit, b.T, b.P.Model!, b.Color, b.P.Solid, b.P.Size);
            ThemeScenery.AddMotion(b.T.GameObject, b.P);
        }),
        new(PieceKinds.Drop, [10f, 1.5f, 10f], null, static b => Drop(b.T, Size(b.P, b.DefaultSize!))),
    ];

    public static PieceType? Find(string kind)
    {
        foreach (var t in Types) if (t.Kind == kind) return t;
        return null;
    }

    static string? CheckGate(PieceDef p)
        => p.Type is not null && p.Type != "normal" && p.Type != "spike" && p.Type != "teaching"
            ? $"type: unknown gate type \"{p.Type}\" (normal, spike, teaching)"
            : null;

    static string? CheckScenery(PieceDef p)
        => p.Model is null || Array.IndexOf(PieceKinds.SceneryModels, p.Model) < 0
            ? $"model: unknown scenery model \"{p.Model}\" (known: {string.Join(", ", PieceKinds.SceneryModels)})"
            : null;
}
