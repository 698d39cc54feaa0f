namespace GGame;

/// <summary>A handler object for one or more event names.</summary>
public interface IEvent
{
    void Handle();
    void Handle(object? a);
}
