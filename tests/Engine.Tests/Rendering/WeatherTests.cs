/*
 * Checks how a weather name changes the static RenderSettings, and that a scene file naming an
 * unsupported weather is reported at the right place. The first test sets up a time of day and
 * fog, applies the weather and compares the result; the second only checks content, through a
 * temporary library.
 */
using Kestrelon.Engine;
using Kestrelon.Engine.Content;
using Kestrelon.Engine.Tests.Content;

namespace Kestrelon.Engine.Tests.Rendering;

[Collection("Engine")]
public class WeatherTests
{
    [Theory]
    [InlineData("rain", 23f, Precipitation.Rain)]
    [InlineData("snowfall", 13f, Precipitation.Snow)]
    [InlineData("light sandstorm", 17.6f, Precipitation.Dust)]
    [InlineData("fog", 6.6f, Precipitation.Mist)]
    public void Weather_brings_fog_nearer_and_keeps_night_fog_dark(string weather, float hour, Precipitation fall)
    {
        try
        {
            RenderSettings.Reset();
            RenderSettings.SetTimeOfDay(hour);
            // Set after the time of day, so that 160 and 560 are the values Weather.Apply starts
            // from.
            RenderSettings.fogStartDistance = 160; RenderSettings.fogEndDistance = 560;
            var before = RenderSettings.fogColor;
            Weather.Apply(weather);
            Assert.Equal((weather, fall), (RenderSettings.weather, RenderSettings.precipitation));
            Assert.True(RenderSettings.precipitationAmount > 0);
            Assert.True(RenderSettings.fogEndDistance < 560 && RenderSettings.fogStartDistance <= 160);
            // A night sky's fog must not turn into a pale wall.
            float lum(Color c) => (c.r + c.g + c.b) / 3f;
            if (RenderSettings.isNight) Assert.True(lum(RenderSettings.fogColor) <= lum(before) + 0.1f);
        }
        finally { RenderSettings.Reset(); }
    }

    [Fact]
    public void A_scene_weather_with_no_renderer_is_a_content_error_where_it_stands()
    {
        using var c = new TempContent(("scenes/Wet.yaml", "settings:\n  timeOfDay: 13\n  weather: hail\nobjects: [ { name: Marker } ]\n"),
            ("scenes/Dry.yaml", "settings: { weather: light rain }\nobjects: [ { name: Marker } ]\n"));
        var err = Assert.Single(c.Library().Scene("Wet.yaml").Check());
        Assert.Equal((3, 12), (err.Line, err.Column));
        Assert.Contains("no renderer for weather 'hail'", err.Message);
        Assert.Empty(c.Library().Scene("Dry.yaml").Check());
    }
}
