using System.Collections;
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;

namespace GGame;

/// <summary>An obstacle that turns see-through while it stands between the camera and the car.</summary>
public sealed class AutoTransparent : Behaviour
{
    public enum BlendMode { Opaque = 0, Cutout = 1, Fade = 2, Transparent = 3 }

    public List<MeshRenderer> hurdleRenderer = new();
    public bool CurrentBlocked;
    public List<Material> m_mats = new();
    public float Alpha = 0.2f;

    protected override void Start()
    {
        m_mats.Clear();
        if (hurdleRenderer.Count == 0)
        {
            var own = GetComponent<MeshRenderer>();
            if (own is not null) hurdleRenderer.Add(own);
        }
        for (int i = 0; i < hurdleRenderer.Count; i++)
        {
            var r = hurdleRenderer[i];
            if (r is null) continue;
            var m = r.SharedMaterial;
            if (m is not null) m_mats.Add(m);
        }
    }

    public void EnableTransparent()
    {
        CurrentBlocked = true;
        for (int i = 0; i < m_mats.Count; i++)
        {
            var m = m_mats[i];
            SwitchMode(m, BlendMode.Transparent);
            m.Color = m.Color.WithAlpha(Alpha);
        }
    }

    public void DisableTransparent()
    {
        CurrentBlocked = false;
        for (int i = 0; i < m_mats.Count; i++) SwitchMode(m_mats[i], BlendMode.Opaque);
    }

    public static void SwitchMode(Material material, BlendMode mode)
    {
        switch (mode)
        {
            case BlendMode.Opaque:
                Set(material, 1, 0, 1, false, false, false, -1);
                break;
            case BlendMode.Cutout:
                Set(material, 1, 0, 1, true, false, false, 2450);
                break;
            case BlendMode.Fade:
                Set(material, 5, 10, 0, false, true, false, 3000);
                break;
            case BlendMode.Transparent:
                Set(material, 1, 10, 0, false, false, true, 3000);
                break;
        }
    }

    static void Set(Material m, int src, int dst, int zwrite, bool alphaTest, bool alphaBlend, bool premultiply, int queue)
    {
        m.SetInt("_SrcBlend", src);
        m.SetInt("_DstBlend", dst);
        m.SetInt("_ZWrite", zwrite);
        Keyword(m, "_ALPHATEST_ON", alphaTest);
        Keyword(m, "_ALPHABLEND_ON", alphaBlend);
        Keyword(m, "_ALPHAPREMULTIPLY_ON", premultiply);
        m.RenderQueue = queue;
    }

    static void Keyword(Material m, string k, bool on)
    {
        if (on) m.EnableKeyword(k);
        else m.DisableKeyword(k);
    }
}

/// <summary>On the game camera: a trigger volume towards the car; obstacles inside it turn see-through.</summary>
public sealed class AutoTransparentMgr : Behaviour
{
    public readonly HashSet<AutoTransparent> m_set = new();

    /// <summary>A new level starts with nothing see-through remembered.</summary>
    public void OnGameStart() => m_set.Clear();

    protected override void OnTriggerEnter(Collider other) => Enter(other);
    protected override void OnTriggerExit(Collider other) => Exit(other);

    /// <summary>An obstacle came between the camera and the car: it turns see-through once.</summary>
    public void Enter(Collider other)
    {
        var at = other.GetComponent<AutoTransparent>();
        if (at is null || m_set.Contains(at)) return;
        at.EnableTransparent();
        m_set.Add(at);
    }

    public void Exit(Collider other)
    {
        var at = other.GetComponent<AutoTransparent>();
        if (at is null || !m_set.Remove(at)) return;
        at.DisableTransparent();
    }
}

/// <summary>Coin magnet that rides with the car and pulls nearby coins into the car's box.</summary>
public sealed class ResCollector : Behaviour
{
    public Transform? Follow;
    public BoxCollider? TargetArea;
    public float Speed = 1f;
    public List<GameResource> m_lst = new(8);
    public Vector3 m_delta;

    readonly List<BoxCollider> m_boxes = new(8);

    public void Setup(Transform follow, Vector3 delta)
    {
        Follow = follow;
        m_delta = delta;
        follow.GameObject.GetComponentsInChildren(false, m_boxes);
        float best = -1f;
        for (int i = 0; i < m_boxes.Count; i++)
        {
            var b = m_boxes[i];
            Vector3 s = b.Size * b.Transform.LocalScale;
            float v = MathF.Abs(s.X * s.Y * s.Z);
            if (v > best) { best = v; TargetArea = b; }
        }
    }

    protected override void Update()
    {
        if (Follow is null || !Follow) return;
        Transform.SetPositionAndRotation(Follow.Position + m_delta, Follow.Rotation);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var res = other.GetComponent<GameResource>();
        if (res is not null) m_lst.Add(res);
    }

    protected override void FixedUpdate()
    {
        for (int i = m_lst.Count - 1; i >= 0; i--)
        {
            var r = m_lst[i];
            if (r is null || !r || r.IsCollected) m_lst.RemoveAt(i);
        }
        if (TargetArea is null || !TargetArea) return;
        float step = Speed * Time.FixedDeltaTime;
        for (int i = 0; i < m_lst.Count; i++)
        {
            var t = m_lst[i].Transform;
            Vector3 target = TargetArea.ClosestPoint(t.Position);
            t.Position = Vec3.MoveTowards(t.Position, target, step);
        }
    }
}

/// <summary>Keeps an object at an offset from a target, in the target's frame, while following is on.</summary>
public sealed class TransformBind : Behaviour
{
    public Transform? Target;
    public Vector3 Offset;
    public Vector3 Rotate;
    public bool m_follow;

    public void SetFollow(bool follow) => m_follow = follow;

    protected override void Update()
    {
        if (!m_follow || Target is null || !Target) return;
        Transform.SetPositionAndRotation(Target.TransformPoint(Offset), Target.Rotation * Quat.Euler(Rotate));
    }
}

/// <summary>Faces the same way as the camera (signs and markers that should always read flat).</summary>
public sealed class AlignToView : Behaviour
{
    public Camera? AlignToCamera;

    protected override void Update()
    {
        AlignToCamera ??= Camera.Main;
        if (AlignToCamera is null || !AlignToCamera) return;
        Transform.Rotation = AlignToCamera.Transform.Rotation;
    }
}

/// <summary>Spins at a fixed rate (degrees per second about x, y, z).</summary>
public sealed class RotateSample : Behaviour
{
    public Vector3 dir;

    protected override void Update()
    {
        Vector3 e = Transform.LocalEulerAngles + dir * Time.DeltaTime;
        Transform.LocalEulerAngles = new Vector3(e.X % 360f, e.Y % 360f, e.Z % 360f);
    }
}

/// <summary>Starts an animation at a random point so copies of it run out of step.</summary>
public sealed class AnimStartRandom : Behaviour
{
    public Animator? Anim;
    public string animName = "";
    public float startTimeRangeMin = 0f;
    public float startTimeRangeMax = 1f;

    protected override void Start()
    {
        if (Anim is null) return;
        Anim.Play(animName, 0, Rng.Range(startTimeRangeMin, startTimeRangeMax));
    }
}

/// <summary>Destroys its object a moment after it starts (short-lived effects).</summary>
public sealed class AutoDestroy : Behaviour
{
    public float delay = 0.3f;

    protected override void Start() => StartCoroutine(DestroyCo());

    IEnumerator DestroyCo()
    {
        yield return new WaitForSeconds(delay);
        Destroy(GameObject);
    }
}

/// <summary>Switches its own object off when it starts (authoring helpers visible only in the editor).</summary>
public sealed class DisableOnStart : Behaviour
{
    protected override void Start() => GameObject.SetActive(false);
}

#pragma warning disable CS8981 // the texture scroller keeps its authored name
/// <summary>Scrolls the main texture of its renderer's material.</summary>
public sealed class animation : Behaviour
#pragma warning restore CS8981
{
    public Vector2 scrollSpeed = new(0.05f, 0.05f);
    public Vector2 m_offset;
    public Material? m_mat;
    public MeshRenderer? m_render;

    protected override void Start()
    {
        m_render ??= GetComponent<MeshRenderer>();
        m_mat = m_render?.SharedMaterial;
        if (m_mat is not null) m_offset = m_mat.MainTextureOffset;
    }

    protected override void Update()
    {
        if (m_mat is null) return;
        m_offset += Time.DeltaTime * scrollSpeed;
        m_offset = new Vector2(m_offset.X % 1f, m_offset.Y % 1f);
        m_mat.MainTextureOffset = m_offset;
    }
}

/// <summary>Environment of a world: fog, ambient light, sky, shadow distance.</summary>
public sealed class EnvSetting : Behaviour
{
    public Color fogColor = new(0.78f, 0.86f, 0.95f);
    public float fogDensity = 0.01f;
    public Color ambientColor = new(0.5f, 0.5f, 0.5f);
    public Material? skybox;
    public float shadowDistance = 60f;

    public void SetEnv()
    {
        var env = RenderWorld.Current.Environment;
        env.FogColor = fogColor;
        env.FogDensity = fogDensity;
        env.AmbientSkyColor = ambientColor;
        env.AmbientEquatorColor = ambientColor;
        env.AmbientGroundColor = ambientColor;
        env.Skybox = skybox;
        env.ShadowDistance = shadowDistance;
    }

    public void DisableLight()
    {
        var lights = GetComponentsInChildren<Light>(true);
        for (int i = 0; i < lights.Length; i++) lights[i].Enabled = false;
    }
}

public static class Util
{
    /// <summary>The first contact point of a collision, or the default when it has none.</summary>
    public static Vector3 GetContactPoint(Collision collision, Vector3 defaultPos)
        => collision.ContactCount > 0 ? collision.GetContact(0).Point : defaultPos;
}
