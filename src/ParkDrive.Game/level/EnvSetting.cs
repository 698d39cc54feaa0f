/*
 * SetEnv copies the fields into the current render world's environment, so later edits to them
 * need another call, while DisableLight works separately on the lights under this object.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;

namespace GGame.Levels;

/// <summary>Environment of a world: fog, ambient light, sky, shadow distance.</summary>
public sealed class EnvSetting : Behaviour
{
    public Color fogColor = new(0.78f, 0.86f, 0.95f);
    public float fogDensity = 0.01f;
    public Color ambientColor = new(0.5f, 0.5f, 0.5f);
    public Material? skybox;
    public float shadowDistance = 60f;

    public void SetEnv()
    {
        var env = RenderWorld.Current.Environment;
        env.FogColor = fogColor;
        env.FogDensity = fogDensity;
        // The same colour for sky, equator and ground makes the ambient light even from all
        // directions.
        env.AmbientSkyColor = ambientColor;
        env.AmbientEquatorColor = ambientColor;
        env.AmbientGroundColor = ambientColor;
        env.Skybox = skybox;
        env.ShadowDistance = shadowDistance;
    }

    public void DisableLight()
    {
        // Passing true includes lights on inactive objects, so those stay off when activated
        // later.
        var lights = GetComponentsInChildren<Light>(true);
        for (int i = 0; i < lights.Length; i++) lights[i].Enabled = false;
    }
}
