using ParkDrive.Engine;

namespace GGame;

// Placeholder so the screen manager can hand out the skin reward pop-up; the shop screens owner replaces this file.
public partial class SkinReward : Behaviour { }
