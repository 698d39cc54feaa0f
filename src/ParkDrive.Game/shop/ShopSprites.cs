/*
 * Registers painted pictures by name in SpriteRecipes, each with a function that draws it. The
 * static constructor lists the fixed badges and the car icons once, and Ensure exists only to set
 * it off; Swatch adds a picture per colour on request. Coordinates are in picture pixels with y
 * growing downwards, and later fills cover earlier ones.
 */
using ParkDrive.Engine;
using static GGame.UI.Kit.SpritePainter;
using GGame.UI.Kit;

namespace GGame.Shop;

/// <summary>The shop's painted pictures: colour swatches, slot badges and the skin-table car icons.</summary>
public static class ShopSprites
{
    public const string Lock = "shop_lock";
    public const string Current = "shop_current";
    public const string Ad = "shop_ad";
    public const string Plate = "shop_plate";
    public const string Studio = "shop_studio";

    /// <summary>
    /// Runs before the first call of a static method here. Reading a constant such as Lock does not
    /// trigger it, because constants are compiled into the caller, so code that only uses the names
    /// must call Ensure first.
    /// </summary>
    static ShopSprites()
    {
        Add(Lock, 128, 128, p =>
        {
            p.Fill(Circle(64, 64, 62), UIStyle.Navy.WithAlpha(0.9f));
            p.Fill(Ring(64, 50, 18, 27), Color.White, null, 30, 16, 98, 64);
            // Painted after the ring, so the lock's body hides the part of it below y = 50 and
            // only the upper arc remains as the shackle.
            p.Fill(Subtract(RoundRect(34, 50, 60, 50, 10), Circle(64, 50, 0)), UIStyle.Gold, UIStyle.GoldDark);
            p.Fill(Circle(64, 70, 7), UIStyle.Navy);
            p.Fill(RoundRect(60, 70, 8, 16, 3), UIStyle.Navy);
        });
        Add(Current, 128, 128, p =>
        {
            p.Fill(Circle(64, 64, 62), Color.White);
            p.Fill(Circle(64, 64, 54), UIStyle.Green, UIStyle.GreenDark);
            p.Fill(Union(Segment(38, 66, 56, 84, 9), Segment(56, 84, 92, 46, 9)), Color.White);
        });
        Add(Ad, 160, 96, p =>
        {
            p.Fill(RoundRect(0, 0, 160, 96, 30), UIStyle.Purple);
            p.Fill(RoundRect(22, 26, 58, 44, 9), Color.White);
            p.Fill(Polygon((84, 48), (104, 30), (104, 66)), Color.White);
        });
        Add(Plate, 256, 64, p =>
        {
            // A signed distance to an ellipse with radii 124 and 28: negative inside, 0 on the
            // edge. The centre gives -28 and the point (128, 4) gives 0. Away from the vertical
            // axis it is only an approximation.
            p.Fill((x, y) => { float dx = (x - 128) / 124f, dy = (y - 32) / 28f; return (MathF.Sqrt(dx * dx + dy * dy) - 1f) * 28f; },
                new Color(0f, 0f, 0f, 0.35f));
        });
        // The ground circle the showroom car stands on.
        Add(Studio, 512, 512, p =>
        {
            p.Fill(Circle(256, 256, 250), new Color(1f, 1f, 1f, 0.16f));
            p.Fill(Ring(256, 256, 200, 212), new Color(1f, 1f, 1f, 0.25f));
        });
        AddCarIcon("hatchback", Color.Hex("#E53935"), 0.0f);
        AddCarIcon("sedan", Color.Hex("#F4F4F4"), 0.35f);
        AddCarIcon("pickup", Color.Hex("#FB8C00"), 0.7f);
        AddCarIcon("sports", Color.Hex("#FFC400"), 1.0f);
        AddCarIcon("citycar", Color.Hex("#7ED3C4"), 0.0f);
        AddCarIcon("van", Color.Hex("#ECEFF1"), 0.1f);
        AddCarIcon("suv", Color.Hex("#3E6B8A"), 0.2f);
        AddCarIcon("taxi", Color.Hex("#FFC51E"), 0.35f);
    }

    /// <summary>Makes sure the shop's pictures are listed (the class builds them once).</summary>
    public static void Ensure() { }

    static void Add(string name, int w, int h, Action<SpritePainter> paint)
        => SpriteRecipes.Add(name, w, h, () => { var p = new SpritePainter(w, h); paint(p); return p; });

    /// <summary>A glossy colour ball for a body colour; equal colours share one picture.</summary>
    public static string Swatch(Color c)
    {
        string name = "swatch_" + UIStyle.Hex(c);
        return SpriteRecipes.Add(name, 160, 160, () =>
        {
            var p = new SpritePainter(160, 160);
            // The shadow's centre is 6 lower than the ball's, so a thin crescent shows below. The
            // white disc then leaves an 8-pixel rim around the coloured one.
            p.Fill(Circle(80, 84, 70), UIStyle.Shadow);
            p.Fill(Circle(80, 78, 70), Color.White);
            p.Fill(Circle(80, 78, 62), Lighter(c, 1.18f), UIStyle.Darker(c, 0.7f), gradTop: 16, gradBottom: 140);
            p.Fill(Intersect(Circle(80, 78, 54), RoundRect(40, 26, 80, 34, 17)), new Color(1, 1, 1, 0.35f));
            return p;
        });
    }

    /// <summary>
    /// The added 0.05 lifts even pure black, which scaling alone would leave unchanged. Channels
    /// stop at 1: with k = 1.18, 0.5 becomes 0.64 and 0.9 becomes 1. Alpha is kept.
    /// </summary>
    static Color Lighter(Color c, float k) => new(MathF.Min(1f, c.R * k + 0.05f), MathF.Min(1f, c.G * k + 0.05f), MathF.Min(1f, c.B * k + 0.05f), c.A);

    /// <summary>A side view of a car, from a round hatchback (0) to a low sports car (1), under "CarSkinIcon/".</summary>
    static void AddCarIcon(string icon, Color body, float sport)
    {
        Add(SkinManager.IconFolder + icon, 256, 160, p =>
        {
            // A larger sport value lowers the roof and moves its front end forward: 0 gives roof
            // 46 and front 150, 1 gives 66 and 174. The hull starts at y = 70, so the cabin rises
            // 24 pixels above it at 0 but only 4 at 1.
            float roof = 46 + 20 * sport, front = 150 + 24 * sport;
            var bodyShape = Union(RoundRect(16, 70, 224, 52, 20),
                Polygon((60, 74), (86 - 10 * sport, roof), (front, roof), (front + 40, 74)));
            p.Fill(Offset(bodyShape, 0, 6), UIStyle.Shadow);
            p.Fill(bodyShape, Lighter(body, 1.1f), UIStyle.Darker(body, 0.75f), gradTop: roof, gradBottom: 122);
            p.Fill(Polygon((72, 76), (92 - 8 * sport, roof + 8), (front - 6, roof + 8), (front + 26, 76)), Color.Hex("#9AD3FF"));
            p.Fill(Segment(118, roof + 6, 118, 78, 4), UIStyle.Darker(body, 0.75f));
            // The wheels are centred on the hull's lower edge, y = 70 + 52 = 122, so half of each
            // hangs below it.
            foreach (float x in new[] { 66f, 190f })
            {
                p.Fill(Circle(x, 122, 24), Color.Hex("#2B2D42"));
                p.Fill(Circle(x, 122, 11), Color.Hex("#C9CED8"));
            }
            p.Fill(RoundRect(222, 84, 16, 10, 4), Color.Hex("#FFE08A"));
        });
    }
}
