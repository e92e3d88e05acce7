/*
 * Pins the text LogUtil produces for a message: which values are hidden behind "***", and how
 * time, class name and direction colour frame the JSON. The private classes supply secrets at the
 * top level and inside a nested object, and the tests inspect only the returned strings.
 */
using Parkside.Protocol.Net;

namespace Parkside.Protocol.Tests;

public class LogUtilTests
{
    private sealed class TSecrets : CSMessage
    {
        public string? email = "a@b.c";
        public string? password = "hunter2";
        public string? newPassword = "hunter3";
        public string? code = "123456";
        /// <summary>
        /// The name contains "code" but is not equal to it, so the value must stay readable;
        /// masking by substring would fail the test.
        /// </summary>
        public int resultCode = 5;
        public TNested inner = new();
        public override string GetEvent() => "t_secrets";
    }

    private sealed class TNested
    {
        public string? password = "deep";
        public string? name = "n";
    }

    [Fact]
    public void Secrets_are_masked_at_any_depth_and_nothing_else_is()
    {
        var json = LogUtil.MaskedJson(new TSecrets());
        // "hunter" is common to password and newPassword, so one check covers both.
        Assert.DoesNotContain("hunter", json, StringComparison.Ordinal);
        Assert.DoesNotContain("123456", json, StringComparison.Ordinal);
        Assert.DoesNotContain("deep", json, StringComparison.Ordinal);
        Assert.Contains("\"password\":\"***\"", json, StringComparison.Ordinal);
        Assert.Contains("\"code\":\"***\"", json, StringComparison.Ordinal);
        Assert.Contains("\"resultCode\":5", json, StringComparison.Ordinal);
        Assert.Contains("a@b.c", json, StringComparison.Ordinal);
    }

    [Fact]
    public void Line_is_coloured_by_direction_and_names_the_class()
    {
        var t = new DateTime(2026, 1, 2, 3, 4, 5, 6);
        var sc = LogUtil.FormatLine(new TSCLogin { resultCode = 1 }, t);
        // Milliseconds are padded to three digits, so 6 appears as .006.
        Assert.StartsWith("<color=#779933>2026-01-02 03:04:05.006 -- TSCLogin: {", sc, StringComparison.Ordinal);
        Assert.EndsWith("}</color>", sc, StringComparison.Ordinal);
        Assert.StartsWith("<color=#0092cc>", LogUtil.FormatLine(new TCSChat(), t), StringComparison.Ordinal);
    }
}
