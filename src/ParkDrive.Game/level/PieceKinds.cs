namespace GGame.Levels;

/// <summary>The piece kinds the format knows.</summary>
public static class PieceKinds
{
    public const string Platform = "platform";
    public const string Ramp = "ramp";
    public const string Wall = "wall";
    public const string Barrier = "barrier";
    public const string Post = "post";
    public const string Pillar = "pillar";
    public const string Cone = "cone";
    public const string ParkedCar = "parkedCar";
    public const string Gate = "gate";
    public const string Stopper = "stopper";
    public const string Water = "water";
    public const string Scenery = "scenery";
    /// <summary>An unseen fall zone: a car that enters it has fallen (the yard below a loading dock).</summary>
    public const string Drop = "drop";

    /// <summary>Every kind, in the order of the piece table.</summary>
    public static readonly string[] All = Array.ConvertAll(LevelPieces.Types, static t => t.Kind);

    public static readonly string[] SceneryModels = [.. new[] { "tree", "bush", "building", "lamp", "crate", "container", "crane", "sign", "bollardLight", "fence", "rock", "slab" }, .. ThemeScenery.Models];

    public static bool IsKnown(string kind) => LevelPieces.Find(kind) is not null;
}
