/*
 * Holds the developer popups that tune the game while it runs, with the text parsing and world
 * markers that some of them use. The shake, boss attack and animation popups copy
 * SettingsManager.parameter into their rows on each showing and attach the change actions only on
 * the first; a change then writes the parameter and saves. The health, offset and speed popups
 * edit SongsManager.currentItem instead, and leave everything alone when no song is current. Of
 * these, offset and speed rebuild the level through LevelsManager on Apply. Others raise game
 * events directly from their buttons.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Quarn;
using Quarn.Application.Controllers;
using Tavik.Application.Data;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.Settings;
using Tavik.Application.UI;
using GameEvents = Tavik.Application.Events;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Popups
{
    /// <summary>What the developer popups share: the back button closes the top popup.</summary>
    public abstract class DevPopup : Quarn.Popups.Popup
    {
        /// <summary>
        /// Popups with something to tidy up override this, do their own work first and call the
        /// base last, since the base closes the popup.
        /// </summary>
        public virtual void OnBackButtonClicked() => BaseUIStateMachine.GetInstance()?.CloseCurrentPopup();

        /// <summary>Connects a slider row's control to its row once; the row then calls its change action.</summary>
        protected static void Wire(UISlider? row)
        {
            // Nothing here looks for an earlier connection, so callers must guard with their
            // _wired flag; a second call would register OnValue again. A missing row or control is
            // skipped.
            var control = row?.slider.slider;
            if (row is null || control is null) return;
            control.OnValueChanged.AddListener(row.OnValue);
        }

        protected static void Notify(string text) => GameEvents.Notification.Call(text, null);
    }

    /// <summary>The camera-shake strengths of a strong note and of a MIDI note.</summary>
    public class ShakePresetPopup : DevPopup
    {
        public ShakePresetNode? strongNote, midiNote;
        /// <summary>
        /// Set on the first showing, because the same popup can be shown many times while its
        /// listeners should be added once.
        /// </summary>
        [NonSerialized] private bool _wired;

        /// <summary>
        /// Reloads the stored strengths on every showing, so changes made elsewhere appear. On the
        /// first showing the rows are filled before the listeners are attached.
        /// </summary>
        public override void OnFinishShowing()
        {
            base.OnFinishShowing();
            var parameter = SettingsManager.parameter;
            if (strongNote is not null) strongNote.strength = parameter.shake_strong_note;
            if (midiNote is not null) midiNote.strength = parameter.shake_midi_note;
            Log.i($"SettingsManager.parameter.strongNote{parameter.shake_strong_note}");
            strongNote?.UpdateData();
            midiNote?.UpdateData();
            if (_wired) return;
            _wired = true;
            // The action looks up SettingsManager.parameter at each change, so it writes to the
            // object in use then, not the one from the first showing.
            Attach(strongNote, v => SettingsManager.parameter.shake_strong_note = v);
            Attach(midiNote, v => SettingsManager.parameter.shake_midi_note = v);
        }

        /// <summary>
        /// Adds a listener to the slider but assigns OnUpdate, replacing whatever was there. Each
        /// update is stored first and then saved, so the save includes it.
        /// </summary>
        private static void Attach(ShakePresetNode? row, Action<float> store)
        {
            if (row is null) return;
            row.shake.strength.slider?.OnValueChanged.AddListener(row.OnStrengthValue);
            row.shake.strength.OnUpdate = v =>
            {
                store(v);
                SettingsManager.Save();
            };
        }

        public void OnShakeCameraClicked()
        {
        }
    }

    /// <summary>The three boss attack markers A, B and D; hidden when made, shown only while the attack popup is open.</summary>
    public class AttackBossPosition : Behaviour
    {
        public Transform? A, B, D;

        protected override void Awake()
        {
            base.Awake();
            Show(false);
        }

        /// <summary>A marker set in the world: three small glowing spheres (A magenta, B cyan, D gold), hidden.</summary>
        public static AttackBossPosition Create()
        {
            var holder = new SceneObject(nameof(AttackBossPosition));
            // Builds one sphere under the holder, so the local positions that
            // AttackBossPopup.Place sets later are relative to the holder.
            Transform Marker(string name, Color color)
            {
                var marker = new SceneObject(name);
                marker.Transform.SetParent(holder.Transform, false);
                marker.Transform.LocalScale = new Vector3(0.6f);
                var shape = marker.AddComponent<MeshShape>();
                shape.Kind = ShapeKind.Sphere;
                shape.Color = color;
                shape.Emissive = 0.8f;
                shape.Glow = 0.6f;
                return marker.Transform;
            }
            var position = holder.AddComponent<AttackBossPosition>();
            position.A = Marker("A", Tavik.Application.UI.UiStyle.Magenta);
            position.B = Marker("B", Tavik.Application.UI.UiStyle.Cyan);
            position.D = Marker("D", Tavik.Application.UI.UiStyle.Gold);
            // The markers are assigned after AddComponent, so this call hides them even if Awake
            // ran while A, B and D were still null.
            position.Show(false);
            return position;
        }

        /// <summary>
        /// Switches the marker objects and not the holder, so the component's own object stays as
        /// it is. Markers that are not set are skipped.
        /// </summary>
        public void Show(bool shown)
        {
            A?.SceneObject.SetActive(shown);
            B?.SceneObject.SetActive(shown);
            D?.SceneObject.SetActive(shown);
        }
    }

    /// <summary>The screen heights of the boss attack markers, the warning flags, the health bar and the perfect effect.</summary>
    public class AttackBossPopup : DevPopup
    {
        /// <summary>
        /// Case matters here: a, b and d are the sliders for the heights of the markers A, B and D,
        /// and h is the slider for the offset of the health bar H.
        /// </summary>
        public UISlider? a, b, d, h, wa, wb, p;
        public Tavik.Application.Panels.HealthBar? H;
        public Tavik.Application.Screens.Game? game;
        [NonSerialized] public AttackBossPosition? _position;
        [NonSerialized] private bool _wired;

        public Transform? A => _position?.A;
        public Transform? B => _position?.B;
        public Transform? D => _position?.D;

        /// <summary>
        /// Looks the scene objects up again on each showing, inactive ones included, before
        /// OnFinishShowing uses them. Markers are created only if none exist, so later showings
        /// reuse the hidden set.
        /// </summary>
        public override void OnStartShowing()
        {
            base.OnStartShowing();
            H = SceneObject.FindFirstObjectOfType<Tavik.Application.Panels.HealthBar>(includeInactive: true);
            game = SceneObject.FindFirstObjectOfType<Tavik.Application.Screens.Game>(includeInactive: true);
            _position = SceneObject.FindFirstObjectOfType<AttackBossPosition>(includeInactive: true) ?? AttackBossPosition.Create();
        }

        /// <summary>
        /// Read afresh at each use, so the change actions attached once still reach the current
        /// parameter object.
        /// </summary>
        private static Parameter P => SettingsManager.parameter;

        /// <summary>
        /// Only the height comes from the parameter; the sideways positions are fixed at 0, -3 and
        /// -1.5. It reads the stored values, so a change has to be written before this is called.
        /// </summary>
        private void Place()
        {
            if (A is not null) A.LocalPosition = new Vector3(0f, P.AOffset, 0f);
            if (B is not null) B.LocalPosition = new Vector3(-3f, P.BOffset, 0f);
            if (D is not null) D.LocalPosition = new Vector3(-1.5f, P.DOffset, 0f);
        }

        public override void OnFinishShowing()
        {
            base.OnFinishShowing();
            // Leaves the normal game state while the popup is open, so that the markers, health
            // bar and game screen can be shown for tuning; OnStartHiding switches to Menu.
            GlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Empty>();
            _position?.Show(true);
            sceneObject.SetActive(true);
            H?.sceneObject.SetActive(true);
            game?.ShowAll(true);
            Place();
            Set(a, P.a_offset);
            Set(b, P.attack_b_offset);
            Set(d, P.attack_d_offset);
            H?.UpdateUI();
            Set(h, P.health_bar_offsset);
            Set(wa, P.warring_a_offset);
            Set(wb, P.warring_b_offset);
            Set(p, P.perfect_effect_offset);
            if (!_wired)
            {
                _wired = true;
                // In each action the parameter is written first, because Place and the save read
                // it back. This row also resets the player's position, and the last one replays a
                // streak of 10 so the perfect effect can be seen at its new height.
                Attach(a, v => { P.a_offset = v; Place(); P.Save(); PlayerManager.ResetPosition(); });
                Attach(b, v => { P.attack_b_offset = v; Place(); P.Save(); });
                Attach(d, v => { P.attack_d_offset = v; Place(); P.Save(); });
                Attach(h, v => { P.health_bar_offsset = v; P.Save(); H?.UpdateUI(); });
                Attach(wa, v => { P.warring_a_offset = v; Flags(); P.Save(); });
                Attach(wb, v => { P.warring_b_offset = v; Flags(); P.Save(); });
                Attach(p, v => { P.perfect_effect_offset = v; Flags(); game?._perfectContainer?.OnShowStreak(10); P.Save(); });
            }
            game?.Show(null);
            game?.ResetPosition();
            game?.ShowAll(true);
            game?._perfectContainer?.OnShowStreak(10);
        }

        /// <summary>
        /// Lays out the game screen again and shows all of it after a warning or perfect-effect
        /// offset has changed.
        /// </summary>
        private void Flags()
        {
            game?.ResetPosition();
            game?.ShowAll(true);
        }

        /// <summary>
        /// The value and the rounding go in before UpdateData, so that the refresh works with both.
        /// </summary>
        private static void Set(UISlider? row, float value)
        {
            if (row is null) return;
            row.value = value;
            row.round = 2;
            row.UpdateData();
        }

        /// <summary>
        /// Call it once per row: Wire adds a listener each time, while OnUpdate is simply replaced.
        /// </summary>
        private static void Attach(UISlider? row, Action<float> change)
        {
            if (row is null) return;
            Wire(row);
            row.slider.OnUpdate = change;
        }

        /// <summary>
        /// Hides the markers and the health bar and saves before the base closes the popup.
        /// </summary>
        public override void OnBackButtonClicked()
        {
            _position?.Show(false);
            H?.sceneObject.SetActive(false);
            SettingsManager.Save();
            base.OnBackButtonClicked();
        }

        /// <summary>
        /// Ends the tuning view: asks for a reset, hides the game screen and moves from the Empty
        /// state, set in OnFinishShowing, to the menu.
        /// </summary>
        public override void OnStartHiding()
        {
            base.OnStartHiding();
            Quarn.Events.RequestReset();
            game?.Hide(null);
            GlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Menu>();
        }
    }

    /// <summary>The speeds of the gun model's animations, each with a button that plays it.</summary>
    public class SpeedAnimPopup : DevPopup
    {
        public UISlider? idle, fire, change, reload, reload2, dance, review;
        public GunModel? _gunModel;
        [NonSerialized] private bool _wired;

        public override void OnFinishShowing()
        {
            base.OnFinishShowing();
            // Searched for only while no gun is held, and without inactive objects. If none is
            // found, the sliders still work and the play buttons do nothing.
            _gunModel ??= SceneObject.FindFirstObjectOfType<GunModel>();
            var parameter = SettingsManager.parameter;
            Row(idle, parameter.speedIdle, v => parameter.speedIdle = v, typeof(GunModel.Idle));
            Row(fire, parameter.speedFire, v => parameter.speedFire = v, typeof(GunModel.Fire));
            Row(change, parameter.speedChange, v => parameter.speedChange = v, typeof(GunModel.Change));
            Row(reload, parameter.speedReload, v => parameter.speedReload = v, typeof(GunModel.Reload));
            Row(reload2, parameter.speedReloadDance, v => parameter.speedReloadDance = v, typeof(GunModel.ReloadDance));
            Row(dance, parameter.speedDance, v => parameter.speedDance = v, typeof(GunModel.Dance));
            Row(review, parameter.speedReview, v => parameter.speedReview = v, typeof(GunModel.Idle));
            // Set after all the Row calls, because Row reads it; set any earlier, the rows that
            // follow would never get their change action.
            _wired = true;
        }

        /// <summary>
        /// Refreshes the value on each showing but attaches the change action only on the first.
        /// The button's action is assigned every time and reads _gunModel when pressed, so it uses
        /// the gun held at that moment.
        /// </summary>
        private void Row(UISlider? row, float value, Action<float> store, Type state)
        {
            if (row is null) return;
            row.value = value;
            row.UpdateData();
            if (!_wired)
            {
                Wire(row);
                row.slider.OnUpdate = v =>
                {
                    store(v);
                    SettingsManager.Save();
                };
            }
            row.action = () => _gunModel?.ChangeState(state);
        }

        public void OnShakeCameraClicked()
        {
        }
    }

    /// <summary>The current song's boss health, for this run.</summary>
    public class HpAdjustPopup : DevPopup
    {
        public Engine.UI.InputField? texxt;

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            // Shows 0 when no song is current.
            if (texxt is not null) texxt.Text = string.Format(CultureInfo.InvariantCulture, "{0}", SongsManager.currentItem?.bossHp ?? 0);
        }

        public void OnApplyButtonClicked()
        {
            var text = texxt?.Text ?? string.Empty;
            // Text that does not parse is reported and leaves the song as it was; an empty field
            // counts as 0.
            if (!TuningText.TryParseHealth(text, out var hp))
            {
                Notify("Boss health must be a whole number: " + text);
                return;
            }
            if (SongsManager.currentItem is { } song) song.bossHp = hp;
        }
    }

    /// <summary>The current song's chart offset in seconds, then a rebuild of its level.</summary>
    public class ShiftOffsetSongPopup : DevPopup
    {
        public VibratoPresetNode.Sliders? offsetSong;

        public override void Subscribe()
        {
            base.Subscribe();
            if (GameEvents.ShiftOffsetSongOpenRequest is null) return;
            // Removing the handler before adding it leaves one subscription even if Subscribe runs
            // twice, so a request opens the popup once.
            GameEvents.ShiftOffsetSongOpenRequest -= Open;
            GameEvents.ShiftOffsetSongOpenRequest += Open;
        }

        public override void Unsubscribe()
        {
            base.Unsubscribe();
            if (GameEvents.ShiftOffsetSongOpenRequest is not null) GameEvents.ShiftOffsetSongOpenRequest -= Open;
        }

        private static void Open() => BaseUIStateMachine.GetInstance()?.ShowPopup(typeof(ShiftOffsetSongPopup));

        public override void OnFinishShowing()
        {
            base.OnFinishShowing();
            offsetSong?.SetValue(SongsManager.currentItem?.offsetMidiAndroid ?? 0f);
        }

        public void OnChangeValue(float value)
        {
            // Rounds to one decimal, with halves going to the even digit: 0.25 becomes 0.2 and
            // 0.75 becomes 0.8. The song takes the rounded offset at once, but its level is
            // rebuilt only by Apply.
            var rounded = MathF.Round(value, 1, MidpointRounding.ToEven);
            offsetSong?.UpdateText(rounded);
            if (offsetSong?.text is not null) offsetSong.text.Value = rounded.ToString(CultureInfo.InvariantCulture);
            if (SongsManager.currentItem is { } song) song.offsetMidiAndroid = rounded;
        }

        public void OnApplyButtonClicked()
        {
            if (SongsManager.currentItem is not { } song) return;
            // The callback ignores its arguments, so the game goes to the menu whether or not the
            // level loaded.
            LevelsManager.LoadLevel(song, (_, _) => GlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Menu>());
        }
    }

    /// <summary>The current song's three lane speeds ("a~b~c"), then a rebuild of its level.</summary>
    public class SpeedPopup : DevPopup
    {
        public Engine.UI.InputField? texxt;

        public override void OnFinishShowing()
        {
            base.OnFinishShowing();
            if (texxt is not null && SongsManager.currentItem is { } song) texxt.Text = TuningText.FormatSpeeds(song.speeds);
        }

        public void OnApplyButtonClicked()
        {
            var text = texxt?.Text ?? string.Empty;
            var result = TuningText.ParseSpeeds(text, out var speeds);
            // A text without exactly three parts is dropped silently; only a part that is not a
            // number brings a notification. Either way the song keeps its speeds.
            if (result == TuningText.SpeedsResult.NotThreeParts) return;
            if (result == TuningText.SpeedsResult.NotNumbers)
            {
                Notify("Speeds must be three numbers joined by ~: " + text);
                return;
            }
            if (SongsManager.currentItem is not { } song) return;
            // A shorter array is replaced by one of three, while a longer one is written in place
            // and keeps its entries past the third.
            if (song.speeds.Length < 3) Array.Resize(ref song.speeds, 3);
            for (var i = 0; i < 3; i++) song.speeds[i] = speeds[i];
            LevelsManager.LoadLevel(song, (success, _) =>
            {
                // The reset is requested only after a successful load.
                if (success) Quarn.Events.RequestReset();
            });
        }
    }

    /// <summary>The parsing of the tuning texts: invariant numbers, a comma read as the decimal point, all parts checked before any is used.</summary>
    public static class TuningText
    {
        /// <summary>
        /// The two failures are kept apart because SpeedPopup ignores the first and reports the
        /// second.
        /// </summary>
        public enum SpeedsResult
        {
            Ok,
            NotThreeParts,
            NotNumbers,
        }

        /// <summary>
        /// Writes the form that ParseSpeeds reads, with missing entries as 0: the speeds 1.5 and 2
        /// give "1.5~2~0".
        /// </summary>
        public static string FormatSpeeds(float[] speeds) => string.Format(CultureInfo.InvariantCulture, "{0}~{1}~{2}",
            speeds.Length > 0 ? speeds[0] : 0f, speeds.Length > 1 ? speeds[1] : 0f, speeds.Length > 2 ? speeds[2] : 0f);

        /// <summary>The three speeds of "a~b~c"; an empty part is 0.</summary>
        public static SpeedsResult ParseSpeeds(string text, out float[] speeds)
        {
            // Allocated before any check, so the caller gets an array on every result. Use it only
            // on Ok: "1~x~3" fails with the first entry already set to 1.
            speeds = new float[3];
            var parts = (text ?? string.Empty).Split('~');
            // Empty parts count: "1,5~~2" gives 1.5, 0 and 2, while "1~2" is NotThreeParts.
            if (parts.Length != 3) return SpeedsResult.NotThreeParts;
            for (var i = 0; i < 3; i++)
                if (!TryParseNumber(parts[i], out speeds[i])) return SpeedsResult.NotNumbers;
            return SpeedsResult.Ok;
        }

        /// <summary>A finite number in invariant form, "," taken as the decimal point; an empty text is 0.</summary>
        public static bool TryParseNumber(string part, out float value)
        {
            // A comma is never a thousands separator here: "1,5" is 1.5, but "1,234.5" turns into
            // "1.234.5" and fails.
            var text = (part ?? string.Empty).Trim().Replace(',', '.');
            if (text.Length == 0)
            {
                value = 0f;
                return true;
            }
            // The parser itself accepts "NaN" and "Infinity", so the finite check is what turns
            // them down. On failure the out value may still hold such a number.
            return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
        }

        /// <summary>A whole number of hit points; an empty text is 0.</summary>
        public static bool TryParseHealth(string text, out int hp)
        {
            var trimmed = (text ?? string.Empty).Trim();
            if (trimmed.Length == 0)
            {
                hp = 0;
                return true;
            }
            // A leading sign is allowed, so "-5" gives -5; no range is checked. "1.5" fails, and
            // so does "3000000000", which does not fit an int.
            return int.TryParse(trimmed, NumberStyles.Integer, CultureInfo.InvariantCulture, out hp);
        }
    }

    /// <summary>The three vibration rows; they edit no parameter.</summary>
    public class VibratoPresetPopup : DevPopup
    {
        public VibratoPresetNode? lightNote, mediumNote, heavyNote;

        /// <summary>
        /// Redraws each row from what it already holds; nothing is loaded from the settings.
        /// </summary>
        public override void OnFinishShowing()
        {
            base.OnFinishShowing();
            lightNote?.UpdateData();
            mediumNote?.UpdateData();
            heavyNote?.UpdateData();
        }
    }

    /// <summary>Test events: a gun switch, a coin hit and a colour switch.</summary>
    public class SelectCarPopup : DevPopup
    {
        public void OnCarStyleClick(int i) => GameEvents.SwitchGun.Call(i, 0f);

        /// <summary>
        /// Raises the same hit event with a newly made coin note, as if hit by the left gun.
        /// Without a player or that gun nothing is sent.
        /// </summary>
        public void PlayCoin()
        {
            var gun = PlayerManager.player?.GetGunLeft();
            if (gun is null) return;
            GameEvents.PlayerHitNote.Call(gun, new Note { Param = NoteParam.Coin });
        }

        /// <summary>
        /// Raises a switch to colour 0, the same event SelectColorPopup sends with its button's
        /// number.
        /// </summary>
        public void PlayStar() => GameEvents.SwitchColor.Call(0);
    }

    /// <summary>
    /// Passes the number set on the pressed button straight on as the colour to switch to.
    /// </summary>
    public class SelectColorPopup : DevPopup
    {
        public void OnColorClick(int i) => GameEvents.SwitchColor.Call(i);
    }

    /// <summary>
    /// Turns the pressed button's number into a Skin by a plain cast, which checks no range, so the
    /// buttons' numbers have to match the enum's values.
    /// </summary>
    public class SelectSkinPopup : DevPopup
    {
        public void OnSkinClickButton(int i) => GameEvents.SkinChanged.Call((Skin)i, null!);
    }

    public class SelectBgPopup : DevPopup
    {
        public void OnButtonClick(int i)
        {
        }
    }
}
