/*
 * Starts every test from a good level file written by the constructor, makes a later save fail,
 * and then has AssertPreviousSaveIntact prove that the file still holds its old content. Failures
 * come from two sides: the device giving out during the write, and a record that cannot be
 * encoded. In both the caller gets an exception.
 */
using Lifeline.Engine;
using Lifeline.Game.Persistence;

namespace Lifeline.Game.Tests.Persistence;

/// <summary>A save that fails never costs the player the save they already had.</summary>
public sealed class SaveWriteFailureTests : IDisposable
{
    private readonly SaveFolder _saves = new();
    private readonly List<LevelSaveInfo> _saved = new() { new() { Number = 1, Finished = true }, new() { Number = 2 } };

    public SaveWriteFailureTests() => _saves.Saves.SaveListClass(_saved);

    public void Dispose() => _saves.Dispose();

    private void AssertPreviousSaveIntact(byte[] previousBytes)
    {
        Assert.Equal(previousBytes, _saves.Bytes(SaveFiles.levelinfoFilename));
        // A half-written temporary file would show up here as a second name.
        Assert.Equal(new[] { "RopeLevels.dat" }, _saves.FileNames());
        var loaded = new List<LevelSaveInfo>();
        Assert.True(_saves.Saves.LoadListClass(ref loaded));
        Assert.Equal(new[] { (1, true), (2, false) }, loaded.Select(l => (l.Number, l.Finished)));
        // The failure reaches the caller as an exception and is not logged as an error as well.
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void A_disk_failure_half_way_through_the_new_file_keeps_the_previous_save()
    {
        byte[] previous = _saves.Bytes(SaveFiles.levelinfoFilename);
        var grown = _saved.Append(new LevelSaveInfo { Number = 3 }).ToList();
        byte[] next = SaveFileEncoder.Encode(grown);

        // The same path every save takes, with the device giving out after half of the new bytes.
        Assert.Throws<IOException>(() => _saves.Folder.Write(SaveFiles.levelinfoFilename, stream =>
        {
            // Real bytes go out before the exception, so a write made directly over the old file
            // would have destroyed it by now.
            stream.Write(next, 0, next.Length / 2);
            throw new IOException("No space left on device");
        }));

        AssertPreviousSaveIntact(previous);
    }

    /// <summary>
    /// A lone surrogate such as U+D800 has no UTF-8 form, and a null has no values to store.
    /// </summary>
    public static TheoryData<string, LevelSaveInfo?> UnstorableRecords => new()
    {
        { "a prefix UTF-8 cannot encode", new LevelSaveInfo { Number = 3, Prefix = '\uD800' } },
        { "a null record", null },
    };

    [Theory]
    [MemberData(nameof(UnstorableRecords))]
    public void A_record_that_cannot_be_stored_fails_the_save_and_keeps_the_previous_file(string why, LevelSaveInfo? bad)
    {
        Assert.NotNull(why);
        byte[] previous = _saves.Bytes(SaveFiles.levelinfoFilename);
        // The bad record comes last, after two good ones, so the failure strikes with part of the
        // list already handled.
        var levels = new List<LevelSaveInfo>(_saved) { bad! };

        Assert.Throws<ArgumentException>(() => _saves.Saves.SaveListClass(levels));

        AssertPreviousSaveIntact(previous);
    }
}
