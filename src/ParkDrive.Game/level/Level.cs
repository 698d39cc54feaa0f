using ParkDrive.Engine;

namespace GGame.Levels;

/// <summary>The root of every level template: spawn choice, fall check and gate start.</summary>
public sealed class Level : Behaviour
{
    public enum LevelType { pillers = 0, water = 1, night = 2, port = 3, rooftop = 4, train = 5, truck = 6 }

    public FallDeadArea? FallDeadArea;
    public List<ParkingGate> m_gates = new();
    public CarSpawnPoint[] m_spawnPoints = [];

    /// <summary>The authored drive that wins this level (the autopilot follows it); empty when none was authored.</summary>
    public LevelSolution? Solution;
    /// <summary>Resource path of the template this level was made from.</summary>
    public string SourcePath = "";

    protected override void Awake()
    {
        m_spawnPoints = GetComponentsInChildren<CarSpawnPoint>();
    }

    protected override void Start()
    {
        m_gates.Clear();
        GetComponentsInChildren(false, m_gates);
    }

    /// <summary>True when the height is below the fall line (exactly at the line is not a fall).</summary>
    public bool CheckFallDead(float y) => FallDeadArea is not null && (bool)FallDeadArea && y < FallDeadArea.Transform.Position.Y;

    /// <summary>One of the spawn points, picked at random; null when the level has none.</summary>
    public CarSpawnPoint? GetCarSpawnPos()
    {
        if (m_spawnPoints.Length == 0) m_spawnPoints = GetComponentsInChildren<CarSpawnPoint>();
        if (m_spawnPoints.Length == 0) return null;
        return RandomTools.PickRandomOne(m_spawnPoints);
    }

    /// <summary>Opens the gates the first time the player takes the wheel.</summary>
    public void OnMove()
    {
        for (int i = 0; i < m_gates.Count; i++) m_gates[i].OnStartMove();
    }
}
