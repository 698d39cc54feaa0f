/*
 * Animates one property of one target from key times and a Vector4 per key. AnimationClip.Add
 * sorts the keys by time, an order the searches in Evaluate rely on. Evaluate turns a normalised
 * time into a value, and Apply writes it to the target, whose type must suit Kind or the cast
 * throws.
 */
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Tween;

namespace ParkDrive.Engine.Animation;

internal enum AnimTrackKind { LocalPosition, AnchoredPosition, Scale, Rotation, Alpha, GraphicColor, Active, Fill, SizeDelta }

internal sealed class AnimTrack
{
    public AnimTrackKind Kind;
    public EngineObject Target = null!;
    public float[] Times = [];
    public Vector4[] Values = [];
    public Ease Ease = Ease.Linear;

    /// <summary>
    /// Key arrays stay shared with the copy, so writing into them would alter both tracks.
    /// </summary>
    public AnimTrack CopyFor(CloneMap map)
    {
        var c = (AnimTrack)MemberwiseClone(); // key arrays are never changed after building: shared
        c.Target = map.Map(Target);
        return c;
    }

    public void Evaluate(float t)
    {
        if (Target.m_destroyed || Times.Length == 0) return;
        Vector4 v;
        if (Kind == AnimTrackKind.Active)
        {
            // Steps: the last key at or before t holds.
            int k = 0;
            // Before the first key, k stays 0, so that key's value already holds.
            for (int i = 0; i < Times.Length; i++) if (Times[i] <= t + 1e-6f) k = i;
            v = Values[k];
        }
        else if (t <= Times[0]) v = Values[0];
        else if (t >= Times[^1]) v = Values[^1];
        else
        {
            // Finds the segment's end key: with keys at 0, 0.5 and 1, t = 0.75 gives i = 2, span
            // 0.5 and k = 0.5.
            int i = 1;
            while (i < Times.Length - 1 && Times[i] < t) i++;
            float span = Times[i] - Times[i - 1];
            float k = span <= 0f ? 1f : (t - Times[i - 1]) / span;
            v = Vector4.Lerp(Values[i - 1], Values[i], Easing.Evaluate(Ease, k));
        }
        Apply(v);
    }

    void Apply(Vector4 v)
    {
        switch (Kind)
        {
            case AnimTrackKind.LocalPosition: ((Transform)Target).LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case AnimTrackKind.AnchoredPosition: ((IRectTarget)Target).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case AnimTrackKind.Scale: ((Transform)Target).LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case AnimTrackKind.Rotation: ((Transform)Target).LocalRotation = Quat.Euler(v.X, v.Y, v.Z); break;
            case AnimTrackKind.Alpha: ((IAlphaTarget)Target).Alpha = v.X; break;
            case AnimTrackKind.GraphicColor: ((IGraphicTarget)Target).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case AnimTrackKind.Active:
            {
                var go = (GameObject)Target;
                bool on = v.X > 0.5f;
                // Sampling repeats the same value between keys, so SetActive is called only on a
                // change.
                if (go.ActiveSelf != on) go.SetActive(on);
                break;
            }
            case AnimTrackKind.Fill: ((IFillTarget)Target).FillAmount = v.X; break;
            case AnimTrackKind.SizeDelta: ((IRectTarget)Target).SizeDelta = new Vector2(v.X, v.Y); break;
        }
    }
}
