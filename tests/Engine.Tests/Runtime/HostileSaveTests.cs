/*
 * Puts a damaged, oversized, unreadable or locked save into a temporary folder, opens it through
 * AppData.Init or Prefs.Open, and compares three things: the values Prefs holds, the number of log
 * messages, and what is left on disk. Other tests check range limits and saturating addition on
 * values held in memory. Prefs, AppData and Log are static, so the constructor clears the log
 * before a test and Dispose detaches the storage after it.
 */
using System.Diagnostics;
using System.Text;

namespace Kestrelon.Engine.Tests;

/// <summary>Saves damaged or replaced from outside: whatever is in the save's place, the game starts and loses nothing it could keep.</summary>
[Collection("Engine")]
public sealed class HostileSaveTests : IDisposable
{
    /// <summary>
    /// The Guid gives every test case its own folder, as xUnit builds a new instance for each case.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrelon-hostile-" + Guid.NewGuid().ToString("N"));
    string PrefsFile => Path.Combine(_dir, FilePrefsStorage.FileName);

    public HostileSaveTests() { Directory.CreateDirectory(_dir); Log.ClearRecent(); }

    public void Dispose()
    {
        // Shut down and detach Prefs first, so nothing still uses the folder when it is deleted. A
        // folder that can't be deleted doesn't fail the test.
        AppData.Shutdown();
        Prefs.Open(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "invalid UTF-8 inside a text value", [.. Bytes("{\"format\":1,\"values\":{\"PlayerName\":{\"text\":\"A"), 0xC3, 0x28, .. Bytes("\"}}}")] },
        { "a lone continuation byte", [.. Bytes("{\"format\":1,\"values\":{\"A\":{\"text\":\""), 0x80, .. Bytes("\"}}}")] },
        { "nesting past the parser's depth", Bytes("{\"format\":1,\"values\":{\"A\":{\"text\":" + new string('[', 5000) + "}}}") },
        { "a key that is not valid UTF-16 once read", Bytes("{\"format\":1,\"values\":{\"\\ud800\":{\"int\":1}}}") },
        { "a format number too big", Bytes("{\"format\":1e999,\"values\":{}}") },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Every_way_a_save_fails_to_parse_sets_it_aside(string why, byte[] content)
    {
        File.WriteAllBytes(PrefsFile, content);
        AppData.Init(_dir);
        Assert.Empty(Prefs.All);
        var aside = Directory.GetFiles(_dir, FilePrefsStorage.FileName + ".corrupt-*");
        Assert.True(aside.Length == 1, why);
        // The file set aside must match byte for byte, so nothing of the player's data is lost.
        Assert.Equal(content, File.ReadAllBytes(aside[0]));
        Assert.Equal(1, Log.Count("is damaged"));
        // With the damaged file out of the way, a new save can be written in its place.
        Prefs.SetInt("Coins", 3);
        Assert.True(Prefs.Flush());
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("device")]
    public async Task Something_other_than_a_file_in_the_saves_place_is_left_alone_and_the_run_keeps_progress_in_memory(string what)
    {
        // The fifo and device cases need Linux; on other systems the test returns at once and
        // passes.
        if (!OperatingSystem.IsLinux()) return;
        switch (what)
        {
            case "folder": Directory.CreateDirectory(PrefsFile); break;
            case "fifo": Process.Start("mkfifo", PrefsFile)!.WaitForExit(); break;
            case "device": File.CreateSymbolicLink(PrefsFile, "/dev/zero"); break;
        }
        // Opening a fifo with no writer can block, and /dev/zero never ends. Loading on a task
        // turns such a hang into a failed assertion after 10 seconds.
        var load = Task.Run(() => AppData.Init(_dir));
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.Empty(Prefs.All);
        Assert.Equal(1, Log.Count("cannot be read"));
        Prefs.SetInt("Coins", 3);
        Assert.False(Prefs.Flush());
        Assert.Empty(Directory.GetFiles(_dir, FilePrefsStorage.FileName + ".corrupt-*"));
        Assert.Equal(what == "folder", Directory.Exists(PrefsFile));
        AppData.Shutdown();
        // Shutting down with an unsaved value must not repeat the warning or add a save error.
        Assert.Equal(1, Log.Count("cannot be read"));
        Assert.Equal(0, Log.Count("Could not save"));
    }

    [Fact]
    public void An_oversized_save_is_set_aside_without_being_read_whole()
    {
        // SetLength makes the file one byte too long without writing any content.
        using (var fs = File.Create(PrefsFile)) fs.SetLength(FilePrefsStorage.MaxBytes + 1);
        AppData.Init(_dir);
        Assert.Empty(Prefs.All);
        // This message shows that the size, not the parser, caused the rejection.
        Assert.Equal(1, Log.Count("larger than"));
        Assert.Single(Directory.GetFiles(_dir, FilePrefsStorage.FileName + ".corrupt-*"));
    }

    [Fact]
    public void A_read_only_folder_holding_a_damaged_save_says_so_and_keeps_it()
    {
        File.WriteAllText(PrefsFile, "{ not json");
        Prefs.Open(new ReadOnlyPrefsStorage(PrefsFile));
        Assert.Empty(Prefs.All);
        Assert.Equal(1, Log.Count("is damaged"));
        Assert.Equal("{ not json", File.ReadAllText(PrefsFile));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    public void A_non_finite_stored_float_reads_as_the_default_with_one_warning(string stored)
    {
        File.WriteAllText(PrefsFile, $"{{\"format\":1,\"values\":{{\"SliderSensitivity\":{{\"float\":\"{stored}\"}}}}}}");
        Prefs.Open(FilePrefsStorage.InFolder(_dir));
        Assert.Equal(1f, Prefs.GetFloat("SliderSensitivity", 1f));
        // The second read gives the default again but must not add a second warning.
        Assert.Equal(1f, Prefs.GetFloat("SliderSensitivity", 1f));
        Assert.Equal(1, Log.Count("SliderSensitivity"));
    }

    [Theory]
    [InlineData(int.MaxValue, 100, int.MaxValue)]
    [InlineData(int.MaxValue - 5, 100, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(10, -20, 0)] // with a floor of 0
    [InlineData(40, 2, 42)]
    public void Adding_to_a_stored_integer_saturates(int stored, int delta, int expected)
    {
        Prefs.Open(null);
        Prefs.SetInt("Money", stored);
        // An expected 0 marks the row that wants a floor: 10 - 20 is -10, raised to 0. The other
        // rows pass int.MinValue, which sets no limit. Without saturation, int.MaxValue - 5 + 100
        // would wrap to a large negative number.
        int min = expected == 0 ? 0 : int.MinValue;
        Assert.Equal(expected, Prefs.AddInt("Money", delta, min));
        Assert.Equal(expected, Prefs.GetInt("Money"));
    }

    [Fact]
    public void Out_of_range_stored_numbers_read_as_the_default_once_warned()
    {
        Prefs.Open(null);
        Prefs.SetFloat("SliderSensitivity", 1e30f);
        Prefs.SetInt("Rank", -4);
        // 1e30 is finite but above the maximum of 10, and it reads as the default 1 rather than
        // being clamped to 10.
        Assert.Equal(1f, Prefs.GetFloat("SliderSensitivity", 1f, 0.1f, 10f));
        Assert.Equal(0, Prefs.GetInt("Rank", 0, 0, 100));
        Assert.Equal(0, Prefs.GetInt("Rank", 0, 0, 100));
        Assert.Equal(1, Log.Count("\"Rank\""));
    }

    [Fact]
    public void A_second_process_on_the_same_folder_reads_but_never_writes_the_save()
    {
        File.WriteAllBytes(PrefsFile, FilePrefsStorage.Serialize(new Dictionary<string, PrefValue> { ["Coins"] = PrefValue.Int(7) }));
        // The lock must be held before Init runs, so that Init finds the folder taken.
        using var other = DataFolderLock.TryTake(_dir, TimeSpan.Zero);
        Assert.NotNull(other);
        AppData.Init(_dir);
        Assert.True(AppData.InUse);
        Assert.Equal(7, Prefs.GetInt("Coins"));
        Assert.Equal(1, Log.Count("Another Kestrelon process"));
        Prefs.SetInt("Coins", 1);
        Assert.False(Prefs.Flush());
        // Loads through a new storage, so the 7 comes from disk and not from the 1 now held in
        // memory.
        Assert.Equal(7, FilePrefsStorage.InFolder(_dir).Load()["Coins"].i);
    }
}
