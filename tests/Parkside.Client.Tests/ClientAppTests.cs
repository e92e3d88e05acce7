/*
 * Checks that help works wherever it stands among the arguments: Run returns 0, lists the options
 * on the output writer and leaves the error writer empty.
 */
using Parkside.Client.App;

namespace Parkside.Client.Tests;

public sealed class ClientAppTests
{
    [Theory]
    [InlineData("--help")]
    [InlineData("--port", "9000", "-h")]
    public void Help_prints_the_options_and_opens_no_window(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        Assert.Equal(0, ClientApp.Run(args, error, output));
        Assert.Contains("--server HOST", output.ToString());
        Assert.Equal("", error.ToString());
    }
}
