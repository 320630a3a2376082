using System.CommandLine;
using Kestrelon.Engine;

namespace Kestrelon.Commands;

/// <summary>kestrelon scenes: the build list, one "INDEX NAME" a line, as --scene takes it.</summary>
public sealed class ScenesCommand : ICliCommand
{
    /// <summary>The command that lists the scenes, as a user runs it from a source tree.</summary>
    public const string Hint = "dotnet run --project Kestrelon -- scenes";

    public Command Build(GlobalOptions global)
    {
        var cmd = new Command("scenes", "List the build list: every scene --scene can start, by index and name");
        cmd.SetAction(_ =>
        {
            Log.ConsoleLevel = LogLevel.Error;
            Kestrelon.Game.Boot.RegisterScenes();
            foreach (var (index, name) in Scenes.List()) Console.Out.WriteLine($"{index,3} {name}");
            return 0;
        });
        return cmd;
    }

    /// <summary>The one line for a --scene that is not in the build list.</summary>
    public static string Unknown(string scene) => $"Scene '{scene}' is not in the build list; '{Hint}' lists the scenes (by name or build index).";
}
