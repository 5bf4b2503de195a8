using System.Numerics;
using Kestrow.Engine;
using Xunit;

namespace Kestrow.Engine.Tests.Rendering;

public class ParallaxLayerTests
{
    [Theory]
    // A camera looking at the layer's own place sees it there, whatever the factor.
    [InlineData(0.9f, 10f, 5f, 10f, 5f, 10f, 5f)]
    // Factor 0 stays in the world; factor 1 moves with the camera.
    [InlineData(0f, 10f, 5f, 30f, -5f, 10f, 5f)]
    [InlineData(1f, 10f, 5f, 30f, -5f, 30f, -5f)]
    // In between, the layer drifts by the factor of the camera's distance from its place.
    [InlineData(0.5f, 10f, 5f, 30f, -5f, 20f, 0f)]
    public void A_layer_drifts_from_its_own_place_by_its_factor(float factor, float hx, float hy, float cx, float cy, float ex, float ey)
    {
        var layer = new ParallaxLayer { Factor = factor };
        var at = layer.DrawnAt(new Vector2(hx, hy), new Vector2(cx, cy));
        Assert.Equal(ex, at.X, 4);
        Assert.Equal(ey, at.Y, 4);
    }
}
