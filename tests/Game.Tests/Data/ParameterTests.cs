/*
 * Checks how Parameter holds the game's settings: defaults, the stored record parameter.0, remote
 * values applied through RemoteParameters, and the side effects of some members. Where storage
 * matters, a test saves one Parameter and loads a second one, which plays the part of the game
 * after a restart. Several tests reach members by name through reflection, so renaming a member
 * breaks them at run time and not at compile time. EngineConsole.Enabled, LevelsManager.isTutorial
 * and the AbTutorial flags are static, so a test that sets one must leave it as later tests expect
 * it.
 */
using Engine;
using Tavik;
using Tavik.Application.Data;
using Tavik.Application.Managers;

namespace Game.Tests.Data;

[Collection(GameStatics.Name)]
public sealed class ParameterTests
{
    /// <summary>
    /// Compared as a whole with the stored text, so a change in how an empty record is written
    /// shows up as a failure.
    /// </summary>
    private const string EmptyRecord = "AwAAAAAAAAAAAAAAAA==";

    /// <summary>The remote defaults: the two tagged fields, then the tagged properties, in declaration order.</summary>
    private static readonly string[] RemoteNames =
    {
        "free_daily_bonus_coin", "ads_daily_bonus_coin",
        "new_heath_bar_position", "glow_target_enable", "button_start_position_y", "anim_gun_tutorial_enable",
        "show_how_to_play_enable", "hp95", "ab_background", "ab_bullet", "revive_coin_config", "revive_by_coin_enable",
        "new_anim_guide_enable", "goals_tutorial_enable", "l2_enable", "daily_mission_enable", "fullads_victory_enable",
        "fullads_tutorial_enable", "reverse_song_list_enable", "alert_mark_enable", "bgm_enable", "coin_promote_enable",
        "variant_name", "auto_play_revive_enable", "revive_timeout_result_enable", "sound_effect_play_enable",
        "manual_load_rewarded_video_enable", "hub_game_enable", "hit_size_default", "follow_offset",
        "fs_frequency_capping", "bosss_hp", "skip_its", "show_tutorial_complete_enable", "show_new_target_enable",
        "lifes", "china_restriction", "ad_interstitial_frequency", "ad_interstitial_interval", "ad_interstitial_last_rv",
        "ad_interstitial_before_first", "ad_banner_enable", "openads_enable", "a_offset",
    };

    /// <summary>
    /// The type counts as well as the value: both sides are compared as objects, so a member that
    /// turned from float to int would fail although the number is the same.
    /// </summary>
    [Theory]
    [InlineData("revive_coin_config", "20,30,50,100")]
    [InlineData("DisableShadow", true)]
    [InlineData("DevelopMode", false)]
    [InlineData("button_start_position_y", 360)]
    [InlineData("hp95", 0.95f)]
    [InlineData("controlSensitivity", 5f)]
    [InlineData("RangeCheckMiss", 2f)]
    [InlineData("anim_gun_tutorial_enable", true)]
    [InlineData("heathbar_red_factor", 0.02f)]
    [InlineData("ads_daily_bonus_coin", 500)]
    [InlineData("speedChange", 4.1f)]
    [InlineData("AllowSync", true)]
    public void A_first_start_stores_parameter_0_empty_and_every_member_reads_its_default(string member, object expected)
    {
        using var world = new TestWorld();
        var parameter = new Parameter();

        parameter.Load();

        // The first load writes a record, but no defaults go into it: hp95 reads 0.95 while the
        // record is empty. A default changed in code therefore reaches players who never saved
        // that member.
        Assert.Equal(EmptyRecord, world.Store.GetString(world.Stored("parameter.0")));
        Assert.Equal(expected, Read(parameter, member));
    }

    /// <summary>
    /// Pairs each member with the key its value is stored under; only the last two use their own
    /// name. Changing a key would leave values that players have already saved out of reach.
    /// </summary>
    [Theory]
    [InlineData("DevelopMode", "develop.mode")]
    [InlineData("Showfps", "develop.show.fps")]
    [InlineData("LogEnable", "develop.log.enable")]
    [InlineData("AutoPlay", "auto.play")]
    [InlineData("DisablePerfect", "disablePerfect")]
    [InlineData("DisableShadow", "disable_shadow")]
    [InlineData("RangeCheckMiss", "range_check_miss")]
    [InlineData("controlSensitivity", "control_sensitivity")]
    [InlineData("revive_by_coin_enable", "revive_by_coin_enable")]
    [InlineData("ab_bullet", "ab_bullet")]
    public void A_saved_member_is_stored_under_its_key_and_reads_back_after_a_restart(string member, string key)
    {
        using var world = new TestWorld();
        var parameter = new Parameter();
        parameter.Load();
        var property = typeof(Parameter).GetProperty(member)!;
        // The new value must differ from the default, or reading it back would prove nothing: a
        // bool is flipped, and 1.25 is neither of the float defaults used here (2 and 5). An int
        // member would end up with the string and make SetValue throw, so a row for one needs its
        // own case.
        object changed = property.PropertyType == typeof(bool) ? !(bool)property.GetValue(parameter)!
            : property.PropertyType == typeof(float) ? 1.25f
            : "changed";

        property.SetValue(parameter, changed);
        parameter.Save();

        // Looks at the raw tables because a second Parameter would also find a value saved under a
        // wrong key, as both would use the same one.
        var stored = new SaveData();
        stored.Load("parameter.0");
        var found = stored.ints.ContainsKey(key) || stored.floats.ContainsKey(key) || stored.strings.ContainsKey(key);
        Assert.True(found, key + " is not in the stored record");
        // One entry in all three tables together: saving writes the changed member only, and the
        // others stay on their defaults.
        Assert.Equal(1, stored.ints.Count + stored.floats.Count + stored.strings.Count);
        var restarted = new Parameter();
        restarted.Load();
        Assert.Equal(changed, property.GetValue(restarted));
        // The LogEnable row changes this static switch through the setter, so it is put back for
        // the tests that follow.
        EngineConsole.Enabled = true;
    }

    [Fact]
    public void A_value_read_every_frame_follows_each_change_of_its_record()
    {
        using var world = new TestWorld();
        var parameter = new Parameter();
        parameter.Load();
        Assert.Equal(2f, parameter.RangeCheckMiss);
        // Read a second time so that, if the getter keeps its last value, the changes below have a
        // kept value to replace.
        Assert.Equal(2f, parameter.RangeCheckMiss);

        parameter.RangeCheckMiss = 1.5f;
        Assert.Equal(1.5f, parameter.RangeCheckMiss);
        // Goes round the setter and writes to the record itself; the getter has to notice that
        // too.
        parameter.Storage.SetFloat("range_check_miss", 0.75f);
        Assert.Equal(0.75f, parameter.RangeCheckMiss);
        // A write under another key must leave this value as it was.
        parameter.Storage.SetFloat("perfect_effect_offset", 0.5f);
        Assert.Equal(0.75f, parameter.RangeCheckMiss);

        // A load replaces the tables; a clear empties them.
        var other = new Parameter();
        // A second object writes to the same record, so the first one still holds 0.75 until it
        // loads again.
        other.RangeCheckMiss = 1.25f;
        other.Save();
        parameter.Load();
        Assert.Equal(1.25f, parameter.RangeCheckMiss);
        // Empties the table with neither a setter nor a load involved; with no entry left, the
        // getter returns to its default of 2.
        parameter.Storage.floats.Clear();
        Assert.Equal(2f, parameter.RangeCheckMiss);
    }

    [Fact]
    public void DefaultValues_lists_the_tagged_fields_then_the_tagged_properties_with_the_values_in_force_after_loading()
    {
        using var world = new TestWorld();
        var earlier = new Parameter();
        // Differs from the built-in 0.95, so the check below shows that the list takes the loaded
        // value and not the one in code.
        earlier.hp95 = 0.9f;
        earlier.Save();
        var parameter = new Parameter();
        parameter.Load();

        parameter.SaveDefaultValues();
        parameter.lifes = 3;
        // The second call must change nothing: lifes is 3 by now, but the list keeps the 1 taken
        // by the first call.
        parameter.SaveDefaultValues();

        // The order is compared too, so a newly tagged member has to be added to RemoteNames at
        // the place where it is declared.
        Assert.Equal(RemoteNames, parameter.DefaultValues.Keys.ToArray());
        Assert.Equal(0.9f, parameter.DefaultValues["hp95"]);
        Assert.Equal(1, parameter.DefaultValues["lifes"]);
        Assert.Equal(100, parameter.DefaultValues["free_daily_bonus_coin"]);
        Assert.Equal("20,30,50,100", parameter.DefaultValues["revive_coin_config"]);
    }

    /// <summary>
    /// Answers from a dictionary, and only when the stored object has exactly the type asked for:
    /// 0.9 is a double, so TryGetDouble finds it while TryGetInt reports the key as missing.
    /// </summary>
    private sealed class Remote : IRemoteParameterReader
    {
        public readonly Dictionary<string, object> Values = new();

        public bool TryGetBool(string key, out bool value) => TryGet(key, out value);
        public bool TryGetInt(string key, out int value) => TryGet(key, out value);
        public bool TryGetDouble(string key, out double value) => TryGet(key, out value);
        public bool TryGetString(string key, out string value) => TryGet(key, out value);

        private bool TryGet<T>(string key, out T value)
        {
            if (Values.TryGetValue(key, out var found) && found is T typed)
            {
                value = typed;
                return true;
            }
            value = default!;
            return false;
        }
    }

    [Fact]
    public void Remote_values_reach_tagged_members_only_and_are_stored_when_the_record_is_saved()
    {
        using var world = new TestWorld();
        var parameter = new Parameter();
        parameter.Load();
        var remote = new Remote();
        // The reader has no float method, so a float member such as hp95 gets its remote value as
        // a double and must come out as 0.9f.
        remote.Values["hp95"] = 0.9;
        remote.Values["boss_aimed_duration"] = 0.9;
        remote.Values["ads_daily_bonus_coin"] = 750;
        remote.Values["variant_name"] = "B";

        Assert.True(RemoteParameters.ApplyProperty(parameter, "hp95", remote));
        // An untagged member is refused even though the remote source has a value for it, and an
        // unknown name gives false instead of an exception.
        Assert.False(RemoteParameters.ApplyProperty(parameter, "boss_aimed_duration", remote));
        Assert.False(RemoteParameters.ApplyProperty(parameter, "no_such_member", remote));
        // Fields and properties have separate entry points; ads_daily_bonus_coin is a field.
        Assert.True(RemoteParameters.ApplyField(parameter, "ads_daily_bonus_coin", remote));
        Assert.True(RemoteParameters.ApplyProperty(parameter, "variant_name", remote));
        parameter.Save();

        var restarted = new Parameter();
        restarted.Load();
        Assert.Equal(0.9f, restarted.hp95);
        Assert.Equal(0.3f, restarted.boss_aimed_duration);
        Assert.Equal("B", restarted.variant_name);
        // The field takes the remote value in memory but is not part of the record: 750 here, 500
        // again after a restart. It has to be applied anew on each start, unlike hp95.
        Assert.Equal(750, parameter.ads_daily_bonus_coin);
        Assert.Equal(500, restarted.ads_daily_bonus_coin);
    }

    /// <summary>
    /// One member of each kind: an int, a bool, a float and a string property, and last a field.
    /// </summary>
    [Theory]
    [InlineData("lifes")]
    [InlineData("bgm_enable")]
    [InlineData("a_offset")]
    [InlineData("revive_coin_config")]
    [InlineData("free_daily_bonus_coin")]
    public void A_remote_value_that_cannot_be_read_keeps_the_current_value_and_is_logged(string member)
    {
        using var world = new TestWorld();
        var parameter = new Parameter();
        parameter.Load();
        // Set away from the defaults (lifes is 1 by default, free_daily_bonus_coin 100), so that
        // keeping the current value can be told from falling back to the default.
        parameter.lifes = 3;
        parameter.bgm_enable = false;
        parameter.a_offset = 0.5f;
        parameter.revive_coin_config = "5,10";
        parameter.free_daily_bonus_coin = 250;
        var before = Read(parameter, member);
        var remote = new Remote();
        remote.Values[member] = new object(); // a value of no readable type

        // The second call runs only if the first returns false, so a false result means that both
        // ways refused the value.
        var set = RemoteParameters.ApplyProperty(parameter, member, remote) || RemoteParameters.ApplyField(parameter, member, remote);

        Assert.False(set);
        Assert.Equal(before, Read(parameter, member));
        Assert.Contains(world.Errors, e => e.Contains("Remote parameter " + member + " could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Lifes_is_1_in_the_tutorial_even_when_lifes_is_3()
    {
        using var world = new TestWorld();
        // lifes and Lifes are two members: the first is the setting, the second the number in
        // force, which the tutorial holds at 1.
        var parameter = new Parameter { lifes = 3 };

        LevelsManager.isTutorial = true;
        Assert.Equal(1, parameter.Lifes);
        // Also puts the static flag back for later tests.
        LevelsManager.isTutorial = false;
        Assert.Equal(3, parameter.Lifes);
        Assert.Equal(2.0f, parameter.ControlLeft);
        Assert.Equal(4.2f, parameter.ControlRight);
    }

    [Fact]
    public void Setting_LogEnable_switches_the_engine_console()
    {
        using var world = new TestWorld();
        var parameter = new Parameter();

        // The setter acts on the console at once; neither Load nor Save is needed.
        parameter.LogEnable = false;
        Assert.False(EngineConsole.Enabled);
        parameter.LogEnable = true;
        Assert.True(EngineConsole.Enabled);
    }

    [Fact]
    public void ClearFileDownloadData_deletes_the_song_cache_and_does_nothing_when_there_is_none()
    {
        // A new folder name for each run, so that parallel or aborted runs do not meet in the same
        // place.
        var data = Path.Combine(Path.GetTempPath(), "brazenloop-param-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var world = new TestWorld();
            // Parameter is given no path of its own, so the Runtime has to be built with this
            // folder before the call that deletes.
            var runtime = new Runtime(new RuntimeOptions { Preferences = world.Store, DeviceId = "device-1", DataPath = data });
            Directory.CreateDirectory(Path.Combine(runtime.DataPath, "songs", "cache"));
            var parameter = new Parameter();

            parameter.ClearFileDownloadData();

            // The whole songs folder must go, not just the cache inside it, while the data folder
            // above it stays.
            Assert.False(Directory.Exists(Path.Combine(data, "songs")));
            parameter.ClearFileDownloadData(); // a missing cache is no error
            Assert.True(Directory.Exists(data));
        }
        finally
        {
            // Runs after a failed check as well, and after the world has been disposed at the end
            // of the try block.
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_framework_reset_clears_the_tutorial_variant_flags()
    {
        using var world = new TestWorld();
        AbTutorial.IsCreepBig = AbTutorial.IsCreepSmall = AbTutorial.IsBulletBig = AbTutorial.IsBulletSmall = true;

        // The flags are not cleared by a direct call: AbTutorial has to react to the framework's
        // event.
        Quarn.Events.RequestReset();

        Assert.False(AbTutorial.IsCreepBig || AbTutorial.IsCreepSmall || AbTutorial.IsBulletBig || AbTutorial.IsBulletSmall);
        Assert.True(AbTutorial.IsChapterTutorial(1));
        Assert.False(AbTutorial.IsChapterTutorial(2));
    }

    /// <summary>
    /// Tries a property first and then a field, since Parameter has both kinds. An unknown name
    /// ends in a null reference, and so would a property whose value is null, because it falls
    /// through to the field lookup.
    /// </summary>
    private static object? Read(Parameter parameter, string member) =>
        (object?)typeof(Parameter).GetProperty(member)?.GetValue(parameter) ?? typeof(Parameter).GetField(member)!.GetValue(parameter);
}
