/*
 * Checks that NumberText.Of gives a number's invariant text, and that 0 to 9999 return one shared
 * string while 10000 and negative numbers get a new one per call.
 */
using System.Globalization;
using Engine.Text;

namespace Platform.Tests.Text;

public class NumberTextTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(9999)]
    [InlineData(10000)]
    [InlineData(-5)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_number_reads_as_its_invariant_text_and_a_small_one_is_made_once(int value)
    {
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), NumberText.Of(value));
        Assert.Equal(value is >= 0 and < 10000, ReferenceEquals(NumberText.Of(value), NumberText.Of(value)));
    }
}
