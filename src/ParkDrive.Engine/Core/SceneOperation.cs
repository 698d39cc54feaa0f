namespace ParkDrive.Engine;

/// <summary>A scene load or unload that completes on a later frame.</summary>
public sealed class SceneOperation : YieldInstruction
{
    Action<SceneOperation>? m_completed;

    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }

    /// <summary>Raised once when the operation is done; a handler added after that runs at once.</summary>
    public event Action<SceneOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) Notify(value);
            else m_completed += value;
        }
        remove => m_completed -= value;
    }

    internal void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        var handlers = m_completed;
        m_completed = null;
        if (handlers is not null) Notify(handlers);
    }

    void Notify(Action<SceneOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { Log.Error($"Scene operation handler failed: {e}"); }
    }
}
