/*
 * Checks what Instantiate does with a template: the object tree is copied, references into the
 * tree are redirected to the copy, references out of it are kept, and collections are duplicated.
 * Templates come from GameObject.CreateTemplate and stay inactive, so their components can be
 * filled in at leisure; the copies wake up. Part carries one field for each kind of reference or
 * collection being checked.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;

namespace ParkDrive.Engine.Tests;

public class TemplateTests
{
    sealed class Part : Behaviour
    {
        public Transform Wheel = null!;       // inside the template
        public GameObject Outside = null!;    // a live object elsewhere
        public List<Transform> Lights = new();
        /// <summary>
        /// Empty but with room for eight: copying only the elements would lose the capacity.
        /// </summary>
        public readonly List<Transform> Scratch = new(8);
        /// <summary>
        /// Private and readonly, yet each copy needs its own set; a shared one would let a change
        /// in one copy show up in the others and in the template.
        /// </summary>
        readonly HashSet<string> m_touching = new();
        public string WheelSeenInAwake = "";
        public int AwakeCount;

        public HashSet<string> Touching => m_touching;
        protected internal override void Awake()
        {
            AwakeCount++;
            WheelSeenInAwake = Wheel.GameObject.Name + "/" + Wheel.Parent!.GameObject.Name;
        }
    }

    [Fact]
    public void CopiesPointAtTheirOwnPartsAndShareNothingMutable()
    {
        using var host = new TestHost();
        var outside = new GameObject("Sun");
        var template = GameObject.CreateTemplate("Car");
        var wheel = new GameObject("Wheel", template.Transform);
        var light = new GameObject("Light", wheel.Transform);
        // Adding to a template does not call Awake, so Wheel may still be null here although Awake
        // reads through it.
        var part = template.AddComponent<Part>();
        part.Wheel = wheel.Transform;
        part.Outside = outside;
        part.Lights.Add(light.Transform);
        part.Touching.Add("from the template");

        var a = EngineObject.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(2, 0, 0), Quaternion.Identity);
        var pa = a.GetComponent<Part>()!;
        var pb = b.GetComponent<Part>()!;

        Assert.Equal(0, part.AwakeCount); // a template never wakes
        Assert.Equal(1, pa.AwakeCount);
        Assert.Equal("Wheel/Car", pa.WheelSeenInAwake); // references were remapped before Awake
        // Find searches below the copy's own root, so being the same object proves that the field
        // no longer points at the template's wheel.
        Assert.Same(a.Transform.Find("Wheel"), pa.Wheel);
        Assert.Same(b.Transform.Find("Wheel"), pb.Wheel);
        Assert.Same(a.Transform.Find("Wheel/Light"), pa.Lights[0]);
        // "Sun" is not below the template, so the reference is carried over unchanged and both
        // copies would see the same object.
        Assert.Same(outside, pa.Outside);
        Assert.NotSame(pa.Lights, pb.Lights);
        Assert.NotSame(part.Scratch, pa.Scratch);
        Assert.Equal(8, pa.Scratch.Capacity); // a preallocated buffer stays preallocated

        // Changed only after both copies exist, so a set shared with b or with the template would
        // show "only a" there too.
        pa.Touching.Add("only a");
        Assert.Equal(new[] { "from the template" }, pb.Touching);
        Assert.Equal(new[] { "from the template" }, part.Touching);
        Assert.Equal(new Vector3(2, 0, 0), b.Transform.Position);
        Assert.True(a.ActiveInHierarchy);
        Assert.False(template.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false, 1f, 2f, 3f)]   // local values of the template under the parent
    [InlineData(true, 1f, 2f, 3f)]    // the template's pose kept in the world
    public void InstantiateUnderAParent(bool worldPositionStays, float x, float y, float z)
    {
        using var host = new TestHost();
        var parent = new GameObject("Parent");
        // Moved and turned, so the copy's local and world positions cannot coincide and mixing up
        // the two modes fails the test.
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        var template = GameObject.CreateTemplate("T");
        template.Transform.LocalPosition = new Vector3(x, y, z);

        var copy = EngineObject.Instantiate(template, parent.Transform, worldPositionStays);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        var actual = worldPositionStays ? copy.Transform.Position : copy.Transform.LocalPosition;
        // A tolerance is needed because keeping the world position goes through the parent's
        // inverse pose and back, which rounds.
        Assert.True(Vector3.Distance(new Vector3(x, y, z), actual) < 1e-4f, $"got {actual}");
    }

    [Fact]
    public void InstantiatingAComponentReturnsTheCopysComponent()
    {
        using var host = new TestHost();
        var template = GameObject.CreateTemplate("T");
        template.AddComponent<Part>().Wheel = template.Transform;
        // Added after Part, so the result has to be the counterpart of the component passed in,
        // not simply the first one on the copied object.
        var second = template.AddComponent<Marker>();

        var copy = EngineObject.Instantiate(second);

        Assert.NotSame(second, copy);
        Assert.Same(copy.GameObject.GetComponent<Marker>(), copy);
        Assert.False(copy.GameObject.IsTemplate);
    }

    sealed class Marker : Behaviour { }
}
