/*
 * Checks that a drive made in the editor's test mode can serve as a level's solution. The first
 * test lets the autopilot win a small level, reads the win back as a replay, turns it into
 * waypoints, stores them in the document and simulates the replay again over the saved level. The
 * second feeds a hand-made replay to the waypoint conversion to pin down how reversing is
 * recognised.
 */
using ParkDrive.Engine;
using Xunit;
using GGame.Editor;
using GGame.Levels;
using GGame.Play;
using GGame.Replay;

namespace GameTests;

public class TestDriveTests
{
    [Fact]
    public void A_test_drive_is_recorded_re_simulates_and_becomes_the_levels_proof()
    {
        Log.ConsoleEnabled = false;
        var doc = LevelDocument.New();
        doc.Place(PieceKinds.Cone, new Vector3(-3f, 0f, 6f));
        doc.Place(PieceKinds.Wall, new Vector3(0f, 0f, 19f));
        doc.SetSolution([new WaypointDef { X = 2f, Z = 6f }, new WaypointDef { X = 0f, Z = 14f }]);
        string level = doc.Save();
        using (var drive = TestDrive.Start(level, "World_Pillars", out string error))
        {
            Assert.True(drive is not null, error);
            var ap = Autopilot.Install(drive!.World);
            ap.AutoAdvance = false;
            Assert.True(drive.Host.RunUntil(() => drive.LastWin is not null, 60f), "the test drive was not won");
            // The win goes through its byte form and back, so the later checks use what a stored
            // replay would hold.
            var win = ReplayFile.Parse(drive.LastWin!.ToBytes(), out error);
            Assert.True(win is not null, error);

            var proof = TestDrive.SolutionFrom(win!);
            Assert.True(proof.Count >= 4, $"{proof.Count} waypoints for a {win!.Header.Seconds:0.0} s drive");
            Assert.All(proof, w => Assert.Equal("D", w.Gear));
            Assert.InRange(proof[^1].Z, 14f - 2.8f, 14f + 2.8f);
            doc.SetSolution(proof);
            Assert.Contains("\"solution\": [\n    {\"x\": ", doc.Save());

            // The proof re-simulates to the same win over the level as saved, solution and all.
            var verdict = TestDrive.Check(win, doc.Save(), "World_Pillars");
            Assert.True(verdict.Reproduced, verdict.Message);
            // Over a changed level it does not.
            doc.Move(new EditorItem(ItemKind.Piece, 2), new Vector3(0f, 0f, 11f));
            // The moved piece now stands at z = 11, on the way to the end of the route near z =
            // 14, so the recorded input no longer gives the same win.
            Assert.False(TestDrive.Check(win, doc.Save(), "World_Pillars").Reproduced);
            // The move has to be undone here, because the second drive below saves and loads this
            // same document.
            doc.Undo();
        }
        // The recorded solution alone drives the level to a win.
        using var again = TestDrive.Start(doc.Save(), "World_Pillars", out string err);
        Assert.True(again is not null, err);
        Autopilot.Install(again!.World).AutoAdvance = false;
        Assert.True(again.Host.RunUntil(() => again.LastWin is not null, 60f), "the recorded solution did not win");
    }

    [Fact]
    public void Reverse_legs_of_a_drive_become_R_waypoints()
    {
        var f = new ReplayFile();
        var q = Quaternion.Identity;
        // Sixty steps of 0.2 m bring the car to z = 12 at tick 360. The next loop starts at i = 1,
        // since that turning pose is already in the list, and backs up 30 × 0.2 = 6 m to z = 6.
        for (int i = 0; i <= 60; i++) f.Poses.Add(new ReplayPose(i * 6, new Vector3(0f, 0f, i * 0.2f), q));
        for (int i = 1; i <= 30; i++) f.Poses.Add(new ReplayPose(360 + i * 6, new Vector3(0f, 0f, 12f - i * 0.2f), q));
        var pts = TestDrive.SolutionFrom(f);
        // The rotation never changes, so only the direction of travel against the heading can mark
        // a leg as R. The last D waypoint falls exactly on the turning point, and the last R one
        // on the final pose.
        Assert.Equal(["D", "D", "D", "D", "R", "R"], pts.Select(p => p.Gear));
        Assert.Equal(12f, pts[3].Z);
        Assert.Equal(6f, pts[^1].Z);
    }
}
