/*
 * Checks that the developer tools write their edits into the current song and the shared settings,
 * and that bad input changes neither. Popup tests boot a DevGame, open a popup through its panel
 * button, set a control or call a handler, and read the result from the static managers; some call
 * the handlers of a popup that was never opened. The lag simulator, the memory readout and the
 * channel effect need no booted game, so they run in a bare TestWorld that the test steps by hand.
 * Event handlers added by a test count how often a change is announced.
 */
using Engine;
using Tavik.Application.Data.Items;
using Tavik.Application.DevTools;
using Tavik.Application.Managers;
using Tavik.Application.Panels;
using Tavik.Application.Popups;
using M = Quarn.Application.Controllers.GlobalStateMachine;

namespace Game.Tests.DevTools;

/// <summary>The tuning popups, the boss preview and the debug tools, driven in a game booted in developer mode.</summary>
[Collection(GameStatics.Name)]
public sealed class DeveloperToolTests
{
    /// <summary>
    /// A comma works as a decimal point, spaces are ignored and an empty part reads as 0, so " 4
    /// ~~6" gives 4, 0 and 6. 1e40 is beyond the float range and is refused as not a number instead
    /// of becoming infinity. Too few or too many parts have a result of their own.
    /// </summary>
    public static TheoryData<string, TuningText.SpeedsResult, float[]> SpeedTexts() => new()
    {
        { "10.5~2~3", TuningText.SpeedsResult.Ok, new[] { 10.5f, 2f, 3f } },
        { "10,5~2,25~3", TuningText.SpeedsResult.Ok, new[] { 10.5f, 2.25f, 3f } },
        { " 4 ~~6", TuningText.SpeedsResult.Ok, new[] { 4f, 0f, 6f } },
        { "abc~2~3", TuningText.SpeedsResult.NotNumbers, new float[3] },
        { "1~2~x", TuningText.SpeedsResult.NotNumbers, new float[3] },
        { "1~1e40~1", TuningText.SpeedsResult.NotNumbers, new float[3] },
        { "1~2", TuningText.SpeedsResult.NotThreeParts, new float[3] },
        { "1~2~3~4", TuningText.SpeedsResult.NotThreeParts, new float[3] },
    };

    [Theory]
    [MemberData(nameof(SpeedTexts))]
    public void Speed_texts_are_read_in_invariant_form_and_a_bad_part_spoils_the_whole_text(string text, TuningText.SpeedsResult result, float[] speeds)
    {
        Assert.Equal(result, TuningText.ParseSpeeds(text, out var parsed));
        // The parsed values are compared only for a good text; the zero arrays in the failing rows
        // are fillers.
        if (result == TuningText.SpeedsResult.Ok) Assert.Equal(speeds, parsed);
    }

    [Fact]
    public void The_speed_and_health_popups_store_a_good_text_rebuild_once_and_store_nothing_of_a_bad_one()
    {
        using var dev = new DevGame();
        var song = SongsManager.currentItem!;
        var rebuilt = 0;
        Tavik.Application.Events.NoteDataLoaded += () => rebuilt++;
        dev.TapPanel(nameof(DevlopMode.OnSetupSpeedClicked));
        var popup = SceneObject.FindFirstObjectOfType<SpeedPopup>()!;
        Assert.True(dev.Game.UntilTappable("SpeedPopup/Card/Apply"));
        Assert.Equal(TuningText.FormatSpeeds(song.speeds), popup.texxt!.Text);
        // Copies the speeds, because comparing the list with itself after an edit in place would
        // always succeed.
        var before = song.speeds.ToArray();

        // The 7 and the 9 are valid, so this shows that no part is stored unless all three can be
        // read.
        popup.texxt.Text = "7~oops~9";
        dev.Game.Tap("SpeedPopup/Card/Apply");
        Assert.Equal(before, song.speeds);
        Assert.Equal(0, rebuilt);
        Assert.StartsWith("Speeds must be three numbers", Assert.Single(dev.Messages), StringComparison.Ordinal);

        popup.texxt.Text = "1~2";
        popup.OnApplyButtonClicked();
        Assert.Equal(before, song.speeds);

        popup.texxt.Text = "7,5~8.25~9";
        popup.OnApplyButtonClicked();
        // The comma text is stored as 7.5, the same as if it had been typed with a point.
        Assert.Equal(new[] { 7.5f, 8.25f, 9f }, song.speeds.Take(3));
        // The counter has run since before the popup opened, so 1 also means that neither refused
        // text rebuilt the chart.
        Assert.Equal(1, rebuilt);

        // The health popup is not opened here; passing true finds it while inactive, and its
        // handler works all the same.
        var health = SceneObject.FindFirstObjectOfType<HpAdjustPopup>(true)!;
        var hp = song.bossHp;
        // Health is a whole number: "12.5" is refused and leaves the old value, while the spaces
        // around 250 below are accepted.
        health.texxt!.Text = "12.5";
        health.OnApplyButtonClicked();
        Assert.Equal(hp, song.bossHp);
        health.texxt.Text = " 250 ";
        health.OnApplyButtonClicked();
        Assert.Equal(250, song.bossHp);
    }

    /// <summary>
    /// Each value lies halfway between two tenths and goes to the even one: 2.5 tenths to 2, 3.5 to
    /// 4 and -1.5 to -2. Rounding halves away from zero would turn 0.25 into 0.3.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.2f)]
    [InlineData(0.35f, 0.4f)]
    [InlineData(-0.15f, -0.2f)]
    public void The_chart_offset_is_rounded_to_a_tenth_halves_to_even(float slider, float stored)
    {
        using var dev = new DevGame();
        dev.TapPanel(nameof(DevlopMode.OnVibratoButtonClicked));
        var popup = SceneObject.FindFirstObjectOfType<ShiftOffsetSongPopup>()!;
        popup.OnChangeValue(slider);
        Assert.Equal(stored, SongsManager.currentItem!.offsetMidiAndroid, 5);
    }

    [Fact]
    public void The_boss_preview_builds_its_buttons_and_steps_within_bounds()
    {
        using var dev = new DevGame();
        var song = SongsManager.currentItem!;
        // An id that the settings lack makes the preview start at index -1, so that a step of 1
        // lands on index 0.
        song.creepId = 999;
        dev.TapPanel(nameof(DevlopMode.OnPreviewBossClicked));
        Assert.True(dev.Game.UntilTappable("BossPreviewPopup/Card/Back"));
        var popup = SceneObject.FindFirstObjectOfType<BossPreviewPopup>()!;
        Assert.Equal("Empty", dev.Game.State);

        // The labels are compared in order: the fixed actions first, then one button for each
        // bullet and each creep of the boss.
        var labels = popup.parentTransform!.GetChildren().Select(c => c.SceneObject.Name).ToArray();
        Assert.Equal(new[]
        {
            "Idle", "AttackRight", "AttackLeft", "Hit", "Death", "Victory", "Intro", "Aim", "PreStartAttack",
            "Normal", "GoodHit", "PerfectHit", "Vfx30", "Vfx70", "VfxStop", "Bullet 1", "Bullet 2", "Creep 1", "Creep 2",
        }, labels);
        Assert.Equal(2, popup.creeps.Count);
        Assert.Equal(2, popup.bullets.Count);

        // A creep set the settings do not have: the first step lands on the first one.
        Assert.Equal(-1, popup.creepIndex);
        popup.OnCreepSelectClicked(1);
        Assert.Equal(SettingsManager.creeps.creepDictionary.Keys.First(), song.creepId);

        var backgrounds = SettingsManager.backgrounds.backgroundDictionary.Keys.ToList();
        // A step past the end stops at the last background instead of wrapping round to the front.
        popup.OnBackgroundSelectClicked(100);
        Assert.Equal(backgrounds[^1], song.backgroundId);
        // The colour index is held between 0 and 2, so a step of 7 ends at 2 and a step of -9 from
        // there ends at 0.
        popup.OnBackgroundColorClicked(7);
        Assert.Equal(2, popup.bgSkinIndexColor);
        popup.OnBackgroundColorClicked(-9);
        Assert.Equal(0, popup.bgSkinIndexColor);

        // The first boss step moves from the first boss entry, whatever the song's boss.
        popup.OnBossSelectClicked(1);
        Assert.Equal(1, popup.index);
        // The song takes the id from the entry's Info, or the dictionary key when the entry has no
        // Info.
        Assert.Equal(SettingsManager.boss.bossDictionary.ElementAt(1).Value.Info?.id ?? SettingsManager.boss.bossDictionary.ElementAt(1).Key, song.bossId);
        Assert.Contains(" : ", popup.bossName!.Value, StringComparison.Ordinal);

        dev.Game.Tap("BossPreviewPopup/Card/Back");
        Assert.True(dev.Game.Until(M.IsMenuState, 60), dev.Game.State);
        // Leaving the preview also clears the list of creeps it had built.
        Assert.Empty(popup.creeps);
    }

    [Fact]
    public void A_gun_skin_step_gives_each_gun_the_skin_at_that_place_among_its_own_skins()
    {
        using var dev = new DevGame();
        dev.TapPanel(nameof(DevlopMode.OnPreviewBossClicked));
        var popup = SceneObject.FindFirstObjectOfType<BossPreviewPopup>()!;
        var types = new[] { WeaponType.Unit, WeaponType.Short, WeaponType.Strong };
        // The lists are taken per gun before the step, because skin ids differ between guns and
        // only the place in the list is shared.
        var skins = types.ToDictionary(t => t, t => SettingsManager.items.weaponSkinConfig.FindSkinByGunId(WeaponManager.GetCurrentWeaponItem(t)!.id));

        popup.OnGunSkinSelectClicked(1);

        foreach (var type in types)
            Assert.Equal(skins[type][1].id, WeaponManager.GetCurrentWeaponItem(type)!.CurrentSkinId);
        // A step of 50 overshoots every list, and each gun stops at its own last skin, however
        // many it has.
        popup.OnGunSkinSelectClicked(50);
        foreach (var type in types)
            Assert.Equal(skins[type][^1].id, WeaponManager.GetCurrentWeaponItem(type)!.CurrentSkinId);
    }

    /// <summary>
    /// The button name and the result panel differ for two of the three rows: Win leads to Complete
    /// and Defeat to Lose.
    /// </summary>
    [Theory]
    [InlineData("Win", "Complete")]
    [InlineData("Defeat", "Lose")]
    [InlineData("Surrender", "Surrender")]
    public void The_game_debug_buttons_end_the_run_on_their_result_panel(string button, string panel)
    {
        using var dev = new DevGame();
        // Developer mode alone does not show this panel; it has a switch of its own, as the next
        // test confirms.
        SettingsManager.parameter.ShowGameDebugs = true;
        dev.Game.Play(2, autoplay: true);
        dev.Game.Frames(120);
        Assert.True(dev.Game.UntilTappable("GameDebug/" + button), string.Join(" | ", dev.Game.ScreenTexts()));

        dev.Game.Tap("GameDebug/" + button);

        Assert.True(M.IsFinishState(), dev.Game.State);
        // Winning by button fills the score up to the maximum for the song's level, so the result
        // does not depend on how far the run had got.
        if (button == "Win") Assert.Equal(StreakManager.GetMaxScore(SongsManager.currentItem!.level), CounterManager.score);
        // The finish state is already set right after the tap, but the result panel needs some
        // more frames to appear.
        Assert.True(dev.Game.Until(() => dev.Game.IsShown("panels/" + panel), 600), string.Join(" | ", dev.Game.ScreenTexts()));
        if (button == "Win")
        {
            Assert.False(BossManager.bossLive);
            Assert.True(LevelsManager.currentLevelCompleted);
        }
    }

    [Fact]
    public void The_game_debug_panel_stays_away_unless_its_switch_is_on()
    {
        using var dev = new DevGame();
        dev.Game.Play(2, autoplay: true);
        dev.Game.Frames(60);
        Assert.False(dev.Game.IsShown("GameDebug/Win"));
    }

    [Fact]
    public void The_test_event_popups_fire_their_events_without_a_fault()
    {
        using var dev = new DevGame();
        var colours = new List<int>();
        Tavik.Application.Events.SwitchColor += colours.Add;
        var coins = CounterManager.values.coins;
        // Counts the errors logged so far, so that only those added by the popups would make the
        // test fail.
        var faults = dev.Game.World.Console.Entries.Count(e => e.Channel >= ConsoleChannel.Error);

        var car = SceneObject.FindFirstObjectOfType<SelectCarPopup>(true)!;
        car.OnCarStyleClick(1);
        car.PlayCoin();
        car.PlayStar();
        SceneObject.FindFirstObjectOfType<SelectColorPopup>(true)!.OnColorClick(2);
        SceneObject.FindFirstObjectOfType<SelectSkinPopup>(true)!.OnSkinClickButton(1);
        SceneObject.FindFirstObjectOfType<SelectBgPopup>(true)!.OnButtonClick(1);
        // Gives effects that start on a later frame the time to run and log an error before the
        // count is compared.
        dev.Game.Frames(30);

        // The 2 is the argument of OnColorClick; the 0 comes before it, so it was raised by the
        // car popup's calls.
        Assert.Equal(new[] { 0, 2 }, colours);
        Assert.True(CounterManager.values.coins >= coins);
        Assert.Equal(faults, dev.Game.World.Console.Entries.Count(e => e.Channel >= ConsoleChannel.Error));
    }

    [Fact]
    public void The_shake_popup_saves_once_per_move_however_often_it_was_opened()
    {
        using var dev = new DevGame();
        var saves = 0;
        Tavik.Application.Events.SettingsChanged += _ => saves++;
        // Opens and closes the popup twice before the real check. If each opening added another
        // slider listener, the single move below would save three times.
        for (var i = 0; i < 2; i++)
        {
            dev.TapPanel(nameof(DevlopMode.OnShakePresetClicked));
            Assert.True(dev.Game.UntilTappable("ShakePresetPopup/Card/Back"));
            dev.Game.Tap("ShakePresetPopup/Card/Back");
            // Waits until the popup has closed, so that the next round really opens it again.
            Assert.True(dev.Game.Until(() => !dev.Game.IsShown("ShakePresetPopup/Card/Back"), 120));
        }
        dev.TapPanel(nameof(DevlopMode.OnShakePresetClicked));
        var popup = SceneObject.FindFirstObjectOfType<ShakePresetPopup>()!;
        // Resets the counter after the third opening, so that only the slider move is counted.
        saves = 0;
        popup.strongNote!.shake.strength.slider!.Value = 0.64f;
        Assert.Equal(1, saves);
        // The slider's 0.64 is stored rounded to a tenth.
        Assert.Equal(0.6f, SettingsManager.parameter.shake_strong_note, 5);
    }

    [Fact]
    public void Play_tutorial_empties_every_songs_record_and_starts_the_tutorial()
    {
        using var dev = new DevGame();
        var song = SongsManager.songItems[1];
        // Real values are saved first, so the zeros checked below can only come from the tutorial
        // button.
        song.highScore = 1234;
        song.stars = 2;
        song.Save();

        dev.TapPanel(nameof(DevlopMode.OnPlayTutorial));
        // Reaching the tutorial takes a while, so the limit is far longer than for a popup.
        Assert.True(dev.Game.Until(() => M.IsTutorialState(), 60 * 30), dev.Game.State);

        Assert.Equal((0, 0), (song.highScore, song.stars));
        Assert.True(LevelsManager.isTutorial);
        Assert.Same(SongsManager.GetFirstSong(), SongsManager.currentItem);
    }

    [Fact]
    public void The_frame_rate_popup_follows_its_switch_and_resetting_missions_needs_no_developer_switch()
    {
        using var dev = new DevGame();
        dev.TapPanel(nameof(DevlopMode.OnShowFpsClicked));
        var fps = SceneObject.FindFirstObjectOfType<FpsCounter>(true)!;
        Assert.True(dev.Game.Until(() => fps.sceneObject.ActiveInHierarchy, 60));
        dev.Game.Frames(40);
        Assert.Contains("FPS", fps.fpsText!.Value, StringComparison.Ordinal);
        // This is the same button as before: the first tap showed the counter and the second hides
        // it at once.
        dev.Game.Tap("DevlopMode/Panel/" + nameof(DevlopMode.OnShowFpsClicked));
        Assert.False(fps.sceneObject.ActiveInHierarchy);

        // From here on the developer state is off. Resetting missions and granting skips still
        // work, while the speed popup must stay closed.
        Quarn.Develop.SetState(Quarn.Develop.State.Disabled);
        var skipIts = CounterManager.values.skipit;
        // Plants an old reward date, so that the reset can be seen to replace it.
        DailyMissionManager.GetDailyTaskCheck.rewardDate = "2000-01-01";
        dev.Panel.OnResetMissionClicked();
        dev.Panel.OnAddSkipItButtonClicked();
        dev.Panel.OnSetupSpeedClicked();
        Assert.False(SceneObject.FindFirstObjectOfType<SpeedPopup>(true)!.sceneObject.ActiveInHierarchy);
        Assert.NotEqual("2000-01-01", DailyMissionManager.GetDailyTaskCheck.rewardDate);
        Assert.Equal(skipIts + 300, CounterManager.values.skipit);
    }

    [Fact]
    public void The_attack_marks_move_with_their_sliders_and_closing_returns_to_the_menu()
    {
        using var dev = new DevGame();
        dev.TapPanel(nameof(DevlopMode.OnBossAttackClicked));
        Assert.True(dev.Game.UntilTappable("AttackBossPopup/Card/Back"));
        var popup = SceneObject.FindFirstObjectOfType<AttackBossPopup>()!;
        Assert.Equal("Empty", dev.Game.State);
        Assert.True(popup.A!.SceneObject.ActiveInHierarchy);

        popup.a!.slider.slider!.Value = 0.5f;
        // The parameter keeps the slider's value as it is, while the height checked next comes
        // from AOffset and not from a_offset.
        Assert.Equal(0.5f, SettingsManager.parameter.a_offset, 5);
        Assert.Equal(SettingsManager.parameter.AOffset, popup.A.LocalPosition.Y, 4);
        popup.b!.slider.slider!.Value = 0.25f;
        Assert.Equal((-3f, SettingsManager.parameter.BOffset), (popup.B!.LocalPosition.X, popup.B.LocalPosition.Y));

        dev.Game.Tap("AttackBossPopup/Card/Back");
        Assert.True(dev.Game.Until(M.IsMenuState, 120), dev.Game.State);
        Assert.False(popup.A.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_lag_simulator_stutters_for_half_a_second_every_five_seconds()
    {
        // The test passes the time to Tick itself, so no frames of the world have to run.
        using var world = new TestWorld();
        var lag = new SceneObject("lag").AddComponent<LagSimulator>();
        var rates = new List<int>();
        // 90 ticks of 0.125 s make 11.25 s, enough for two full periods of 5.5 s, and the rate has
        // to stay at 60 throughout.
        for (var i = 0; i < 90; i++)
        {
            lag.Tick(0.125f);
            rates.Add(world.Runtime.TargetFrameRate);
        }
        Assert.Equal(60, world.Runtime.TargetFrameRate);
        Assert.All(rates, r => Assert.Equal(60, r));

        lag.e = true;
        rates.Clear();
        for (var i = 0; i < 90; i++)
        {
            // 0.125 has an exact binary form, so the sums hit 5 s and 5.5 s without drift and the
            // frame numbers below are exact.
            lag.Tick(0.125f);
            rates.Add(world.Runtime.TargetFrameRate);
        }
        // Frame k ends at k/8 s: past 5 s from the 41st, past 5.5 s at the 45th (back to 60 and a new period).
        for (var k = 1; k <= 90; k++)
        {
            // Frames 40 and 44 end at exactly 5 s and 5.5 s, which is not yet past the limit.
            // Frame 45 starts a new period, so the second stutter begins at 45 + 41 = 86, lasts
            // until 89, and frame 90 is back at 60.
            var lagging = k is >= 41 and <= 44 or >= 86 and <= 89;
            // The rate during a stutter is only bounded, from 10 to 59, because its exact value is
            // not fixed.
            if (lagging) Assert.InRange(rates[k - 1], 10, 59);
            else Assert.Equal(60, rates[k - 1]);
        }

        lag.e = false;
        lag.Tick(0.125f);
        Assert.Equal(60, world.Runtime.TargetFrameRate);
    }

    [Fact]
    public void The_memory_readout_lists_the_counters_the_platform_has()
    {
        using var world = new TestWorld();
        var profiler = new SceneObject("memory").AddComponent<MemoryProfiler>();
        var counters = MemoryCounters.Of(world.Runtime);

        // Each counter is one line ending in a newline; trimming the last one keeps Split from
        // returning an empty line.
        var lines = profiler.Build(counters).TrimEnd('\n').Split('\n');
        // The slice keeps the name, the colon and the space, and the next check parses the rest as
        // a number above zero.
        Assert.Equal(new[] { "Total Reserved Memory: ", "GC Reserved Memory: " }, lines.Select(l => l[..(l.IndexOf(':') + 2)]));
        Assert.All(lines, l => Assert.True(long.Parse(l[(l.IndexOf(':') + 2)..], System.Globalization.CultureInfo.InvariantCulture) > 0));

        // Provide adds a source for a counter, and the next Build prints its value as a further
        // line at the end.
        counters.Provide(MemoryCounters.Mesh, () => 4096);
        Assert.EndsWith("Mesh Used Memory: 4096\n", profiler.Build(counters), StringComparison.Ordinal);
        // A counter without a source is left out completely instead of being shown as 0.
        Assert.DoesNotContain("Texture", profiler.Build(counters), StringComparison.Ordinal);
    }

    [Fact]
    public void The_channel_effect_asks_for_the_chroma_pass_each_frame_with_the_kept_channels()
    {
        using var world = new TestWorld();
        Tavik.Application.Prefabs.DevTemplates.Register();
        var effect = new SceneObject("camera").AddComponent<Effect>();
        world.Frames(2);
        // Passes are stored by frame number, so the effect has to ask again on each frame, and
        // exactly one entry shows that it does not ask twice.
        var passes = ScreenPasses.Of(world.Runtime).For(world.Runtime.FrameCount);
        var pass = Assert.Single(passes);
        Assert.Equal((ScreenPasses.ChromaShader, true, true, true), (pass.Shader, ScreenPasses.ChannelMask(pass).Red, ScreenPasses.ChannelMask(pass).Green, ScreenPasses.ChannelMask(pass).Blue));

        // Toggling the red keyword drops red from the mask and leaves green and blue, from the
        // next frame on.
        effect.Toggle(ScreenPasses.RedKeyword);
        world.Frames(1);
        Assert.Equal((false, true, true), ScreenPasses.ChannelMask(Assert.Single(ScreenPasses.Of(world.Runtime).For(world.Runtime.FrameCount))));

        effect.Enabled = false;
        world.Frames(1);
        // A disabled effect no longer asks, and since passes belong to one frame, nothing from
        // earlier frames lingers.
        Assert.Empty(ScreenPasses.Of(world.Runtime).For(world.Runtime.FrameCount));
    }
}
