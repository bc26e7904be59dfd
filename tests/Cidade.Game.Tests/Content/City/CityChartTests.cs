/*
 * Checks the minimap chart in two ways: a chart built from a whole generated city is sampled at
 * places whose contents the layout knows, and a tiny chart is painted by hand to pin down the
 * triangle rules. Sampling takes world x and z, while the indexer takes a column and a row.
 */
using Cidade.Game.Content.City;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Tests.Content.City;

/// <summary>The minimap's chart drawn from the layout: the colours land where the layout puts things.</summary>
public class CityChartTests(CityLayoutFixture fixture) : IClassFixture<CityLayoutFixture>
{
    private readonly CityLayout city = fixture.Layout;

    [Fact]
    public void Streets_buildings_the_plaza_and_the_sea_show_in_their_own_colours()
    {
        var chart = CityChart.Build(city);
        var street = city.Streets.First(s => s.Axis == StreetAxis.EastWest);
        var mid = street.Area.Center;
        // An east-west street runs along x, so this is 3 m along it and 1 m off its centre line.
        var asphalt = chart.Sample(mid.X + 3f, mid.Y + 1f);
        var building = city.Buildings[city.Buildings.Count / 2].Footprint.Center;
        Assert.Equal(CityChart.BuildingColor, chart.Sample(building.X, building.Y));
        Assert.NotEqual(CityChart.BuildingColor, asphalt);
        Assert.True(asphalt.R < 90 && asphalt.G < 90, $"a street should be dark, not {asphalt}");
        Assert.Equal(CityChart.Water, chart.Sample(0f, -700f));
        var start = city.PlayerStart.Position;
        var plaza = chart.Sample(start.X, start.Z);
        Assert.True(plaza.R > 150, $"the plaza is light paving, not {plaza}");
        Assert.Equal(chart.Outside, chart.Sample(5000f, 0f));
        Assert.Equal(chart.Outside, chart.Sample(float.NaN, 0f));
    }

    [Fact]
    public void A_triangle_paints_only_the_squares_whose_centres_it_covers_and_a_higher_one_wins()
    {
        var chart = new Cidade.Game.GameRules.MinimapChart(10, 10, 0f, 0f, 1f, new Color32(0, 0, 0));
        var heights = new float[100];
        // Holds one height per square. Starting at negative infinity lets the first triangle win
        // at any height, even below zero.
        Array.Fill(heights, float.NegativeInfinity);
        var red = new Color32(255, 0, 0);
        var blue = new Color32(0, 0, 255);
        chart.FillTriangle(new(0f, 0f, 0f), new(10f, 0f, 0f), new(0f, 0f, 10f), red, heights);
        Assert.Equal(red, chart[0, 0]);
        // The slanted edge is x + z = 10. The centre of this square is (8.5, 0.5), which sums to 9
        // and lies inside; that of [9, 9] sums to 19 and stays black.
        Assert.Equal(red, chart[8, 0]);
        Assert.Equal(new Color32(0, 0, 0), chart[9, 9]);
        chart.FillTriangle(new(0f, -1f, 0f), new(10f, -1f, 0f), new(0f, -1f, 10f), blue, heights);
        Assert.Equal(red, chart[0, 0]);
        chart.FillTriangle(new(0f, 2f, 0f), new(10f, 2f, 0f), new(0f, 2f, 10f), blue, heights);
        Assert.Equal(blue, chart[0, 0]);
    }
}
