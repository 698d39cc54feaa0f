using ParkDrive.Engine;

namespace GGame.Analytics;

/// <summary>An analytics back-end started by <see cref="Analysis"/>.</summary>
public interface IAnalysis
{
    void Init();
}

/// <summary>Starts the analytics back-ends other than the event catalogue; lives on a persistent object.</summary>
public class Analysis : PersistentBehaviour<Analysis>
{
    public readonly List<IAnalysis> list = new();

    protected override void OnFirstAwake() => Init();

    public void Init()
    {
        list.Add(new FBWrapper());
        foreach (var a in list)
        {
            try { a.Init(); }
            catch (Exception e) { Log.Warning($"{a.GetType().Name}.Init failed: {e.Message}"); }
        }
        Game.IsAnalysisInited = true;
    }
}
