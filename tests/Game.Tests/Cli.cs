using Kestrelon.Engine;

namespace Kestrelon.Game.Tests;

/// <summary>Runs the kestrelon command line in this process and hands back its exit code and output.</summary>
static class Cli
{
    public static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = Console.Out; var e = Console.Error;
        var so = new StringWriter(); var se = new StringWriter();
        Console.SetOut(so); Console.SetError(se);
        try { return (Kestrelon.Program.Main(args), so.ToString(), se.ToString()); }
        finally { Console.SetOut(o); Console.SetError(e); Log.ConsoleEnabled = false; Log.ConsoleLevel = LogLevel.Info; }
    }
}
