namespace GGame;

/// <summary>A handler of events without data.</summary>
public abstract class AEvent : IEvent
{
    public abstract void Run();
    public void Handle() => Run();
    public void Handle(object? a) => throw new NotImplementedException($"{GetType().Name} takes no event data");
}

/// <summary>A handler of events carrying one data object of type <typeparamref name="T"/>.</summary>
public abstract class AEvent<T> : IEvent
{
    public abstract void Run(T? a);
    public void Handle() => throw new NotImplementedException($"{GetType().Name} needs event data");
    public void Handle(object? a)
    {
        // A null stays null; data of another type is an invalid conversion.
        if (a is null) { Run(default); return; }
        Run((T)a);
    }
}
