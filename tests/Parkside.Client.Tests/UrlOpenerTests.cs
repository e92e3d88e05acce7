/*
 * Checks which addresses UrlOpener accepts and how it hands them to the system's opener program.
 * The program start is passed in as a function, so the tests record the start info and launch
 * nothing.
 */
using System.Diagnostics;
using Parkside.Client.Platform;

namespace Parkside.Client.Tests;

public class UrlOpenerTests
{
    /// <summary>
    /// Parsing alone would not refuse all of these: .NET's Uri skips leading spaces, and on Unix it
    /// reads a path starting with a slash as an absolute file address.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/relative/page")]
    [InlineData("store/page")]
    [InlineData("ftp://example.com/x")]
    [InlineData("mailto:a@example.com")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("http://")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com/\n--help")]
    [InlineData("-https://example.com")]
    public void Refuses_anything_but_absolute_web_addresses(string url)
    {
        var started = new List<ProcessStartInfo>();
        var opener = new UrlOpener(info => { started.Add(info); return true; });
        Assert.False(opener.Open(url));
        Assert.Empty(started);
    }

    /// <summary>
    /// Shell characters stay as they are because no shell reads them, while a space is escaped to
    /// %20, so the address cannot break into several arguments.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/app?id=1&x=$(reboot)", "https://example.com/app?id=1&x=$(reboot)")]
    [InlineData("http://example.com/a b;rm -rf", "http://example.com/a%20b;rm%20-rf")]
    public void Web_address_is_handed_to_the_opener_as_one_argument_without_a_shell(string url, string argument)
    {
        var started = new List<ProcessStartInfo>();
        var opener = new UrlOpener(info => { started.Add(info); return true; });

        Assert.True(opener.Open(url));

        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        Assert.Equal(argument, Assert.Single(info.ArgumentList));
        Assert.Equal("", info.Arguments);
        Assert.DoesNotContain(info.FileName, new[] { "sh", "bash", "/bin/sh", "cmd.exe" });
    }

    [Fact]
    public void A_missing_opener_program_is_reported_not_thrown()
    {
        // Process.Start throws this exception type when the program cannot be started, and Open
        // has to turn it into false.
        var opener = new UrlOpener(_ => throw new System.ComponentModel.Win32Exception(2));
        Assert.False(opener.Open("https://example.com"));
    }
}
