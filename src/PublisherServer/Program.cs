/*
 * Passes the arguments and console writers to Cli.RunAsync, whose result becomes the exit code.
 */
using ArmoryDash.PublisherServer.Admin;

namespace ArmoryDash.PublisherServer;

internal static class Program
{
    public static Task<int> Main(string[] args) => Cli.RunAsync(args, Console.Out, Console.Error, CancellationToken.None);
}
