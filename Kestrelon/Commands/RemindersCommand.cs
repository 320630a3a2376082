/*
 * Lists or cancels the pending reminders that LocalNotifications.service holds. Build ties the
 * bare command and both subcommands to Run, which opens the data folder, reads the pending
 * reminders once and then either prints or cancels them.
 */
using System.CommandLine;
using Kestrelon.Engine;

namespace Kestrelon.Commands;

/// <summary>kestrelon reminders [list|clear]: the reminder schedule kept in the data folder.</summary>
public sealed class RemindersCommand : ICliCommand
{
    public Command Build(GlobalOptions global)
    {
        var cmd = new Command("reminders", "Show the pending reminders (id, channel, due time, text) or clear them");
        var list = new Command("list", "One line per pending reminder (the default)");
        var clear = new Command("clear", "Cancel every pending reminder");
        cmd.Subcommands.Add(list);
        cmd.Subcommands.Add(clear);
        // The bare command gets the same action as list, so leaving the subcommand out can only
        // show reminders, not cancel them.
        cmd.SetAction(r => Run(r, global, false));
        list.SetAction(r => Run(r, global, false));
        clear.SetAction(r => Run(r, global, true));
        return cmd;
    }

    static int Run(ParseResult r, GlobalOptions global, bool clear)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        AppData.Init(r.GetValue(global.DataDir));
        try
        {
            var service = LocalNotifications.service;
            var pending = service.Pending();
            if (clear)
            {
                // Checked before the first Cancel, so a refused clear leaves the schedule as it
                // was. It returns 3 even when nothing is pending.
                if (!AppData.Writable) { Console.Error.WriteLine($"The schedule in {AppData.Folder} cannot be changed: the folder is not writable."); return 3; }
                foreach (var p in pending) service.Cancel(p.id);
                return 0;
            }
            if (pending.Count == 0) Console.Out.WriteLine("No reminder is pending.");
            foreach (var p in pending) Console.Out.WriteLine(FileNotifications.Describe(p));
            return 0;
        }
        finally { AppData.Shutdown(); }
    }
}
