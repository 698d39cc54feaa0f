using System.Reflection;

namespace GGame;

/// <summary>Base of event data objects.</summary>
public class EventData { }
