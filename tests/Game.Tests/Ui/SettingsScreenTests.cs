/*
 * Drives the settings screen by taps and checks that each choice takes effect and is stored.
 * OpenSettings boots the game, waits for the menu and enters the screen through its corner button;
 * the tests continue from the driver it returns. Results are read from the static managers, the
 * key store and the recorded analytics, where an opened page appears as an event of kind "url".
 * The hidden version gesture is tested twice: through taps on the label with frames between them,
 * and directly with given times.
 */
using Engine;
using Game.Tests.Ui.Driver;
using Quarn.Managers;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using M = Quarn.Application.Controllers.GlobalStateMachine;
using SettingsScreen = Tavik.Application.Screens.Settings;

namespace Game.Tests.Ui;

/// <summary>The settings screen driven as a player: the switches, the sensitivity bar, the links and their coins, the version gesture.</summary>
[Collection(GameStatics.Name)]
public sealed class SettingsScreenTests
{
    private const string Card = "Settings/Foreground/";

    /// <summary>A booted game on the settings screen, reached from the menu's corner button.</summary>
    internal static GameDriver OpenSettings(Action<TestWorld>? beforeBoot = null, bool promote = false)
    {
        var game = GameDriver.Boot(beforeBoot: beforeBoot);
        Assert.True(game.Until(() => M.IsMenuState() && game.IsTappable("Menu/Setting"), 600), game.State);
        // Set between boot and opening, so the screen already has it when it decides whether to
        // show the bonus badges.
        SettingsManager.parameter.coin_promote_enable = promote;
        game.Tap("Menu/Setting");
        // The state changes before the controls can be used, so the back button and a switch must
        // be tappable too before a test goes on.
        Assert.True(game.Until(() => M.IsInstanceState<M.Settings>() && game.IsTappable("Settings/Back") && game.IsTappable(Card + "Music/Switch"), 120), game.State);
        return game;
    }

    private static SettingsScreen Screen(GameDriver game) => game.Find("Settings").GetComponent<SettingsScreen>()!;

    [Fact]
    public void Each_switch_is_stored_and_applied_and_Back_returns_to_the_menu()
    {
        using var game = OpenSettings();
        Assert.Contains(SettingsScreen.CurrentVersionText(), game.ScreenTexts());
        Assert.Matches(@"^1\.0\.2-26 \(2026\.12\.27\.0600\)$", SettingsScreen.CurrentVersionText());

        // The tests don't assume a starting state: they remember it and expect the tap to change
        // it.
        var music = Tavik.Music.state;
        game.Tap(Card + "Music/Switch");
        Assert.NotEqual(music, Tavik.Music.state);
        // The default of -1 tells a key that was never written from a stored state.
        Assert.Equal((int)Tavik.Music.state, game.Store.GetInt(game.World.Stored(Tavik.Music.storageKey), -1));
        Assert.Equal(Tavik.Music.state == Tavik.Music.State.Enabled, game.IsShown(Card + "Music/Switch/On"));

        var sound = Tavik.Sound.state;
        game.Tap(Card + "Sound/Switch");
        Assert.NotEqual(sound, Tavik.Sound.state);
        Assert.Equal((int)Tavik.Sound.state, game.Store.GetInt(game.World.Stored(Tavik.Sound.storageKey), -1));

        Assert.True(game.IsShown(Card + "Vibration"));
        var vibration = Tavik.Vibration.state;
        game.Tap(Card + "Vibration/Switch");
        Assert.NotEqual(vibration, Tavik.Vibration.state);
        // Vibration stores a second flag beside its state, false by default, which the player's
        // own tap must set.
        Assert.True(game.Store.GetBool(game.World.Stored(Tavik.Vibration.userStorageKey), false));
        Assert.Equal((int)Tavik.Vibration.state, game.Store.GetInt(game.World.Stored(Tavik.Vibration.storageKey), -1));

        game.Tap("Settings/Back");
        Assert.True(game.Until(M.IsMenuState, 120), game.State);
    }

    [Theory]
    [InlineData(0.25f, 0.2f)] // halves go to the even tenth
    [InlineData(0.75f, 0.8f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(1f, 1f)]
    public void The_sensitivity_bar_stores_tenths_with_halves_to_even(float moved, float stored)
    {
        using var game = OpenSettings();
        var bar = Screen(game).bar!;
        // Moving the bar's value is enough; no separate save follows, so the change itself must
        // round and store. For example 0.25 is 2.5 tenths, which goes to the even 2 and gives 0.2,
        // while 0.75 is 7.5 tenths and gives 0.8.
        bar.scrollbar!.Value = moved;
        Assert.Equal(stored, PlayerManager.GetSensitivity());
        Assert.Equal(stored, game.Store.GetFloat(game.World.Stored("Sensitivity"), -1f));
        // The lowest sensitivity is 0.1, so 0.02 is raised to it.
        Assert.Equal(0.1f, SensitivityScrollbar.Clamp(0.02f));
    }

    [Fact]
    public void Each_community_link_opens_its_page_and_pays_50_coins_once_while_the_promotion_is_on()
    {
        using var game = OpenSettings(promote: true);
        Assert.True(game.IsShown(Card + "Instagram/Bonus"));
        foreach (var (name, flag, click) in new (string, string, string)[]
                 {
                     ("Facebook", SettingsScreen.ReceivedFaceBookBonusKey, "social_facebook_click"),
                     ("Instagram", SettingsScreen.ReceivedInstagramBonusKey, "social_instagram_click"),
                     ("YouTube", SettingsScreen.ReceivedYoutubeBonusKey, "social_youtube_click"),
                 })
        {
            // Read anew for each link, since the one before has already added its 50 coins.
            var coins = CounterManager.values.coins;
            var opened = game.World.Analytics.OfKind("url").Count();
            game.Tap(Card + name);
            Assert.Equal(coins + 50, CounterManager.values.coins);
            // The stored flag is what keeps the bonus from being paid again.
            Assert.True(game.Store.GetBool(game.World.Stored(flag), false));
            Assert.False(game.IsShown(Card + name + "/Bonus"));
            Assert.Equal(opened + 1, game.World.Analytics.OfKind("url").Count());
            Assert.Contains(name.ToLowerInvariant(), game.World.Analytics.OfKind("url").Last().Name);
            Assert.Single(game.Events(click));

            game.Frames(30);
            // The second tap pays nothing but is still counted as a click, hence two events.
            game.Tap(Card + name);
            Assert.Equal(coins + 50, CounterManager.values.coins);
            Assert.Equal(2, game.Events(click).Count);
        }
        // The coins fly to the balance: the panel's action announces them.
        game.Frames(200);
        // Compared after the flight, when the label has had time to reach the final balance.
        Assert.Contains(game.ScreenTexts(), t => t.Contains(CounterManager.values.coins.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_promotion_off_a_link_pays_nothing_and_the_badges_stay_hidden()
    {
        using var game = OpenSettings(promote: false);
        Assert.False(game.IsShown(Card + "Facebook/Bonus"));
        Assert.False(game.IsShown(Card + "Rate/Bonus"));
        var coins = CounterManager.values.coins;
        game.Tap(Card + "Facebook");
        Assert.Equal(coins, CounterManager.values.coins);
        // An unpaid tap must not use up the bonus, so the flag stays unset and can still pay once
        // the promotion is on.
        Assert.False(game.Store.GetBool(game.World.Stored(SettingsScreen.ReceivedFaceBookBonusKey), false));
        Assert.Single(game.Events("social_facebook_click"));
        Assert.Equal("https://www.facebook.com/brazenloop.example", game.World.Analytics.OfKind("url").Last().Name);
        game.Tap(Card + "PrivacyPolicy");
        Assert.Equal("https://brazenloop.example/privacy", game.World.Analytics.OfKind("url").Last().Name);
    }

    /// <summary>Taps the version label in the hidden gesture's rounds, with the pause between them.</summary>
    internal static void VersionGesture(GameDriver game, int[] rounds)
    {
        // Each number is one round of taps. Within a round 4 frames separate the taps, and the 60
        // frames after it, about a second, mark the round as ended.
        foreach (var taps in rounds)
        {
            for (var i = 0; i < taps; i++)
            {
                game.Tap("Settings/Version");
                game.Frames(4);
            }
            game.Frames(60);
        }
    }

    [Fact]
    public void The_version_gesture_unlocks_developer_mode_for_the_next_start_only()
    {
        using var game = OpenSettings();
        // The full sequence is 3, 1, 3. After two correct rounds the mode must still be locked.
        VersionGesture(game, new[] { 3, 1 });
        Assert.False(SettingsManager.parameter.DevelopMode);
        game.Frames(240); // too long a pause: the next tap starts over
        VersionGesture(game, new[] { 3, 2, 3 }); // a wrong round starts over
        Assert.False(SettingsManager.parameter.DevelopMode);
        game.Frames(240);
        VersionGesture(game, new[] { 3, 1, 3 });
        Assert.True(SettingsManager.parameter.DevelopMode);
        // The parameter is on, but the running game has not entered developer mode.
        Assert.False(Quarn.Develop.IsEnable());
        // The changed parameters must have reached the store, or a later start could not see them;
        // either form of the key is accepted.
        Assert.Contains(game.Store.Keys, k => k.EndsWith(".parameter.0", StringComparison.Ordinal) || k.EndsWith(".parameter", StringComparison.Ordinal));
    }

    /// <summary>
    /// The times are seconds. In the first case taps 0.2 s apart form a round and gaps of 1 s
    /// divide them into 3, 1 and 3; the second case lacks the last tap. In the final case the gap
    /// of 0.7 s after two taps ends a wrong round, and the count starts afresh at 0.9.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 0, 0.2, 0.4, 1.4, 2.4, 2.6, 2.8 }, true)]
    [InlineData(new double[] { 0, 0.2, 0.4, 1.4, 2.4, 2.6 }, false)]
    [InlineData(new double[] { 0, 0.2, 0.4, 0.6, 1.6, 2.6, 2.8, 3.0 }, false)] // four taps in the first round
    [InlineData(new double[] { 0, 0.2, 0.4, 5.0, 6.0, 6.2, 6.4 }, false)]      // too long a pause
    [InlineData(new double[] { 0, 0.2, 0.9, 1.1, 1.3, 2.3, 3.3, 3.5, 3.7 }, true)] // a stray start, then the whole sequence
    public void The_gesture_wants_its_rounds_with_pauses_between(double[] times, bool unlocks)
    {
        var gesture = new Tavik.Application.Screens.VersionTapGesture();
        var done = false;
        // One gesture object sees all the taps, because it carries the progress between them. Only
        // the answer to the last tap counts.
        foreach (var t in times) done = gesture.Tap(t);
        Assert.Equal(unlocks, done);
    }
}
