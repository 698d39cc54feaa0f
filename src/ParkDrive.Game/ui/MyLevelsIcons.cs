using ParkDrive.Engine;
using static GGame.UI.Kit.SpritePainter;
using GGame.UI.Kit;

namespace GGame.UI;

/// <summary>The icons of the My levels page, painted like the game's others.</summary>
public static class MyLevelsIcons
{
    public const string Edit = "icon_edit", Export = "icon_export", Trash = "icon_trash", Plus = "icon_plus";

    static MyLevelsIcons()
    {
        var white = Color.White;
        SpriteRecipes.Add(Edit, 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            // A pencil lying from the lower left to the upper right.
            p.Fill(Segment(40, 88, 92, 36, 15), white);
            p.Fill(Polygon((20, 108), (28, 76), (52, 100)), white);
            p.Erase(Segment(78, 50, 88, 40, 2.5f));
            return p;
        });
        SpriteRecipes.Add(Export, 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            // A tray with an arrow rising out of it.
            p.Fill(Union(Union(Segment(20, 74, 20, 106, 9), Segment(20, 106, 108, 106, 9)), Segment(108, 106, 108, 74, 9)), white);
            p.Fill(Segment(64, 84, 64, 34, 9), white);
            p.Fill(Grow(Polygon((40, 44), (64, 16), (88, 44)), 3), white);
            return p;
        });
        SpriteRecipes.Add(Trash, 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            p.Fill(RoundRect(22, 26, 84, 14, 6), white);
            p.Fill(RoundRect(50, 14, 28, 16, 6), white);
            var bin = Polygon((30, 46), (98, 46), (90, 114), (38, 114));
            p.Fill(Subtract(Subtract(bin, RoundRect(50, 58, 8, 44, 4)), RoundRect(70, 58, 8, 44, 4)), white);
            return p;
        });
        SpriteRecipes.Add(Plus, 128, 128, () =>
        {
            var p = new SpritePainter(128, 128);
            p.Fill(Union(Segment(64, 22, 64, 106, 13), Segment(22, 64, 106, 64, 13)), white);
            return p;
        });
    }

    /// <summary>Makes sure the icons are painted on request (runs the registration once).</summary>
    public static void Ensure() { }
}
