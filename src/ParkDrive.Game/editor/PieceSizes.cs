using GGame.Levels;

namespace GGame.Editor;

/// <summary>Piece sizes as the editor needs them, read from the piece table.</summary>
public static class PieceSizes
{
    /// <summary>The kind's default size from the piece table (one number for a gate); null when the kind has none.</summary>
    public static float[]? Default(string kind) => LevelPieces.Find(kind)?.DefaultSize;

    /// <summary>A box piece's size: its own three numbers, else the kind's default, else a metre cube.</summary>
    public static Vector3 Of(PieceDef p)
    {
        if (p.Size is { Length: 3 }) return new Vector3(p.Size[0], p.Size[1], p.Size[2]);
        return Default(p.Kind) is { Length: 3 } d ? new Vector3(d[0], d[1], d[2]) : Vector3.One;
    }

    /// <summary>A gate's width.</summary>
    public static float GateWidth(PieceDef p) => p.Size is { Length: 1 } ? p.Size[0] : Default(PieceKinds.Gate)![0];
}
