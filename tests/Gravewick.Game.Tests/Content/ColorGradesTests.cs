using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content;

namespace Gravewick.Game.Tests.Content;

public class ColorGradesTests
{
    [Theory]
    [InlineData("MainMenu", "menu")]
    [InlineData("WardA", "ward")]
    [InlineData("Tutorial", "ward")]
    [InlineData("Morgue", "morgue")]
    [InlineData("CarPark", "carPark")]
    [InlineData("Roof", "roof")]
    [InlineData("SurvivalArena", "courtyard")]
    [InlineData("Arena", "neutral")]
    public void Every_catalogued_scene_gets_the_look_of_its_file_or_else_of_its_kind(string scene, string grade)
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf(scene));
        host.Step();
        Assert.Same(ColorGrades.ByName[grade], host.Scene!.Environment.Grade);
    }

    // The looks tell the places apart: the blue against the red of what a white lamp gives.
    private static float Coolness(ColorGrade g)
    {
        var white = g.Gain * (Vector3.One * 0.5f + (g.Lift * 0.5f));
        return white.Z / white.X;
    }

    [Fact]
    public void The_morgue_and_roof_are_colder_than_the_wards_and_the_car_park_warmer()
    {
        var g = ColorGrades.ByName;
        Assert.True(Coolness(g["morgue"]) > Coolness(g["ward"]) * 1.1f);
        Assert.True(Coolness(g["roof"]) > Coolness(g["ward"]) * 1.05f);
        Assert.True(Coolness(g["carPark"]) < Coolness(g["ward"]) * 0.9f);
        Assert.True(g["morgue"].Saturation < g["ward"].Saturation);
        Assert.All(g.Where(p => p.Key != ColorGrades.NeutralName), p => Assert.True(p.Value.Filmic, p.Key));
    }
}
