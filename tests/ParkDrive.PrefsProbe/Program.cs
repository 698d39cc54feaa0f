using ParkDrive.Engine;
using ParkDrive.Engine.Storage;

namespace ParkDrive.PrefsProbe;

/// <summary>
/// What one save generation holds. Every value depends on the generation, so a reader can tell a whole
/// generation from a mix of two or from garbage.
/// </summary>
public static class Generation
{
    public const string GenKey = "gen";
    public const int IntCount = 40;
    public const int StringCount = 12;

    public static void Write(PrefStore store, int gen)
    {
        store.SetInt(GenKey, gen);
        for (int i = 0; i < IntCount; i++) store.SetInt("int" + i, gen * 1000 + i);
        for (int i = 0; i < StringCount; i++) store.SetString("str" + i, StringValue(gen, i));
        store.SetFloat("float", gen * 0.5f);
    }

    /// <summary>Null when the store holds exactly generation <paramref name="gen"/>; otherwise what differs.</summary>
    public static string? Check(PrefStore store, out int gen)
    {
        gen = store.GetInt(GenKey, -1);
        if (gen < 0) return "no generation key";
        for (int i = 0; i < IntCount; i++)
            if (store.GetInt("int" + i, -1) != gen * 1000 + i) return $"int{i} is {store.GetInt("int" + i, -1)} in generation {gen}";
        for (int i = 0; i < StringCount; i++)
            if (store.GetString("str" + i, "<missing>") != StringValue(gen, i)) return $"str{i} does not belong to generation {gen}";
        if (store.GetFloat("float", -1f) != gen * 0.5f) return $"float is {store.GetFloat("float", -1f)} in generation {gen}";
        return null;
    }

    // Long enough (some 30 KB per save) that a kill often lands inside a write.
    static string StringValue(int gen, int i) => $"{gen}/{i}/" + new string((char)('a' + (gen + i) % 26), 2500) + "/最后";
}

public static class Program
{
    /// <summary>
    /// prefs-probe FILE: continues from the generation stored in FILE and saves the next ones until killed,
    /// printing each generation once it is saved.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: ParkDrive.PrefsProbe <prefs file>");
            return 2;
        }
        Log.ConsoleEnabled = false;
        var store = PrefStore.Open(args[0]);
        int gen = Math.Max(0, store.GetInt(Generation.GenKey, 0));
        while (true)
        {
            gen++;
            Generation.Write(store, gen);
            if (!store.Save()) return 1;
            Console.Out.WriteLine(gen);
            Console.Out.Flush();
        }
    }
}
