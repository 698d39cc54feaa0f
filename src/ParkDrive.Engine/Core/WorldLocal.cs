namespace ParkDrive.Engine;

/// <summary>
/// "The one <typeparamref name="T"/>" of a world. Each world has its own value, so what one world made is never
/// seen from another (tests and tools run several worlds in one process, side by side), and a destroyed
/// object reads as null. Reads cost one thread-static load and an array index: fine for per-frame code.
/// </summary>
public static class WorldLocal<T> where T : class
{
    static readonly int s_slot = WorldLocalSlots.Next();

    /// <summary>The current world's value; null without a current world, before one is set or once it is destroyed.</summary>
    public static T? Current
    {
        get
        {
            var w = EngineWorld.CurrentOrNull;
            return w is null ? null : Get(w);
        }
    }

    public static T? Get(EngineWorld world)
    {
        var v = world.GetLocal(s_slot) as T;
        return v is EngineObject { IsDestroyed: true } ? null : v;
    }

    public static void Set(EngineWorld world, T? value) => world.SetLocal(s_slot, value);

    /// <summary>Clears the world's value if it still is <paramref name="value"/> (a second copy's teardown leaves the first alone).</summary>
    public static void Release(EngineWorld world, T value)
    {
        if (ReferenceEquals(world.GetLocal(s_slot), value)) world.SetLocal(s_slot, null);
    }

    /// <summary>The world's value, made with <paramref name="make"/> on first use.</summary>
    public static T GetOrCreate(EngineWorld world, Func<T> make)
    {
        if (world.GetLocal(s_slot) is T v) return v;
        v = make();
        world.SetLocal(s_slot, v);
        return v;
    }
}

static class WorldLocalSlots
{
    static int s_count;
    public static int Next() => Interlocked.Increment(ref s_count) - 1;
}
