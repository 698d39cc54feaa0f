/*
 * Feeds broken JSON to the world and car loaders and checks that each bad number is reported with
 * its file and field, while loading still gives a usable result. The text is registered as content
 * under a resource path, so no file is written. The start of that path then selects the loader.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.UI;
using GGame.Scenes;
using GGame.Vehicle;

namespace GameTests;

/// <summary>Numbers in world and car files that are not finite or not in their field's range are refused by name.</summary>
public class ContentNumberTests
{
    /// <summary>
    /// 1e999 is too large for a float or a double, which is how a plain JSON number can come out as
    /// infinite. "NaN" and "Infinity" have to be strings, as JSON has no such numbers.
    /// </summary>
    public static TheoryData<string, string, string> BadNumbers => new()
    {
        // resource path, file text, what the error names
        { "World/World_Bad", """{ "fog": { "density": 1e999 } }""", "World/World_Bad.json: fog.density: is not a finite number" },
        { "World/World_Bad", """{ "sun": { "pitch": "NaN" } }""", "World/World_Bad.json: sun.pitch: is not a finite number" },
        { "World/World_Bad", """{ "sun": { "intensity": 500 } }""", "World/World_Bad.json: sun.intensity: 500 is out of range" },
        { "World/World_Bad", """{ "shadowDistance": -4 }""", "World/World_Bad.json: shadowDistance: -4 is out of range" },
        { "World/World_Bad", """{ "scenery": [ { "model": "tree", "pos": [0, 0, 0], "yaw": 99999 } ] }""", "World/World_Bad.json: scenery[0].yaw is out of range" },
        { "Vehicles/Bad", """{ "Mass": 1e999 }""", "car template 'Vehicles/Bad': Mass: is not a finite number" },
        { "Vehicles/Bad", """{ "CenterOfMass": [0, "Infinity", 0] }""", "car template 'Vehicles/Bad': CenterOfMass[1]: is not a finite number" },
    };

    [Theory]
    [MemberData(nameof(BadNumbers))]
    public void A_number_that_is_not_finite_or_in_range_is_refused_with_its_file_and_field(string path, string text, string message)
    {
        using var h = new GameTestHost(boot: false);
        using var log = new LogCapture();
        h.World.Content.Register(path, new TextAsset(path[(path.IndexOf('/') + 1)..], text));
        if (path.StartsWith("World/", StringComparison.Ordinal))
        {
            var f = WorldScenes.Load(path);
            // Whatever was refused, the world built from it is sound.
            Assert.True(float.IsFinite(f.Fog.Density) && f.Sun.Intensity <= 10f && f.ShadowDistance > 0f && float.IsFinite(f.Sun.Pitch));
            // The row with the bad yaw lists one tree, so an empty list means that the whole entry
            // was dropped.
            Assert.Empty(f.Scenery);
        }
        else Assert.NotNull(CarTemplates.Load(path));
        Assert.True(log.Contains(message, LogLevel.Error), string.Join("\n", log.Lines.Select(l => l.Text)));
    }
}
