/*
 * Holds the reward's type and amount passed to earned-reward callbacks.
 */
using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

public sealed class Reward
{
    public string Type = "";
    public double Amount;
}
