namespace GGame;

// Placeholder so Game.LevelManager exists; the game-flow owner replaces this file.
public partial class LevelManager1
{
}
