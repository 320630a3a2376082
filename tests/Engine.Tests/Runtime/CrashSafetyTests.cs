using System.Diagnostics;

namespace Kestrelon.Engine.Tests;

/// <summary>A process killed outright in the middle of saving must leave a save that loads, old or new.</summary>
[Collection("Engine")]
public sealed class CrashSafetyTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrelon-kill-" + Guid.NewGuid().ToString("N"));

    public CrashSafetyTests() { Directory.CreateDirectory(_dir); }
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void KilledWhileFlushingInALoopTheSaveAlwaysLoads()
    {
        var rng = new Random(12345);
        int rounds = 6, lastOnDisk = 0;
        for (int round = 0; round < rounds; round++)
        {
            int printed = RunAndKill(rng.Next(30, 250));
            var storage = FilePrefsStorage.InFolder(_dir);
            var values = storage.Load();
            Assert.Null(storage.corruptCopy);
            Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));

            int gen = values["gen"].i;
            // Every generation reported as flushed is on disk; at most the one in flight is newer.
            Assert.InRange(gen, Math.Max(printed, lastOnDisk), Math.Max(printed, lastOnDisk) + 1);
            for (int i = 0; i < HelperProgram.ChurnKeys; i++) Assert.Equal(gen, values["k" + i].i);
            Assert.Equal(gen * 0.5f, values["f"].f);
            Assert.EndsWith("x" + gen, values["t"].s);
            lastOnDisk = gen;
        }
        Assert.True(lastOnDisk > rounds, "the helper should have flushed many times");
    }

    /// <summary>Starts the helper, lets it flush for a while, kills it with SIGKILL; returns the last generation it reported.</summary>
    int RunAndKill(int extraMs)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(HelperProgram).Assembly.Location);
        psi.ArgumentList.Add("--prefs-churn");
        psi.ArgumentList.Add(_dir);
        using var p = Process.Start(psi)!;
        int last = 0, lines = 0;
        var firstLine = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && int.TryParse(e.Data, out var g)) { Volatile.Write(ref last, g); Interlocked.Increment(ref lines); firstLine.Set(); }
        };
        p.BeginOutputReadLine();
        var err = p.StandardError.ReadToEndAsync();
        Assert.True(firstLine.Wait(TimeSpan.FromSeconds(30)) || p.HasExited, "helper never flushed");
        Assert.False(p.HasExited, "helper ended early: " + (err.IsCompleted ? err.Result : ""));
        Thread.Sleep(extraMs);
        p.Kill(entireProcessTree: false); // SIGKILL on Unix: no handlers, no flush on exit
        Assert.True(p.WaitForExit(10_000));
        p.WaitForExit(); // drains the output already written
        return Volatile.Read(ref last);
    }
}
