/*
 * Pins how the number fields of the pooling demo read typed text and show values. The theories
 * call the parsers directly with a previous value to fall back on. The last test drives field
 * objects, where Accept turns text into a value and Show turns a value into text, and the test
 * itself carries the value from call to call.
 */
using Orvane.PoolManager;

namespace Twinklo.Tests.Pooling;

public class PoolDemoFieldTests
{
    /// <summary>
    /// The earlier value, 5, equals none of the parsed results (12, -3, 0), so getting 5 back means
    /// the text was refused.
    /// </summary>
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
    public void A_field_given_back_letters_keeps_the_value_and_shows_it_again()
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

        // Zero is shown as empty text and empty text reads as zero, so feeding the shown text back
        // leaves the value at 0.
        var shown = field.Show(value);
        Assert.Same(shown, field.Show(value)); // nothing is formatted while the value stands
        Assert.Equal(0, field.Accept(shown, value));

        var delay = PoolDemo.FloatField("Cull Delay");
        Assert.Equal("0.000", delay.Show(0f));
        // The value keeps its precision while its text is rounded to "0.001"; the refused "abc"
        // must give back 0.0005, not the rounded number.
        float d = delay.Accept("0.0005", 0f);
        Assert.Equal(0.0005f, d);
        Assert.Equal("0.001", delay.Shown);
        Assert.Equal(0.0005f, delay.Accept("abc", d));
    }
}
