/*
 * Checks the account rules as plain functions, apart from the server: the form of passwords, names
 * and email addresses, password hashing, and the life of a one-time code. Code cases pass the time
 * in from a manual clock, so the exact millisecond of expiry can be tested.
 */
using Parkside.Server.Accounts;

namespace Parkside.Server.Tests;

public class AccountRulesTests
{
    [Theory]
    [InlineData("Abcdef1!", true, true, true, true, true)]
    [InlineData("Abcdef1-", true, true, true, true, false)]
    [InlineData("Abcdef1\u2013", true, true, true, true, true)]
    [InlineData("Abc def1!", false, true, true, true, true)]
    [InlineData("abcdefg1!", true, true, true, false, true)]
    [InlineData("ABCDEFG1!", true, true, false, true, true)]
    [InlineData("Abcdefgh!", true, false, true, true, true)]
    [InlineData("Ab1!", false, true, true, true, true)]
    [InlineData("", false, false, false, false, false)]
    public void Password_rules_are_checked_one_by_one(string password, bool r1, bool r2, bool r3, bool r4, bool r5)
    {
        Assert.Equal(new[] { r1, r2, r3, r4, r5 }, AccountRules.CheckPassword(password));
    }

    [Theory]
    [InlineData(8, true)]
    [InlineData(32, true)]
    [InlineData(33, false)]
    [InlineData(7, false)]
    public void Password_length_bounds(int length, bool ok)
    {
        // The first four characters satisfy the other rules, so only the length can decide; 7
        // gives "Aa1!xxx".
        var password = "Aa1!" + new string('x', length - 4);
        Assert.Equal(ok, AccountRules.IsValidPassword(password));
    }

    /// <summary>
    /// Accepted lengths run from 4 to 21 characters. Accented letters and hyphens are refused,
    /// underscores are allowed, and null gives false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("abcd", true)]
    [InlineData("abc", false)]
    [InlineData("A_very_long_name_1234", true)]
    [InlineData("A_very_long_name_12345", false)]
    [InlineData("with space", false)]
    [InlineData("hy-phen", false)]
    [InlineData("caf\u00e9s", false)]
    [InlineData("x'; DROP TABLE accounts;--", false)]
    [InlineData(null, false)]
    public void Name_rules(string? name, bool ok) => Assert.Equal(ok, AccountRules.IsValidName(name));

    /// <summary>
    /// The address must stand alone: a display name around it or a trailing space is refused, as is
    /// a domain without a dot.
    /// </summary>
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("a.b+c@mail.example.org", true)]
    [InlineData("no-at-sign.example.com", false)]
    [InlineData("player@localhost", false)]
    [InlineData("Name <player@example.com>", false)]
    [InlineData("player@example.com ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Email_form(string? email, bool ok) => Assert.Equal(ok, AccountRules.IsValidEmail(email));

    [Fact]
    public void Password_hash_is_salted_and_verifies_only_the_same_password()
    {
        var a = PasswordHasher.Hash("Secret1!x");
        var b = PasswordHasher.Hash("Secret1!x");
        // Equal passwords give different hashes because each hash gets its own salt, so hashes
        // cannot be compared directly; Verify is needed.
        Assert.NotEqual(a, b);
        Assert.DoesNotContain("Secret1!x", a, StringComparison.Ordinal);
        Assert.True(PasswordHasher.Verify("Secret1!x", a));
        Assert.False(PasswordHasher.Verify("Secret1!y", a));
        // Stored text that is not a usable hash makes Verify return false, not throw.
        Assert.False(PasswordHasher.Verify("Secret1!x", "garbage"));
        Assert.False(PasswordHasher.Verify("Secret1!x", "pbkdf2-sha256$0$AA==$AA=="));
        Assert.False(PasswordHasher.Verify(null, a));
    }

    [Fact]
    public void Code_allows_five_tries_then_refuses_even_the_right_code()
    {
        var clock = new ManualClock();
        var code = OneTimeCode.Issue(clock.NowMs);
        for (var i = 0; i < OneTimeCode.MaxTries; i++)
        {
            // The added "x" makes the text longer than the code, so it cannot match by chance.
            Assert.Equal(CodeCheck.Wrong, code.Check("x" + code.Text, clock.NowMs));
        }
        Assert.Equal(CodeCheck.Exhausted, code.Check(code.Text, clock.NowMs));
    }

    [Fact]
    public void Code_expires_after_300_seconds_and_is_single_use()
    {
        var clock = new ManualClock();
        var late = OneTimeCode.Issue(clock.NowMs);
        clock.Advance(299_999);
        // Issued 299,999 ms after the first code, which is then in its last valid millisecond.
        var fresh = OneTimeCode.Issue(clock.NowMs);
        Assert.Equal(CodeCheck.Ok, late.Check(late.Text, clock.NowMs));
        // A successful check uses up the code, so the same text is refused at the same instant.
        Assert.Equal(CodeCheck.Exhausted, late.Check(late.Text, clock.NowMs));
        // Brings the second code to an age of exactly 300,000 ms, the first moment at which it
        // counts as expired.
        clock.Advance(300_000);
        Assert.Equal(CodeCheck.Expired, fresh.Check(fresh.Text, clock.NowMs));
    }
}
