namespace Kestrelon.Engine.Tests;

/// <summary>
/// The test assembly's entry point. Tests start it as a child process for work that must run in a
/// process of its own (for example one that is killed while it saves).
/// </summary>
public static class HelperProgram
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--prefs-churn") return PrefsChurn(args[1]);
        if (args.Length == 2 && args[0] == "--ui-window-shot") return UI.UiWindowProbe.Run(args[1]);
        Console.Error.WriteLine("This is the engine test assembly; run it with dotnet test.");
        return 2;
    }

    public const int ChurnKeys = 300;

    /// <summary>Rewrites and flushes the whole save in a loop, printing each generation once it is on disk.</summary>
    static int PrefsChurn(string dir)
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(FilePrefsStorage.InFolder(dir));
        int gen = Prefs.GetInt("gen");
        var padding = new string('x', 2000);
        while (true)
        {
            gen++;
            for (int i = 0; i < ChurnKeys; i++) Prefs.SetInt("k" + i, gen);
            Prefs.SetFloat("f", gen * 0.5f);
            Prefs.SetString("t", padding + gen);
            Prefs.SetInt("gen", gen);
            Prefs.Flush();
            Console.Out.WriteLine(gen);
            Console.Out.Flush();
        }
    }
}
