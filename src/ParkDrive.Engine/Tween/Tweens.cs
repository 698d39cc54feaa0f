namespace ParkDrive.Engine.Tween;

/// <summary>Entry points of the tween library for the current world.</summary>
public static class Tweens
{
    internal static TweenSystem S => EngineWorld.Current.GetSystem<TweenSystem>();

    internal static Tween Make(TweenKind kind, object target, Vector4 to, float duration)
    {
        var c = S.Create(kind, target, duration);
        c.To = to;
        return new Tween(c);
    }

    public static Sequence Sequence() => new(S.Create(TweenKind.Sequence, null, 0f));

    /// <summary>Tweens any float through a getter and a setter (the start value is read when the tween starts).</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        var c = S.Create(TweenKind.CustomFloat, null, duration);
        c.GetF = getter; c.SetF = setter; c.To = new Vector4(endValue, 0, 0, 0);
        return new Tween(c);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        var c = S.Create(TweenKind.CustomVector3, null, duration);
        c.GetV = getter; c.SetV = setter; c.To = new Vector4(endValue, 0);
        return new Tween(c);
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        var c = S.Create(TweenKind.CustomColor, null, duration);
        c.GetC = getter; c.SetC = setter; c.To = new Vector4(endValue.R, endValue.G, endValue.B, endValue.A);
        return new Tween(c);
    }

    /// <summary>A tween that only waits (useful with OnComplete, or as a sequence spacer).</summary>
    public static Tween Delay(float seconds) => To(static () => 0f, static _ => { }, 0f, seconds);

    /// <summary>Kills the top-level tweens made on <paramref name="target"/> (tweens inside sequences go with their sequence).</summary>
    public static int Kill(object? target, bool complete = false) => EngineWorld.CurrentOrNull?.FindSystem<TweenSystem>()?.Kill(target, complete) ?? 0;
    /// <summary>Same as <see cref="Kill"/>: every top-level tween on the target.</summary>
    public static int KillAll(object? target, bool complete = false) => Kill(target, complete);
    public static int KillAll(bool complete = false) => EngineWorld.CurrentOrNull?.FindSystem<TweenSystem>()?.KillAll(complete) ?? 0;
    public static bool IsTweening(object? target) => EngineWorld.CurrentOrNull?.FindSystem<TweenSystem>()?.IsTweening(target) ?? false;

    public static Ease DefaultEase { get => S.DefaultEase; set => S.DefaultEase = value; }
}
