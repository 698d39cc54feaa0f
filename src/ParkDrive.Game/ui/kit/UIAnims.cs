using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;

namespace GGame.UI.Kit;

/// <summary>The screens' animator states, built in code: one place for every timing and pose.</summary>
public static class UIAnims
{
    /// <summary>"Click": a quick squash of a pressed button.</summary>
    public static void Click(Animator anim, Transform target)
        => anim.AddState("Click", 0.25f).Scale(target, (0f, 1f), (0.4f, 0.85f), (1f, 1f));

    /// <summary>"Crash": the red edge flash of a hit; its end pose shows nothing.</summary>
    public static void Crash(Animator anim, Image flash)
        => anim.AddState("Crash", 0.6f).Alpha(flash, (0f, 0f), (0.15f, 1f), (1f, 0f));

    /// <summary>The wheel pressed in while held: layer 0 squeezes the wheel, layer 1 brightens its glow.</summary>
    public static void WheelHold(Animator anim, Transform wheel, Image glow)
    {
        anim.AddBool("hold_wheel");
        anim.AddBool("hold_speaker");
        anim.AddState("Release", 0.12f, 0).Scale(wheel, (0f, 0.95f), (1f, 1f));
        anim.AddState("Hold", 0.12f, 0).Scale(wheel, (0f, 1f), (1f, 0.95f));
        anim.AddState("Release", 0.2f, 1).Alpha(glow, (0f, 0.8f), (1f, 0.35f));
        anim.AddState("Hold", 0.2f, 1).Alpha(glow, (0f, 0.35f), (1f, 0.8f));
        anim.AddTransition("Release", "Hold", "hold_wheel", true);
        anim.AddTransition("Hold", "Release", "hold_wheel", false);
        anim.DefaultState = "Release";
    }

    /// <summary>"HeartBroken": start = whole heart, end = broken heart.</summary>
    public static void HeartBroken(Animator anim, Image full, Image broken)
        => anim.AddState("HeartBroken", 0.55f)
            .Scale(full.Transform, (0f, 1f), (0.3f, 1.35f), (1f, 0.5f))
            .Alpha(full, (0f, 1f), (0.3f, 1f), (0.65f, 0f), (1f, 0f))
            .Active(broken.GameObject, (0f, false), (0.3f, true))
            .Scale(broken.Transform, (0.3f, 1.25f), (1f, 1f));

    /// <summary>The start cover's breathing prompt with a tapping hand.</summary>
    public static void TapPrompt(Animator anim, Transform prompt, Transform hand)
    {
        var rect = hand.GameObject.UIRect();
        var p = rect.AnchoredPosition;
        anim.AddState("Pulse", 1.2f, 0, true)
            .Scale(prompt, (0f, 1f), (0.5f, 1.06f), (1f, 1f))
            .AnchoredPosition(rect, (0f, p), (0.35f, p + new Vector2(0, 30)), (0.55f, p), (1f, p))
            .Scale(hand, (0f, 1f), (0.45f, 1f), (0.55f, 0.88f), (0.7f, 1f), (1f, 1f));
        anim.DefaultState = "Pulse";
    }

    /// <summary>"Countdown": 3, 2, 1, GO! — each child shows for a quarter, popping in; the end calls <paramref name="onEnd"/>.</summary>
    public static void Countdown(Animator anim, Transform digits, Action onEnd)
    {
        var clip = anim.AddState("Countdown", 3f);
        int n = digits.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var child = digits.GetChild(i);
            float a = (float)i / n, b = (float)(i + 1) / n;
            if (i == 0) clip.Active(child.GameObject, (0f, true), (b, false));
            else clip.Active(child.GameObject, (0f, false), (a, true), (b, false));
            clip.Scale(child, (a, 1.9f), (a + 0.07f, 1f), (b, 0.9f)).SetEase(Ease.OutQuad);
        }
        clip.OnEnd(onEnd);
    }

    /// <summary>A hand that slides by <paramref name="by"/> and fades, over and over.</summary>
    public static void HandDrag(Animator anim, Transform hand, Vector2 by)
    {
        var rect = hand.GameObject.UIRect();
        var p = rect.AnchoredPosition;
        var img = hand.GameObject.GetComponent<Image>();
        var clip = anim.AddState("Drag", 1.5f, 0, true)
            .AnchoredPosition(rect, (0f, p), (0.15f, p), (0.7f, p + by), (1f, p + by));
        if (img is not null) clip.Alpha(img, (0f, 0f), (0.1f, 1f), (0.8f, 1f), (1f, 0f));
        anim.DefaultState = "Drag";
    }

    /// <summary>The wheel hint: a hand pressing or circling the wheel, with the matching line of text.</summary>
    public static void GuideWheel(Animator anim, Transform hand, Dictionary<string, GameObject> labels, float radius)
    {
        var rect = hand.GameObject.UIRect();
        float r = radius * 0.72f;
        Vector2 At(float deg) => new(r * MathF.Cos(deg * Mathf.Deg2Rad) + 40f, r * MathF.Sin(deg * Mathf.Deg2Rad) - 60f);

        AnimationClip State(string name, float duration)
        {
            var clip = anim.AddState(name, duration, 0, true);
            foreach (var (key, label) in labels) clip.Active(label, (0f, key == name));
            return clip;
        }

        var press = At(200f);
        State("Start", 1.3f)
            .AnchoredPosition(rect, (0f, press + new Vector2(0, 40)), (0.3f, press), (1f, press))
            .Scale(hand, (0f, 1.1f), (0.3f, 0.9f), (0.8f, 0.9f), (1f, 1.1f));
        State("Drive", 1.3f)
            .AnchoredPosition(rect, (0f, press + new Vector2(0, 40)), (0.3f, press), (1f, press))
            .Scale(hand, (0f, 1.1f), (0.3f, 0.9f), (0.8f, 0.9f), (1f, 1.1f));
        State("Reverse", 1.3f)
            .AnchoredPosition(rect, (0f, press + new Vector2(0, 40)), (0.3f, press), (1f, press))
            .Scale(hand, (0f, 1.1f), (0.3f, 0.9f), (0.8f, 0.9f), (1f, 1.1f));
        State("TurnRight", 1.6f)
            .AnchoredPosition(rect, (0f, At(160f)), (0.25f, At(130f)), (0.5f, At(90f)), (0.75f, At(50f)), (1f, At(20f)));
        State("TurnLeft", 1.6f)
            .AnchoredPosition(rect, (0f, At(20f)), (0.25f, At(50f)), (0.5f, At(90f)), (0.75f, At(130f)), (1f, At(160f)));
        State("Turn", 2.4f)
            .AnchoredPosition(rect, (0f, At(160f)), (0.25f, At(90f)), (0.5f, At(20f)), (0.75f, At(90f)), (1f, At(160f)));
    }

    /// <summary>"Tick": the confirmation badge pops in, holds, and switches itself off.</summary>
    public static void Tick(Animator anim, Transform tick)
        => anim.AddState("Tick", 1.1f)
            .Scale(tick, (0f, 0.2f), (0.18f, 1.15f), (0.3f, 1f), (0.85f, 1f), (1f, 0.7f))
            .Active(tick.GameObject, (0f, true), (1f, false));

    /// <summary>A one-shot pop of a number or badge.</summary>
    public static void Pulse(Animator anim, Transform target, string state)
        => anim.AddState(state, 0.35f).Scale(target, (0f, 1.4f), (1f, 1f)).SetEase(Ease.OutBack);

    /// <summary>"Open": a pop-up card springs in when it appears.</summary>
    public static void Open(Animator anim, Transform card, Action? onEnd)
    {
        var clip = anim.AddState("Open", 0.35f).Scale(card, (0f, 0.6f), (0.7f, 1.05f), (1f, 1f));
        if (onEnd is not null) clip.OnEnd(onEnd);
        anim.DefaultState = "Open";
    }

    /// <summary>"On" and "Off" of a switch: the knob slides, the track changes colour.</summary>
    public static void Switch(Animator anim, Image track, Transform knob, Color on, Color off, float knobX)
    {
        var k = knob.GameObject.UIRect();
        var y = k.AnchoredPosition.Y;
        // The screen sets the switch when it appears, possibly before the animator's own enable.
        anim.KeepStateOnDisable = true;
        anim.AddState("On", 0.18f)
            .AnchoredPosition(k, (0f, new Vector2(-knobX, y)), (1f, new Vector2(knobX, y))).SetEase(Ease.OutQuad)
            .Color(track, (0f, off), (1f, on));
        anim.AddState("Off", 0.18f)
            .AnchoredPosition(k, (0f, new Vector2(knobX, y)), (1f, new Vector2(-knobX, y))).SetEase(Ease.OutQuad)
            .Color(track, (0f, on), (1f, off));
    }

    /// <summary>"CoinFly": the coins burst out of the middle; the end launches them at the counter.</summary>
    public static void CoinBurst(Animator anim, Transform coins, Action onEnd)
    {
        var clip = anim.AddState("CoinFly", 0.55f);
        int n = coins.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var child = coins.GetChild(i);
            float a = (i * 137.5f + 20f) * Mathf.Deg2Rad;
            float r = 150f + 110f * ((i * 7) % 5) / 4f;
            var to = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            clip.AnchoredPosition(child.GameObject.UIRect(), (0f, Vector2.Zero), (1f, to)).SetEase(Ease.OutQuad)
                .Scale(child, (0f, 0.3f), (0.5f, 1.15f), (1f, 1f));
        }
        clip.OnEnd(onEnd);
    }

    /// <summary>"Get": the prize coin swells and gives way to the flying coins.</summary>
    public static void Get(Animator anim, Transform coin)
        => anim.AddState("Get", 0.45f).Scale(coin, (0f, 1f), (0.3f, 1.3f), (1f, 0f));

    /// <summary>A slow endless turn (the sunburst behind rewards).</summary>
    public static void Spin(Animator anim, Transform target)
    {
        anim.AddState("Spin", 14f, 0, true).RotationZ(target, (0f, 0f), (1f, -360f));
        anim.DefaultState = "Spin";
    }
}
