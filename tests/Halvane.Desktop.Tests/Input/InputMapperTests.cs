/*
 * Checks that KeyMap.DeadZone gives zero for NaN and for travel up to 0.2, and rescales the rest:
 * 0.6 becomes (0.6 - 0.2) / 0.8 = 0.5.
 */
using System.Numerics;
using Halvane.Desktop.Input;

namespace Halvane.Desktop.Tests.Input;

public sealed class InputMapperTests
{
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.6f, 0f, 0.5f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(float.NaN, 0f, 0f, 0f)]
    public void Stick_travel_past_the_dead_zone_maps_onto_the_full_range(float x, float y, float ex, float ey)
    {
        var v = KeyMap.DeadZone(new Vector2(x, y));
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }
}
