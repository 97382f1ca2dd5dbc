/*
 * Checks the two-way table between layer numbers and names through the static Layers class. It
 * covers lookup in both directions, what an unknown name or number yields, and the rule that two
 * layers cannot share a name.
 */
namespace Engine.Tests.Collisions;

public sealed class LayerNameTests
{
    [Theory]
    [InlineData(0, "Default")]
    [InlineData(1, "TransparentFX")]
    [InlineData(2, "Ignore Raycast")]
    [InlineData(4, "Water")]
    [InlineData(5, "UI")]
    public void The_built_in_layers_are_named_from_the_start(int layer, string name)
    {
        Assert.Equal(layer, Layers.NameToLayer(name));
        Assert.Equal(name, Layers.LayerToName(layer));
    }

    [Fact]
    public void Unknown_names_and_layers_give_nothing()
    {
        Assert.Equal(-1, Layers.NameToLayer("no such layer"));
        Assert.Equal(-1, Layers.NameToLayer(string.Empty));
        Assert.Equal(string.Empty, Layers.LayerToName(32));
        // Bits 4 and 5 give 16 + 32 = 48; the unknown name adds no bit and does not throw.
        Assert.Equal((1 << 4) | (1 << 5), Layers.GetMask("Water", "UI", "no such layer"));
    }

    [Fact]
    public void A_name_belongs_to_one_layer()
    {
        // The refused call must leave the name with its first owner, layer 4.
        Assert.Throws<ArgumentException>(() => Layers.SetName(30, "Water"));
        Assert.Equal(4, Layers.NameToLayer("Water"));
    }
}
