/*
 * Puts byte arrays from HandBuilt into a temporary save folder and loads them through the game's
 * own SaveFiles, so the reader is checked against layouts the game's writer does not produce. The
 * last test goes the other way and compares the writer's output with the hand-made bytes.
 */
using Lifeline.Engine;
using Lifeline.Game.Persistence;

namespace Lifeline.Game.Tests.Persistence;

/// <summary>Files written by someone else's writer of the format load like our own.</summary>
public sealed class HandBuiltSaveFileTests : IDisposable
{
    private readonly SaveFolder _saves = new();

    public void Dispose() => _saves.Dispose();

    [Fact]
    public void A_hand_assembled_global_record_loads()
    {
        // The library name carries another version than HandBuilt's default, and the record must
        // load all the same.
        _saves.Put(SaveFiles.otherFileName, HandBuilt.Other(library: "Lifeline.Game, Version=1.4.0.0, Culture=neutral, PublicKeyToken=null"));

        var other = new OtherSaveInfo();
        Assert.True(_saves.Saves.LoadClass(ref other));

        Assert.Equal((false, 250, 3, 40, 2, 5), (other.ShowAds, other.Money, other.TipCount, other.TreasureChestPercent,
            other.ChestsAvailable, other.ChestsAlreadyOpenedInUIChests));
        Assert.Equal(HandBuilt.Reward, other.LastDailyReward);
        // DateTime equality ignores Kind, so it needs its own check; it is stored in the top two
        // bits of the value.
        Assert.Equal(DateTimeKind.Local, other.LastDailyReward.Kind);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void A_level_list_with_records_inside_the_array_and_a_reserved_string_loads()
    {
        _saves.Put(SaveFiles.levelinfoFilename, HandBuilt.LevelList());

        var levels = new List<LevelSaveInfo>();
        Assert.True(_saves.Saves.LoadListClass(ref levels));

        Assert.Collection(levels,
            l => Assert.Equal((12, '\0', true, true, (string?)null), (l.Number, l.Prefix, l.AlreadBoughtTip, l.Finished, l.Reserved1)),
            l => Assert.Equal((2, 'M', false, false, (string?)"note"), (l.Number, l.Prefix, l.AlreadBoughtTip, l.Finished, l.Reserved1)));
    }

    [Fact]
    public void A_skin_record_with_in_place_enum_values_from_another_build_loads()
    {
        _saves.Put(SaveFiles.skinFileName, HandBuilt.Skins());

        var skins = new SkinSaveInfo();
        Assert.True(_saves.Saves.LoadClass(ref skins));

        // The stored array has four slots but a size of 3, so the last slot must not turn into a
        // fourth skin.
        Assert.Equal(new[] { Skins.Default, Skins.CaptainKiwi, Skins.Halloween }, skins.SkinsBought);
        Assert.Equal(Skins.Halloween, skins.CurrentSkin);
    }

    [Fact]
    public void Our_writer_produces_the_same_bytes_as_the_hand_assembled_global_record()
    {
        // ShowAds is left at its default, which has to match the 0 byte in the hand-made record.
        _saves.Saves.SaveClass(new OtherSaveInfo
        {
            Money = 250, TipCount = 3, TreasureChestPercent = 40, ChestsAvailable = 2, ChestsAlreadyOpenedInUIChests = 5,
            LastDailyReward = HandBuilt.Reward,
        });

        Assert.Equal(HandBuilt.Other(), _saves.Bytes(SaveFiles.otherFileName));
    }
}
