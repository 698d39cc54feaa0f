/*
 * Measures the cost of one engine step while a crowded screen is animating and being tapped. Setup
 * starts a host, has UiBenchScene.Build fill its world, then runs Frame until pools and lists have
 * grown. Each Frame call sends one pointer event and steps the host once, so three calls in a row
 * make up one tap. A completed tap reaches OnClick through the button's listener and restarts the
 * ring's fill.
 */
using BenchmarkDotNet.Attributes;
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;

namespace ParkDrive.Bench;

/// <summary>
/// Steady-state frames of a busy UI: 40 buttons, looping tweens and sequences, looping animators and clip
/// players, and a press-drag-release on a button every three frames that restarts a pooled tween. The
/// Allocated column must read "-" (nothing per frame once warm).
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    GameHost m_host = null!;
    string m_dir = "";
    UiBenchScene m_scene = null!;
    /// <summary>
    /// Counts on from Setup into the measured calls. The 600 warm-up frames are 200 whole taps, so
    /// measuring begins with a press; a warm-up count not divisible by 3 would begin mid-tap.
    /// </summary>
    int m_frame;

    [GlobalSetup]
    public void Setup()
    {
        m_dir = Path.Combine(Path.GetTempPath(), "pd-bench-ui-" + Guid.NewGuid().ToString("N"));
        // The folder name holds a new GUID, so no run finds data left by another, and the fixed
        // seed keeps the world's random numbers from differing between runs.
        m_host = new GameHost(new HostOptions { World = new WorldOptions { DataDir = m_dir, Seed = 1 } });
        m_scene = UiBenchScene.Build(m_host.World);
        for (int i = 0; i < 600; i++) Frame(); // warm pools and lists
    }

    [Benchmark]
    public void Frame()
    {
        // A tap-and-drag every three frames on the first button.
        switch (m_frame++ % 3)
        {
            case 0: m_host.PointerDown(m_scene.TapPoint); break;
            case 1: m_host.PointerMove(m_scene.TapPoint + new Vector2(30, 0)); break;
            default: m_host.PointerUp(m_scene.TapPoint); break;
        }
        m_host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first, as it may still use the folder. An IOException from the delete is
        // swallowed, so a leftover temp folder does not fail the benchmark.
        m_host.Dispose();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }
}

/// <summary>The scene the UI benchmark runs.</summary>
public sealed class UiBenchScene
{
    public Vector2 TapPoint;
    public int Clicks;
    Image m_ring = null!;
    Action m_onClick = null!;
    /// <summary>
    /// Held in a field because passing OnRingDone by name would create a new delegate on each click
    /// and show up in the Allocated column.
    /// </summary>
    Action m_onDone = null!;

    public static UiBenchScene Build(EngineWorld world)
    {
        var s = new UiBenchScene();
        var canvasGo = new GameObject("Canvas");
        canvasGo.UIRect();
        canvasGo.AddComponent<Canvas>();
        var panel = new GameObject("Panel", canvasGo.Transform);
        panel.UIRect().StretchToParent();
        var group = panel.AddComponent<CanvasGroup>();
        group.TweenFade(0.5f, 1f).SetLoops(-1, LoopType.Yoyo);
        for (int i = 0; i < 40; i++)
        {
            var b = new GameObject("Button" + i, panel.Transform);
            var r = b.UIRect();
            r.SizeDelta = new Vector2(120, 80);
            // Eight columns and five rows, 120 units apart: button 13 is column 5, row 1, at (200,
            // -480).
            r.AnchoredPosition = new Vector2(-400 + (i % 8) * 120, -600 + (i / 8) * 120);
            b.AddComponent<Image>().Sprite = "button";
            b.AddComponent<Button>();
            var label = new GameObject("Label", b.Transform);
            label.UIRect().StretchToParent();
            label.AddComponent<Text>().Content = "Go";
            if (i % 4 == 0) r.Transform.TweenScale(1.1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
            // The three remainders spread the load unevenly: 10 buttons get a scale tween, 8 an
            // animator and 6 a clip. Button 0, the one being tapped, gets all three.
            if (i % 5 == 0)
            {
                var anim = b.AddComponent<Animator>();
                anim.AddState("Pulse", 0.6f, 0, loop: true).Scale(b.Transform, (0f, 1f), (0.5f, 1.2f), (1f, 1f));
                anim.AddState("Glow", 0.3f, 1, loop: true).Alpha(label.GetComponent<Text>()!, (0f, 1f), (1f, 0.5f));
                anim.Play("Pulse", 0, 0f);
                anim.Play("Glow", 1, 0f);
            }
            if (i % 7 == 0)
            {
                var clip = label.AddComponent<Animation>();
                clip.SetClip("Bob", 0.4f, loop: true).AnchoredPosition(label.UIRect(), (0f, Vector2.Zero), (1f, new Vector2(0, 10)));
                clip.Play();
            }
        }
        var first = panel.Transform.GetChild(0).GameObject.UIRect();
        s.TapPoint = first.ScreenPosition;
        var ring = new GameObject("Ring", canvasGo.Transform);
        ring.UIRect().SizeDelta = new Vector2(200, 200);
        s.m_ring = ring.AddComponent<Image>();
        s.m_ring.Type = ImageType.Filled;
        s.m_onDone = s.OnRingDone;
        s.m_onClick = s.OnClick;
        first.GetComponent<Button>()!.OnClick.AddListener(s.m_onClick);
        Tweens.Sequence()
            .Append(ring.Transform.TweenLocalRotate(new Vector3(0, 0, 180), 0.5f))
            .Join(s.m_ring.TweenColor(Color.Red, 0.5f))
            .AppendInterval(0.2f)
            .SetLoops(-1, LoopType.Restart);
        return s;
    }

    void OnClick()
    {
        Clicks++;
        // Drops a fill still in progress before restarting from zero, so fills from successive
        // clicks do not pile up on the ring.
        m_ring.KillTweens();
        m_ring.FillAmount = 0f;
        m_ring.TweenFill(1f, 0.3f).OnComplete(m_onDone);
    }

    void OnRingDone() { }
}
