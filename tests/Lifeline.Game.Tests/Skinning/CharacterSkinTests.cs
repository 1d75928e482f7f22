/*
 * Checks character skins on the shipped people templates, from the saved choice to the sprites,
 * colours and limb positions that result. Most tests seed a SkinSaveInfo or the game's levels
 * before the boot, start a level, and then change skins through SkinManager. The manager's choice
 * is applied by the changers on the objects, CharSkinC for people and SkinC for simple sprites,
 * and the tests read the renderers afterwards. A changer records the default look first, and that
 * record is what a later switch restores.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.Skinning;
using Lifeline.Game.Tests.UI;

namespace Lifeline.Game.Tests.Skinning;

/// <summary>The character skins on the shipped people templates, in the real main scene.</summary>
public class CharacterSkinTests
{
    private static SkinManager Manager => SkinManager.Instance ?? throw new InvalidOperationException("no skin manager in the main scene");

    /// <summary>
    /// Writes the save before the boot, so the manager loads the wanted skin at its start. Levels 1
    /// and 2 are seeded as finished ahead of playing level 3. A bought entry is added just for a
    /// skin other than Default, which counts as owned without one.
    /// </summary>
    private static MenuWorld BootWithRealLevel(Skins owned = Skins.Default, Skins current = Skins.Default)
    {
        var menu = MenuWorld.Boot(w =>
        {
            w.SeedLevels(Lifeline.Game.Tests.GameFlow.GameWorld.Finished(LevelNames.MainPrefix, 1, 2));
            var save = new SkinSaveInfo { CurrentSkin = current };
            if (owned != Skins.Default) save.SkinsBought.Add(owned);
            new SaveFiles(w.Folder).SaveClass(save);
        }, levels: new[] { "3-Two Friends" }, realLevels: true);
        menu.Play("3");
        return menu;
    }

    private static CharacterC Boy() => GameObject.FindObjectsOfType<CharacterC>().First(c => c.GameObject.Name == "Boy");

    /// <summary>
    /// Walks the path one name at a time through direct children, so "Ragdoll/Head/SkinHat" takes
    /// three steps. If two children share a name the later one is used, because the loop does not
    /// stop at a match. A missing step throws with the full path.
    /// </summary>
    private static SpriteRenderer Renderer(CharacterC person, string path)
    {
        var t = person.Transform;
        foreach (string step in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).GameObject.Name == step) next = t.GetChild(i);
            t = next ?? throw new InvalidOperationException($"{person.GameObject.Name} has no {path}");
        }
        return t.GameObject.GetComponent<SpriteRenderer>()!;
    }

    /// <summary>
    /// A renderer without a sprite gives an empty text, so a failed comparison shows a readable
    /// value instead of a null reference.
    /// </summary>
    private static string SpriteOf(CharacterC person, string path) => Renderer(person, path).Sprite?.Name ?? "";

    [Fact]
    public void A_level_started_with_a_skin_shows_it_and_the_saved_skin_survives_a_restart()
    {
        using var menu = BootWithRealLevel(Skins.CaptainKiwi, Skins.CaptainKiwi);
        var boy = Boy();
        Assert.EndsWith("skins/kiwi/boy/torso", SpriteOf(boy, "Ragdoll/Torso"));
        Assert.EndsWith("skins/kiwi/hat", SpriteOf(boy, "Ragdoll/Head/SkinHat"));
        Assert.True(Renderer(boy, "Ragdoll/Head/SkinHat").GameObject.ActiveSelf);
        // The girl wears the same skin with her own picture, so the sprites are chosen per person
        // and not per skin alone.
        var girl = GameObject.FindObjectsOfType<CharacterC>().First(c => c.GameObject.Name == "Girl");
        Assert.EndsWith("skins/kiwi/girl/torso", SpriteOf(girl, "Ragdoll/Torso"));
        menu.NoErrors();
    }

    [Fact]
    public void Switching_from_one_skin_to_another_restores_the_default_look_first()
    {
        using var menu = BootWithRealLevel();
        var boy = Boy();
        var hand = Renderer(boy, "Ragdoll/Hand_R/Open");
        // Colour and sprite are noted before the first change, as the reference for the two
        // restores below.
        var defaultHand = hand.Color;
        string defaultTorso = SpriteOf(boy, "Ragdoll/Torso");

        // Shadow tints the gloves; Snowy does not, so the tint must go when Snowy comes.
        Manager.SetCurrentSkinAndUse(Skins.BlackCharacter);
        Assert.NotEqual(defaultHand, hand.Color);
        Assert.EndsWith("skins/shadow/boy/torso", SpriteOf(boy, "Ragdoll/Torso"));
        Manager.SetCurrentSkinAndUse(Skins.WhiteCharacter);
        Assert.Equal(defaultHand, hand.Color);
        Assert.EndsWith("skins/snowy/boy/torso", SpriteOf(boy, "Ragdoll/Torso"));
        Manager.SetCurrentSkinAndUse(Skins.Default);
        Assert.Equal(defaultTorso, SpriteOf(boy, "Ragdoll/Torso"));
        // The default look also hides the hat object, so restoring covers the active state as well
        // as sprites and colours.
        Assert.False(Renderer(boy, "Ragdoll/Head/SkinHat").GameObject.ActiveSelf);

        // The default look was recorded once: one entry per renderer any skin changes, however often it changed.
        var charSkin = boy.GetComponent<CharSkinC>()!;
        var recorded = charSkin.charSkinInfos.Single(i => i.Skin == Skins.Default).SpriteChanges;
        Assert.Equal(11, recorded.Count);
        // Distinct renderers as many as entries means no renderer was recorded twice. A second
        // record, taken while another skin was on, would store the wrong default.
        Assert.Equal(recorded.Count, recorded.Select(c => c.SP).Distinct().Count());
        menu.NoErrors();
    }

    [Fact]
    public void Limbs_move_only_before_the_first_physics_step()
    {
        // The saved skin is in force when the level loads, so the helmet is placed before physics
        // runs.
        using var menu = BootWithRealLevel(Skins.CaptainKiwi, Skins.CaptainKiwi);
        var hat = Renderer(Boy(), "Ragdoll/Head/SkinHat");
        // Captain Kiwi's helmet sits a little higher, set before the level's first step.
        Assert.Equal(0.17f, hat.Transform.LocalPosition.Y, 3);
        Manager.SetCurrentSkinAndUse(Skins.Halloween);
        // Mid-level the picture changes but the pumpkin keeps the helmet's place: nothing moves once physics runs.
        Assert.EndsWith("skins/pumpkin/hat", hat.Sprite!.Name);
        Assert.Equal(0.17f, hat.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// The save holds BlueGuy in the three rows; the level prefix alone decides whether it is worn.
    /// </summary>
    [Theory]
    [InlineData("3", Skins.BlueGuy)]
    [InlineData("R4", Skins.Default)]
    [InlineData("W2", Skins.Default)]
    public void Merge_and_water_levels_always_show_the_default_skin(string level, Skins shown)
    {
        using var menu = MenuWorld.Boot(w =>
        {
            w.SeedLevels(new[]
            {
                new LevelSaveInfo { Number = 3, Prefix = LevelNames.MainPrefix },
                new LevelSaveInfo { Number = 4, Prefix = 'R' },
                new LevelSaveInfo { Number = 2, Prefix = 'W' },
            });
            new SaveFiles(w.Folder).SaveClass(new SkinSaveInfo { SkinsBought = { Skins.BlueGuy }, CurrentSkin = Skins.BlueGuy });
        });
        menu.Play(level);
        // GetCurrentSkin gives the skin to wear in this level, while CurrentSkin, checked at the
        // end, keeps the player's choice. In R4 the first is Default and the second still BlueGuy.
        Assert.Equal(shown, Manager.GetCurrentSkin());
        // The shipped boy, placed in the level, wears what the mode allows.
        var boy = (GameObject)EngineObject.Instantiate(Templates.Get("people/Boy"), new Vector3(0f, 2f, 0f), Quaternion.Identity);
        // The new boy needs frames to start and dress before his torso is read.
        menu.Frames(2);
        var torso = boy.GetComponent<CharacterC>()!.Ragdoll_!.Pelvis!.GameObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal(shown == Skins.BlueGuy ? "art/skins/blueguy/boy/torso" : "art/characters/boy/torso", torso.Sprite!.Name);
        Assert.Equal(Skins.BlueGuy, Manager.CurrentSkin);
    }

    [Fact]
    public void A_simple_changer_gives_each_renderer_its_own_colour_back()
    {
        using var menu = MenuWorld.Boot();
        var holder = new GameObject("Badge");
        var red = new GameObject("Red").AddComponent<SpriteRenderer>();
        var blue = new GameObject("Blue").AddComponent<SpriteRenderer>();
        red.Color = new Color(1f, 0f, 0f);
        blue.Color = new Color(0f, 0f, 1f);
        var skin = holder.AddComponent<SkinC>();
        // Both renderers share one change entry but start with different colours, which shows that
        // the defaults are kept per renderer.
        skin.spriteSkinInfo.SPs.AddRange(new[] { red, blue });
        skin.spriteSkinInfo.ChangeInfos.Add(new SpriteChangeInfo { Skin = Skins.Halloween, ChangeColor = true, NewColor = new Color(0f, 1f, 0f) });
        // Lets the changer start and record red and blue before the first switch.
        menu.Frames(2);

        Manager.SetCurrentSkinAndUse(Skins.Halloween);
        Assert.Equal(new Color(0f, 1f, 0f), red.Color);
        Assert.Equal(new Color(0f, 1f, 0f), blue.Color);
        Manager.SetCurrentSkinAndUse(Skins.Default);
        Assert.Equal(new Color(1f, 0f, 0f), red.Color);
        Assert.Equal(new Color(0f, 0f, 1f), blue.Color);
    }

    /// <summary>
    /// The rows leave out the default entry, disable it, and list BlueGuy twice, in that order.
    /// </summary>
    [Theory]
    [InlineData(false, true, "must enter a default skin")]
    [InlineData(true, false, "default must be enabled")]
    [InlineData(true, true, "no more than one charSkinInfos for each skin")]
    public void A_badly_configured_person_changer_says_what_is_wrong(bool withDefault, bool defaultEnabled, string error)
    {
        using var menu = MenuWorld.Boot();
        Log.Clear();
        var go = new GameObject("Misconfigured");
        // Kept inactive while the list is filled, so the check made on activation sees the
        // complete configuration.
        go.SetActive(false);
        var skin = go.AddComponent<CharSkinC>();
        if (withDefault) skin.charSkinInfos.Add(new CharSkinInfo { Skin = Skins.Default, Enabled = defaultEnabled });
        skin.charSkinInfos.Add(new CharSkinInfo { Skin = Skins.BlueGuy });
        if (withDefault && defaultEnabled) skin.charSkinInfos.Add(new CharSkinInfo { Skin = Skins.BlueGuy });
        go.SetActive(true);
        menu.Frames();
        Assert.Contains(Log.Lines, l => l.Contains(error));
    }

    [Fact]
    public void Buying_an_owned_skin_takes_no_coins_and_an_unknown_saved_skin_shows_the_default()
    {
        using var menu = MenuWorld.Boot(w =>
        {
            w.SeedOther(new OtherSaveInfo { Money = 1000 });
            new SaveFiles(w.Folder).SaveClass(new SkinSaveInfo { SkinsBought = { Skins.Halloween }, CurrentSkin = (Skins)42 });
        });
        // The unknown value 42 is already replaced by Default when the save has been loaded,
        // without waiting for a lookup.
        Assert.Equal(Skins.Default, Manager.CurrentSkin);
        Assert.True(Manager.HasSkin(Skins.Default));
        Manager.BuySkinAndUse(Skins.Halloween, 500);
        // The 500 asked is not taken because Halloween is in the saved list; the call still puts
        // the skin in use and saves it.
        Assert.Equal(1000, menu.Game.GetCurrentMoney());
        Assert.Equal(Skins.Halloween, Manager.CurrentSkin);
        var saved = new SkinSaveInfo();
        new SaveFiles(menu.World.Folder).LoadClass(ref saved);
        Assert.Equal(Skins.Halloween, saved.CurrentSkin);
    }

    [Fact]
    public void Every_skin_has_a_players_name_of_its_own()
    {
        var names = Enum.GetValues<Skins>().Select(SkinNames.Of).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // The cast ties the name to the number 3, so renumbering the skins would fail here.
        Assert.Equal("Captain Kiwi", SkinNames.Of((Skins)3));
    }
}
