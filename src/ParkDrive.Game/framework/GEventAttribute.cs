namespace GGame;

/// <summary>Marks a handler class with an event name it handles; a class may carry several.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class GEventAttribute : Attribute
{
    public string Type { get; }
    public GEventAttribute(string type) => Type = type;
}

/// <summary>Marks a listener method with an event name it listens to; a method may carry several.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true, Inherited = false)]
public sealed class GEventMethodAttribute : Attribute
{
    public string Type { get; }
    public GEventMethodAttribute(string type) => Type = type;
}
