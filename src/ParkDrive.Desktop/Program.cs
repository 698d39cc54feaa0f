namespace ParkDrive.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("ParkDrive: the window is not built yet.");
        return 0;
    }
}
