/*
 * Checks how byte counts become display text with two decimals. The unit changes at exact powers
 * of 1024: KB below 1,048,576, MB from there, and GB from 1,073,741,824. Expected texts depend on
 * the culture, so each check runs through InCulture.
 */
using System.Globalization;
using VelmoraApp;

namespace launcher.Tests.Progress;

public sealed class NetSpeedConversionTests
{
    /// <summary>
    /// The total picks the unit even when the current count is far smaller: 2,000,000 of 1 GB is
    /// about 0.0019 and prints 0.00GB. One byte below a limit keeps the smaller unit and rounds up
    /// to 1024.00KB.
    /// </summary>
    [Theory]
    [InlineData(1_572_864, 3_145_728, "1.50MB/3.00MB")]
    [InlineData(500, 800, "0.49KB/0.78KB")]
    [InlineData(2_000_000, 1_073_741_824, "0.00GB/1.00GB")]
    [InlineData(0, 0, "0.00KB/0.00KB")]
    [InlineData(1_048_575, 1_048_575, "1024.00KB/1024.00KB")]
    [InlineData(524_288, 1_048_576, "0.50MB/1.00MB")]
    public void Progress_uses_the_unit_of_the_total_for_both_numbers(int current, int total, string text) =>
        InCulture("en-US", () => Assert.Equal(text, NetSpeedConversion.Convert2Progress(current, total)));

    [Theory]
    [InlineData(512, "0.50KB/s")]
    [InlineData(1_048_576, "1.00MB/s")]
    [InlineData(1_048_575, "1024.00KB/s")]
    [InlineData(1_073_741_824, "1.00GB/s")]
    [InlineData(0, "0.00KB/s")]
    public void Speed_uses_the_unit_of_the_rate(int rate, string text) =>
        InCulture("en-US", () => Assert.Equal(text, NetSpeedConversion.Convert2Speed(rate)));

    [Fact]
    public void The_current_culture_gives_the_decimal_separator() =>
        InCulture("de-DE", () => Assert.Equal("1,50MB/3,00MB", NetSpeedConversion.Convert2Progress(1_572_864, 3_145_728)));

    /// <summary>
    /// Restores the culture in a finally block, so a failed assertion cannot leave it changed for
    /// later code on this thread.
    /// </summary>
    private static void InCulture(string name, Action check)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try
        {
            check();
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
