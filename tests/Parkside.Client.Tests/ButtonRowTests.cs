/*
 * Checks that a button row measures only its visible buttons, leaving no gap for a hidden one.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Parkside.Client.UI;

namespace Parkside.Client.Tests;

public sealed class ButtonRowTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_two_button_row_with_one_hidden_is_as_wide_as_the_other_so_it_stays_centred(bool hideFirst)
    {
        var first = new Panel { Width = 120, Height = 40 };
        var second = new Panel { Width = 80, Height = 40 };
        var row = Theme.MakeButtonRow(first, second);
        int Width() => row.Measure(new Point(2000, 200)).X;
        Assert.Equal(120 + 80 + row.Spacing, Width());

        (hideFirst ? first : second).Visible = false;
        // The spacing must go along with the hidden button: 80 or 120, not 104 or 144.
        Assert.Equal(hideFirst ? 80 : 120, Width());
        (hideFirst ? first : second).Visible = true;
        Assert.Equal(200 + 24, Width());
    }
}
