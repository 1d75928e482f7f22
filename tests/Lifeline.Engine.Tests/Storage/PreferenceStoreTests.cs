/*
 * Tests the preference store by what survives in its file: a test sets values, saves, and opens
 * another store on the same folder as a restart would. Saves go through the folder's background
 * writer, and reads through that same folder see writes still pending, so reopening needs no flush
 * first. The tests also cover damaged files, the rate limit on frequent saves and the static
 * Preferences facade. Log is static and is cleared before each test, so error counts start from
 * zero.
 */
using Lifeline.Engine.Storage;

namespace Lifeline.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly DataFolder _folder;

    public PreferenceStoreTests()
    {
        // The log is cleared after the folder is opened, so messages from opening it don't count
        // towards a test's errors.
        _folder = DataFolder.OpenAt(_temp.Path);
        Log.Clear();
    }

    public void Dispose()
    {
        // The flush must also come before the folder is deleted, since the writer needs it to
        // finish.
        _folder.Writer.Flush(); // a write still under way must not fail into the next test's log
        _temp.Dispose();
    }

    /// <summary>
    /// Gives a store with nothing in memory from the one before it; values pass between them only
    /// through the shared folder.
    /// </summary>
    private PreferenceStore Restart() => PreferenceStore.Open(_folder);

    /// <summary>
    /// The values sit at the edges of their types: an empty string that must still count as
    /// present, the largest int, the smallest positive float, and NaN and infinity, which JSON has
    /// no number literal for.
    /// </summary>
    [Fact]
    public void Values_of_every_type_survive_a_restart()
    {
        var store = Restart();
        store.SetString("NoAds", "");
        store.SetString("Name", "héllo \"quoted\"\n");
        store.SetInt("QualityLevel", -7);
        store.SetInt("Max", int.MaxValue);
        store.SetFloat("SFXVolume", 0.1f);
        store.SetFloat("Tiny", float.Epsilon);
        store.SetFloat("Odd", float.NaN);
        store.SetFloat("Far", float.NegativeInfinity);
        store.Save();

        var reopened = Restart();

        Assert.True(reopened.HasKey("NoAds"));
        Assert.Equal("", reopened.GetString("NoAds"));
        Assert.Equal("héllo \"quoted\"\n", reopened.GetString("Name"));
        Assert.Equal(-7, reopened.GetInt("QualityLevel"));
        Assert.Equal(int.MaxValue, reopened.GetInt("Max"));
        Assert.Equal(0.1f, reopened.GetFloat("SFXVolume"));
        Assert.Equal(float.Epsilon, reopened.GetFloat("Tiny"));
        Assert.True(float.IsNaN(reopened.GetFloat("Odd")));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("Far"));
        Assert.Equal(8, reopened.Count);
        Assert.Equal(0, Log.ErrorCount);
    }

    /// <summary>
    /// A getter never converts between types: GetInt on the float 0.5 or on an empty string gives
    /// 0, just as for a missing key.
    /// </summary>
    [Fact]
    public void Absent_keys_read_as_zero_or_empty_and_other_types_read_as_the_default()
    {
        var store = Restart();
        store.SetString("Flag", "");
        store.SetFloat("Volume", 0.5f);

        Assert.False(store.HasKey("Missing"));
        Assert.Equal(0, store.GetInt("Missing"));
        Assert.Equal(0f, store.GetFloat("Missing"));
        Assert.Equal("", store.GetString("Missing"));
        Assert.Equal(3, store.GetInt("Missing", 3));

        Assert.Equal(0, store.GetInt("Flag"));
        Assert.Equal(0, store.GetInt("Volume"));
        Assert.Equal("", store.GetString("Volume"));
    }

    [Fact]
    public void Writing_a_key_with_another_type_replaces_it()
    {
        var store = Restart();
        store.SetInt("QualityLevel", 2);
        // A key holds one value of one type, so setting the float drops the int. After the restart
        // GetInt gives 0 and Count is 1, not 2.
        store.SetFloat("QualityLevel", 2.5f);
        store.Save();

        var reopened = Restart();

        Assert.Equal(2.5f, reopened.GetFloat("QualityLevel"));
        Assert.Equal(0, reopened.GetInt("QualityLevel"));
        Assert.Equal(1, reopened.Count);
    }

    [Fact]
    public void Deleting_one_key_and_then_all_keys_lasts_across_restarts()
    {
        var store = Restart();
        store.SetString("RateMe", "");
        store.SetString("RateMeButtonPressed", "");
        store.SetInt("QualityLevel", 1);
        store.Save();

        // Reopening first makes the deletion act on values loaded from the file rather than on
        // ones just set.
        store = Restart();
        store.DeleteKey("RateMe");
        // Deleting an absent key is allowed and does nothing.
        store.DeleteKey("NeverThere");
        store.Save();
        store = Restart();
        Assert.False(store.HasKey("RateMe"));
        // "RateMe" is a prefix of this key, so the deletion must match whole names.
        Assert.True(store.HasKey("RateMeButtonPressed"));
        Assert.Equal(1, store.GetInt("QualityLevel"));

        store.DeleteAll();
        store.Save();
        Assert.Equal(0, Restart().Count);
    }

    [Fact]
    public void Changes_are_written_only_by_save()
    {
        var store = Restart();
        store.SetInt("QualityLevel", 1);
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(store.FilePath));

        store.Save();

        Assert.False(store.IsDirty);
        Assert.Equal(1, Restart().GetInt("QualityLevel"));
        // Setting the value a key already has leaves the store clean, so it causes no further
        // write.
        store.SetInt("QualityLevel", 1);
        Assert.False(store.IsDirty);
    }

    /// <summary>
    /// One bad entry rejects the whole file. The rows cover broken syntax, a root or section of the
    /// wrong kind, values that don't fit their section (99999999999 is above the int maximum of
    /// 2147483647), an unknown section, and a key that appears under two types.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("{ \"ints\": { \"QualityLevel\": 3 ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"ints\": { \"QualityLevel\": \"three\" } }")]
    [InlineData("{ \"ints\": { \"QualityLevel\": 3.5 } }")]
    [InlineData("{ \"ints\": { \"QualityLevel\": 99999999999 } }")]
    [InlineData("{ \"strings\": { \"NoAds\": null } }")]
    [InlineData("{ \"strings\": [] }")]
    [InlineData("{ \"colours\": {} }")]
    [InlineData("{ \"strings\": { \"A\": \"\" }, \"ints\": { \"A\": 1 } }")]
    [InlineData("\u0000\u0001\u0002")]
    public void A_corrupt_file_logs_one_error_starts_empty_and_is_kept_aside_untouched_by_the_next_save(string content)
    {
        File.WriteAllText(_folder.PathOf(PreferenceStore.DefaultFileName), content);
        // The bytes are read back from the disk so that the kept copy can be compared exactly at
        // the end.
        byte[] damaged = File.ReadAllBytes(_folder.PathOf(PreferenceStore.DefaultFileName));

        var store = Restart();

        Assert.Equal(0, store.Count);
        Assert.Equal(1, Log.ErrorCount);
        Assert.Contains(Log.Lines, line => line.Contains(PreferenceStore.DefaultFileName) && line.Contains(store.DamagedCopy!));
        // These words come from the message text of System.Text.Json exceptions, which must not
        // reach the log.
        Assert.DoesNotContain(Log.Lines, line => line.Contains("LineNumber") || line.Contains("BytePosition"));
        Assert.StartsWith("preferences.damaged-", store.DamagedCopy);
        Assert.EndsWith(".json", store.DamagedCopy);
        Assert.NotNull(store.DamageReason);

        store.SetInt("QualityLevel", 4);
        store.Save();
        // Cleared so that the zero below speaks for the second start alone, which reads the newly
        // saved file.
        Log.Clear();
        Assert.Equal(4, Restart().GetInt("QualityLevel"));
        Assert.Equal(0, Log.ErrorCount);
        Assert.Equal(damaged, File.ReadAllBytes(_folder.PathOf(store.DamagedCopy!)));
    }

    [Fact]
    public void Changes_made_every_frame_reach_the_disk_a_few_times_a_second_and_the_last_one_lands()
    {
        var store = Restart();
        int commitsBefore = _folder.Writer.CommitCount;
        store.SetInt("Frame", 0);
        store.SaveIfDue(0);
        Assert.True(_folder.Writer.Flush());
        Assert.Equal(0, Restart().GetInt("Frame")); // the first change after a quiet spell is written at once

        const int frames = 120; // two seconds at 60 frames a second, a change on every frame
        for (int frame = 1; frame <= frames; frame++)
        {
            store.SetInt("Frame", frame);
            // The time is passed in, so two seconds are simulated without waiting. With a write at
            // 0 and one each 0.25 s up to 2.0, the total is 1 + 8 = 9, and the range below allows
            // one either way.
            store.SaveIfDue(frame / 60.0);
            _folder.Writer.Flush(); // count every hand-over as its own write
        }
        int writes = _folder.Writer.CommitCount - commitsBefore;
        Assert.InRange(writes, 8, 10); // at most one per quarter second

        // Save ignores the interval, so a last change still waiting for its turn is written too.
        store.Save(); // on quit
        Assert.True(_folder.Writer.Flush());
        Assert.Equal(frames, Restart().GetInt("Frame"));
    }

    [Fact]
    public void The_facade_works_on_whichever_store_is_current()
    {
        // Current is static and outlives the test, so the earlier store is put back in the finally
        // block.
        var previous = Preferences.Current;
        try
        {
            Preferences.Current = Restart();
            Preferences.SetString("Notifications", "");
            Preferences.SetFloat("MusicVolume", 0.25f);
            Preferences.Save();

            Preferences.Current = Restart();
            Assert.True(Preferences.HasKey("Notifications"));
            Assert.Equal(0.25f, Preferences.GetFloat("MusicVolume"));
            Preferences.DeleteAll();
            Assert.False(Preferences.HasKey("Notifications"));
        }
        finally
        {
            Preferences.Current = previous;
        }
    }
}
