/*
 * Pins the text that ProfileFormat makes of crit fractions and speeds, which differs by screen:
 * the profile rounds crit and keeps two decimals of speed, while a new character's crit is cut and
 * its speed keeps one decimal.
 */
using Parkside.Client.Account;

namespace Parkside.Client.Tests;

public class ProfileFormatTests
{
    [Theory]
    [InlineData(0.1234, "12%")]
    [InlineData(0.125, "12%")] // half to even
    [InlineData(0.135, "14%")]
    [InlineData(0.05, "5%")]
    [InlineData(0.29, "29%")]
    public void Profile_crit_rounds_to_two_decimals_first(double critical, string text)
    {
        Assert.Equal(text, ProfileFormat.ProfileCritical(critical));
    }

    [Theory]
    [InlineData(3.456, "3.46")]
    [InlineData(3.4, "3.4")]
    [InlineData(2, "2")]
    public void Profile_speed_has_two_decimals_at_most(double speed, string text)
    {
        Assert.Equal(text, ProfileFormat.ProfileSpeed(speed));
    }

    /// <summary>
    /// Both 1.25 and 1.35 go to the even tenth, 1.2 and 1.4. A zero tenth is dropped, so 3.04 reads
    /// "3".
    /// </summary>
    [Theory]
    [InlineData(1.25, "1.2")]
    [InlineData(1.35, "1.4")]
    [InlineData(2.0, "2")]
    [InlineData(3.04, "3")]
    public void New_character_speed_rounds_halves_to_even_tenths(double speed, string text)
    {
        Assert.Equal(text, ProfileFormat.CharacterSpeed(speed));
    }

    /// <summary>
    /// 0.159 is cut to 15% where rounding would give 16%, and NaN reads as 0%.
    /// </summary>
    [Theory]
    [InlineData(0.159, "15%")]
    [InlineData(0.29, "29%")] // not 28 %: no binary rounding error
    [InlineData(0.0, "0%")]
    [InlineData(double.NaN, "0%")]
    public void New_character_crit_cuts_the_fraction(double critical, string text)
    {
        Assert.Equal(text, ProfileFormat.CharacterCritical(critical));
    }
}
