/*
 * Plays two whole levels from scene files on disk, with physics deciding each outcome. Boot copies
 * the scene files into a scratch content folder, mounts it on the headless host of a GameWorld and
 * loads the first scene of the build list. Each test then loads a level through the GameManager
 * and steps the host until the LevelManager and the game state reach the point it wants to check.
 * The win is followed into the save files, and the loss into the automatic restart.
 */
using System.Formats.Nrbf;
using System.Runtime.CompilerServices;
using Lifeline.Engine;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Engine.Storage;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;

namespace Lifeline.Game.Tests.GameFlow;

/// <summary>Kills whatever falls into it, as the spikes along the bottom of a level do.</summary>
public sealed class TestSpikes : Component
{
    /// <summary>
    /// The part that touches the spikes may be a child of the person, so Health is looked up
    /// through the parents. Anything without Health passes through with no effect.
    /// </summary>
    protected override void OnTriggerEnter(Contact contact)
    {
        var health = contact.OtherGameObject.GetComponentInParent<Health>();
        health?.Die(new DeathInfo { DeathType = DeathTypes.Implaing, Killer = Transform, Point = contact.Point });
    }
}

/// <summary>
/// The whole loop from real scene files: the main scene comes up, a level loads on top of it, the turn runs to the
/// player's phase, physics decides whether the person lives, and the verdict is booked into real save files.
/// </summary>
public class HangingPersonScenarioTests
{
    /// <summary>
    /// The compiler fills in the path of this source file, so the Scenes folder must still exist at
    /// that path when the tests run.
    /// </summary>
    private static string ContentRoot([CallerFilePath] string here = "")
    {
        // The scene files sit beside this test; the loader wants them in a content folder's scenes/.
        string root = Path.Combine(Path.GetTempPath(), "lifeline-tests", "content-" + Guid.NewGuid().ToString("N"));
        string scenes = Path.Combine(root, ContentFolder.ScenesFolderName);
        Directory.CreateDirectory(scenes);
        foreach (string file in Directory.GetFiles(Path.Combine(Path.GetDirectoryName(here)!, "Scenes")))
            File.Copy(file, Path.Combine(scenes, Path.GetFileName(file)));
        return root;
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it, which also deletes the content
    /// folder handed to Scratch.
    /// </summary>
    private static (GameWorld World, HeadlessHost Host) Boot()
    {
        var world = new GameWorld();
        var host = world.Host;
        // Mounting comes before the build list is read. GameWorld.Launch is not used here, so the
        // list is not rebuilt from Levels.
        ContentFolder.Mount(host.Runtime, world.Scratch(ContentRoot()));
        host.LoadScene(host.Runtime.Scenes.BuildList[0]);
        host.Step();
        // The world's constructor cleared the log, so an error counted here comes from starting
        // up; the log lines become the failure message.
        Assert.True(Log.ErrorCount == 0, string.Join("\n", Log.Lines));
        return (world, host);
    }

    [Fact]
    public void A_person_hanging_from_the_hook_lives_through_the_turn_and_the_win_is_saved()
    {
        var (world, host) = Boot();
        using var _ = world;
        var game = GameManager.Instance!;
        game.LoadLevel("1");
        world.Until(() => LevelManager.Instance != null, 2, "the level");
        var level = LevelManager.Instance!;
        Assert.Equal(GameStates.Playing, game.GameState);

        world.Until(() => level.LevelState == LevelStates.PlayingSuperSlowTime, 5, "the player's phase");
        var person = GameObject.Find("Person")!;
        // The height is checked now and again after the verdict with the same bounds, so a person
        // who slipped off and fell would fail the second check.
        Assert.InRange(person.Transform.Position.Y, 0.5f, 2.5f);
        ((TestRopeManager)level.CurrentRopeManager!).DrawRope(); // the turn's one rope

        // DrawRope ends the turn once the ropes left equal LeftRopesSoFar, so from here only time
        // has to pass.
        world.Until(() => game.GameState != GameStates.Playing, 20, "the verdict");
        Assert.Equal(GameStates.Win, game.GameState);
        Assert.True(person.GetComponent<Health>()!.IsAlive);
        Assert.InRange(person.Transform.Position.Y, 0.5f, 2.5f); // still on the hook after seconds of gravity

        // The file is decoded record by record instead of through SaveFiles, so a matching mistake
        // in writing and reading could not hide.
        using (var levels = world.Folder.OpenRead(SaveLoad.levelinfoFilename))
        {
            var list = NrbfDecoder.DecodeClassRecord(levels);
            // The backing array of a list can be longer than its contents, so empty slots are
            // allowed and the real count is taken from _size.
            var items = ((SZArrayRecord<SerializationRecord>)list.GetSerializationRecord("_items")!).GetArray(allowNulls: true);
            Assert.Equal(2, list.GetInt32("_size"));
            var first = (ClassRecord)items[0]!;
            var second = (ClassRecord)items[1]!;
            Assert.Equal((1, '\0', true), (first.GetInt32("Number"), first.GetChar("Prefix"), first.GetBoolean("Finished")));
            Assert.Equal((2, false), (second.GetInt32("Number"), second.GetBoolean("Finished")));
        }
        using (var other = world.Folder.OpenRead(SaveLoad.otherFileName))
        {
            var record = NrbfDecoder.DecodeClassRecord(other);
            Assert.Equal(100, record.GetInt32("Money"));
            Assert.InRange(record.GetInt32("TreasureChestPercent"), 7, 9);
        }
    }

    [Fact]
    public void A_person_without_a_hook_falls_onto_the_spikes_and_the_level_restarts_after_4_real_seconds()
    {
        var (world, host) = Boot();
        using var _ = world;
        var game = GameManager.Instance!;
        // A fresh data folder has only level 1 unlocked, so level 2 is opened first.
        game.unlock_Level('\0', 2, false);
        game.LoadLevel("2");
        world.Until(() => LevelManager.Instance != null, 2, "the level");
        var level = LevelManager.Instance!;

        world.Until(() => game.GameState != GameStates.Playing, 5, "the fall");
        Assert.Equal(GameStates.Lose, game.GameState);
        Assert.False(GameObject.Find("Person")!.GetComponent<Health>()!.IsAlive);

        // Nothing may happen by 3.8 seconds, and the wait below allows 0.5 more, so the restart
        // must fall between about 3.8 and 4.3 seconds. A new LevelManager instance is the sign of
        // it.
        host.AdvanceRealSeconds(3.8);
        Assert.True(LevelManager.Instance == level);
        world.Until(() => LevelManager.Instance != null && LevelManager.Instance != level, 0.5, "the restart");
        Assert.Equal(GameStates.Playing, game.GameState);
        Assert.Equal("2-Falling", GameManager.CurrentLevelSceneName);
        Assert.False(game.LevelHasFinished(2, '\0'));
    }
}
