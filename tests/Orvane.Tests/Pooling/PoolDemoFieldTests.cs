using Orvane.PoolManager;

namespace Orvane.Tests.Pooling;

public class PoolDemoFieldTests
{
    [Theory]
    [InlineData("12", 5, 12)]
    [InlineData("-3", 5, -3)]
    [InlineData("", 5, 0)]       // clearing the field sets 0
    [InlineData("abc", 5, 5)]    // letters leave the value
    [InlineData("1a", 5, 5)]
    [InlineData("2.5", 5, 5)]
    [InlineData("9999999999", 5, 5)] // beyond an integer
    public void An_integer_field_reads_numbers_and_keeps_its_value_for_anything_else(string typed, int before, int after)
        => Assert.Equal(after, PoolDemo.ReadInt(typed, before));

    [Theory]
    [InlineData("1.5", 2f, 1.5f)]
    [InlineData("", 2f, 0f)]
    [InlineData("x", 2f, 2f)]
    [InlineData("1,5", 2f, 2f)]  // the decimal point is a point whatever the system's language
    [InlineData("1e99", 2f, 2f)] // not a finite float
    public void A_float_field_reads_numbers_and_keeps_its_value_for_anything_else(string typed, float before, float after)
        => Assert.Equal(after, PoolDemo.ReadFloat(typed, before));

    [Fact]
    public void Fields_show_nothing_for_values_they_hide_and_the_float_with_three_decimals()
    {
        Assert.Equal("", PoolDemo.IntText(0));
        Assert.Equal("", PoolDemo.IntText(-4));
        Assert.Equal("42", PoolDemo.IntText(42));
        Assert.Equal("", PoolDemo.FloatText(-0.5f));
        Assert.Equal("0.000", PoolDemo.FloatText(0f));
        Assert.Equal("1.235", PoolDemo.FloatText(1.23456f));
    }

    [Fact]
    public void A_field_keeps_numbers_as_typed_and_gives_way_to_the_value_for_letters()
    {
        var field = PoolDemo.IntField("Limit Amount");
        int value = field.Accept("7", 0);
        Assert.Equal(7, value);
        Assert.Equal("7", field.Show(value));

        value = field.Accept("7x", value);
        Assert.Equal(7, value);
        Assert.Equal("7", field.Shown);

        value = field.Accept("", value);
        Assert.Equal(0, value);
        Assert.Equal("", field.Shown);

        var shown = field.Show(value);
        Assert.Same(shown, field.Show(value)); // nothing is formatted while the value stands
        Assert.Equal(0, field.Accept(shown, value));
        Assert.Equal("12", field.Show(12)); // a value set elsewhere is shown anew

        // A float field showing "0.000" takes "1.5" typed over it, keystroke by keystroke.
        var delay = PoolDemo.FloatField("Cull Delay");
        Assert.Equal("0.000", delay.Show(0f));
        float d = 0f;
        foreach (var typed in new[] { "", "1", "1.", "1.5" })
        {
            d = delay.Accept(typed, d);
            Assert.Equal(typed, delay.Shown);
        }
        Assert.Equal(1.5f, d);
        Assert.Equal(1.5f, delay.Accept("1.5q", d));
        Assert.Equal("1.500", delay.Shown);
    }
}
