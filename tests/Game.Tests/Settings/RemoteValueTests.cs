/*
 * Follows remote values from a JSON file in a temporary folder to the game's parameters.
 * LocalRemoteConfig takes defaults, fetches the file and activates what it fetched;
 * SettingsManager then copies one member per received key, and RemoteConfigReader reads typed
 * values with a fallback. The service's tasks finish only as the world steps frames, so the Run
 * helpers drive them. The number tests pin down what is refused, what is clamped and what is
 * stored for the next start.
 */
using Engine;
using Tavik.Application.Data;
using Tavik.Application.Managers;

namespace Game.Tests.Settings;

[Collection(GameStatics.Name)]
public sealed class RemoteValueTests
{
    /// <summary>
    /// The random name gives each test a folder of its own, so no test sees another's remote file
    /// or activated values. The caller deletes it at the end.
    /// </summary>
    private static string DataFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brazenloop-remote-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Steps frames until the task is done (at most 10).</summary>
    private static T Run<T>(TestWorld world, Task<T> task)
    {
        // The limit of ten frames makes a task that never finishes fail at the assertion below
        // instead of hanging the test run.
        for (var i = 0; i < 10 && !task.IsCompleted; i++) world.Runtime.Step(1f / 60f);
        Assert.True(task.IsCompleted);
        return task.Result;
    }

    private static void Run(TestWorld world, Task task)
    {
        for (var i = 0; i < 10 && !task.IsCompleted; i++) world.Runtime.Step(1f / 60f);
        Assert.True(task.IsCompleted);
        // A faulted task also counts as completed; GetResult rethrows its exception, which would
        // otherwise go unnoticed here.
        task.GetAwaiter().GetResult();
    }

    [Fact]
    public void FetchedValuesStayApartUntilActivatedAndArriveAFrameLater()
    {
        using var world = new TestWorld();
        var folder = DataFolder();
        File.WriteAllText(Path.Combine(folder, LocalRemoteConfig.FileName), """{ "hp95": 0.5, "extra": "x" }""");
        var config = new LocalRemoteConfig(folder);
        Run(world, config.SetDefaultsAsync(new Dictionary<string, object> { ["hp95"] = 0.95f, ["l2_enable"] = true }));

        var fetch = config.FetchAsync(TimeSpan.Zero);
        // Even a local file read must not complete at once: the result comes only after a frame
        // has been stepped.
        Assert.False(fetch.IsCompleted);
        Assert.True(Run(world, fetch));
        Assert.True(config.TryGetValue("hp95", out var before));
        Assert.Equal("0.95", before.Text);
        Assert.False(config.TryGetValue("extra", out _));

        Assert.True(Run(world, config.ActivateAsync()));
        Assert.True(config.TryGetValue("hp95", out var after));
        Assert.Equal("0.5", after.Text);
        // Defaults come first in their own order, followed by keys known only from the file.
        Assert.Equal(new[] { "hp95", "l2_enable", "extra" }, config.Keys);
        Assert.Equal(new[] { "SetDefaults 2", "Fetch 0", "Activate" }, config.Requests);

        // The next start begins with what was activated.
        var next = new LocalRemoteConfig(folder);
        Run(world, next.SetDefaultsAsync(new Dictionary<string, object> { ["hp95"] = 0.95f }));
        Assert.True(next.TryGetValue("hp95", out var kept));
        Assert.Equal("0.5", kept.Text);
        // The activated "extra" outlives the first instance, but "l2_enable" was only a default
        // there and is gone, as the new instance was not given it.
        Assert.Equal(new[] { "hp95", "extra" }, next.Keys);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void NoFileIsASuccessfulFetchOfNothing()
    {
        using var world = new TestWorld();
        var folder = DataFolder();
        var config = new LocalRemoteConfig(folder);
        Run(world, config.SetDefaultsAsync(new Dictionary<string, object> { ["a"] = 1 }));
        Assert.True(Run(world, config.FetchAsync(TimeSpan.Zero)));
        // The fetch succeeded but brought nothing, so there is nothing to activate and the result
        // is false.
        Assert.False(Run(world, config.ActivateAsync()));
        Assert.Equal(new[] { "a" }, config.Keys);
        File.WriteAllText(Path.Combine(folder, LocalRemoteConfig.FileName), "[1]");
        // The text is valid JSON, yet its root is an array and not an object, which makes the
        // fetch fail.
        Assert.False(Run(world, config.FetchAsync(TimeSpan.Zero)));
        Directory.Delete(folder, true);
    }

    [Fact]
    public void RemoteValuesAreCopiedByTypeAndAnnouncedEachTime()
    {
        using var world = new TestWorld();
        var folder = DataFolder();
        File.WriteAllText(Path.Combine(folder, LocalRemoteConfig.FileName), """
            { "free_daily_bonus_coin": 250, "hp95": 0.5, "ab_background": "1:2", "revive_by_coin_enable": true,
              "step_score_delay": 9, "show_how_to_play_enable": "not a flag", "bosss_hp": "" }
            """);
        var config = new LocalRemoteConfig(folder);
        RemoteConfigReader.service = config;
        SettingsManager.parameter.SaveDefaultValues();
        // Both members get values unlike the remote ones, so the assertions can tell an overwrite
        // from a kept value: "5:5" must become empty, while true must survive the unreadable text.
        SettingsManager.parameter.bosss_hp = "5:5";
        SettingsManager.parameter.show_how_to_play_enable = true;
        Run(world, config.SetDefaultsAsync(SettingsManager.parameter.DefaultValues));
        Assert.True(Run(world, config.FetchAndActivateAsync()));

        var announced = new List<string>();
        Tavik.Application.Events.RemoteParameterUpdated += announced.Add;
        string[] keys = { "free_daily_bonus_coin", "hp95", "ab_background", "revive_by_coin_enable", "step_score_delay", "show_how_to_play_enable", "bosss_hp", "no_such_member" };
        foreach (var key in keys) SettingsManager.OnRemoteParametersReceived(key);

        var parameter = SettingsManager.parameter;
        Assert.Equal(250, parameter.free_daily_bonus_coin);
        Assert.Equal(0.5f, parameter.hp95);
        Assert.Equal("1:2", parameter.ab_background);
        Assert.True(parameter.revive_by_coin_enable);
        Assert.Equal(0.08f, parameter.step_score_delay); // not a remote parameter
        Assert.True(parameter.show_how_to_play_enable); // unreadable: the member keeps its value
        Assert.NotEmpty(world.Errors); // and the failed read is logged
        Assert.Equal("", parameter.bosss_hp); // an empty text is a text
        // Every key is announced once and in order, including the one that is not remote, the
        // unreadable one and the unknown one.
        Assert.Equal(keys, announced);
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The rows separate clamping from refusal. For "lifes", 2147483647 fits an int and is clamped
    /// to 3, while 99999999999 does not fit and gives 1, not the upper bound. For "hp95", 1e30 is
    /// finite and clamped to 1, but 1e400 is beyond a double and leaves 0.95.
    /// </summary>
    public static TheoryData<string, string, string> RemoteNumbers => new()
    {
        // member, remote JSON value, value used and stored
        { "lifes", "2147483647", "3" },
        { "lifes", "-5", "1" },
        { "lifes", "99999999999", "1" },
        { "lifes", "\"3\"", "3" },
        { "lifes", "2.5", "1" },
        { "lifes", "true", "1" },
        { "hp95", "\"NaN\"", "0.95" },
        { "hp95", "\"Infinity\"", "0.95" },
        { "hp95", "\"-Infinity\"", "0.95" },
        { "hp95", "1e30", "1" },
        { "hp95", "1e400", "0.95" },
        { "hp95", "-3", "0" },
        { "hp95", "0.9", "0.9" },
        { "hp95", "\"abc\"", "0.95" },
        { "follow_offset", "1e39", "1" },
        { "free_daily_bonus_coin", "2147483647", "1000" },
        { "button_start_position_y", "0", "360" },
    };

    [Theory]
    [MemberData(nameof(RemoteNumbers))]
    public void RemoteNumbersAreRefusedWhenNotFiniteAndKeptWithinTheirRange(string member, string json, string expected)
    {
        using var world = new TestWorld();
        var folder = DataFolder();
        // The JSON piece is inserted as it stands, so a row decides by its own quotes whether the
        // file holds a number or a string.
        File.WriteAllText(Path.Combine(folder, LocalRemoteConfig.FileName), "{ \"" + member + "\": " + json + " }");
        var config = new LocalRemoteConfig(folder);
        RemoteConfigReader.service = config;
        SettingsManager.parameter.SaveDefaultValues();
        Run(world, config.SetDefaultsAsync(SettingsManager.parameter.DefaultValues));
        Run(world, config.FetchAndActivateAsync());

        SettingsManager.OnRemoteParametersReceived(member);
        SettingsManager.OnRemoteParameterFinished();

        // The invariant culture keeps the decimal point, so "0.95" matches on a machine that
        // writes a comma.
        string Value(Parameter p) => Convert.ToString(Tavik.Application.Data.RemoteParameters.Read(p, member), System.Globalization.CultureInfo.InvariantCulture)!;
        Assert.Equal(expected, Value(SettingsManager.parameter));
        // What is stored is what is used: the next start reads the same.
        var stored = new Parameter();
        stored.Load();
        // For free_daily_bonus_coin only the value in memory is checked, not the stored one.
        if (member != "free_daily_bonus_coin") Assert.Equal(expected, Value(stored));
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData("lifes", 2147483647, "3")]
    [InlineData("lifes", -7, "1")]
    [InlineData("hp95", float.NaN, "0.95")]
    [InlineData("hp95", float.PositiveInfinity, "0.95")]
    [InlineData("hp95", 1e30f, "1")]
    [InlineData("controlSensitivity", 0f, "1")]
    public void StoredNumbersOfAnEarlierRunAreBroughtBackIntoTheirRangeAtLoad(string member, double stored, string expected)
    {
        using var world = new TestWorld();
        var record = new Parameter();
        // This member is stored under a key that differs from its name; writing to the member's
        // name would leave the out-of-range value unseen by the load.
        var key = member == "controlSensitivity" ? "control_sensitivity" : member;
        // "lifes" is stored as an int and the others as floats. The double parameter holds the
        // values of both kinds exactly.
        if (member == "lifes") record.Storage.SetInt(key, (int)stored);
        else record.Storage.SetFloat(key, (float)stored);
        record.Save();

        SettingsManager.Load();

        Assert.Equal(expected, Convert.ToString(Tavik.Application.Data.RemoteParameters.Read(SettingsManager.parameter, member), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Each type has its own limit. 99999999999 exceeds an int, so GetInt gives 7 while the other
    /// two keep the number. 1e39 is finite as a double but above the float maximum of about 3.4e38,
    /// so only GetDouble keeps it.
    /// </summary>
    [Theory]
    [InlineData("99999999999", 7, 99999999999.0, 99999999999f)]
    [InlineData("NaN", 7, 0.5, 0.25f)]
    [InlineData("-Infinity", 7, 0.5, 0.25f)]
    [InlineData("12", 12, 12.0, 12f)]
    [InlineData("1e39", 7, 1e39, 0.25f)]
    public void TheOneReaderGivesTheDefaultForWholeNumbersBeyond32BitsAndForNumbersThatAreNotFinite(string text, int expectedInt, double expectedDouble, float expectedFloat)
    {
        using var world = new TestWorld();
        var folder = DataFolder();
        File.WriteAllText(Path.Combine(folder, LocalRemoteConfig.FileName), "{ \"k\": \"" + text + "\" }");
        var config = new LocalRemoteConfig(folder);
        Run(world, config.FetchAndActivateAsync());
        // The same config is read by two routes, the platform's parameters and a
        // RemoteConfigReader built on a delegate, and both must agree on each result.
        world.Backends.RemoteConfig = config;

        Assert.Equal(expectedInt, Tavik.Platform.PlatformServices.Parameters.GetInt("k", 7));
        Assert.Equal(expectedDouble, Tavik.Platform.PlatformServices.Parameters.GetDouble("k", 0.5));
        var reader = new RemoteConfigReader(() => config);
        Assert.Equal(expectedInt, reader.GetInt("k", 7));
        Assert.Equal(expectedDouble, reader.GetDouble("k", 0.5));
        Assert.Equal(expectedFloat, reader.GetFloat("k", 0.25f));
        Assert.Equal(expectedFloat, Tavik.Platform.PlatformServices.Parameters.GetFloat("k", 0.25f));
        Directory.Delete(folder, true);
    }

    [Fact]
    public void RaisingBeforeTheHoldersAreBoundDoesNothing()
    {
        using var world = new TestWorld();
        var folder = DataFolder();
        var config = new LocalRemoteConfig(folder);
        RemoteConfigReader.service = config;
        Run(world, config.SetDefaultsAsync(new Dictionary<string, object> { ["hp95"] = 0.95f }));
        // With both delegates null, raising them without a null check would throw, so the two
        // calls below must tolerate having no subscriber.
        Tavik.Application.Events.RemoteParameterUpdated = null!;
        Tavik.Application.Events.SettingsChanged = null!;
        SettingsManager.OnRemoteParametersReceived("hp95");
        SettingsManager.LoadParameterDefault();
        Assert.Empty(world.Errors);
        Directory.Delete(folder, true);
    }
}
