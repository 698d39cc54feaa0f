/*
 * Tints the listed effects through a material made for each one, so recolouring does not touch a
 * material shared with other objects; m_owned records who has one, and later calls only set the
 * colour.
 */
using System.Collections;
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;

namespace GGame.Vehicle;

/// <summary>Recolours a set of particle effects (each gets its own material copy on first use).</summary>
public partial class ParticleModify : Behaviour
{
    public List<ParticleEffect> PsrColorNeedSets = new();
    readonly HashSet<ParticleEffect> m_owned = new();

    public void SetColor(Color color)
    {
        for (int i = 0; i < PsrColorNeedSets.Count; i++)
        {
            var p = PsrColorNeedSets[i];
            if (p is null || !p) continue;
            // An owned effect whose material has become null gets a new one here, so the colour
            // write below always has a target.
            if (!m_owned.Contains(p) || p.Material is null)
            {
                p.Material = p.Material is not null ? new Material(p.Material) : Material.Transparent("Particle", Color.White);
                m_owned.Add(p);
            }
            p.Material.Color = color;
        }
    }
}
