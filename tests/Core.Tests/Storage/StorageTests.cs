/*
 * Checks the key-value storage and the two switches kept in it, developer mode and the gyroscope,
 * against an in-memory store. xUnit builds a new instance of the class for each test, so each test
 * gets its own TestWorld, whose constructor resets the framework statics. The tests call the
 * static StorageManager, Develop and Gyroscope, then look into world.Store for the raw keys and
 * the number of flushes. A test that writes the developer state to storage has to call
 * Develop.ResetForTests before the switch takes it up.
 */
using System.Numerics;
using Quarn;
using Quarn.Managers;

namespace Core.Tests;

[Collection(CoreStatics.Name)]
public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// The identifier is fixed so that raw keys can be spelt out below: "a.int" is held as
    /// "phone-7.a.int".
    /// </summary>
    private readonly TestWorld world = new(deviceId: "phone-7");

    public void Dispose() => world.Dispose();

    [Fact]
    public void EveryKeyIsPrefixedWithTheDeviceIdentifierAndSettersDoNotFlush()
    {
        StorageManager.SetInt("a.int", 3);
        StorageManager.SetFloat("a.float", 1.5f);
        StorageManager.SetString("a.text", "x");
        StorageManager.SetBool("a.bool", true);

        Assert.Equal("phone-7.a.int", StorageManager.MakeKey("a.int"));
        Assert.Equal(new[] { "phone-7.a.bool", "phone-7.a.float", "phone-7.a.int", "phone-7.a.text" }, world.Store.Keys.OrderBy(k => k, StringComparer.Ordinal));
        // A bool is stored as an integer, so true reads back from the raw store as 1.
        Assert.Equal(1, world.Store.GetInt("phone-7.a.bool"));
        Assert.Equal(0, world.Store.SaveCount);
        Assert.Equal((3, 1.5f, "x", true), (StorageManager.GetInt("a.int"), StorageManager.GetFloat("a.float"), StorageManager.GetString("a.text"), StorageManager.GetBool("a.bool")));

        StorageManager.Save();
        Assert.Equal(1, world.Store.SaveCount);
    }

    /// <summary>
    /// With nothing stored the default decides; once a number is stored the default is ignored. A
    /// stored 2 with default true therefore gives false, because 1 alone counts as true.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    public void GetBoolIsTrueOnlyForAStoredOne(int? stored, bool defaultValue, bool expected)
    {
        if (stored is { } value) StorageManager.SetInt("flag", value);
        Assert.Equal(expected, StorageManager.GetBool("flag", defaultValue));
    }

    [Fact]
    public void CountersStartFromZeroAndDoNotFlush()
    {
        // A missing counter is taken as 0, so the results are 0 + 5 + 2 = 7 and 0 - 4 = -4.
        StorageManager.IncreaseInt("up", 5);
        StorageManager.IncreaseInt("up", 2);
        StorageManager.DecreaseInt("down", 4);

        Assert.Equal(7, StorageManager.GetInt("up"));
        Assert.Equal(-4, StorageManager.GetInt("down"));
        Assert.Equal(0, world.Store.SaveCount);
    }

    [Fact]
    public void SwitchingDeveloperModeBeforeTheEventsAreBoundStoresTheStateAndRaisesNothing()
    {
        Events.DevelopEnabled = null!;
        Events.DevelopDisabled = null!;
        Develop.ChangeState(Develop.State.Enabled);
        Assert.True(Develop.IsEnable());
        Develop.ChangeState(Develop.State.Disabled);
        Assert.False(Develop.IsEnable());
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, StorageManager.GetInt(Develop.storageKey, -1));
    }

    [Fact]
    public void HasKeyAndDeleteKeyUseThePrefixedKey()
    {
        // Written past StorageManager, this entry has no prefix and is separate from
        // "phone-7.plain", so it outlives the DeleteKey below.
        world.Store.SetInt("plain", 1);
        Assert.False(StorageManager.HasKey("plain"));
        StorageManager.SetInt("plain", 2);
        Assert.True(StorageManager.HasKey("plain"));
        StorageManager.DeleteKey("plain");
        Assert.False(StorageManager.HasKey("plain"));
        Assert.Equal(1, world.Store.GetInt("plain"));
    }

    [Fact]
    public void ClearRemovesEveryKeyAlsoUnprefixedOnesAndFlushes()
    {
        world.Store.SetString("SelectedLanguage", "en");
        StorageManager.SetInt("mine", 1);

        StorageManager.Clear();

        Assert.Empty(world.Store.Keys);
        Assert.Equal(1, world.Store.SaveCount);
    }

    [Fact]
    public void TheDeveloperSwitchIsReadFromStorageAndSavedWithAFlushOnEveryChange()
    {
        var raised = new List<string>();
        Events.DevelopEnabled += () => raised.Add("enabled");
        Events.DevelopDisabled += () => raised.Add("disabled");
        // The world has already set the switch to Disabled, so the stored 1 shows only after
        // ResetForTests.
        world.Store.SetInt("phone-7.states.develop", 1);
        Develop.ResetForTests();
        Assert.True(Develop.IsEnable());

        // Asking for the current state neither raises an event nor flushes.
        Assert.Equal(Develop.State.Enabled, Develop.ChangeState(Develop.State.Enabled));
        Assert.Empty(raised);
        Assert.Equal(0, world.Store.SaveCount);

        Assert.Equal(Develop.State.Disabled, Develop.ToggleState());
        Assert.Equal(0, StorageManager.GetInt(Develop.storageKey, -1));
        Assert.Equal(1, world.Store.SaveCount);

        Assert.Equal(Develop.State.Enabled, Develop.ChangeState(Develop.State.Enabled));
        Assert.Equal(new[] { "disabled", "enabled" }, raised);
        Assert.Equal(2, world.Store.SaveCount);

        // SetState leaves storage alone: the 1 saved by the ChangeState above stays, and the flush
        // count holds at 2.
        Develop.SetState(Develop.State.Disabled);
        Assert.Equal(1, StorageManager.GetInt(Develop.storageKey));
        Assert.Equal(2, world.Store.SaveCount);
    }

    [Fact]
    public void AStoredDeveloperStateOfTwoIsNeitherAndStays()
    {
        StorageManager.SetInt(Develop.storageKey, 2);
        Develop.ResetForTests();

        Assert.False(Develop.IsEnable());
        // From state 2, enabling and toggling return 2 unchanged; the change to Disabled does get
        // out of it.
        Assert.Equal((Develop.State)2, Develop.ChangeState(Develop.State.Enabled));
        Assert.Equal((Develop.State)2, Develop.ToggleState());
        Assert.Equal(Develop.State.Disabled, Develop.ChangeState(Develop.State.Disabled));
    }

    [Fact]
    public void TheGyroscopeSwitchIsEnabledByDefaultAndReturnsZerosWithoutReadingTheSensorWhenDisabled()
    {
        var reads = 0;
        Gyroscope.sensorRotationRate = () => { reads++; return new Vector3(1, 2, 3); };
        var raised = new List<string>();
        Events.GyroscopeEnabled += () => raised.Add("enabled");
        Events.GyroscopeDisabled += () => raised.Add("disabled");
        Assert.Equal(Gyroscope.State.Enabled, Gyroscope.state);
        Assert.Equal(new Vector3(1, 2, 3), Gyroscope.GetRotation());

        Assert.Equal(Gyroscope.State.Disabled, Gyroscope.ChangeState(Gyroscope.State.Disabled));
        // Passing false respects the switch and skips the sensor, so reads stays at 1. Passing
        // true reads the sensor even while disabled.
        Assert.Equal(Vector3.Zero, Gyroscope.GetRotation(false));
        Assert.Equal(1, reads);
        Assert.Equal(new Vector3(1, 2, 3), Gyroscope.GetRotation(true));

        Assert.Equal(Gyroscope.State.Enabled, Gyroscope.ToggleState());
        Assert.Equal(new[] { "disabled", "enabled" }, raised);
        // The switch ends Enabled with 0 in storage, whereas the developer switch stores 1 for
        // Enabled.
        Assert.Equal(0, StorageManager.GetInt("states.gyroscope", -1));
        Assert.Equal(2, world.Store.SaveCount);
    }
}
