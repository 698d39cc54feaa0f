/*
 * Holds the state of one tween or sequence and turns a time position into values on its target.
 * TweenSystem calls Goto with a growing position; Goto works out the run and the time inside it,
 * then either eases and applies a value or hands over to StepSequence, which drives the child
 * tweens through RunEntries and GotoNested. Start values are captured at the first Goto past the
 * delay, so settings that shape them must be made before then. Callbacks run synchronously in the
 * middle of these steps and may kill or complete the tween that raised them.
 */
using ParkDrive.Engine.Rendering;

namespace ParkDrive.Engine.Tween;

/// <summary>
/// Restart plays each run forwards; Yoyo plays the odd-numbered runs (counting from 0) backwards.
/// </summary>
public enum LoopType { Restart = 0, Yoyo = 1 }

/// <summary>
/// Selects the case in both Capture and Apply. Neither switch has a default, so a kind missing from
/// one of them would do nothing there without an error.
/// </summary>
internal enum TweenKind
{
    Sequence,
    CustomFloat, CustomVector3, CustomColor,
    Move, LocalMove, MoveX, MoveY, MoveZ, LocalMoveX, LocalMoveY, LocalMoveZ,
    Scale, Rotate, LocalRotate,
    AnchorPos, AnchorPosX, AnchorPosY, SizeDelta,
    GroupFade, GraphicFade, GraphicColor, Fill,
    TargetColor, MaterialColor,
}

/// <summary>
/// One item on a sequence's timeline, placed in seconds from the start of a run. RunEntries tests
/// Tween first, so Callback counts only when Tween is null.
/// </summary>
internal struct SequenceEntry
{
    public float Position;
    public TweenCore? Tween;
    public Action? Callback;
}

/// <summary>
/// The pooled state of one tween or sequence. Users hold <see cref="Tween"/>/<see cref="Sequence"/> handles
/// that carry the generation (<see cref="Id"/>) they were made for, so a handle to a finished tween never
/// reaches the tween that reuses its slot.
/// </summary>
internal sealed class TweenCore
{
    /// <summary>
    /// Compared with the id inside each handle. Create gives out numbers from 1 upwards and Recycle
    /// sets 0, so a pooled core matches no handle issued earlier.
    /// </summary>
    public int Id;
    public bool Alive;
    public TweenKind Kind;
    public object? Target;
    public EngineObject? Bound;
    public string? Property;
    /// <summary>
    /// Every value type is packed into a Vector4, with single numbers in X. To holds the caller's
    /// raw end value until Capture makes it absolute.
    /// </summary>
    public Vector4 From, To;
    public bool Relative;
    public bool Captured;

    public Func<float>? GetF; public Action<float>? SetF;
    public Func<Vector3>? GetV; public Action<Vector3>? SetV;
    public Func<Color>? GetC; public Action<Color>? SetC;

    /// <summary>
    /// Length of one run in seconds, without delay or loops.
    /// </summary>
    public float Duration;
    public float Delay;
    /// <summary>Time since the tween was played, delay included.</summary>
    public float Position;
    public int Loops = 1;
    public LoopType LoopType;
    public Ease Ease;
    public bool IgnoreTimeScale;
    public bool Paused;
    public bool Started;
    public bool Completed;
    /// <summary>
    /// The frame in which OnAnimate advances this tween by zero, so a tween made during a frame
    /// does not consume that frame's delta; -1 means none.
    /// </summary>
    public int SkipFrame = -1;
    /// <summary>
    /// Set while the tween sits inside a sequence. TweenSystem then neither advances it nor keeps
    /// it in its active list, and it is recycled along with the parent.
    /// </summary>
    public TweenCore? Parent;

    public Action? OnComplete, OnStart, OnUpdate, OnKill, OnStepComplete;

    // Sequence data.
    public readonly List<SequenceEntry> Entries = new(8);
    public float LastAppendStart;
    /// <summary>
    /// Sequence time reached by the last RunEntries. It starts at -1 rather than 0 so that a
    /// callback placed at 0 counts as crossed on the first step.
    /// </summary>
    public float SeqTime = -1f;
    public int LastLoop;

    public bool IsSequence => Kind == TweenKind.Sequence;
    public bool Infinite => Loops < 0;

    /// <summary>
    /// Delay counts once, not per loop: delay 0.5, duration 2 and 3 loops give 6.5.
    /// </summary>
    public float TotalSpan => Infinite ? float.PositiveInfinity : Delay + Duration * Math.Max(1, Loops);

    /// <summary>
    /// Leaves Id alone, as Create and Recycle assign it themselves. Clearing the targets, delegates
    /// and entries keeps a pooled core from holding the caller's objects in memory. A new field
    /// needs a line here, or its value leaks into the next tween that uses this core.
    /// </summary>
    public void Reset()
    {
        Alive = false;
        Kind = TweenKind.CustomFloat;
        Target = null; Bound = null; Property = null;
        From = To = default;
        Relative = Captured = false;
        GetF = null; SetF = null; GetV = null; SetV = null; GetC = null; SetC = null;
        Duration = Delay = Position = 0f;
        Loops = 1; LoopType = LoopType.Restart; Ease = Ease.Linear;
        IgnoreTimeScale = Paused = Started = Completed = false;
        SkipFrame = -1;
        Parent = null;
        OnComplete = OnStart = OnUpdate = OnKill = OnStepComplete = null;
        Entries.Clear();
        LastAppendStart = 0f;
        SeqTime = -1f;
        LastLoop = 0;
    }

    bool TargetGone => Bound is not null && Bound.m_destroyed;

    /// <summary>
    /// Moves the tween to <paramref name="position"/> (delay included), applying values and firing callbacks
    /// crossed on the way. <paramref name="fireInner"/> false skips a sequence's own callbacks (jump to the end).
    /// Returns true when the tween has just completed.
    /// </summary>
    public bool Goto(float position, bool fireInner = true)
    {
        if (Completed) return false;
        Position = position;
        // During the delay only Position changes, so the start value is read when the delay ends
        // and not when the tween was made.
        if (position < Delay - 1e-6f) return false;
        if (TargetGone) return false;
        if (!Started)
        {
            // RewindToStart leaves this set, so a nested tween that is replayed keeps its first
            // captured start value and does not raise OnStart again.
            Started = true;
            if (!IsSequence) Capture();
            Invoke(OnStart);
        }
        float local = position - Delay;
        bool done = false;
        int loop;
        float t;
        if (Duration <= 0f)
        {
            // With no length there is nothing to divide by, so a finite tween goes straight to its
            // last run and finishes. An infinite one stays on run 0 and does not finish.
            loop = Infinite ? 0 : Math.Max(1, Loops) - 1;
            t = 0f;
            done = !Infinite;
        }
        else
        {
            int loops = Math.Max(1, Loops);
            // With duration 2 and 3 loops, local 5 gives run 2 at time 1. Local 6 is held at run
            // 2, time 2; plain division would give run 3, time 0, and show the start value at the
            // end.
            if (!Infinite && local >= Duration * loops - 1e-5f)
            {
                loop = loops - 1;
                t = Duration;
                done = true;
            }
            else
            {
                loop = (int)MathF.Floor(local / Duration);
                t = local - loop * Duration;
            }
        }

        if (IsSequence) StepSequence(loop, t, fireInner);
        else
        {
            bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
            float k = Duration <= 0f ? 1f : t / Duration;
            // Mirrored before easing, so the way back retraces the same curve.
            if (backwards) k = 1f - k;
            Apply(Easing.Evaluate(Ease, k));
            if (loop != LastLoop)
            {
                // Raises one step for each run passed, even if a single update crosses several.
                // The last run has no successor and is reported below on completion. After a jump
                // backwards the loop body is skipped and only LastLoop changes.
                for (int i = LastLoop; i < loop; i++) Invoke(OnStepComplete);
                LastLoop = loop;
            }
        }
        Invoke(OnUpdate);
        if (done)
        {
            // Set before the callbacks, so a Goto or Complete made from inside them returns at
            // once instead of completing twice.
            Completed = true;
            if (!IsSequence) Invoke(OnStepComplete);
            Invoke(OnComplete);
        }
        return done;
    }

    void StepSequence(int loop, float t, bool fireInner)
    {
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        if (loop != LastLoop)
        {
            // Finish the previous run before starting the next one.
            for (int i = LastLoop; i < loop; i++)
            {
                bool prevBack = LoopType == LoopType.Yoyo && (i & 1) == 1;
                // A forward run is driven to Duration and a backward one to 0, so children reach
                // their end values even when the update jumped over that moment. The sequence's
                // own callbacks fire on forward runs only.
                RunEntries(prevBack ? 0f : Duration, fireInner && !prevBack);
                Invoke(OnStepComplete);
                if (LoopType == LoopType.Restart) RewindChildren();
                // After a restart, -1 arms every callback again; in yoyo the time stays at the
                // edge where the run ended.
                SeqTime = LoopType == LoopType.Restart ? -1f : (prevBack ? 0f : Duration);
            }
            LastLoop = loop;
        }
        float k = Duration <= 0f ? 1f : t / Duration;
        if (backwards) k = 1f - k;
        // The ease bends the time of the whole sequence, on top of each child's own ease.
        float seqT = Ease == Ease.Linear ? k * Duration : Easing.Evaluate(Ease, k) * Duration;
        RunEntries(seqT, fireInner && !backwards);
    }

    void RunEntries(float seqT, bool fireCallbacks)
    {
        // A callback fires when its position lies after prev and not after seqT: one at 1.0 fires
        // on the step from 0.9 to 1.1, and not on the next step from 1.1.
        float prev = SeqTime;
        SeqTime = seqT;
        var list = Entries;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.Tween is { } child)
            {
                // Children past their end are still called, and GotoNested ignores them once
                // completed. The Position test below limits the rewind to one time, since
                // rewinding sets Position to 0.
                if (seqT >= e.Position - 1e-6f) child.GotoNested(MathF.Max(0f, seqT - e.Position));
                else if (child.Started && child.Position > 0f) child.RewindToStart(); // played back past its start
            }
            else if (e.Callback is not null && fireCallbacks && prev < e.Position - 1e-6f && seqT >= e.Position - 1e-6f)
            {
                Invoke(e.Callback);
                if (!Alive || Completed) return; // the callback killed or completed this sequence
            }
        }
    }

    void GotoNested(float t)
    {
        // A finished child stays finished at or beyond its span, so OnComplete is not repeated on
        // each step. An earlier time, as in a yoyo's way back, reopens it.
        if (Completed)
        {
            if (t >= TotalSpan - 1e-6f) return;
            Completed = false;
        }
        Goto(MathF.Min(t, TotalSpan));
    }

    /// <summary>Puts a nested tween back on its start values (sequence loops and yoyo runs).</summary>
    void RewindToStart()
    {
        // Writes the start value directly instead of through Goto, so no callbacks are raised. A
        // child that has not started has no captured start and is left untouched.
        Completed = false;
        LastLoop = 0;
        Position = 0f;
        if (IsSequence)
        {
            RewindChildren();
            SeqTime = -1f;
        }
        else if (Started && !TargetGone) Apply(Easing.Evaluate(Ease, 0f));
    }

    void RewindChildren()
    {
        // Last first, so where several entries drive one value the earliest entry's start wins.
        for (int i = Entries.Count - 1; i >= 0; i--) Entries[i].Tween?.RewindToStart();
    }

    static void Invoke(Action? a)
    {
        // A throwing callback is logged and swallowed, so the tween and the others in the same
        // update carry on.
        if (a is null) return;
        try { a(); }
        catch (Exception e) { Log.Error($"Tween callback {a.Method.Name} failed: {e}"); }
    }

    // ---- values -------------------------------------------------------------------------------

    static Vector4 V(Vector3 v) => new(v.X, v.Y, v.Z, 0f);
    static Vector4 V(Vector2 v) => new(v.X, v.Y, 0f, 0f);
    static Vector4 V(float f) => new(f, 0f, 0f, 0f);
    static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);
    static Color C(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    void Capture()
    {
        Captured = true;
        switch (Kind)
        {
            case TweenKind.CustomFloat: From = V(GetF!()); break;
            case TweenKind.CustomVector3: From = V(GetV!()); break;
            case TweenKind.CustomColor: From = V(GetC!()); break;
            case TweenKind.Move: From = V(((Transform)Target!).Position); break;
            case TweenKind.LocalMove: From = V(((Transform)Target!).LocalPosition); break;
            case TweenKind.MoveX: From = V(((Transform)Target!).Position.X); break;
            case TweenKind.MoveY: From = V(((Transform)Target!).Position.Y); break;
            case TweenKind.MoveZ: From = V(((Transform)Target!).Position.Z); break;
            case TweenKind.LocalMoveX: From = V(((Transform)Target!).LocalPosition.X); break;
            case TweenKind.LocalMoveY: From = V(((Transform)Target!).LocalPosition.Y); break;
            case TweenKind.LocalMoveZ: From = V(((Transform)Target!).LocalPosition.Z); break;
            case TweenKind.Scale: From = V(((Transform)Target!).LocalScale); break;
            case TweenKind.Rotate: From = V(((Transform)Target!).Rotation.ToEuler()); break;
            case TweenKind.LocalRotate: From = V(((Transform)Target!).LocalRotation.ToEuler()); break;
            case TweenKind.AnchorPos: From = V(((IRectTarget)Target!).AnchoredPosition); break;
            case TweenKind.AnchorPosX: From = V(((IRectTarget)Target!).AnchoredPosition.X); break;
            case TweenKind.AnchorPosY: From = V(((IRectTarget)Target!).AnchoredPosition.Y); break;
            case TweenKind.SizeDelta: From = V(((IRectTarget)Target!).SizeDelta); break;
            case TweenKind.GroupFade: From = V(((IAlphaTarget)Target!).Alpha); break;
            case TweenKind.GraphicFade: From = V(((IGraphicTarget)Target!).Color.A); break;
            case TweenKind.GraphicColor: From = V(((IGraphicTarget)Target!).Color); break;
            case TweenKind.Fill: From = V(((IFillTarget)Target!).FillAmount); break;
            case TweenKind.TargetColor: From = V(((IColorTarget)Target!).Color); break;
            case TweenKind.MaterialColor: From = V(((Material)Target!).GetColor(Property ?? "_Color")); break;
        }
        // The end becomes absolute here: start 3 with a relative 2 ends at 5. This must happen
        // once only, or the offset would be added again.
        if (Relative) To += From;
        // From 350 to 10 becomes 350 to 370, a turn of 20 instead of 340 backwards. Relative turns
        // are left out, so an offset of 360 remains a full turn.
        if (Kind is TweenKind.Rotate or TweenKind.LocalRotate && !Relative)
        {
            // Turn the short way round on every axis.
            To = new Vector4(From.X + Mathf.DeltaAngle(From.X, To.X), From.Y + Mathf.DeltaAngle(From.Y, To.Y), From.Z + Mathf.DeltaAngle(From.Z, To.Z), 0f);
        }
    }

    /// <summary>
    /// k is not clamped, so an ease result outside 0 to 1 goes beyond the end values.
    /// </summary>
    void Apply(float k)
    {
        Vector4 v = From + (To - From) * k;
        switch (Kind)
        {
            case TweenKind.CustomFloat: SetF!(v.X); break;
            case TweenKind.CustomVector3: SetV!(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenKind.CustomColor: SetC!(C(v)); break;
            case TweenKind.Move: ((Transform)Target!).Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalMove: ((Transform)Target!).LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            // Single-axis kinds carry their number in v.X whatever the axis, and reread the other
            // components on each step, so separate X, Y and Z tweens can share one transform.
            case TweenKind.MoveX: { var t = (Transform)Target!; var p = t.Position; t.Position = new Vector3(v.X, p.Y, p.Z); break; }
            case TweenKind.MoveY: { var t = (Transform)Target!; var p = t.Position; t.Position = new Vector3(p.X, v.X, p.Z); break; }
            case TweenKind.MoveZ: { var t = (Transform)Target!; var p = t.Position; t.Position = new Vector3(p.X, p.Y, v.X); break; }
            case TweenKind.LocalMoveX: { var t = (Transform)Target!; var p = t.LocalPosition; t.LocalPosition = new Vector3(v.X, p.Y, p.Z); break; }
            case TweenKind.LocalMoveY: { var t = (Transform)Target!; var p = t.LocalPosition; t.LocalPosition = new Vector3(p.X, v.X, p.Z); break; }
            case TweenKind.LocalMoveZ: { var t = (Transform)Target!; var p = t.LocalPosition; t.LocalPosition = new Vector3(p.X, p.Y, v.X); break; }
            case TweenKind.Scale: ((Transform)Target!).LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.Rotate: ((Transform)Target!).Rotation = Quat.Euler(v.X, v.Y, v.Z); break;
            case TweenKind.LocalRotate: ((Transform)Target!).LocalRotation = Quat.Euler(v.X, v.Y, v.Z); break;
            case TweenKind.AnchorPos: ((IRectTarget)Target!).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.AnchorPosX: { var r = (IRectTarget)Target!; var a = r.AnchoredPosition; r.AnchoredPosition = new Vector2(v.X, a.Y); break; }
            case TweenKind.AnchorPosY: { var r = (IRectTarget)Target!; var a = r.AnchoredPosition; r.AnchoredPosition = new Vector2(a.X, v.X); break; }
            case TweenKind.SizeDelta: ((IRectTarget)Target!).SizeDelta = new Vector2(v.X, v.Y); break;
            case TweenKind.GroupFade: ((IAlphaTarget)Target!).Alpha = v.X; break;
            case TweenKind.GraphicFade: ((IGraphicTarget)Target!).Alpha = v.X; break;
            case TweenKind.GraphicColor: ((IGraphicTarget)Target!).Color = C(v); break;
            case TweenKind.Fill: ((IFillTarget)Target!).FillAmount = v.X; break;
            case TweenKind.TargetColor: ((IColorTarget)Target!).Color = C(v); break;
            // The fallback name must match the one in Capture, or the start would be read from a
            // different colour than the one written.
            case TweenKind.MaterialColor: ((Material)Target!).SetColor(Property ?? "_Color", C(v)); break;
        }
    }

    /// <summary>Jumps to the end values and completes (no sequence callbacks on the way).</summary>
    public void CompleteNow()
    {
        // An infinite tween has no end to jump to, so KillCore then just kills it. The false below
        // silences only this sequence's own entry callbacks; OnComplete and the children's
        // callbacks still fire.
        if (Completed || Infinite) return;
        Goto(TotalSpan, false);
    }
}
