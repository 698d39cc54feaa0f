using System.Numerics;
using ParkDrive.Engine;

namespace ParkDrive.Desktop.Tests;

/// <summary>
/// A lit mesh is drawn cell group by cell group with the lamps whose picture reaches each cell: the groups must
/// cover every cell once with that cell's lamps, and a box's picture rectangle must hold every pixel the box can show.
/// </summary>
public class LampCellsTests
{
    [Theory]
    [InlineData(1, 4, 6, 0, 3, 0, 5)]
    [InlineData(2, 4, 6, 1, 2, 2, 5)]
    [InlineData(3, 8, 12, 0, 7, 0, 11)]
    [InlineData(4, 8, 12, 3, 3, 4, 9)]
    [InlineData(5, 1, 1, 0, 0, 0, 0)]
    public void Cell_groups_cover_each_cell_once_with_its_own_lamps(int seed, int cols, int rows, int c0, int c1, int r0, int r1)
    {
        var rng = new Random(seed);
        for (int round = 0; round < 50; round++)
        {
            // Few distinct masks, so neighbours often agree and groups grow.
            var masks = new int[cols * rows];
            for (int i = 0; i < masks.Length; i++) masks[i] = rng.Next(round % 2 == 0 ? 2 : 4);
            var original = (int[])masks.Clone();
            var runs = new Renderer3D.CellRun[cols * rows];
            int n = Renderer3D.CellRuns(masks, cols, c0, c1, r0, r1, runs);

            var covered = new int[cols * rows];
            for (int k = 0; k < n; k++)
            {
                var run = runs[k];
                Assert.True(run.Col0 >= c0 && run.Col1 <= c1 && run.Row0 >= r0 && run.Row1 <= r1 && run.Col0 <= run.Col1 && run.Row0 <= run.Row1);
                for (int r = run.Row0; r <= run.Row1; r++)
                    for (int c = run.Col0; c <= run.Col1; c++)
                    {
                        Assert.Equal(original[r * cols + c], run.Mask);
                        covered[r * cols + c]++;
                    }
            }
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                    Assert.Equal(c >= c0 && c <= c1 && r >= r0 && r <= r1 ? 1 : 0, covered[r * cols + c]);
            // Equal neighbours draw together: two uniform halves need no more than two groups.
            if (round == 0)
            {
                var halves = new int[cols * rows];
                for (int i = 0; i < halves.Length; i++) halves[i] = i % cols < (c0 + c1 + 1) / 2 ? 1 : 2;
                Assert.True(Renderer3D.CellRuns(halves, cols, c0, c1, r0, r1, runs) <= 2);
            }
        }
    }

    [Theory]
    [InlineData(0f, 2f, 12f, 1f, 1f, 1f)]      // small, ahead
    [InlineData(0f, 0f, 20f, 30f, 0.2f, 60f)] // a floor under the camera, reaching behind it
    [InlineData(-9f, 5f, 3f, 4f, 4f, 4f)]     // off to the side, partly out of the picture
    [InlineData(0f, 4.6f, 1f, 24f, 24f, 24f)] // a lamp's reach around the camera
    [InlineData(2f, 1f, 0.3f, 0.5f, 0.5f, 0.5f)] // across the near plane
    public void A_boxs_rectangle_holds_every_pixel_it_can_show(float x, float y, float z, float sx, float sy, float sz)
    {
        const int vx = 10, vy = 20, vw = 720, vh = 1280;
        const float near = 0.3f;
        var eye = new Vector3(0f, 6f, -8f);
        var fwd = Vector3.Normalize(new Vector3(0.1f, -0.45f, 1f));
        var view = Matrix4x4.CreateLookAt(Conv.Gl(eye), Conv.Gl(eye + fwd), Vector3.UnitY);
        var proj = Renderer3D.Perspective(MathF.Tan(30f * MathF.PI / 180f), vw / (float)vh, near, 500f);
        var vp = view * proj;
        var box = new Bounds(new Vector3(x, y, z), new Vector3(sx, sy, sz));

        Assert.True(Renderer3D.ScreenRect(box, vp, near, vx, vy, vw, vh, out var rect));
        var rng = new Random(3);
        int seen = 0;
        for (int i = 0; i < 20000; i++)
        {
            // Corners, edges and inside points alike.
            Vector3 u = new(Pick(rng), Pick(rng), Pick(rng));
            var p = box.Center + (u - new Vector3(0.5f)) * box.Size;
            var clip = Vector4.Transform(new Vector4(Conv.Gl(p), 1f), vp);
            if (clip.W < near) continue;
            float px = vx + (clip.X / clip.W + 1f) * 0.5f * vw, py = vy + (1f - clip.Y / clip.W) * 0.5f * vh;
            Assert.True(px >= rect.X0 && px <= rect.X1 && py >= rect.Y0 && py <= rect.Y1, $"{p} shows at ({px}, {py}), outside {rect.X0}..{rect.X1} x {rect.Y0}..{rect.Y1}");
            seen++;
        }
        Assert.True(seen > 0);
    }

    [Fact]
    public void A_box_behind_the_camera_shows_nowhere()
    {
        var eye = new Vector3(0f, 2f, 0f);
        var view = Matrix4x4.CreateLookAt(Conv.Gl(eye), Conv.Gl(eye + Vector3.UnitZ), Vector3.UnitY);
        var vp = view * Renderer3D.Perspective(0.6f, 0.56f, 0.3f, 500f);
        Assert.False(Renderer3D.ScreenRect(new Bounds(new Vector3(0f, 2f, -5f), Vector3.One), vp, 0.3f, 0, 0, 720, 1280, out _));
    }

    static float Pick(Random rng) => rng.Next(4) switch { 0 => 0f, 1 => 1f, _ => rng.NextSingle() };
}
