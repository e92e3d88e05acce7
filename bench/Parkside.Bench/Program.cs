using BenchmarkDotNet.Running;
using Parkside.Engine.Host;

try
{
    NoDisplayException.ThrowIfNoDisplay();
}
catch (NoDisplayException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
