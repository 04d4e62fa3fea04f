/*
 * Drives the boss preview through one shared object, the current song, which is looked up again on
 * each use. Opening enters the Empty state, rebuilds the button grid, raises the boss, lines the
 * creep and bullet steppers and the sliders up with the song, and spawns sample notes. A creep,
 * bullet or boss step then writes an id into the song, after which the samples are respawned and
 * the caption is rebuilt from it. The two sample lists belong to the popup: they are emptied
 * before each respawn and again on hiding, when the boss also goes back to height 0 and its Intro
 * state.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Entities;
using Quarn.Packages.Pools.Managers;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.Settings;
using Tavik.Application.UI;
using GameEvents = Tavik.Application.Events;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Popups
{
    /// <summary>
    /// The boss preview: the game parked in <c>Empty</c> with the current song's boss lifted into view, one button per
    /// boss state and boss-model hit state, the boss's damage effects and sample explosions, and steppers through the
    /// bosses, creep sets, bullet sets, gun skins, backgrounds and colour schemes, with scales for the boss, creeps and
    /// bullets. Choices go into the current song for this run; gun skins into the weapons.
    /// </summary>
    public class BossPreviewPopup : Popup
    {
        public UiText? bossName;
        public UISlider? scale, creepScale, bulletScale;
        public int index;
        /// <summary>
        /// Positions in the key lists that Keys returns, not ids. Both are -1 when there is no song
        /// or its id is not in the dictionary; the first step then clamps to 0 for +1 and -1 alike.
        /// </summary>
        public int creepIndex, bulletIndex;
        public int gunSkinIndex, bgSkinIndex;
        public int bulletId, creepId, bossId;
        public Transform? parentTransform;
        public Quarn.Entities.Button? animationButton;
        /// <summary>
        /// Picks which boss states get a button. The order here does not matter, because StateTypes
        /// sorts by declaration, and a name that matches no state class just yields no button.
        /// </summary>
        public List<string> anims = new() { "Aim", "Victory", "Idle", "Intro", "PreStartAttack", "AttackRight", "AttackLeft", "Hit", "Death" };
        /// <summary>
        /// The sample notes now on view, added by Sample and disposed by Return. The scale sliders
        /// reach only the notes held in these lists.
        /// </summary>
        [NonSerialized] public List<BaseNote> creeps = new();
        [NonSerialized] public List<BaseNote> bullets = new();
        public int bgSkinIndexColor;
        /// <summary>
        /// Set once the slider listeners are attached. Showing the popup again must not attach them
        /// again, or one slider change would run the same listener several times.
        /// </summary>
        [NonSerialized] private bool _wired;

        /// <summary>The generated buttons: four a row, each this big (canvas units).</summary>
        public static readonly Vector2 ButtonSize = new(240f, 60f);

        public static readonly string[] ModelStates = { "Normal", "GoodHit", "PerfectHit" };

        /// <summary>
        /// Read anew on each access, so a button made earlier acts on the song that is current when
        /// it is pressed.
        /// </summary>
        private static SongItem? Song => SongsManager.currentItem;

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            GlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Empty>();
            // The buttons are generated on each opening, so those of the last one are destroyed
            // first. ToList takes a snapshot, so that destroying children cannot disturb the
            // sequence being walked.
            if (parentTransform is not null)
                foreach (var child in parentTransform.GetChildren().ToList()) EngineObject.Destroy(child.SceneObject);

            // The loop variable is new in each round, so each button keeps its own state type.
            // MasterBoss is looked up at the press, which lets the same buttons drive a boss
            // loaded later by the stepper.
            foreach (var type in StateTypes(typeof(Boss.BaseState), anims))
                AddButton(type.Name, () => OnAnimationButtonClicked(type));
            foreach (var type in StateTypes(typeof(BossModel.BaseState), ModelStates))
                AddButton(type.Name, () => BossManager.MasterBoss?.model?.ChangeState(type));
            AddButton("Vfx30", () => BossManager.MasterBoss?.model?.vfx?.PlayBoss30UnderHp());
            AddButton("Vfx70", () => BossManager.MasterBoss?.model?.vfx?.PlayBoss70UnderHp());
            AddButton("VfxStop", () => BossManager.MasterBoss?.model?.vfx?.StopAll());
            AddButton("Bullet 1", () => Explode(SettingsManager.effectsSettings.normal, Bullets, NoteParam.UnitLeft));
            AddButton("Bullet 2", () => Explode(SettingsManager.effectsSettings.strong, Bullets, NoteParam.StrongLeft));
            AddButton("Creep 1", () => Explode(SettingsManager.effectsSettings.normal, Creeps, NoteParam.UnitLeft));
            AddButton("Creep 2", () => Explode(SettingsManager.effectsSettings.strong, Creeps, NoteParam.StrongLeft));

            var location = PlayerManager.player?.bossLocation;
            // Only the height changes; X and Z are kept. With an H of 1.5 the local Y becomes 2.5,
            // and OnStartHiding sets it to 0.
            if (location is not null) location.LocalPosition = location.LocalPosition with { Y = 4f - PlayerManager.H };

            var song = Song;
            // IndexOf works on the same key order that the steppers use, so the first step starts
            // from the song's own set.
            creepIndex = song is null ? -1 : Keys(SettingsManager.creeps.creepDictionary).IndexOf(song.creepId);
            bulletIndex = song is null ? -1 : Keys(SettingsManager.bullets.bulletDictionary).IndexOf(song.bulletId);
            bulletId = song?.bulletId ?? 0;
            creepId = song?.creepId ?? 0;
            bossId = song?.bossId ?? 0;
            InitBossSelect();
            UpdateCaption();
            BossManager.MasterBoss?.ChangeState<Boss.Idle>();
        }

        /// <summary>
        /// Disposes the samples and undoes the raised position. The ids and scales chosen stay in
        /// the song.
        /// </summary>
        public override void OnStartHiding()
        {
            base.OnStartHiding();
            Return(bullets);
            Return(creeps);
            var location = PlayerManager.player?.bossLocation;
            if (location is not null) location.LocalPosition = location.LocalPosition with { Y = 0f };
            BossManager.MasterBoss?.ChangeState<Boss.Intro>();
        }

        public void OnCloseClicked()
        {
            GlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Menu>();
            BaseUIStateMachine.GetInstance()?.CloseCurrentPopup();
            // Covers the case where the popup is still active after the call above, for instance
            // because there was no state machine instance to close it.
            if (sceneObject.ActiveInHierarchy) Hide(null);
        }

        public void OnAnimationButtonClicked(Type state)
        {
            EngineConsole.Log("AnimationButtonClicked : " + state.Name);
            BossManager.MasterBoss?.ChangeState(state);
        }

        /// <summary>The state classes nested in <paramref name="baseType"/>'s owner that derive from it and are named in <paramref name="names"/>, in declaration order.</summary>
        public static List<Type> StateTypes(Type baseType, IEnumerable<string> names)
        {
            // A baseType that is not nested in another class has no DeclaringType and would fail
            // below. GetNestedTypes without flags gives public nested classes only, so a
            // non-public state gets no button.
            var wanted = new HashSet<string>(names, StringComparer.Ordinal);
            var owner = baseType.DeclaringType!;
            return owner.GetNestedTypes().Where(t => t.IsSubclassOf(baseType) && !t.IsAbstract && wanted.Contains(t.Name))
                .OrderBy(t => t.MetadataToken).ToList();
        }

        /// <summary>
        /// Clones the template button into the grid and does nothing when the template or the
        /// parent is unset.
        /// </summary>
        private void AddButton(string label, Action press)
        {
            if (animationButton is null || parentTransform is null) return;
            var copy = EngineObject.Instantiate(animationButton.sceneObject, parentTransform, false);
            copy.Name = label;
            // The copy is already among the children, so its zero-based place is the count less
            // one. With six children the place is 5: column 1, row 1, hence X = 10 + 248 = 258 and
            // Y = -68.
            var place = parentTransform.GetChildren().Count - 1;
            if (copy.GetComponent<Engine.UI.RectTransform>() is { } box)
                box.AnchoredPosition = new Vector2(10f + (place % 4) * (ButtonSize.X + 8f), -(place / 4) * (ButtonSize.Y + 8f));
            copy.SetActive(true);
            var text = copy.GetComponentInChildren<UiText>();
            if (text is not null) text.Value = label;
            copy.GetComponent<Quarn.Entities.Button>()?.pointerClick.AddListener(press);
        }

        private static ElementSettings? Bullets => Song is { } s ? SettingsManager.bullets.GetElementSettings(s.bulletId) : null;
        private static ElementSettings? Creeps => Song is { } s ? SettingsManager.creeps.GetElementSettings(s.creepId) : null;

        /// <summary>
        /// Plays a pooled explosion in the colour of the song's element set. The set is loaded on
        /// first need, while its Note map is empty; a missing set, kind or effect template ends the
        /// call without a sound or message.
        /// </summary>
        private static void Explode(SmartReference.Runtime.SmartReference<SceneObject> effectReference, ElementSettings? element, NoteParam kind)
        {
            if (element is null) return;
            if (element.Note.Count == 0) element.Load();
            if (!element.Note.TryGetValue(kind, out var data)) return;
            var template = effectReference.Value?.GetComponent<ExplosionEffect>();
            if (template is null) return;
            PoolsManager.CreateElement<ExplosionEffect>(template)?.Play(new Vector3(0f, 5f, 1f), null, data.elementColor);
        }

        /// <summary>
        /// Positions in this list are what the creep, bullet and background indices count, so they
        /// hold only as long as the dictionary's contents stay the same.
        /// </summary>
        private static List<int> Keys<T>(Dictionary<int, T> map) => map.Keys.ToList();

        // ---- scales and samples ----

        private void InitBossSelect()
        {
            var song = Song;
            SetSlider(scale, song?.bossScale ?? 1f);
            SetSlider(creepScale, song?.creepScale ?? 1f);
            SetSlider(bulletScale, song?.bulletScale ?? 1f);
            if (!_wired)
            {
                _wired = true;
                Attach(scale, OnBossScale);
                Attach(creepScale, OnCreepScale);
                Attach(bulletScale, OnBulletScale);
            }
            ShowBullet();
            ShowCreep();
        }

        private static void SetSlider(UISlider? row, float value)
        {
            if (row is null) return;
            row.value = value;
            row.UpdateData();
        }

        private static void Attach(UISlider? row, Action<float> change)
        {
            if (row is null) return;
            row.slider.slider?.OnValueChanged.AddListener(row.OnValue);
            row.slider.OnUpdate = change;
        }

        /// <summary>
        /// The value is stored in the song and also applied to the live model, so the change shows
        /// at once; without a song only the model changes.
        /// </summary>
        public void OnBossScale(float value)
        {
            if (Song is { } song) song.bossScale = value;
            BossManager.MasterBoss?.model?.SetScale(value);
        }

        public void OnCreepScale(float value)
        {
            if (Song is { } song) song.creepScale = value;
            foreach (var creep in creeps) creep.model?.SetScale(value);
        }

        public void OnBulletScale(float value)
        {
            if (Song is { } song) song.bulletScale = value;
            foreach (var bullet in bullets) bullet.model?.SetScale(value);
        }

        public void ShowBullet() => ShowSamples(bullets, Bullets, 5f, Song?.bulletScale ?? 1f);

        public void ShowCreep() => ShowSamples(creeps, Creeps, 3f, Song?.creepScale ?? 1f);

        /// <summary>
        /// Old samples go first, so repeated steps do not pile notes up. The unit note stands at X
        /// -2 and the strong one at X 2; the callers' heights, 5 for bullets and 3 for creeps, keep
        /// the two rows apart. The caption is refreshed even when there is no set to show.
        /// </summary>
        private void ShowSamples(List<BaseNote> list, ElementSettings? element, float y, float size)
        {
            Return(list);
            if (element is not null)
            {
                if (element.Note.Count == 0) element.Load();
                Sample(list, element, NoteParam.UnitLeft, new Vector3(-2f, y, 0f), size);
                Sample(list, element, NoteParam.StrongLeft, new Vector3(2f, y, 0f), size);
            }
            UpdateCaption();
        }

        private static void Sample(List<BaseNote> list, ElementSettings element, NoteParam kind, Vector3 position, float size)
        {
            // A kind that the set lacks, or one without a template, is skipped, so a row may show
            // one note or none.
            if (!element.Note.TryGetValue(kind, out var data) || data.template.Value is not { } template) return;
            var note = PoolsManager.CreateElement<BaseNote>(template);
            if (note is null) return;
            note.transform.Position = position;
            note.model?.SetScale(size);
            list.Add(note);
        }

        private static void Return(List<BaseNote> list)
        {
            // A note may have been destroyed elsewhere since it was spawned, so only live ones are
            // disposed. Clearing the list makes a second call harmless.
            foreach (var note in list)
                if (EngineObject.IsAlive(note)) note.Dispose();
            list.Clear();
        }

        private void UpdateCaption()
        {
            if (bossName is null) return;
            var song = Song;
            BossPreset? preset = null;
            if (song is not null && SettingsManager.boss.bossDictionary.TryGetValue(song.bossId, out var found)) preset = found;
            // The preset's own id wins over the song's, and 0 stands in when there is no song. A
            // song with boss 7, creep 2 and bullet 3 but no matching preset gives an empty name
            // and "7-2-3".
            bossName.Value = string.Format(CultureInfo.InvariantCulture, " {0} : {1}-{2}-{3}",
                preset?.Info?.name ?? string.Empty, preset?.Info?.id ?? song?.bossId ?? 0, song?.creepId ?? 0, song?.bulletId ?? 0);
        }

        // ---- stepping ----

        public void OnCreepSelectClicked(int i)
        {
            var keys = Keys(SettingsManager.creeps.creepDictionary);
            if (keys.Count == 0 || Song is not { } song) return;
            // Steps stop at the ends and do not wrap: with five keys, +1 at position 4 stays at 4.
            // The id must be in the song before ShowCreep, which picks the set by it.
            creepIndex = System.Math.Clamp(creepIndex + i, 0, keys.Count - 1);
            song.creepId = keys[creepIndex];
            ShowCreep();
        }

        public void OnBulletSelectClicked(int i)
        {
            var keys = Keys(SettingsManager.bullets.bulletDictionary);
            if (keys.Count == 0 || Song is not { } song) return;
            bulletIndex = System.Math.Clamp(bulletIndex + i, 0, keys.Count - 1);
            song.bulletId = keys[bulletIndex];
            ShowBullet();
        }

        public void OnBossSelectClicked(int i)
        {
            var presets = SettingsManager.boss.bossDictionary.ToList();
            if (presets.Count == 0 || Song is not { } song) return;
            index = System.Math.Clamp(index + i, 0, presets.Count - 1);
            var (id, preset) = presets[index];
            SetSlider(scale, song.bossScale);
            // The dictionary key serves as the id when the preset has no Info. It is written
            // before the samples are shown again, since that also redraws the caption from the
            // song's boss id.
            song.bossId = preset.Info?.id ?? id;
            BossManager.LoadBoss();
            ShowBullet();
            ShowCreep();
        }

        /// <summary>
        /// Steps the gun skin: for each of the three equipped guns, the skin at the stepped position among that gun's
        /// own skins (a gun with fewer skins takes its last), skipping a gun whose skin there has the id -1.
        /// </summary>
        public void OnGunSkinSelectClicked(int i)
        {
            gunSkinIndex += i;
            var items = SettingsManager.items;
            var unit = WeaponManager.GetCurrentWeaponItem(WeaponType.Unit);
            if (unit is null) return;
            var unitSkins = items.weaponSkinConfig.FindSkinByGunId(unit.id);
            if (unitSkins.Count == 0) return;
            // The unit gun's skins set the range for all three guns.
            gunSkinIndex = System.Math.Clamp(gunSkinIndex, 0, unitSkins.Count - 1);
            // An id of -1 at the unit gun's position ends the step for all the guns, not just this
            // one. The index stays there, so the next press moves on past it.
            if (unitSkins[gunSkinIndex].id == -1) return;
            foreach (var type in new[] { WeaponType.Unit, WeaponType.Short, WeaponType.Strong })
            {
                var gun = WeaponManager.GetCurrentWeaponItem(type);
                if (gun is null) continue;
                var skins = items.weaponSkinConfig.FindSkinByGunId(gun.id);
                if (skins.Count == 0) continue;
                // With the index at 3, a gun that has two skins takes position 1, its last.
                var skin = skins[System.Math.Min(gunSkinIndex, skins.Count - 1)];
                if (skin.id == -1) continue;
                // Set before the event is raised, so a handler that reads the gun finds the new
                // skin id.
                gun.CurrentSkinId = skin.id;
                GameEvents.SelectedWeapon.Call(gun);
                WeaponManager.ChangeSkinWeapon(gun, skin.id);
            }
        }

        public void OnBackgroundSelectClicked(int i)
        {
            var keys = Keys(SettingsManager.backgrounds.backgroundDictionary);
            if (keys.Count == 0 || Song is not { } song) return;
            bgSkinIndex = System.Math.Clamp(bgSkinIndex + i, 0, keys.Count - 1);
            // The id is stored before the theme event, so handlers reading the song see the new
            // background. The colour event follows to send the chosen scheme again for it.
            song.backgroundId = keys[bgSkinIndex];
            GameEvents.ThemeValueChange.Call();
            GameEvents.SwitchColor.Call(bgSkinIndexColor);
        }

        public void OnBackgroundColorClicked(int i)
        {
            // Keeps the scheme within 0 to 2. No song is needed, and the event is sent even when
            // the index is already at its limit.
            bgSkinIndexColor = System.Math.Clamp(bgSkinIndexColor + i, 0, 2);
            GameEvents.SwitchColor.Call(bgSkinIndexColor);
        }
    }
}
