/*
 * Passes the arguments and console streams to TrackTool.Run and returns its exit code.
 */
namespace Dodgeball.Tools;

public static class Program
{
    public static int Main(string[] args) => TrackTool.Run(args, Console.Out, Console.Error);
}
