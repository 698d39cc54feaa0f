namespace ParkDrive.Engine.Content;

/// <summary>Static access to the current world's resources.</summary>
public static class Resources
{
    static ResourceStore S => EngineWorld.Current.Content;
    public static T? Load<T>(string path) where T : class => S.Load<T>(path);
    public static string ContentRoot => S.Root;
}
