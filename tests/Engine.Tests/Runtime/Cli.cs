/*
 * Swaps the process-wide console writers around a call to Program.Main, so two runs must not
 * overlap.
 */
namespace Kestrelon.Engine.Tests;

/// <summary>Runs the kestrelon command line in-process and captures what it printed.</summary>
static class Cli
{
    public static (int code, string output, string errors) Run(params string[] args)
    {
        var oldOut = Console.Out; var oldErr = Console.Error;
        var o = new StringWriter(); var e = new StringWriter();
        Console.SetOut(o); Console.SetError(e);
        // The tuple is evaluated left to right, so Main has finished before the writers are read.
        // Only the normal output has its line endings made uniform.
        try { return (Kestrelon.Program.Main(args), o.ToString().ReplaceLineEndings("\n"), e.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); Log.ConsoleEnabled = true; Log.ConsoleLevel = LogLevel.Info; }
    }
}
