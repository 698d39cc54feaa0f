using ParkDrive.Engine.Input;

namespace ParkDrive.Engine.Tests;

/// <summary>Key changes that come in faster than frames: each still shows, in order, on a frame of its own.</summary>
public class KeyTapTests
{
    sealed class Watch : Behaviour
    {
        public readonly List<string> Frames = new();

        protected internal override void Update() => Frames.Add((Input.Input.GetKeyDown(Key.R) ? "down " : "") + (Input.Input.GetKey(Key.R) ? "held" : "free") + (Input.Input.GetKeyUp(Key.R) ? " up" : ""));
    }

    [Theory]
    // Frames separated by |, the key's changes queued before each: d press, u release.
    [InlineData("d u||", "down held|free up|free")]
    [InlineData("d u d u|||", "down held|down held up|free up|free")]
    [InlineData("d||u|", "down held|held|free up|free")]
    [InlineData("d|u d|u|", "down held|down held up|free up|free")]
    [InlineData("u|d d|", "free|down held|held")] // a release of a key not held, a repeated press: nothing more
    public void A_press_and_release_inside_one_frame_hold_the_key_for_that_frame_and_let_go_on_the_next(string queued, string seen)
    {
        using var t = new TestHost();
        var watch = new GameObject("watch").AddComponent<Watch>();
        foreach (var frame in queued.Split('|'))
        {
            foreach (var e in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries)) t.World.Input.QueueKey(Key.R, e == "d");
            t.Host.Step();
        }
        Assert.Equal(seen, string.Join("|", watch.Frames.TakeLast(queued.Split('|').Length)));
    }
}
