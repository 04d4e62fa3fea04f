/*
 * Drives the parameter editor the way a developer reaches it: OpenEditor boots a whole game in
 * developer mode, waits for the menu and goes through the developer panel, and the tests then work
 * on the row components themselves. Rows reads the rows from the live scene, and Describe, Row and
 * GroupNamed turn their labels into names to compare or look up. Edits land in the static
 * SettingsManager.parameter and in the game's store, so each game is disposed at the end of its
 * test. One test checks the reflection helpers alone and boots no game.
 */
using System.Reflection;
using Engine;
using Game.Tests.Ui.Driver;
using Quarn;
using Tavik.Application.Data;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using M = Quarn.Application.Controllers.GlobalStateMachine;
using EditorSlider = Tavik.Application.UI.Slider;

namespace Game.Tests.DevTools;

/// <summary>The parameter editor, in a whole game booted in developer mode and opened from the settings screen.</summary>
[Collection(GameStatics.Name)]
public sealed class ParameterEditorTests
{
    /// <summary>
    /// The developer request and the parameter record must be in place before the boot, so both are
    /// set in the beforeBoot callback. The returned game is at the open editor and belongs to the
    /// caller, who disposes it. Each wait passes game.State as its message, so a boot that stalls
    /// reports where it stopped.
    /// </summary>
    internal static GameDriver OpenEditor()
    {
        var game = GameDriver.Boot(beforeBoot: _ =>
        {
            DevelopRequest.onStart = true;
            LoadParameters();
        });
        Assert.True(game.Until(() => M.IsMenuState() && game.IsTappable("Menu/Start"), 600), game.State);
        OpenFromDeveloperPanel(game);
        return game;
    }

    /// <summary>The developer panel's Parameters button, on the menu (the panel opened first when it is closed).</summary>
    internal static void OpenFromDeveloperPanel(GameDriver game)
    {
        const string parameters = "DevlopMode/Panel/OnOpenAdminToolsClicked";
        Assert.True(game.UntilTappable("DevlopMode/Toggle", 120), game.State);
        // The toggle is tapped only while the Parameters button is hidden, so the method can be
        // called with the panel open or closed. The wait that follows covers both cases.
        if (!game.IsShown(parameters)) game.Tap("DevlopMode/Toggle");
        Assert.True(game.UntilTappable(parameters, 60));
        game.Tap(parameters);
        // Returning only when the editor's Close button can be tapped lets callers read rows or
        // close the editor at once, with no wait of their own.
        Assert.True(game.UntilTappable("AdminTools/Top/Close", 120));
    }

    /// <summary>
    /// Reads the stored parameter record before the boot, as a process's first start does in the settings manager's
    /// initialiser (in a test process that ran it already, the manager's reset left a record of defaults).
    /// </summary>
    internal static void LoadParameters() => SettingsManager.Load();

    private static AdminTools Editor(GameDriver game) => game.Find("AdminTools").GetComponent<AdminTools>()!;

    /// <summary>
    /// Lists the rows in child order, which is the order ExpectedRows is compared in. Rows hidden
    /// under a closed group are included, since children are taken whether active or not. The list
    /// is built afresh on each call, so it shows the scene as it is at that moment.
    /// </summary>
    private static List<BaseNode> Rows(GameDriver game)
    {
        var parent = Editor(game).parent!.Transform;
        var rows = new List<BaseNode>();
        for (var i = 0; i < parent.ChildCount; i++) rows.Add(parent.GetChild(i).SceneObject.GetComponent<BaseNode>()!);
        return rows;
    }

    /// <summary>
    /// Gives a row as one letter for its kind, a colon and its label, so a slider labelled lifes
    /// becomes "S:lifes". Row cuts off exactly two characters, so a longer prefix here would break
    /// its lookups. A row of another kind, or a null one, gives "?" and shows up as a mismatch in
    /// the list comparison.
    /// </summary>
    private static string Describe(BaseNode row) => row switch
    {
        Group g => "G:" + g.label!.Value,
        EditorSlider s => "S:" + s.label!.Value,
        Tavik.Application.UI.Toggle t => "T:" + t.label!.Value,
        InputText i => "I:" + i.label!.Value,
        Tavik.Application.UI.Label l => "L:" + l.label!.Value,
        Tavik.Application.UI.Button b => "B:" + b.label!.Value,
        _ => "?",
    };

    /// <summary>
    /// Narrows by row type first, then compares the label without its two-character prefix:
    /// "S:lifes" is found as "lifes". Single throws when no row or more than one row matches, so a
    /// renamed or doubled row fails here rather than in a later assertion.
    /// </summary>
    private static T Row<T>(GameDriver game, string name) where T : BaseNode =>
        Rows(game).OfType<T>().Single(r => Describe(r)[2..] == name);

    /// <summary>
    /// The label is compared exactly, so a name that ends in a blank, such as "Remote Config ",
    /// must be passed with it.
    /// </summary>
    private static Group GroupNamed(GameDriver game, string name) => Rows(game).OfType<Group>().Single(g => g.label!.Value == name);

    /// <summary>
    /// The full row list from top to bottom: a "G:" entry is a group header, and the entries up to
    /// the next one are that group's rows. Spelling and trailing blanks must match the labels on
    /// screen exactly. Adding, moving or renaming an editable member means changing this list at
    /// the same place.
    /// </summary>
    private static readonly string[] ExpectedRows =
    {
        "G:Ab Test 1.9.10 ", "T:new_heath_bar_position", "T:glow_target_enable", "S:button_start_position_y", "T:anim_gun_tutorial_enable", "T:show_how_to_play_enable",
        "G:Ab Test 1911", "S:hp95", "I:ab_background", "I:ab_bullet", "I:revive_coin_config",
        "G:Ab Test 197 ", "T:revive_by_coin_enable", "T:new_anim_guide_enable", "T:goals_tutorial_enable", "T:l2_enable", "T:daily_mission_enable", "T:fullads_victory_enable", "T:fullads_tutorial_enable",
        "G:Ab Test 198 ", "T:reverse_song_list_enable", "T:alert_mark_enable", "T:bgm_enable", "T:coin_promote_enable",
        "G:Ab Test Pools ", "L:variant_name", "T:auto_play_revive_enable", "T:revive_timeout_result_enable", "T:sound_effect_play_enable", "T:manual_load_rewarded_video_enable", "T:hub_game_enable",
        "S:hit_size_default", "S:follow_offset", "S:fs_frequency_capping", "I:bosss_hp", "I:skip_its",
        "G:Ab Test 199 ", "T:show_tutorial_complete_enable", "T:show_new_target_enable",
        "G:Remote Config ", "S:lifes", "T:china_restriction", "S:ad_interstitial_frequency", "S:ad_interstitial_interval", "S:ad_interstitial_last_rv", "S:ad_interstitial_before_first", "T:ad_banner_enable", "T:openads_enable",
        "G:New Settings ", "S:boss_aimed_duration", "S:heathbar_blue_factor", "S:heathbar_red_factor", "S:boss_aimed_camera_shake", "S:shake_midi_note", "S:text_effect_size", "S:shake_strong_note", "S:boss_hit_scale_percent",
        "G:Positions Config ", "S:a_offset", "S:warring_a_offset", "S:warring_b_offset", "S:boss_appear_duration", "S:attack_b_offset", "S:attack_d_offset", "S:attack_m_offset",
        "S:attack_time_start_offset", "S:attack_time_warring_offset", "S:attack_time_warring_duration", "S:attack_time_sequence_interval", "S:attack_time_end",
        "G:Debug Settings", "T:DevelopMode", "T:Showfps", "T:LogEnable", "T:AutoPlay", "T:DisablePerfect", "T:DisableShadow",
        "S:health_bar_offsset", "S:RangeCheckMiss", "S:perfect_effect_offset", "S:time_finish_offset", "S:controlSensitivity", "S:hit_size_tutorial", "S:revive_back_time",
        "S:free_daily_bonus_coin", "S:ads_daily_bonus_coin", "S:step_score_delay",
        "T:CreativeMode", "T:FreePlay", "T:AllowSync", "T:ShowGameDebugs", "T:DisableRewardAds", "T:ShowHitArea", "T:UnlockAll", "S:time_check_review",
        "G:Animation Speed", "S:speedIdle", "S:speedFire", "S:speedReload", "S:speedReloadDance", "S:speedDance", "S:speedReview", "S:speedChange",
        "G:Button Action ", "B:LoadParameterDefault", "B:ClearData", "B:ClearFileDownloadData",
    };

    [Fact]
    public void The_rows_follow_the_tagged_members_in_order_under_closed_groups_and_are_built_once()
    {
        using var game = OpenEditor();
        var rows = Rows(game);
        Assert.Equal(ExpectedRows, rows.Select(Describe));
        // A new installation: every group closed, only the headers shown.
        Assert.All(rows, r => Assert.Equal(r is Group, r.SceneObject.ActiveSelf));
        // Row width comes from the screen, so hidden rows must have been sized too, not just the
        // visible headers.
        Assert.All(rows, r => Assert.Equal(SceneManager.GetScreenWidth(), r.GetComponent<Engine.UI.RectTransform>()!.SizeDelta.X));

        game.Tap("AdminTools/Top/Close");
        Assert.True(game.UntilTappable("DevlopMode/Panel/OnOffPanel", 120)); // back on the menu, the developer panel still open
        // Closing the panel frees the menu and makes the next opening start from a closed panel,
        // as the first one did.
        game.Tap("DevlopMode/Panel/OnOffPanel");
        Assert.True(game.Until(() => game.IsTappable("Menu/Start"), 120));
        OpenFromDeveloperPanel(game);
        // The count is what shows that the rows are kept between openings: building them again on
        // the second opening would give twice as many.
        Assert.Equal(ExpectedRows.Length, Rows(game).Count);
    }

    [Fact]
    public void A_group_press_opens_it_and_stores_its_state_under_its_name()
    {
        using var game = OpenEditor();
        var remote = GroupNamed(game, "Remote Config ");
        // The handler is called directly, so the test does not depend on where the header lies on
        // the screen.
        remote.OnButtonClicked();
        Assert.True(remote.isOpen);
        // The default passed is the opposite of the expected value, here and after the second
        // press, so a key that was never written fails the check instead of passing by its
        // default.
        Assert.True(game.Store.GetBool(game.World.Stored("Remote Config "), false));
        Assert.All(remote.nodes, n => Assert.True(n.SceneObject.ActiveSelf));
        // Assert.All also passes on an empty list, so this count gives the check above its
        // meaning. Eight is the number of rows under "Remote Config " in ExpectedRows.
        Assert.Equal(8, remote.nodes.Count);
        remote.OnButtonClicked();
        Assert.False(game.Store.GetBool(game.World.Stored("Remote Config "), true));
        Assert.All(remote.nodes, n => Assert.False(n.SceneObject.ActiveSelf));
        Assert.True(remote.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Slider_edits_are_stored_with_their_rounding_saved_and_announced()
    {
        using var game = OpenEditor();
        var speed = Row<EditorSlider>(game, "speedIdle");
        Assert.Equal("2.67s -  0.5", speed.value!.Value); // 40 frames / 30 / 0.5, as first built
        var announced = new List<Parameter>();
        // Subscribing after the editor is open leaves out anything announced while it was being
        // built, so the single entry expected below comes from the one edit.
        Tavik.Application.Events.SettingsChanged += announced.Add;

        Row<EditorSlider>(game, "lifes").OnValueChange(2.7f);
        Assert.Equal(2, SettingsManager.parameter.lifes); // an int member takes the whole part
        Assert.Single(announced);
        // The row shows the stored 2, not the 2.7 that was passed in, so its text is refreshed
        // from the member after the write.
        Assert.Equal("2", Row<EditorSlider>(game, "lifes").value!.Value);

        var sensitivity = Row<EditorSlider>(game, "controlSensitivity");
        // The slider itself may deliver fractions, so the rounding checked next is done when the
        // value is stored.
        Assert.False(sensitivity._slider!.WholeNumbers);
        sensitivity.OnValueChange(2.5f);
        Assert.Equal(2f, SettingsManager.parameter.controlSensitivity); // halves to even
        sensitivity.OnValueChange(3.5f);
        // The two halves together pin the rule: 2.5 gives 2, which rules out rounding halves up,
        // and 3.5 gives 4, which rules out cutting off the fraction.
        Assert.Equal(4f, SettingsManager.parameter.controlSensitivity);

        speed.OnValueChange(0.5f); // every later refresh
        // The number is the same as at first build, 40 / 30 / 0.5 = 2.67, but a refreshed text has
        // a blank before the "s". Both forms are pinned, so merging the two formats breaks this
        // test.
        Assert.Equal("2.67 s -  0.5", speed.value!.Value);

        // A value changed from outside shows in its row.
        SettingsManager.parameter.lifes = 3;
        SettingsManager.Save();
        Assert.Equal(3f, Row<EditorSlider>(game, "lifes")._slider!.Value);
    }

    [Fact]
    public void Toggles_text_rows_and_a_store_reset_follow_the_current_store()
    {
        using var game = OpenEditor();
        var toggle = Row<Tavik.Application.UI.Toggle>(game, "hub_game_enable");
        toggle.OnButtonClicked();
        Assert.True(SettingsManager.parameter.hub_game_enable);
        Assert.True(toggle.actionOn!.SceneObject.ActiveSelf);

        var text = Row<InputText>(game, "revive_coin_config");
        text.inputField!.Text = "10,20";
        // Setting the field's text changes nothing in the record by itself; the press commits it.
        // OnPassClicked below takes the clipboard's text and commits it in one step.
        text.OnButtonClicked();
        Assert.Equal("10,20", SettingsManager.parameter.revive_coin_config);
        game.Runtime.Clipboard.Text = "5,6,7";
        text.OnPassClicked();
        Assert.Equal("5,6,7", SettingsManager.parameter.revive_coin_config);

        var before = SettingsManager.parameter;
        Row<Tavik.Application.UI.Button>(game, "LoadParameterDefault").OnButtonClicked();
        // The reset puts a new record in place of the old one, so a row still holding the old
        // object would go on editing a record no longer in use. That is why toggle.obj is compared
        // by identity below.
        Assert.NotSame(before, SettingsManager.parameter);
        Assert.False(SettingsManager.parameter.hub_game_enable);
        Assert.Same(SettingsManager.parameter, toggle.obj);
        Assert.False(toggle.actionOn!.SceneObject.ActiveSelf);
        Assert.Equal("20,30,50,100", text.inputField.Text);
        // Each message containing "OK .." is mapped to that bare text before the check, so it asks
        // for at least one such entry and ignores whatever else the message holds.
        Assert.Contains("OK ..", game.World.Entries.Select(e => e.Message).Where(m => m.Contains("OK ..", StringComparison.Ordinal)).Select(_ => "OK .."));
    }

    /// <summary>
    /// A small target for the row and reflection helpers: a number field, a text field and a
    /// property that can only be read, which is the case that must be refused. The fields are
    /// public because GetField(name) finds only public ones.
    /// </summary>
    private sealed class Counts
    {
        public int count = 4;
        public string name = "x";
        public int ReadOnly => 1;
    }

    [Fact]
    public void A_text_row_on_a_number_refuses_text_that_is_no_number_and_says_why()
    {
        using var game = OpenEditor();
        var template = Editor(game).elements.inputText!;
        // The row is a copy of the editor's own template, so it has the real label and input
        // field, while Init binds it to Counts instead of the game's record. The callback counts
        // how often a save is asked for.
        var clone = EngineObject.Instantiate(template.SceneObject, Editor(game).transform);
        var row = clone.GetComponent<InputText>()!;
        var counts = new Counts();
        var saved = 0;
        row.Init(counts, typeof(Counts).GetField("count")!, _ => saved++);
        Assert.Equal("4", row.inputField!.Text);
        row.inputField.Text = "12a";
        row.OnButtonClicked();
        // A refused text must leave the member at 4 and ask for no save; the reason goes into
        // refusal and also into the label, where the user can see it.
        Assert.Equal(4, counts.count);
        Assert.Equal(0, saved);
        Assert.Contains("\"12a\" is not a value for count", row.refusal);
        Assert.Contains(row.refusal, row.label!.Value);
        // Blanks around a number are accepted, so " 12 " is stored as 12, and the success clears
        // the earlier refusal.
        row.inputField.Text = " 12 ";
        row.OnButtonClicked();
        Assert.Equal(12, counts.count);
        Assert.Equal(1, saved);
        Assert.Equal(string.Empty, row.refusal);
    }

    [Fact]
    public void Member_access_fails_with_its_message_for_the_wrong_kind_of_member()
    {
        var counts = new Counts();
        Assert.Equal(4, typeof(Counts).GetField("count")!.GetMemberValue(counts));
        typeof(Counts).GetField("name")!.SetMemberValue(counts, "y");
        Assert.Equal("y", counts.name);
        var noSetter = Assert.Throws<ArgumentException>(() => typeof(Counts).GetProperty("ReadOnly")!.SetMemberValue(counts, 2));
        Assert.Equal("Property ReadOnly has no setter", noSetter.Message);
        var method = typeof(Counts).GetMethod("ToString")!;
        Assert.StartsWith("Can't set the value of a ", Assert.Throws<ArgumentException>(() => method.SetMemberValue(counts, 1)).Message);
        Assert.StartsWith("Can't get the value of a ", Assert.Throws<ArgumentException>(() => method.GetMemberValue(counts)).Message);
        Assert.Equal(typeof(string), method.GetReturnType());
        Assert.Equal(typeof(int), typeof(Counts).GetProperty("ReadOnly")!.GetReturnType());
        // A constructor has no return type to report, so the helper answers null here instead of
        // throwing as the value accessors do.
        Assert.Null(typeof(Counts).GetConstructors()[0].GetReturnType());

        // The delegate type is derived from the method's signature: no parameters and no result
        // give Action, bound to the instance passed. The static method below takes null as its
        // target and gives Func<string, string>. IsType demands the exact type.
        var action = Assert.IsType<Action>(Extensions.CreateDelegate(typeof(Parameter).GetMethod(nameof(Parameter.SaveDefaultValues))!, new Parameter()));
        Assert.NotNull(action);
        var func = Assert.IsType<Func<string, string>>(Extensions.CreateDelegate(typeof(Path).GetMethod(nameof(Path.GetFileName), new[] { typeof(string) })!, null));
        Assert.Equal("b.txt", func("a/b.txt"));

        var members = typeof(Parameter).GetOrderedPublicMembers();
        // Distinct keeps the order of first appearance, so this compares the order in which the
        // kinds of member start.
        var kinds = members.Select(m => m.MemberType).Distinct().ToList();
        Assert.Equal(new[] { MemberTypes.Method, MemberTypes.Constructor, MemberTypes.Property, MemberTypes.Field }, kinds);
        // Only the fields Parameter declares itself are compared, since tokens are used here as
        // declaration order within one type and inherited fields would mix in another type's.
        var own = members.OfType<FieldInfo>().Where(f => f.DeclaringType == typeof(Parameter)).Select(f => f.MetadataToken).ToList();
        Assert.Equal(own.OrderBy(t => t), own);
    }

    [Fact]
    public void The_download_cache_is_deleted_whole_and_a_missing_one_is_no_error()
    {
        using var game = OpenEditor();
        var data = game.Runtime.DataPath;
        var cache = Path.Combine(data, Parameter.SongCacheFolder);
        SettingsManager.parameter.ClearFileDownloadData(); // no cache yet: nothing happens
        Directory.CreateDirectory(Path.Combine(cache, "sub"));
        File.WriteAllText(Path.Combine(cache, "sub", "song.mp3"), "x");
        // The link's target lies outside the data folder, under a name made unique by a new Guid
        // so that runs cannot collide. The finally block deletes it because nothing in the game
        // owns it.
        var outside = Path.Combine(Path.GetTempPath(), "brazenloop-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        try
        {
            Directory.CreateSymbolicLink(Path.Combine(cache, "link"), outside);
            File.WriteAllText(Path.Combine(data, "other.txt"), "stays");
            SettingsManager.parameter.ClearFileDownloadData();
            Assert.False(Directory.Exists(cache));
            Assert.True(File.Exists(Path.Combine(outside, "keep.txt"))); // the link was removed, not followed
            Assert.True(File.Exists(Path.Combine(data, "other.txt")));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void Clearing_the_data_keeps_the_records_in_memory_from_being_written_back()
    {
        using var game = OpenEditor();
        CounterManager.AddCoins(500, true);
        var coins = CounterManager.values.coins;
        // The balance is checked as at least 500 because the starting amount does not matter; what
        // counts is that a changed record is in memory before the data is cleared.
        Assert.True(coins >= 500);
        Row<Tavik.Application.UI.Button>(game, "ClearData").OnButtonClicked();
        Assert.DoesNotContain(game.Store.Keys, k => k.Contains("counter", StringComparison.Ordinal));
        CounterManager.AddCoins(10, true); // a later save of an old record writes nothing
        Assert.DoesNotContain(game.Store.Keys, k => k.Contains("counter", StringComparison.Ordinal));
        Assert.True(Develop.IsEnable());
        // The notice is looked for only after some frames have run, giving the screen time to show
        // it; on failure the message lists the texts that were there.
        game.Frames(30);
        Assert.True(game.Shows("Restart the game"), string.Join(" | ", game.ScreenTexts()));
    }
}
