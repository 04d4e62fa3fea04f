/*
 * Checks which sounds and vibrations the two static managers produce when game events are raised
 * or their handlers are called directly. The constructor resets and subscribes both managers, then
 * gives each slot of a fresh settings object its own named clip, so a clip's name tells which slot
 * was played. Tests take the pool's active nodes before and after an action and treat the
 * difference as what the action started. Dispose resets the managers before it disposes the world.
 */
using Quarn.Packages.Pools.Managers;
using Tavik.Application.Managers;
using Tavik.Application.Settings;
using GameEvents = Tavik.Application.Events;
using SoundNode = Tavik.Audio.Entities.Sound;
using Style = Tavik.Vibration.Style;

namespace Game.Tests.Audio;

[Collection(GameStatics.Name)]
public sealed class SoundManagerTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly SoundSettings _slots = new();

    public SoundManagerTests()
    {
        AudioKit.NodePools();
        SoundManager.ResetForTests();
        SoundManager.Subscribe();
        VibrationManager.ResetForTests();
        VibrationManager.Subscribe();
        SettingsManager.AddSettings(_slots);
        // The index keeps the names apart: the first reference gets slot0, the next slot1. Each
        // clip lasts half a second, which the 36-frame waits in the tests just outlast.
        foreach (var (slot, i) in _slots.AllReferences().Select((s, i) => (s, i))) slot.clip = AudioKit.Clip(0.5, "slot" + i);
    }

    public void Dispose()
    {
        SoundManager.ResetForTests();
        VibrationManager.ResetForTests();
        _world.Dispose();
    }

    /// <summary>
    /// Copied into a list because the callers compare two moments, and the set of active nodes
    /// changes as sounds start and end.
    /// </summary>
    private static List<SoundNode> Playing() => PoolsManager.GetPoolActiveElements<SoundNode>().ToList();

    /// <summary>
    /// Counts only nodes that became active during the action. A node that was already playing is
    /// left out, so sounds still running from an earlier step don't disturb the result.
    /// </summary>
    private List<string> PlayedClips(Action act)
    {
        var before = Playing();
        act();
        return Playing().Except(before).Select(n => n.source.Clip!.Name).ToList();
    }

    private string Name(Tavik.Audio.Reference slot) => slot.clip!.Name;

    [Fact]
    public void A_slot_plays_on_a_pooled_node_that_returns_after_the_clip()
    {
        var node = Assert.Single(PlayedClipsNodes(() => Quarn.Events.ButtonDown.Call()));
        Assert.Equal(Name(_slots.buttonDown), node.source.Clip!.Name);
        Assert.True(node.IsPlaying());
        _world.Frames(36); // 0.6 s
        Assert.DoesNotContain(node, Playing());
    }

    /// <summary>
    /// The same comparison as PlayedClips, but it returns the nodes, for tests that follow a node
    /// after its sound has begun.
    /// </summary>
    private static List<SoundNode> PlayedClipsNodes(Action act)
    {
        var before = Playing();
        act();
        return Playing().Except(before).ToList();
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Game_sounds_follow_the_effects_parameter_and_nothing_plays_with_sound_off(bool effects, bool soundOn)
    {
        SettingsManager.parameter.sound_effect_play_enable = effects;
        Tavik.Sound.SetState(soundOn ? Tavik.Sound.State.Enabled : Tavik.Sound.State.Disabled);
        // These need both the effects parameter and the sound state. With effects off and sound
        // on, each must start nothing.
        var gated = new Action[]
        {
            SoundManager.On1Thumb, SoundManager.OnBothThumb, SoundManager.OnWarningBossAppearance,
            SoundManager.OnCountdownEndingWarning, SoundManager.OnFastCountdownEndingWarning, () => GameEvents.DefeatBoss.Call(1),
        };
        // These follow the sound state alone, so they still play when effects are off.
        var plain = new Action[]
        {
            SoundManager.OnButtonBack, SoundManager.OnVictory, SoundManager.OnClaim, () => GameEvents.PlayerMissNote.Call(new Tavik.Application.Data.Note()),
        };

        Assert.All(gated, a => Assert.Equal(effects && soundOn ? 1 : 0, PlayedClips(a).Count));
        Assert.All(plain, a => Assert.Equal(soundOn ? 1 : 0, PlayedClips(a).Count));
        // Checked through the field and against soundOn only: with effects off and sound on, the
        // falling sound must still start.
        SoundManager.OnBoomFalling();
        Assert.Equal(soundOn, SoundManager.soundBoomFalling is not null);
    }

    /// <summary>
    /// The index counts from 0 and the field names from 1, so index 2 expects reload_3. Index 3 has
    /// no reload sound and leaves the star alone.
    /// </summary>
    [Theory]
    [InlineData(0, "reload_1")]
    [InlineData(2, "reload_3")]
    [InlineData(3, null)]
    public void A_magazine_plays_star_then_its_reload(int index, string? reload)
    {
        var expected = new List<string> { Name(_slots.star) };
        // The slot is looked up by field name, so renaming a reload field breaks this test at run
        // time, not at compile time.
        if (reload is not null) expected.Add(Name((Tavik.Audio.Reference)typeof(SoundSettings).GetField(reload)!.GetValue(_slots)!));
        // Both sides are sorted: the test fixes which clips play, not the order in which the pool
        // lists them.
        Assert.Equal(expected.Order(), PlayedClips(() => GameEvents.MagazineGun.Call(index)).Order());
    }

    [Fact]
    public void One_falling_sound_per_boom_and_an_explosion_never_stops_a_node_that_went_back_to_its_pool()
    {
        SoundManager.OnBoomFalling();
        var falling = SoundManager.soundBoomFalling!;
        Assert.Empty(PlayedClips(SoundManager.OnBoomFalling)); // the second Boom note while the first falls

        SoundManager.OnBoomExplodes(); // cuts the falling sound
        Assert.DoesNotContain(falling, Playing());
        Assert.Null(SoundManager.soundBoomFalling);

        SoundManager.OnBoomFalling();
        var second = SoundManager.soundBoomFalling!;
        _world.Frames(36); // the falling clip ended: its node is back in the pool ...
        var others = PlayedClipsNodes(() => { SoundManager.OnButtonBack(); SoundManager.OnVictory(); SoundManager.OnDefeat(); });
        // Without this check the last assertion would prove little: it shows that the node once
        // used for falling has really been taken by one of the three new sounds.
        Assert.Contains(others, n => ReferenceEquals(n, second)); // ... and carries another sound now
        SoundManager.OnBoomExplodes();
        Assert.All(others, n => Assert.Contains(n, Playing()));
    }

    [Fact]
    public void Vibration_starts_off_for_a_player_who_never_used_the_toggle_and_requests_are_recorded_only()
    {
        // Starts from Enabled so that the Disabled below can only come from ApplyStartingState.
        Tavik.Vibration.state = Tavik.Vibration.State.Enabled;
        VibrationManager.ApplyStartingState();
        Assert.Equal(Tavik.Vibration.State.Disabled, Tavik.Vibration.state);

        Tavik.Vibration.ToggleState();
        GameEvents.PlayerFinished.Call();
        GameEvents.PlayerCrashed.Call();
        Assert.Equal(new[] { Style.Medium, Style.Success }, VibrationManager.requests);

        Tavik.Vibration.state = Tavik.Vibration.State.Disabled; // a player who used the toggle keeps the stored state
        Tavik.Vibration.ResetForTests();
        VibrationManager.ApplyStartingState();
        Assert.Equal(Tavik.Vibration.State.Enabled, Tavik.Vibration.state);
    }
}
