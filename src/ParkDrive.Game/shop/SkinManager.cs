namespace GGame;

// Placeholder so Game.SkinManager exists; the shop owner replaces this file.
public partial class SkinManager
{
    public void Init() { }
}
