/*
 * Runs the prefs commands against a throwaway data folder and checks exit codes, printed text and
 * the save that results. Most tests go through Run, which calls the command line in-process and
 * adds the folder option, then reopen the static Prefs store on that folder to see what was really
 * written. Two go further out: one calls the program's Main with a redirected console, the other
 * starts real processes that compete for one save.
 */
namespace Kestrelon.Engine.Tests;

/// <summary>kestrelon prefs …, run in-process against a save in a temporary folder.</summary>
[Collection("Engine")]
public sealed class PrefsCommandTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrelon-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The static stores are detached before the folder goes, so the next test starts without this
    /// save. The catch also covers a folder that was never created, because
    /// DirectoryNotFoundException is an IOException.
    /// </summary>
    public void Dispose()
    {
        AppData.Shutdown();
        Prefs.Open(null);
        Log.ConsoleLevel = LogLevel.Info;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    (int code, string output, string errors) Run(params string[] args) => Cli.Run(args.Append("--data-dir").Append(_dir).ToArray());

    [Fact]
    public void SetGetListDeleteAndResetWorkOnTheSave()
    {
        Assert.Equal(0, Run("prefs", "set", "Coins", "250").code);
        Assert.Equal(0, Run("prefs", "set", "Energy", "0.75").code);
        // Without --kind the 3 would be stored as an int, and the list below would not show it as
        // text.
        Assert.Equal(0, Run("prefs", "set", "PlayerAvatarIndex", "3", "--kind", "text").code);
        Assert.Equal(0, Run("prefs", "set", "PlayerName", "Ann Lee").code);
        Assert.Equal("250\n", Run("prefs", "get", "Coins").output);
        Assert.Equal("int Coins 250\nfloat Energy 0.75\ntext PlayerAvatarIndex 3\ntext PlayerName Ann Lee\n", Run("prefs", "list").output);

        // The game sees what the tool wrote.
        Prefs.Open(FilePrefsStorage.InFolder(_dir));
        Assert.Equal(250, Prefs.GetInt("Coins"));
        Assert.Equal("3", Prefs.GetString("PlayerAvatarIndex"));

        Assert.Equal(0, Run("prefs", "delete", "Coins").code);
        // A key that is not there is reported through exit code 1.
        Assert.Equal(1, Run("prefs", "get", "Coins").code);
        Assert.Equal(0, Run("prefs", "reset").code);
        Assert.Equal("", Run("prefs", "list").output);
    }

    [Theory]
    [InlineData("7", null, PrefKind.Int)]
    [InlineData("7.5", null, PrefKind.Float)]
    [InlineData("seven", null, PrefKind.Text)]
    [InlineData("7", "float", PrefKind.Float)]
    [InlineData("7", "text", PrefKind.Text)]
    public void SetInfersTheKindUnlessTold(string value, string? kind, PrefKind expected)
    {
        var args = new List<string> { "prefs", "set", "k", value };
        if (kind != null) { args.Add("--kind"); args.Add(kind); }
        Assert.Equal(0, Run(args.ToArray()).code);
        // KindOf looks at the open store, so the save has to be loaded from disk after the command
        // has run.
        Prefs.Open(FilePrefsStorage.InFolder(_dir));
        Assert.Equal(expected, Prefs.KindOf("k"));
    }

    [Fact]
    public void SetKeepsTheKindAKeyAlreadyHasAndRefusesValuesThatDoNotFit()
    {
        Run("prefs", "set", "Money", "10");
        // For a new key "lots" would be inferred as text. Money is already an int, so the value is
        // refused with code 2 and the 10 stays.
        var r = Run("prefs", "set", "Money", "lots");
        Assert.Equal(2, r.code);
        Assert.Contains("not a 32-bit integer", r.errors);
        Assert.Equal("10\n", Run("prefs", "get", "Money").output);
        Run("prefs", "set", "SliderSensitivity", "1.5", "--kind", "float");
        // A bare 2 would make a new key an int, and GetFloat would then give 0. Reading 2 shows
        // that the float kind was kept.
        Run("prefs", "set", "SliderSensitivity", "2");
        Prefs.Open(FilePrefsStorage.InFolder(_dir));
        Assert.Equal(2f, Prefs.GetFloat("SliderSensitivity"));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsRefusedForChanges()
    {
        Directory.CreateDirectory(_dir);
        // A plain file stands where a parent folder is needed, so the data folder below it cannot
        // be created.
        var file = Path.Combine(_dir, "blocker");
        File.WriteAllText(file, "");
        var oldOut = Console.Out; var oldErr = Console.Error;
        var e = new StringWriter();
        // Console streams belong to the whole process, so the finally block puts them back before
        // anything is asserted.
        Console.SetOut(new StringWriter()); Console.SetError(e);
        int code;
        try { code = Kestrelon.Program.Main(new[] { "prefs", "set", "a", "1", "--data-dir", Path.Combine(file, "x") }); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
        Assert.Equal(3, code);
        Assert.Contains("not writable", e.ToString());
        Assert.DoesNotContain("   at ", e.ToString()); // a clear line, no stack trace
    }

    [Fact]
    public void Eight_writers_at_once_take_turns_and_every_key_survives()
    {
        Directory.CreateDirectory(_dir);
        var tool = typeof(Kestrelon.Program).Assembly.Location;
        // ToList starts all eight processes before the first wait; a lazy query would start each
        // one only when the loop reached it.
        var runs = Enumerable.Range(0, 8).Select(i =>
        {
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "exec", tool, "prefs", "set", "k" + i, i.ToString(), "--data-dir", _dir }) psi.ArgumentList.Add(a);
            return System.Diagnostics.Process.Start(psi)!;
        }).ToList();
        foreach (var p in runs)
        {
            // Reading the error pipe to its end before waiting keeps a child from blocking on a
            // full pipe, and gives the text for a failed assertion.
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, err);
        }
        var values = FilePrefsStorage.InFolder(_dir).Load();
        // Each process wrote its own key, so a writer that saved over another's changes would
        // leave a key missing here.
        for (int i = 0; i < 8; i++) Assert.Equal(i, values["k" + i].i);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("held")]
    public void A_set_that_saves_nothing_fails_with_one_line(string how)
    {
        Directory.CreateDirectory(_dir);
        DataFolderLock? held = null;
        // Two ways to make saving impossible: a directory occupying the save file's name, or the
        // folder lock already held by this test.
        if (how == "folder") Directory.CreateDirectory(Path.Combine(_dir, FilePrefsStorage.FileName));
        else held = DataFolderLock.TryTake(_dir, TimeSpan.Zero);
        try
        {
            var (code, output, errors) = Run("prefs", "set", "Coins", "5");
            Assert.NotEqual(0, code);
            Assert.Equal("", output);
            Assert.Contains("cannot be changed", errors);
            Assert.Single(errors.Trim().Split('\n'), l => l.Contains("cannot be changed"));
        }
        finally { held?.Dispose(); }
    }
}
