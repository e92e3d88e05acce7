/*
 * Checks how a player record becomes the text of the profile popup, first through the rows built
 * directly from the record, then through the popup that holds them. The cases cover rounding,
 * missing currency and a missing character.
 */
using Parkside.Client.Account;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.Tests;

[Collection(NetSingletons.Name)]
public sealed class LoginProfileTests
{
    private static UserData Player(double speed, double critical, Currency? currency) => new()
    {
        displayName = "Walker",
        refCode = "REF42",
        elo = 1234,
        currency = currency,
        character = new Character
        {
            classType = (int)CharacterClassType.Defender,
            stats = new Stats { hp = 110, bombDamage = 12, speed = speed, critical = critical, bombNumb = 2, bombLength = 3 },
        },
    };

    /// <summary>
    /// The second row sits on exact halves: 1.125 gives 1.12 and 12.5 percent gives 12%, so
    /// rounding halves up would fail. In the third, 0.29 times 100 is slightly below 29 in a
    /// double, so cutting off the fraction would show 28%.
    /// </summary>
    [Theory]
    [InlineData(3.456, 0.1234, "3.46", "12%")]
    [InlineData(1.125, 0.125, "1.12", "12%")]
    [InlineData(1.0, 0.29, "1", "29%")]
    public void The_profile_rounds_speed_and_crit_to_two_decimals_halves_to_even(double speed, double critical, string shownSpeed, string shownCrit)
    {
        var rows = ProfileRows.Of(Player(speed, critical, new Currency { qrx = 5, zpt = 7 }));
        Assert.Equal((shownSpeed, shownCrit), (rows.Speed, rows.Crit));
        Assert.Equal(("Walker", "REF42", "1234", "110", "12", "2", "3", "Defender"),
            (rows.Name, rows.Id, rows.Elo, rows.Hp, rows.Power, rows.BombCount, rows.BombLength, rows.Class));
        Assert.Equal((true, "5", "7"), (rows.BalancesShown, rows.Qrx, rows.Zpt));
    }

    [Fact]
    public void The_popup_hides_the_balances_of_a_record_without_currency_and_copes_without_a_character()
    {
        var runtime = new Runtime();
        var popup = Popup<UserInfo>.Create();
        popup.SetUserData(Player(1, 0.1, null));
        Assert.False(popup.Rows!.BalancesShown);

        // With no character the class row is empty, while the numeric rows fall back to 0.
        popup.SetUserData(new UserData { displayName = "New" });
        Assert.Equal(("New", "", "0"), (popup.Rows!.Name, popup.Rows.Class, popup.Rows.Hp));
        GC.KeepAlive(runtime);
    }
}
