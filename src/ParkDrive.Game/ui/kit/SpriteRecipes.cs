/*
 * Keeps a process-wide table of named sprites and the code that paints each one. A request goes
 * through Add, which stores a recipe under its name, registers a paint callback with the engine's
 * sprite registry and raises an event, and the caller gets the name back to draw with. No pixels
 * are made at that point: the callback later creates a SpritePainter, layers shapes on it from
 * back to front, and Finish turns the result into bytes. The fixed icons enter the table in the
 * static constructor, while buttons, panels and discs enter when first asked for, under names
 * built from their look.
 */
using System.Collections.Concurrent;
using ParkDrive.Engine;
using static GGame.UI.Kit.SpritePainter;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.UI;

namespace GGame.UI.Kit;

/// <summary>One painted sprite: its pixel size and the code that paints it (run once, when first drawn).</summary>
public sealed record SpriteRecipe(string Name, int Width, int Height, Func<SpritePainter> Paint);

/// <summary>
/// The game's sprites, painted in code in one flat, bright style. Fixed icons are listed here; sized shapes
/// (buttons, panels) are added on request by the screen builders, named by their look so equal requests share
/// one sprite.
/// </summary>
public static class SpriteRecipes
{
    /// <summary>
    /// Names compare by exact characters, so case matters. The field initialiser runs before the
    /// static constructor's body, which is why AddIcons can already fill the table.
    /// </summary>
    static readonly ConcurrentDictionary<string, SpriteRecipe> s_recipes = new(StringComparer.Ordinal);

    /// <summary>Raised for every newly added recipe (the window's sprite registry listens).</summary>
    public static event Action<SpriteRecipe>? Added;

    /// <summary>
    /// Runs before the first access to any static member, including subscribing to Added. No
    /// listener can therefore hear of the fixed icons through the event; they have to be read from
    /// All or TryGet.
    /// </summary>
    static SpriteRecipes() => AddIcons();

    /// <summary>
    /// Values on a ConcurrentDictionary builds a read-only snapshot, which is what makes the cast
    /// work. Each read copies the list again, and recipes added afterwards do not show up in a
    /// collection already fetched.
    /// </summary>
    public static IReadOnlyCollection<SpriteRecipe> All => (IReadOnlyCollection<SpriteRecipe>)s_recipes.Values;

    /// <summary>
    /// On a miss the result is false and recipe is null, although its type does not say so; check
    /// the return value before using it.
    /// </summary>
    public static bool TryGet(string name, out SpriteRecipe recipe) => s_recipes.TryGetValue(name, out recipe!);

    /// <summary>
    /// The name alone is the identity. When it is already taken, the new size and paint code are
    /// dropped and the first recipe stays, so anything that changes the picture has to be part of
    /// the name. The paint code should depend only on values fixed at the time of the call, because
    /// it runs later.
    /// </summary>
    public static string Add(string name, int w, int h, Func<SpritePainter> paint)
    {
        // Built before the lookup, so a repeated request allocates a record that is then thrown
        // away.
        var r = new SpriteRecipe(name, w, h, paint);
        // TryAdd is atomic: if two threads ask for the same new name together, just one of them
        // registers the sprite and raises the event.
        if (s_recipes.TryAdd(name, r))
        {
            // The window paints it the first time it is drawn; headless runs never do.
            Sprites.RegisterIfMissing(name, w, h, () => paint().Finish());
            // Raised on the caller's thread, after the recipe is in the table and registered, so a
            // handler can already look the name up.
            Added?.Invoke(r);
        }
        // Returned for new and known names alike, which lets the builders below end in a single
        // call to Add.
        return name;
    }

    /// <summary>Makes sure every fixed sprite is in the engine's registry (the recipes register as they are made).</summary>
    public static void EnsureRegistered() => _ = s_recipes.Count;

    // ---- sized shapes --------------------------------------------------------------------------

    /// <summary>A chunky button: body over a darker lip, with a soft shine on top. Painted at half size.</summary>
    public static string Button(float w, float h, Color color)
    {
        // The casts cut fractions off, so widths 300 and 301 both give 150 and share one sprite.
        // The name uses these cut sizes, keeping it in step with what is really painted.
        int pw = (int)(w * 0.5f), ph = (int)(h * 0.5f);
        string name = $"btn_{UIStyle.Hex(color)}_{pw}x{ph}";
        return Add(name, pw, ph, () =>
        {
            // The painter's size has to agree with the size given to Add, since Finish returns
            // exactly width x height x 4 bytes for it.
            var p = new SpritePainter(pw, ph);
            // Corners grow with the height until the cap of 44 takes over at about 105 pixels. For
            // a request of 400 x 120 the sprite is 200 x 60, the radius 25.2 and the lip 5.4.
            float r = MathF.Min(ph * 0.42f, 44f);
            float lip = MathF.Max(4f, ph * 0.09f);
            // The three bodies end at different heights, and the painting order makes the lower
            // ones peep out underneath. With height 60 and lip 5.4, the shadow reaches 60, the
            // dark lip 57.3 and the face 51.9.
            p.Fill(RoundRect(0, lip * 0.6f, pw, ph - lip * 0.6f, r), UIStyle.Shadow);
            p.Fill(RoundRect(0, 0, pw, ph - lip * 0.5f, r), UIStyle.Darker(color, 0.72f));
            // The gradient runs to the sprite's full height, not to the end of the face, so the
            // face stops slightly short of the plain colour at its lower edge.
            p.Fill(RoundRect(0, 0, pw, ph - lip * 1.5f, r), Lighter(color, 1.12f), color, gradTop: 0, gradBottom: ph);
            // Inset by half the corner radius on both sides; its own radius is half its height,
            // which makes it a pill.
            p.Fill(RoundRect(r * 0.5f, ph * 0.08f, pw - r, ph * 0.28f, ph * 0.14f), new Color(1, 1, 1, 0.22f));
            return p;
        });
    }

    /// <summary>A plain rounded panel, optionally with a border. Painted at half size.</summary>
    public static string Panel(float w, float h, float radius, Color color, Color? border = null, float borderWidth = 0f)
    {
        int pw = (int)(w * 0.5f), ph = (int)(h * 0.5f);
        float r = radius * 0.5f, bw = borderWidth * 0.5f;
        // Alpha is written as two hex digits (0.5 gives 127, so 7F), so panels that differ only in
        // body opacity get separate sprites. Radius and border width are halved and cut to whole
        // numbers: radii 40 and 41 both become r20 and share the sprite requested first.
        string name = $"panel_{UIStyle.Hex(color)}{(int)(color.A * 255):X2}_{pw}x{ph}_r{(int)r}" +
                      (border is { } b ? $"_b{UIStyle.Hex(b)}{(int)bw}" : "");
        return Add(name, pw, ph, () =>
        {
            var p = new SpritePainter(pw, ph);
            // A border colour with zero width falls through to the plain panel.
            if (border is { } bc && bw > 0f)
            {
                // The border is a full shape with the body laid over it, not a hollow frame. A
                // see-through body colour therefore blends with the border colour across the whole
                // panel.
                p.Fill(RoundRect(0, 0, pw, ph, r), bc);
                // Taking the border width off the radius keeps inner and outer corners concentric,
                // for example 20 - 3 = 17. The floor of 1 stops the radius going to zero or below
                // when the border is wider than the corner.
                p.Fill(RoundRect(bw, bw, pw - 2 * bw, ph - 2 * bw, MathF.Max(1f, r - bw)), color);
            }
            else p.Fill(RoundRect(0, 0, pw, ph, r), color);
            return p;
        });
    }

    /// <summary>A filled circle.</summary>
    public static string Disc(Color color)
    {
        string name = $"disc_{UIStyle.Hex(color)}";
        return Add(name, 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            // Radius 63 in a 128 square leaves one pixel all round, so the softened edge is not
            // clipped.
            p.Fill(Circle(64, 64, 63), color);
            return p;
        });
    }

    /// <summary>A round icon button: coloured disc with a lip, for the icon on top.</summary>
    public static string RoundButton(Color color)
    {
        string name = $"roundbtn_{UIStyle.Hex(color)}";
        // The extra 8 rows make room for the depth below the disc: the face ends at 124, the lip
        // at 130 and the shadow at 134.
        return Add(name, 128, 136, () =>
        {
            var p = new SpritePainter(128, 136);
            p.Fill(Circle(64, 72, 62), UIStyle.Shadow);
            p.Fill(Circle(64, 68, 62), UIStyle.Darker(color, 0.72f));
            p.Fill(Circle(64, 62, 62), Lighter(color, 1.12f), color, gradTop: 0, gradBottom: 124);
            // The circle is 8 pixels smaller than the face, so the shine follows the disc's curve
            // at the top without touching its rim.
            p.Fill(Intersect(Circle(64, 62, 54), RoundRect(20, 8, 88, 36, 18)), new Color(1, 1, 1, 0.22f));
            return p;
        });
    }

    /// <summary>
    /// The added 0.04 brightens channels that are zero, which the factor alone would leave
    /// unchanged. With k = 1.12, 0.5 becomes 0.6, while 0.9 would pass 1 and is capped. Alpha is
    /// kept.
    /// </summary>
    static Color Lighter(Color c, float k) => new(MathF.Min(1f, c.R * k + 0.04f), MathF.Min(1f, c.G * k + 0.04f), MathF.Min(1f, c.B * k + 0.04f), c.A);

    // ---- icons -----------------------------------------------------------------------------------

    static void AddIcons()
    {
        var white = Color.White;
        var ink = UIStyle.Navy;

        // A constant distance of -1 gives every pixel full coverage, so the square has no softened
        // edge.
        Add("white", 8, 8, () => { var p = new SpritePainter(8, 8); p.Fill((x, y) => -1f, white); return p; });

        Add("icon_settings", 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            // Each pass wraps the previous shape in another Union, so a pixel is tested against
            // the hub and all eight teeth.
            Sdf gear = Circle(64, 64, 40);
            for (int i = 0; i < 8; i++)
            {
                // 57.29578 is degrees per radian; the teeth fall at 0, 45, 90 and so on to 315
                // degrees. They start 36 pixels out, inside the hub's radius of 40, so no gap
                // opens at their base.
                float a = i * 45f / 57.29578f;
                gear = Union(gear, Segment(64 + 36 * MathF.Cos(a), 64 + 36 * MathF.Sin(a), 64 + 50 * MathF.Cos(a), 64 + 50 * MathF.Sin(a), 9));
            }
            p.Fill(Subtract(gear, Circle(64, 64, 17)), white);
            return p;
        });

        Add("icon_home", 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            // The last three points on the way back, from (64, 28) on, trace the underside of the
            // roof, which leaves the space below the ridge open down to the body at y = 56.
            var roof = Polygon((64, 14), (118, 62), (104, 62), (64, 28), (24, 62), (10, 62));
            var body = RoundRect(28, 56, 72, 58, 8);
            // The door is taken from the body before the union, so it cannot cut into the roof.
            p.Fill(Union(roof, Subtract(body, RoundRect(54, 78, 20, 36, 4))), white);
            return p;
        });

        Add("icon_restart", 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            // A ring open at the top right, with the arrow head on its upper end pointing clockwise.
            p.Fill(Arc(64, 68, 40, 11, 110f, 405f), white);
            // Sits over the arc's start at 110 degrees, which works out at about (50, 30). The
            // arc's end is written 405, not 45, because Arc lifts angles to at least its start;
            // the sweep is 295 degrees and the gap lies between 45 and 110.
            p.Fill(Polygon((46, 8), (88, 28), (48, 52)), white);
            return p;
        });

        Add("icon_shop", 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            var body = Union(RoundRect(10, 58, 108, 36, 14), Polygon((30, 60), (44, 30), (86, 30), (100, 60)));
            p.Fill(Subtract(body, Polygon((42, 56), (50, 38), (62, 38), (62, 56))), white);
            // Erase clears whatever has been painted so far, so it comes before the wheels are
            // added. The pillar left between the windows is 6 pixels wide, from x = 62 to 68.
            p.Erase(Polygon((68, 56), (68, 38), (80, 38), (88, 56)));
            p.Fill(Circle(36, 96, 15), white);
            p.Fill(Circle(92, 96, 15), white);
            p.Fill(Circle(36, 96, 6), ink);
            p.Fill(Circle(92, 96, 6), ink);
            return p;
        });

        Add("icon_play", 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            // Growing a polygon by a distance also rounds its corners, here with a radius of 4, so
            // the points must leave that much room.
            p.Fill(Grow(Polygon((40, 26), (104, 64), (40, 102)), 4), white);
            return p;
        });

        Add("icon_video", 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            p.Fill(RoundRect(8, 32, 80, 64, 14), white);
            // Starts at x = 84, inside the body that ends at 88, so no seam shows between the two.
            p.Fill(Polygon((84, 56), (120, 34), (120, 94), (84, 72)), white);
            p.Erase(Polygon((36, 48), (62, 64), (36, 80)));
            return p;
        });

        Add("icon_skip", 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            p.Fill(Grow(Polygon((16, 30), (58, 64), (16, 98)), 3), white);
            p.Fill(Grow(Polygon((56, 30), (98, 64), (56, 98)), 3), white);
            p.Fill(RoundRect(100, 28, 14, 72, 5), white);
            return p;
        });

        Add("icon_lock", 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            // Angles run counter-clockwise on screen, so 0 to 180 is the upper half. It ends at x
            // = 40 and 88, exactly where the two straight legs take over with the same half width
            // of 8.
            p.Fill(Arc(64, 54, 24, 8, 0f, 180f), white);
            p.Fill(Segment(40, 54, 40, 62, 8), white);
            p.Fill(Segment(88, 54, 88, 62, 8), white);
            p.Fill(Subtract(RoundRect(24, 58, 80, 58, 12), Union(Circle(64, 82, 8), RoundRect(60, 84, 8, 18, 3))), white);
            return p;
        });

        Add("icon_check", 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            // Both strokes share the point (52, 92), and their round ends form the joint.
            p.Fill(Union(Segment(26, 66, 52, 92, 11), Segment(52, 92, 104, 36, 11)), white);
            return p;
        });

        Add("icon_close", 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            p.Fill(Union(Segment(32, 32, 96, 96, 11), Segment(96, 32, 32, 96, 11)), white);
            return p;
        });

        Add("icon_arrow_left", 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            p.Fill(Union(Segment(78, 22, 36, 64, 12), Segment(36, 64, 78, 106, 12)), white);
            return p;
        });

        Add("icon_arrow_right", 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            p.Fill(Union(Segment(50, 22, 92, 64, 12), Segment(92, 64, 50, 106, 12)), white);
            return p;
        });

        Add("icon_star", 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            // A star reaches 58 pixels up from its centre but only about 47 down, so the centre
            // sits 4 pixels low to balance it in the square.
            p.Fill(Grow(Star(64, 68, 58), 3), white);
            return p;
        });

        AddSpeaker("icon_sound_on", true);
        AddSpeaker("icon_sound_off", false);
        AddNotes("icon_music_on", true);
        AddNotes("icon_music_off", false);
        AddPhone("icon_vibrate_on", true);
        AddPhone("icon_vibrate_off", false);

        AddHeart("heart_full", UIStyle.Red, false);
        AddHeart("heart_broken", UIStyle.Red, true);
        Add("heart_empty", 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            p.Fill(Heart(64, 60, 52), new Color(0, 0, 0, 0.25f));
            p.Fill(Subtract(Heart(64, 60, 52), Heart(64, 60, 38)), new Color(1, 1, 1, 0.55f));
            return p;
        });

        Add("coin", 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            p.Fill(Circle(64, 68, 58), UIStyle.GoldDark);
            // Without gradTop and gradBottom the gradient covers the whole sprite height of 128,
            // not just the disc.
            p.Fill(Circle(64, 62, 58), Color.Hex("#FFE07A"), UIStyle.Gold);
            p.Fill(Ring(64, 62, 40, 46), UIStyle.GoldDark.WithAlpha(0.55f));
            p.Fill(Star(64, 64, 26, 0.48f), Color.Hex("#FFF3C4"));
            p.Fill(RoundRect(30, 22, 28, 12, 6), new Color(1, 1, 1, 0.5f));
            return p;
        });

        Add("tick_badge", 192, 192, () =>
        {
            var p = new SpritePainter(192, 192);
            p.Fill(Circle(96, 102, 88), UIStyle.Shadow);
            p.Fill(Circle(96, 96, 88), Color.Hex("#4CE07A"), UIStyle.GreenDark);
            p.Fill(Ring(96, 96, 80, 88), new Color(1, 1, 1, 0.9f));
            p.Fill(Union(Segment(54, 100, 84, 130, 14), Segment(84, 130, 140, 68, 14)), Color.White);
            return p;
        });

        Add("ring", 256, 256, () =>
        {
            var p = new SpritePainter(256, 256);
            p.Fill(Ring(128, 128, 104, 124), Color.White);
            return p;
        });

        Add("glow", 256, 256, () =>
        {
            var p = new SpritePainter(256, 256);
            // Sixteen faint discs with radii from 128 down to 23 add up towards the middle: alpha
            // is 0.05 at the rim and 1 - 0.95^16, about 0.56, at the centre.
            for (int i = 0; i < 16; i++)
                p.Fill(Circle(128, 128, 128 - i * 7), new Color(1, 1, 1, 0.05f));
            return p;
        });

        Add("sunburst", 512, 512, () =>
        {
            var p = new SpritePainter(512, 512);
            for (int i = 0; i < 12; i++)
            {
                // Each ray is 13 degrees wide in a 30 degree step, leaving gaps of 17.
                float a0 = (i * 30f) / 57.29578f, a1 = (i * 30f + 13f) / 57.29578f;
                p.Fill(Polygon((256, 256), (256 + 360 * MathF.Cos(a0), 256 + 360 * MathF.Sin(a0)), (256 + 360 * MathF.Cos(a1), 256 + 360 * MathF.Sin(a1))),
                    new Color(1, 1, 1, 0.16f));
            }
            // The distance is turned inside out: 1 within radius 250 keeps the pixel and -1 beyond
            // it clears it, trimming the rays to a circle. The value jumps without passing through
            // zero, so this edge is hard, not smoothed.
            p.Erase((x, y) => MathF.Sqrt((x - 256) * (x - 256) + (y - 256) * (y - 256)) < 250 ? 1f : -1f);
            return p;
        });

        // Pixels in the corners outside the rounded shape have a negative depth and take the full
        // strength. Halfway through the 95 pixel fade the strength is one half.
        Add("vignette_red", 270, 480, () =>
        {
            var p = new SpritePainter(270, 480);
            // One smooth fall-off from the edge inwards; stacked rings showed as bands once stretched over the screen.
            p.EdgeGlow(RoundRect(0, 0, 270, 480, 60), Color.Hex("#FF1E3C").WithAlpha(0.62f), 95f);
            return p;
        });

        Add("hand", 160, 200, () =>
        {
            var p = new SpritePainter(160, 200);
            Sdf hand = Union(Segment(70, 26, 70, 110, 17), RoundRect(44, 92, 92, 92, 34));
            hand = Union(hand, Segment(96, 96, 96, 120, 15));
            hand = Union(hand, Segment(120, 104, 120, 126, 14));
            hand = Union(hand, Segment(50, 132, 30, 106, 14));
            // One shape is used three times, back to front: shifted as the shadow, grown by 6 as
            // the outline, then as itself. Changing the shape keeps all three in step.
            p.Fill(Offset(hand, 4, 6), UIStyle.Shadow);
            p.Fill(Grow(hand, 6), UIStyle.Navy);
            p.Fill(hand, Color.White);
            p.Fill(RoundRect(60, 14, 20, 14, 7), Color.Hex("#FFD9C7"));
            return p;
        });

        AddEmoji("emoji_sad", EmojiMood.Sad);
        AddEmoji("emoji_dizzy", EmojiMood.Dizzy);
        AddEmoji("emoji_cry", EmojiMood.Cry);
        AddEmoji("emoji_happy", EmojiMood.Happy);
        AddEmoji("emoji_cool", EmojiMood.Cool);
        AddEmoji("emoji_stars", EmojiMood.Stars);

        AddWheel("wheel_classic", Color.Hex("#3A3F4B"), Color.Hex("#5A6172"), Color.Hex("#FF4D5E"), 3, false);
        AddWheel("wheel_sport", Color.Hex("#1C1C22"), Color.Hex("#FF9F1C"), Color.Hex("#FF9F1C"), 3, true);
        AddWheel("wheel_retro", Color.Hex("#8B5A2B"), Color.Hex("#D9DEE6"), Color.Hex("#F2C14E"), 4, false);
        AddWheel("wheel_neon", Color.Hex("#231942"), Color.Hex("#2EF2FF"), Color.Hex("#FF3CF0"), 3, false);

        AddRail("rail_classic", Color.Hex("#2B2F3A"), Color.Hex("#4A5263"));
        AddRail("rail_sport", Color.Hex("#17171C"), Color.Hex("#FF9F1C"));
        AddRail("rail_retro", Color.Hex("#6B4423"), Color.Hex("#C9A66B"));
        AddRail("rail_neon", Color.Hex("#1B1236"), Color.Hex("#2EF2FF"));

        AddStick("stick_classic", Color.Hex("#E9EDF3"), Color.Hex("#8A93A6"));
        AddStick("stick_sport", Color.Hex("#FF9F1C"), Color.Hex("#B45F00"));
        AddStick("stick_retro", Color.Hex("#F4E3C1"), Color.Hex("#9C7A45"));
        AddStick("stick_neon", Color.Hex("#FF3CF0"), Color.Hex("#8A1F86"));

        Add("pedal_throttle", 180, 300, () =>
        {
            var p = new SpritePainter(180, 300);
            p.Fill(RoundRect(6, 14, 168, 282, 36), UIStyle.Shadow);
            p.Fill(RoundRect(4, 4, 172, 284, 36), Color.Hex("#4A5263"), Color.Hex("#2B2F3A"));
            p.Fill(RoundRect(14, 14, 152, 262, 28), Color.Hex("#5F687C"), Color.Hex("#3A4150"));
            // Six grooves, 38 pixels apart; the last ends at y = 244, inside the plate that ends
            // at 276.
            for (int i = 0; i < 6; i++) p.Fill(RoundRect(36, 40 + i * 38, 108, 14, 7), Color.Hex("#2B2F3A"));
            return p;
        });

        Add("pedal_brake", 240, 220, () =>
        {
            var p = new SpritePainter(240, 220);
            p.Fill(RoundRect(6, 14, 228, 202, 40), UIStyle.Shadow);
            p.Fill(RoundRect(4, 4, 232, 204, 40), Color.Hex("#4A5263"), Color.Hex("#2B2F3A"));
            p.Fill(RoundRect(14, 14, 212, 184, 32), Color.Hex("#5F687C"), Color.Hex("#3A4150"));
            for (int i = 0; i < 4; i++) p.Fill(RoundRect(40, 44 + i * 36, 160, 14, 7), Color.Hex("#2B2F3A"));
            return p;
        });

        Add("switch_track", 220, 110, () =>
        {
            var p = new SpritePainter(220, 110);
            p.Fill(RoundRect(0, 6, 220, 104, 52), UIStyle.Shadow);
            p.Fill(RoundRect(0, 0, 220, 104, 52), Color.White);
            return p;
        });

        Add("switch_knob", 100, 100, () =>
        {
            var p = new SpritePainter(100, 100);
            p.Fill(Circle(50, 54, 44), UIStyle.Shadow);
            p.Fill(Circle(50, 50, 44), Color.White, Color.Hex("#E8ECF2"));
            return p;
        });

        Add("tile_level", 180, 190, () =>
        {
            var p = new SpritePainter(180, 190);
            p.Fill(RoundRect(0, 12, 180, 178, 40), UIStyle.Shadow);
            p.Fill(RoundRect(0, 0, 180, 180, 40), Color.White);
            p.Fill(RoundRect(14, 10, 152, 44, 22), new Color(1, 1, 1, 0.35f));
            return p;
        });

        // The goal pointer: a yellow badge in the goal's colour and, apart from it, the arrow head that turns around it.
        Add("goal_badge", 200, 200, () =>
        {
            var p = new SpritePainter(200, 200);
            var yellow = Color.Hex("#FFD21F");
            p.Fill(Circle(100, 106, 62), UIStyle.Shadow);
            p.Fill(Circle(100, 100, 62), Color.White);
            // The gradient limits are the disc's own top and bottom, 100 - 53 and 100 + 53, so
            // both colours are fully reached. The white disc below shows as a 9 pixel rim.
            p.Fill(Circle(100, 100, 53), Lighter(yellow, 1.1f), UIStyle.Darker(yellow, 0.88f), gradTop: 47, gradBottom: 153);
            return p;
        });

        Add("goal_arrow", 200, 200, () =>
        {
            var p = new SpritePainter(200, 200);
            // Placed well above the canvas centre (100, 100), so turning the whole sprite about
            // that centre carries the head round a circle.
            var head = Polygon((100, 3), (140, 47), (60, 47));
            p.Fill(Offset(Grow(head, 5), 0, 4), UIStyle.Shadow);
            p.Fill(Grow(head, 5), Color.White);
            p.Fill(head, Color.Hex("#FFC20E"));
            return p;
        });

        Add("cover_arrow", 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            p.Fill(Polygon((64, 12), (116, 70), (84, 70), (84, 116), (44, 116), (44, 70), (12, 70)), Color.White);
            return p;
        });
    }

    static void AddSpeaker(string name, bool on)
    {
        Add(name, 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            p.Fill(Union(RoundRect(14, 46, 30, 36, 6), Polygon((36, 48), (70, 20), (70, 108), (36, 80))), Color.White);
            if (on)
            {
                // The range may start below zero: Arc shifts each angle into the turn that begins
                // at its start, so -50 to 50 opens evenly to the right.
                p.Fill(Arc(70, 64, 22, 6, -50f, 50f), Color.White);
                p.Fill(Arc(70, 64, 42, 6, -55f, 55f), Color.White);
            }
            else
            {
                p.Fill(Union(Segment(84, 46, 116, 82, 7), Segment(116, 46, 84, 82, 7)), Color.White);
            }
            return p;
        });
    }

    // Two beamed eighth notes; off, a bar across them.
    static void AddNotes(string name, bool on)
    {
        Add(name, 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            var notes = Union(Union(Circle(38, 96, 15), Circle(90, 86, 15)),
                Union(Union(RoundRect(45, 30, 9, 66, 3), RoundRect(97, 20, 9, 66, 3)), Polygon((45, 30), (106, 20), (106, 38), (45, 48))));
            // The notes have to be one shape in one fill. Filled separately at alpha 0.55,
            // overlapping parts would blend twice and show up at about 0.8.
            p.Fill(notes, on ? Color.White : new Color(1f, 1f, 1f, 0.55f));
            if (!on) p.Fill(Segment(18, 18, 110, 110, 7), Color.White);
            return p;
        });
    }

    static void AddPhone(string name, bool on)
    {
        Add(name, 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            p.Fill(Subtract(RoundRect(40, 14, 48, 100, 10), RoundRect(48, 26, 32, 70, 4)), Color.White);
            p.Fill(Circle(64, 104, 4), Color.White);
            if (on)
            {
                p.Fill(Segment(24, 40, 24, 88, 5), Color.White);
                p.Fill(Segment(104, 40, 104, 88, 5), Color.White);
                p.Fill(Segment(10, 50, 10, 78, 4), Color.White);
                p.Fill(Segment(118, 50, 118, 78, 4), Color.White);
            }
            else
            {
                // The wider navy stroke leaves a 2 pixel edge on each side of the white one, which
                // sets the bar off from the white phone.
                p.Fill(Segment(20, 110, 108, 18, 7), UIStyle.Navy);
                p.Fill(Segment(20, 110, 108, 18, 5), Color.White);
            }
            return p;
        });
    }

    static void AddHeart(string name, Color color, bool broken)
    {
        Add(name, 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            var heart = Heart(64, 60, 52);
            if (!broken)
            {
                p.Fill(Offset(heart, 0, 5), UIStyle.Darker(color, 0.6f));
                // Shrunk by one pixel, while the darker copy behind it is moved 5 down and shows
                // as a lip.
                p.Fill(Grow(heart, -1), Color.Hex("#FF7A88"), color);
                p.Fill(Circle(42, 40, 10), new Color(1, 1, 1, 0.6f));
                return p;
            }
            // A zigzag band 6 to 8 pixels wide: five points down its right side, then five back up
            // its left.
            var crack = Polygon((58, 12), (70, 40), (56, 62), (72, 88), (64, 124), (58, 124), (64, 88), (48, 62), (62, 40), (52, 12));
            var grey = Color.Hex("#8B93A3");
            // x - 60 is negative left of x = 60, so the intersection keeps the left half; the
            // other half uses the reverse. The shift comes after the cut and moves the cut edges
            // to 54 and 66, a gap of 12, with the right half 4 pixels lower.
            var left = Offset(Intersect(heart, (x, y) => x - 60), -6, 4);
            var right = Offset(Intersect(heart, (x, y) => 60 - x), 6, 8);
            // The crack is shifted by the same amount as its half, otherwise the broken edge would
            // no longer match the heart.
            p.Fill(Subtract(left, Offset(crack, -6, 4)), grey);
            p.Fill(Subtract(right, Offset(crack, 6, 8)), Color.Hex("#7A8292"));
            return p;
        });
    }

    enum EmojiMood { Sad, Dizzy, Cry, Happy, Cool, Stars }

    static void AddEmoji(string name, EmojiMood mood)
    {
        Add(name, 256, 256, () =>
        {
            var p = new SpritePainter(256, 256);
            var face = Color.Hex("#FFD43B");
            var faceDark = Color.Hex("#F59F00");
            var ink = Color.Hex("#5C3B12");
            p.Fill(Circle(128, 136, 116), UIStyle.Shadow);
            p.Fill(Circle(128, 128, 116), Color.Hex("#FFE066"), faceDark);
            p.Fill(Circle(128, 120, 106), face, Color.Hex("#FFC107"));
            p.Fill(RoundRect(70, 34, 70, 26, 13), new Color(1, 1, 1, 0.45f));
            // The face beneath is shared; a mood adds only its features. There is no default case,
            // so a new mood without a case here gives a blank face.
            switch (mood)
            {
                case EmojiMood.Sad:
                    p.Fill(Circle(88, 110, 14), ink);
                    p.Fill(Circle(168, 110, 14), ink);
                    // The centre lies below the mouth and only the top of the circle is drawn,
                    // which bends the corners down. The Cool mood does the opposite with 210 to
                    // 330 degrees.
                    p.Fill(Arc(128, 206, 48, 8, 55f, 125f), ink);
                    p.Fill(Segment(66, 80, 104, 70, 6), ink);
                    p.Fill(Segment(190, 80, 152, 70, 6), ink);
                    break;
                case EmojiMood.Dizzy:
                    p.Fill(Union(Segment(72, 94, 104, 126, 8), Segment(104, 94, 72, 126, 8)), ink);
                    p.Fill(Union(Segment(152, 94, 184, 126, 8), Segment(184, 94, 152, 126, 8)), ink);
                    p.Fill(Circle(128, 176, 22), ink);
                    p.Fill(Circle(128, 182, 12), Color.Hex("#FF6B6B"));
                    break;
                case EmojiMood.Cry:
                    p.Fill(Arc(88, 104, 18, 6, 200f, 340f), ink);
                    p.Fill(Arc(168, 104, 18, 6, 200f, 340f), ink);
                    p.Fill(Arc(128, 200, 40, 8, 50f, 130f), ink);
                    // A circle with a triangle whose tip reaches up to y = 120 forms the drop.
                    p.Fill(Union(Circle(82, 150, 12), Polygon((72, 146), (82, 120), (92, 146))), Color.Hex("#4DABF7"));
                    p.Fill(Union(Circle(174, 150, 12), Polygon((164, 146), (174, 120), (184, 146))), Color.Hex("#4DABF7"));
                    break;
                case EmojiMood.Happy:
                    p.Fill(Arc(88, 112, 18, 7, 20f, 160f), ink);
                    p.Fill(Arc(168, 112, 18, 7, 20f, 160f), ink);
                    p.Fill(Intersect(Circle(128, 140, 62), (x, y) => 150 - y), ink);
                    p.Fill(Intersect(Circle(128, 140, 62), (x, y) => y - 184), Color.Hex("#FF6B6B"));
                    break;
                case EmojiMood.Cool:
                    p.Fill(Union(RoundRect(56, 88, 68, 44, 16), RoundRect(132, 88, 68, 44, 16)), Color.Hex("#212529"));
                    p.Fill(RoundRect(112, 96, 32, 10, 5), Color.Hex("#212529"));
                    p.Fill(RoundRect(66, 94, 22, 10, 5), new Color(1, 1, 1, 0.5f));
                    p.Fill(Arc(128, 150, 44, 8, 210f, 330f), ink);
                    break;
                case EmojiMood.Stars:
                    p.Fill(Star(88, 108, 26), Color.Hex("#FF6B6B"));
                    p.Fill(Star(168, 108, 26), Color.Hex("#FF6B6B"));
                    // 156 - y is negative below y = 156, so only the lower part of the circle
                    // remains.
                    p.Fill(Intersect(Circle(128, 146, 54), (x, y) => 156 - y), ink);
                    break;
            }
            return p;
        });
    }

    static void AddWheel(string name, Color rim, Color spoke, Color accent, int spokes, bool flatBottom)
    {
        Add(name, 512, 512, () =>
        {
            var p = new SpritePainter(512, 512);
            Sdf ring = Ring(256, 256, 196, 246);
            // 452 - y is negative below y = 452, so that part of the ring is cut off. The bar
            // added next closes the opening, ending at the same height and overlapping the ring on
            // both sides.
            if (flatBottom) ring = Subtract(ring, (x, y) => 452 - y);
            if (flatBottom) ring = Union(ring, RoundRect(120, 420, 272, 32, 14));
            p.Fill(Offset(ring, 0, 10), UIStyle.Shadow);
            p.Fill(ring, Lighter(rim, 1.25f), rim);
            p.Fill(Ring(256, 256, 230, 240), new Color(1, 1, 1, 0.12f));
            // The band is 2 pixels wider than the rim on each side, so the marker at the top
            // covers the rim's full thickness.
            p.Fill(Intersect(Ring(256, 256, 194, 248), Polygon((236, 0), (276, 0), (276, 70), (236, 70))), accent);
            for (int i = 0; i < spokes; i++)
            {
                // Four spokes stand on the diagonals. Any other count steps by 90 degrees from the
                // right, and since y grows downwards, three spokes point right, down and left.
                float a = (spokes == 4 ? 45f + 90f * i : 90f * i) / 57.29578f;
                // The spoke's axis ends 200 pixels out, past the ring's inner radius of 196, so it
                // always meets the rim.
                float cx = 256 + MathF.Cos(a) * 200, cy = 256 + MathF.Sin(a) * 200;
                p.Fill(Segment(256, 256, cx, cy, spokes == 4 ? 16 : 30), spoke, UIStyle.Darker(spoke, 0.8f));
            }
            // Painted after the spokes so that the hub hides where they meet.
            p.Fill(Circle(256, 262, 84), UIStyle.Shadow);
            p.Fill(Circle(256, 256, 82), Lighter(rim, 1.35f), rim);
            p.Fill(Circle(256, 256, 52), accent);
            p.Fill(Star(256, 258, 30), new Color(1, 1, 1, 0.9f));
            return p;
        });
    }

    static void AddRail(string name, Color bg, Color slot)
    {
        Add(name, 160, 560, () =>
        {
            var p = new SpritePainter(160, 560);
            p.Fill(RoundRect(4, 12, 152, 544, 60), UIStyle.Shadow);
            p.Fill(RoundRect(4, 4, 152, 544, 60), Lighter(bg, 1.3f), bg);
            p.Fill(RoundRect(64, 60, 32, 432, 16), UIStyle.Darker(bg, 0.55f));
            // Inset 6 pixels inside the dark groove on every side, which leaves a dark edge around
            // the coloured slot.
            p.Fill(RoundRect(70, 66, 20, 420, 10), slot.WithAlpha(0.55f));
            return p;
        });
    }

    static void AddStick(string name, Color top, Color dark)
    {
        Add(name, 160, 160, () =>
        {
            var p = new SpritePainter(160, 160);
            p.Fill(Circle(80, 88, 66), UIStyle.Shadow);
            p.Fill(Circle(80, 80, 66), Lighter(top, 1.05f), dark);
            // The smaller disc is centred 4 pixels higher, so the outer one shows 12 pixels above
            // it and 20 below.
            p.Fill(Circle(80, 76, 50), top, Lighter(dark, 1.2f));
            p.Fill(RoundRect(50, 36, 60, 20, 10), new Color(1, 1, 1, 0.5f));
            return p;
        });
    }
}
