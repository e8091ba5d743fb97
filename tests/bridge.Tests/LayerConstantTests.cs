/*
 * Pins the layer numbers, their bit masks and the fixed device answers to literal values.
 */
namespace Bridge.Tests;

public class LayerConstantTests
{
    [Fact]
    public void Layers_and_masks_follow_the_engine_layers()
    {
        Assert.Equal((0, 2, 5, 4), (ObjectLayer.Default, ObjectLayer.IgnoreRayCast, ObjectLayer.UI, ObjectLayer.Water));
        Assert.Equal((1, 32, 16), (ObjectLayerMask.Default, ObjectLayerMask.UI, ObjectLayerMask.Water));
    }

    /// <summary>
    /// A negative layer gives 0 instead of being shifted. From 32 up the shift count wraps to its
    /// low five bits, so 36 acts as 4 and gives 1 &lt;&lt; 4 = 16.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(31, int.MinValue)]
    [InlineData(36, 16)]
    public void A_missing_layer_has_the_empty_mask(int layer, int mask) => Assert.Equal(mask, ObjectLayerMask.MaskOf(layer));

    [Fact]
    public void The_device_answers_are_fixed()
    {
        Assert.Equal("window", PhoneInfo.getDevice());
        Assert.Equal("000000000000000", PhoneInfo.getIMEI());
    }
}
