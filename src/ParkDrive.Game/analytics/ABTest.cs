namespace GGame.Analytics;

/// <summary>The player's A/B group: drawn once on the first run, then kept under its preference key.</summary>
public sealed class ABTest
{
    IntAttrValue m_value = null!;

    public bool A => m_value.Value == 0;
    public bool B => m_value.Value != 0;
    public int Value => m_value.Value;

    public void Init(string name)
    {
        // A private generator: drawing the group must not reseed the world's generator, which replays rely on.
        // Headless runs draw from the world's seed, so a run repeats.
        var world = ParkDrive.Engine.EngineWorld.CurrentOrNull;
        var rand = new Random(world is { Headless: true } ? world.Options.Seed : DateTime.Now.Millisecond);
        int drawn = rand.NextDouble() < 0.5 ? 0 : 1;
        m_value = new IntAttrValue(name, drawn);
        m_value.Init(); // a group stored earlier wins over the fresh draw
    }
}
