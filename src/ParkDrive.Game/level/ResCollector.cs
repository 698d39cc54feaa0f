/*
 * Setup ties the magnet to a car and picks the box to aim for, so it has to run before anything is
 * pulled. Update then keeps the trigger over the car, OnTriggerEnter lists the coins it meets, and
 * FixedUpdate drops finished coins and moves the rest towards the box.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Physics;
using GGame.Play;

namespace GGame.Levels;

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
        // Starting below zero lets even a box of zero volume win; on a tie the first box found
        // stays.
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
        // Walking backwards keeps RemoveAt from skipping entries, and dead coins must go before
        // the pull loop reads their Transform.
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
