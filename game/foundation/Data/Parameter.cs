/*
 * Holds the game's tunable numbers, switches and texts, and carries the editor buttons that reset
 * them or delete stored data. A saved property reads and writes the inherited Storage record: its
 * getter names an entry and the compiled default used when that entry is absent, its setter writes
 * the entry. AOffset, Lifes and the other computed properties are worked out from such values at
 * each read. SaveDefaultValues records what the tagged members hold at the moment of its first
 * call, so it has to run before remote values are applied. Resetting goes through SettingsManager,
 * while ClearFileDownloadData works only on the song cache folder on disk.
 */
using Engine;
using Quarn.Managers;
using Quarn.Toolkit;
using Tavik.Application.Managers;
using Tavik.Application.UI;

namespace Tavik.Application.Data
{
    /// <summary>
    /// The game's tuning values. The properties are saved in the record "parameter.0" under their own names unless a
    /// key is given; the plain fields hold values for the current run only. Members tagged
    /// <see cref="RemoteParameterAttribute"/> are listed in <see cref="DefaultValues"/> and may be set by the remote
    /// configuration by name. The developer parameter editor lists the members in declaration order, guided by their
    /// editor tags: keep the order.
    /// </summary>
    public class Parameter : SaveItemBase
    {
        /// <summary>
        /// First part of the record key; the saved values are found through it, so a changed text
        /// would leave the existing record unread and bring back the compiled defaults.
        /// </summary>
        public const string StorageKeyName = "parameter";

        // ---- run-time values (not saved) ----

        /// <summary>The remote defaults: each tagged field, then each tagged property, with its value at start-up.</summary>
        public StringDictionary<object> DefaultValues = new();

        /// <summary>
        /// A remote value set on this field or on ads_daily_bonus_coin lasts only for the current
        /// run, because plain fields are not in the record; the remote configuration has to set it
        /// again after each start.
        /// </summary>
        [RemoteParameter, Slider(50, 1000, SliderAttribute.Display.None)]
        public int free_daily_bonus_coin = 100;

        [RemoteParameter, Slider(50, 1000, SliderAttribute.Display.None)]
        public int ads_daily_bonus_coin = 500;

        /// <summary>
        /// Saved nowhere and not tagged as remote, so a change made in the editor is gone at the
        /// next start and 0.08 returns.
        /// </summary>
        [Slider(0.05f, 0.1f, 2, SliderAttribute.Display.None)]
        public float step_score_delay = 0.08f;

        [Toggle]
        public bool CreativeMode = false;

        [Toggle]
        public bool FreePlay = false;

        /// <summary>
        /// Starts as true, unlike the other plain switches here, so code that tests it sees syncing
        /// allowed until something turns it off.
        /// </summary>
        [Toggle]
        public bool AllowSync = true;

        [Toggle]
        public bool ShowGameDebugs = false;

        [Toggle]
        public bool DisableRewardAds = false;

        [Toggle]
        public bool ShowHitArea = false;

        [Toggle]
        public bool UnlockAll = false;

        [Slider(0.5f, 5f, 1, SliderAttribute.Display.None)]
        public float time_check_review = 4f;

        /// <summary>
        /// The lower limit is 0.1, where the other animation speeds start at 1, because the default
        /// of 0.5 would lie outside their range.
        /// </summary>
        [Group("Animation Speed"), Slider(0.1f, 5f, 1, SliderAttribute.Display.None), Frames(40)]
        public float speedIdle = 0.5f;

        [Slider(1f, 5f, 1, SliderAttribute.Display.None), Frames(5)]
        public float speedFire = 2f;

        [Slider(1f, 5f, 1, SliderAttribute.Display.None), Frames(100)]
        public float speedReload = 1.6f;

        [Slider(1f, 5f, 1, SliderAttribute.Display.None), Frames(120)]
        public float speedReloadDance = 1.6f;

        [Slider(1f, 5f, 1, SliderAttribute.Display.None), Frames(40)]
        public float speedDance = 1f;

        [Slider(1f, 5f, 1, SliderAttribute.Display.None), Frames(85)]
        public float speedReview = 1.5f;

        /// <summary>
        /// The default of 4.1 is well above the other speeds but still inside the slider's 1 to 5,
        /// so the editor can show it unchanged.
        /// </summary>
        [Slider(1f, 5f, 1, SliderAttribute.Display.None), Frames(25)]
        public float speedChange = 4.1f;

        /// <summary>
        /// Without a remote tag this field is skipped by SaveDefaultValues; the same holds for
        /// IsVibration below.
        /// </summary>
        public bool GenerationFullRoad = false;

        public bool IsVibration = false;

        // ---- saved values ----

        [RemoteParameter, Group("Ab Test 1.9.10 "), Toggle]
        public bool new_heath_bar_position
        {
            // The property's own name is the storage key through nameof. Renaming the property
            // therefore moves it to a new key: a stored true under the old name is no longer read
            // and false comes back. The remote configuration uses the same name, so it would have
            // to change too.
            get => Storage.GetBool(nameof(new_heath_bar_position), false);
            // Only the record is changed here. No member of this class calls a save, so writing
            // the record to storage is up to the caller.
            set => Storage.SetBool(nameof(new_heath_bar_position), value);
        }

        [RemoteParameter, Toggle]
        public bool glow_target_enable
        {
            get => Storage.GetBool(nameof(glow_target_enable), false);
            set => Storage.SetBool(nameof(glow_target_enable), value);
        }

        /// <summary>
        /// The default of 360 is also the low end of the slider, so the editor can only raise it.
        /// The limits belong to the editor tag: the setter stores what it is given, and a remote
        /// value of 1000 would be kept as 1000.
        /// </summary>
        [RemoteParameter, Slider(360, 900, SliderAttribute.Display.None)]
        public int button_start_position_y
        {
            get => Storage.GetInt(nameof(button_start_position_y), 360);
            set => Storage.SetInt(nameof(button_start_position_y), value);
        }

        /// <summary>
        /// True when nothing is stored, so a new record starts with this on and only a stored false
        /// turns it off. The other switches with a default of true work the same way.
        /// </summary>
        [RemoteParameter, Toggle]
        public bool anim_gun_tutorial_enable
        {
            get => Storage.GetBool(nameof(anim_gun_tutorial_enable), true);
            set => Storage.SetBool(nameof(anim_gun_tutorial_enable), value);
        }

        [RemoteParameter, Toggle]
        public bool show_how_to_play_enable
        {
            get => Storage.GetBool(nameof(show_how_to_play_enable), false);
            set => Storage.SetBool(nameof(show_how_to_play_enable), value);
        }

        [RemoteParameter, Group("Ab Test 1911"), Slider(0f, 1f, 2, SliderAttribute.Display.None)]
        public float hp95
        {
            get => Storage.GetFloat(nameof(hp95), 0.95f);
            set => Storage.SetFloat(nameof(hp95), value);
        }

        /// <summary>
        /// Empty text stands for "nothing stored" as well as for a stored empty value; a reader
        /// can't tell the two apart.
        /// </summary>
        [RemoteParameter, InputText]
        public string ab_background
        {
            // The exclamation mark only quiets the compiler's null check, on the ground that a
            // non-null default is passed; it does nothing at run time.
            get => Storage.GetString(nameof(ab_background), "")!;
            set => Storage.SetString(nameof(ab_background), value);
        }

        [RemoteParameter, InputText]
        public string ab_bullet
        {
            get => Storage.GetString(nameof(ab_bullet), "")!;
            set => Storage.SetString(nameof(ab_bullet), value);
        }

        /// <summary>
        /// The prices are kept as one comma-separated text, by default four numbers from 20 up to
        /// 100. The property neither splits nor checks it, so a badly formed remote text is stored
        /// as it is and shows up only where the list is read.
        /// </summary>
        [RemoteParameter, InputText]
        public string revive_coin_config
        {
            get => Storage.GetString(nameof(revive_coin_config), "20,30,50,100")!;
            set => Storage.SetString(nameof(revive_coin_config), value);
        }

        /// <summary>
        /// Stored apart from revive_coin_config: switching this off leaves the price text in the
        /// record, and changing the prices does not switch this on.
        /// </summary>
        [RemoteParameter, Group("Ab Test 197 "), Toggle]
        public bool revive_by_coin_enable
        {
            get => Storage.GetBool(nameof(revive_by_coin_enable), true);
            set => Storage.SetBool(nameof(revive_by_coin_enable), value);
        }

        [RemoteParameter, Toggle]
        public bool new_anim_guide_enable
        {
            get => Storage.GetBool(nameof(new_anim_guide_enable), true);
            set => Storage.SetBool(nameof(new_anim_guide_enable), value);
        }

        [RemoteParameter, Toggle]
        public bool goals_tutorial_enable
        {
            get => Storage.GetBool(nameof(goals_tutorial_enable), true);
            set => Storage.SetBool(nameof(goals_tutorial_enable), value);
        }

        [RemoteParameter, Toggle]
        public bool l2_enable
        {
            get => Storage.GetBool(nameof(l2_enable), true);
            set => Storage.SetBool(nameof(l2_enable), value);
        }

        [RemoteParameter, Toggle]
        public bool daily_mission_enable
        {
            get => Storage.GetBool(nameof(daily_mission_enable), true);
            set => Storage.SetBool(nameof(daily_mission_enable), value);
        }

        /// <summary>
        /// This switch and fullads_tutorial_enable have separate entries, so each must be turned on
        /// by itself; both are false on a new record.
        /// </summary>
        [RemoteParameter, Toggle]
        public bool fullads_victory_enable
        {
            get => Storage.GetBool(nameof(fullads_victory_enable), false);
            set => Storage.SetBool(nameof(fullads_victory_enable), value);
        }

        [RemoteParameter, Toggle]
        public bool fullads_tutorial_enable
        {
            get => Storage.GetBool(nameof(fullads_tutorial_enable), false);
            set => Storage.SetBool(nameof(fullads_tutorial_enable), value);
        }

        [RemoteParameter, Group("Ab Test 198 "), Toggle]
        public bool reverse_song_list_enable
        {
            get => Storage.GetBool(nameof(reverse_song_list_enable), false);
            set => Storage.SetBool(nameof(reverse_song_list_enable), value);
        }

        [RemoteParameter, Toggle]
        public bool alert_mark_enable
        {
            get => Storage.GetBool(nameof(alert_mark_enable), false);
            set => Storage.SetBool(nameof(alert_mark_enable), value);
        }

        [RemoteParameter, Toggle]
        public bool bgm_enable
        {
            get => Storage.GetBool(nameof(bgm_enable), true);
            set => Storage.SetBool(nameof(bgm_enable), value);
        }

        [RemoteParameter, Toggle]
        public bool coin_promote_enable
        {
            get => Storage.GetBool(nameof(coin_promote_enable), false);
            set => Storage.SetBool(nameof(coin_promote_enable), value);
        }

        /// <summary>
        /// Tagged as a label, not as an input, yet it keeps a setter because the remote
        /// configuration sets tagged members by name.
        /// </summary>
        [RemoteParameter, Group("Ab Test Pools "), Label]
        public string variant_name
        {
            get => Storage.GetString(nameof(variant_name), "")!;
            set => Storage.SetString(nameof(variant_name), value);
        }

        [RemoteParameter, Toggle]
        public bool auto_play_revive_enable
        {
            get => Storage.GetBool(nameof(auto_play_revive_enable), true);
            set => Storage.SetBool(nameof(auto_play_revive_enable), value);
        }

        [RemoteParameter, Toggle]
        public bool revive_timeout_result_enable
        {
            get => Storage.GetBool(nameof(revive_timeout_result_enable), false);
            set => Storage.SetBool(nameof(revive_timeout_result_enable), value);
        }

        [RemoteParameter, Toggle]
        public bool sound_effect_play_enable
        {
            get => Storage.GetBool(nameof(sound_effect_play_enable), true);
            set => Storage.SetBool(nameof(sound_effect_play_enable), value);
        }

        [RemoteParameter, Toggle]
        public bool manual_load_rewarded_video_enable
        {
            get => Storage.GetBool(nameof(manual_load_rewarded_video_enable), true);
            set => Storage.SetBool(nameof(manual_load_rewarded_video_enable), value);
        }

        [RemoteParameter, Toggle]
        public bool hub_game_enable
        {
            get => Storage.GetBool(nameof(hub_game_enable), false);
            set => Storage.SetBool(nameof(hub_game_enable), value);
        }

        /// <summary>
        /// Has its own entry, separate from hit_size_tutorial. Both start at 1.3, but only this one
        /// is tagged as remote, so a remote change here does not reach the tutorial value.
        /// </summary>
        [RemoteParameter, Slider(0.1f, 2f, 1, SliderAttribute.Display.None)]
        public float hit_size_default
        {
            get => Storage.GetFloat(nameof(hit_size_default), 1.3f);
            set => Storage.SetFloat(nameof(hit_size_default), value);
        }

        [RemoteParameter, Slider(0f, 1f, 2, SliderAttribute.Display.None)]
        public float follow_offset
        {
            get => Storage.GetFloat(nameof(follow_offset), 0.43f);
            set => Storage.SetFloat(nameof(follow_offset), value);
        }

        /// <summary>
        /// The default of 1 is the lowest value the slider offers; a 0 can arrive only from code or
        /// from the remote configuration, since the setter has no range check.
        /// </summary>
        [RemoteParameter, Slider(1, 10, SliderAttribute.Display.None)]
        public int fs_frequency_capping
        {
            get => Storage.GetInt(nameof(fs_frequency_capping), 1);
            set => Storage.SetInt(nameof(fs_frequency_capping), value);
        }

        /// <summary>
        /// Raw text that is empty by default, so whoever reads it must be ready for empty text
        /// before taking numbers from it. The key follows this exact spelling of the name.
        /// </summary>
        [RemoteParameter, InputText]
        public string bosss_hp
        {
            get => Storage.GetString(nameof(bosss_hp), "")!;
            set => Storage.SetString(nameof(bosss_hp), value);
        }

        [RemoteParameter, InputText]
        public string skip_its
        {
            get => Storage.GetString(nameof(skip_its), "")!;
            set => Storage.SetString(nameof(skip_its), value);
        }

        [RemoteParameter, Group("Ab Test 199 "), Toggle]
        public bool show_tutorial_complete_enable
        {
            get => Storage.GetBool(nameof(show_tutorial_complete_enable), true);
            set => Storage.SetBool(nameof(show_tutorial_complete_enable), value);
        }

        [RemoteParameter, Toggle]
        public bool show_new_target_enable
        {
            get => Storage.GetBool(nameof(show_new_target_enable), false);
            set => Storage.SetBool(nameof(show_new_target_enable), value);
        }

        /// <summary>
        /// The stored number of lives, which differs from the computed Lifes only in its first
        /// letter. With 3 stored, this returns 3 at any time, while Lifes returns 1 as long as the
        /// tutorial is pending; code that starts a run and wants the tutorial rule must read Lifes.
        /// </summary>
        [RemoteParameter, Group("Remote Config "), Slider(1, 3, SliderAttribute.Display.None)]
        public int lifes
        {
            get => Storage.GetInt(nameof(lifes), 1);
            set => Storage.SetInt(nameof(lifes), value);
        }

        /// <summary>
        /// True when nothing is stored, so the restriction counts as set until the record holds a
        /// false.
        /// </summary>
        [RemoteParameter, Toggle]
        public bool china_restriction
        {
            get => Storage.GetBool(nameof(china_restriction), true);
            set => Storage.SetBool(nameof(china_restriction), value);
        }

        [RemoteParameter, Slider(1, 20, SliderAttribute.Display.None)]
        public int ad_interstitial_frequency
        {
            get => Storage.GetInt(nameof(ad_interstitial_frequency), 15);
            set => Storage.SetInt(nameof(ad_interstitial_frequency), value);
        }

        [RemoteParameter, Slider(1, 45, SliderAttribute.Display.None)]
        public int ad_interstitial_interval
        {
            get => Storage.GetInt(nameof(ad_interstitial_interval), 30);
            set => Storage.SetInt(nameof(ad_interstitial_interval), value);
        }

        /// <summary>
        /// The default of 20 is the top of the slider, so the editor can only lower it; a larger
        /// number set by name is stored unchanged.
        /// </summary>
        [RemoteParameter, Slider(1, 20, SliderAttribute.Display.None)]
        public int ad_interstitial_last_rv
        {
            get => Storage.GetInt(nameof(ad_interstitial_last_rv), 20);
            set => Storage.SetInt(nameof(ad_interstitial_last_rv), value);
        }

        [RemoteParameter, Slider(1, 20, SliderAttribute.Display.None)]
        public int ad_interstitial_before_first
        {
            get => Storage.GetInt(nameof(ad_interstitial_before_first), 15);
            set => Storage.SetInt(nameof(ad_interstitial_before_first), value);
        }

        [RemoteParameter, Toggle]
        public bool ad_banner_enable
        {
            get => Storage.GetBool(nameof(ad_banner_enable), false);
            set => Storage.SetBool(nameof(ad_banner_enable), value);
        }

        [RemoteParameter, Toggle]
        public bool openads_enable
        {
            get => Storage.GetBool(nameof(openads_enable), false);
            set => Storage.SetBool(nameof(openads_enable), value);
        }

        /// <summary>
        /// Saved like the values above but without the remote tag, so SaveDefaultValues leaves it
        /// out and the remote configuration is not meant to set it. Of the properties from here to
        /// the end, only a_offset carries the tag; adding it to another one also adds an entry to
        /// DefaultValues.
        /// </summary>
        [Group("New Settings "), Slider(0.01f, 1f, 2, SliderAttribute.Display.None)]
        public float boss_aimed_duration
        {
            get => Storage.GetFloat(nameof(boss_aimed_duration), 0.3f);
            set => Storage.SetFloat(nameof(boss_aimed_duration), value);
        }

        /// <summary>
        /// The blue and red factors are two separate entries, 0.7 and 0.02 by default; setting one
        /// never moves the other.
        /// </summary>
        [Slider(0.01f, 1f, 2, SliderAttribute.Display.None)]
        public float heathbar_blue_factor
        {
            get => Storage.GetFloat(nameof(heathbar_blue_factor), 0.7f);
            set => Storage.SetFloat(nameof(heathbar_blue_factor), value);
        }

        [Slider(0.01f, 1f, 2, SliderAttribute.Display.None)]
        public float heathbar_red_factor
        {
            get => Storage.GetFloat(nameof(heathbar_red_factor), 0.02f);
            set => Storage.SetFloat(nameof(heathbar_red_factor), value);
        }

        [Slider(0.1f, 3f, 2, SliderAttribute.Display.None)]
        public float boss_aimed_camera_shake
        {
            get => Storage.GetFloat(nameof(boss_aimed_camera_shake), 0.8f);
            set => Storage.SetFloat(nameof(boss_aimed_camera_shake), value);
        }

        [Slider(0.1f, 1f, 2, SliderAttribute.Display.None)]
        public float shake_midi_note
        {
            get => Storage.GetFloat(nameof(shake_midi_note), 0.4f);
            set => Storage.SetFloat(nameof(shake_midi_note), value);
        }

        [Slider(0.1f, 3f, 2, SliderAttribute.Display.None)]
        public float text_effect_size
        {
            get => Storage.GetFloat(nameof(text_effect_size), 0.7f);
            set => Storage.SetFloat(nameof(text_effect_size), value);
        }

        [Slider(0.1f, 1f, 2, SliderAttribute.Display.None)]
        public float shake_strong_note
        {
            get => Storage.GetFloat(nameof(shake_strong_note), 0.7f);
            set => Storage.SetFloat(nameof(shake_strong_note), value);
        }

        [Slider(0.1f, 1f, 2, SliderAttribute.Display.None)]
        public float boss_hit_scale_percent
        {
            get => Storage.GetFloat(nameof(boss_hit_scale_percent), 0.9f);
            set => Storage.SetFloat(nameof(boss_hit_scale_percent), value);
        }

        /// <summary>
        /// A fraction, not a position: AOffset turns it into a world y with the safe-area
        /// conversion at each read, so a change takes effect without any refresh. Code that places
        /// objects should read AOffset.
        /// </summary>
        [RemoteParameter, Group("Positions Config "), Slider(0f, 1f, 2, SliderAttribute.Display.None)]
        public float a_offset
        {
            get => Storage.GetFloat(nameof(a_offset), 0.88f);
            set => Storage.SetFloat(nameof(a_offset), value);
        }

        /// <summary>
        /// No computed property in this class converts the two warring offsets, so a reader gets
        /// the bare fraction, 0.91 or 0.53 by default, and has to convert it where a world y is
        /// needed.
        /// </summary>
        [Slider(0f, 1f, 2, SliderAttribute.Display.None)]
        public float warring_a_offset
        {
            get => Storage.GetFloat(nameof(warring_a_offset), 0.91f);
            set => Storage.SetFloat(nameof(warring_a_offset), value);
        }

        [Slider(0f, 1f, 2, SliderAttribute.Display.None)]
        public float warring_b_offset
        {
            get => Storage.GetFloat(nameof(warring_b_offset), 0.53f);
            set => Storage.SetFloat(nameof(warring_b_offset), value);
        }

        [Slider(0f, 1f, 2, SliderAttribute.Display.None)]
        public float boss_appear_duration
        {
            get => Storage.GetFloat(nameof(boss_appear_duration), 1.5f);
            set => Storage.SetFloat(nameof(boss_appear_duration), value);
        }

        /// <summary>
        /// Read through BOffset, which uses the safe-area conversion as AOffset does.
        /// </summary>
        [Slider(0f, 1f, 2, SliderAttribute.Display.None)]
        public float attack_b_offset
        {
            get => Storage.GetFloat(nameof(attack_b_offset), 0.93f);
            set => Storage.SetFloat(nameof(attack_b_offset), value);
        }

        /// <summary>
        /// DOffset converts this with CalculateYPercent, not with the safe-area version used for
        /// lines A and B. Equal fractions on lines B and D are therefore not bound to give the same
        /// height.
        /// </summary>
        [Slider(0f, 1f, 2, SliderAttribute.Display.None)]
        public float attack_d_offset
        {
            get => Storage.GetFloat(nameof(attack_d_offset), 0.75f);
            set => Storage.SetFloat(nameof(attack_d_offset), value);
        }

        /// <summary>
        /// Converted by MOffset in the same way as line D, without the safe-area version.
        /// </summary>
        [Slider(0f, 1f, 2, SliderAttribute.Display.None)]
        public float attack_m_offset
        {
            get => Storage.GetFloat(nameof(attack_m_offset), 0.15f);
            set => Storage.SetFloat(nameof(attack_m_offset), value);
        }

        /// <summary>
        /// The attack_time values from here on are used as stored; none of the computed properties
        /// adds them up or converts them, and each can be changed without touching the others.
        /// </summary>
        [Slider(0f, 10f, 1, SliderAttribute.Display.None)]
        public float attack_time_start_offset
        {
            get => Storage.GetFloat(nameof(attack_time_start_offset), 0.7f);
            set => Storage.SetFloat(nameof(attack_time_start_offset), value);
        }

        [Slider(0f, 10f, 1, SliderAttribute.Display.None)]
        public float attack_time_warring_offset
        {
            get => Storage.GetFloat(nameof(attack_time_warring_offset), 1f);
            set => Storage.SetFloat(nameof(attack_time_warring_offset), value);
        }

        [Slider(0f, 5f, 1, SliderAttribute.Display.None)]
        public float attack_time_warring_duration
        {
            get => Storage.GetFloat(nameof(attack_time_warring_duration), 1f);
            set => Storage.SetFloat(nameof(attack_time_warring_duration), value);
        }

        [Slider(0f, 2f, 1, SliderAttribute.Display.None)]
        public float attack_time_sequence_interval
        {
            get => Storage.GetFloat(nameof(attack_time_sequence_interval), 1f);
            set => Storage.SetFloat(nameof(attack_time_sequence_interval), value);
        }

        [Slider(0f, 1f, 1, SliderAttribute.Display.None)]
        public float attack_time_end
        {
            get => Storage.GetFloat(nameof(attack_time_end), 0.3f);
            set => Storage.SetFloat(nameof(attack_time_end), value);
        }

        /// <summary>
        /// The debug switches from here to DisableShadow use written-out keys in place of nameof,
        /// so a property can be renamed without losing its stored value; the key text itself must
        /// stay.
        /// </summary>
        [Group("Debug Settings"), Toggle]
        public bool DevelopMode
        {
            get => Storage.GetBool("develop.mode", false);
            set => Storage.SetBool("develop.mode", value);
        }

        [Toggle]
        public bool Showfps
        {
            get => Storage.GetBool("develop.show.fps", false);
            set => Storage.SetBool("develop.show.fps", value);
        }

        /// <summary>
        /// The one property here whose setter does more than write the record.
        /// </summary>
        [Toggle]
        public bool LogEnable
        {
            get => Storage.GetBool("develop.log.enable", false);
            set
            {
                // The choice goes into the record first, so that it can be read again later; the
                // next line applies it to the running console.
                Storage.SetBool("develop.log.enable", value);
                // Only an assignment through this property switches the console. Reading the
                // property, or writing "develop.log.enable" straight into the record, leaves the
                // console as it was.
                EngineConsole.Enabled = value;
            }
        }

        [Toggle]
        public bool AutoPlay
        {
            get => Storage.GetBool("auto.play", false);
            set => Storage.SetBool("auto.play", value);
        }

        [Toggle]
        public bool DisablePerfect
        {
            get => Storage.GetBool("disablePerfect", false);
            set => Storage.SetBool("disablePerfect", value);
        }

        /// <summary>
        /// The sense is negative and the default is true: on a new record the switch that disables
        /// shadows is already set, and false has to be stored to clear it.
        /// </summary>
        [Toggle]
        public bool DisableShadow
        {
            get => Storage.GetBool("disable_shadow", true);
            set => Storage.SetBool("disable_shadow", value);
        }

        /// <summary>
        /// The key is taken from the name in exactly this spelling, so a respelled property would
        /// no longer find its stored value and would return 0.97.
        /// </summary>
        [Slider(0f, 1f, 2, SliderAttribute.Display.None)]
        public float health_bar_offsset
        {
            get => Storage.GetFloat(nameof(health_bar_offsset), 0.97f);
            set => Storage.SetFloat(nameof(health_bar_offsset), value);
        }

        [Slider(0.5f, 2f, 1, SliderAttribute.Display.None)]
        public float RangeCheckMiss
        {
            // Read for every note on every frame: kept until the record's floats change.
            get => Storage.GetFloat("range_check_miss", 2f, ref _rangeCheckMiss);
            // The cached value is not touched here. The write changes the record's floats, and
            // that is what makes the next read drop the cached number; a new value must go through
            // the record for the getter to see it.
            set => Storage.SetFloat("range_check_miss", value);
        }

        /// <summary>
        /// Handed to the getter by reference so that the lookup can be remembered between reads,
        /// which is why it can't be readonly. It belongs to the one key "range_check_miss" and must
        /// not be shared with another property. It is derived data, so it is kept out of
        /// serialization.
        /// </summary>
        [NonSerialized] private SaveData.CachedFloat _rangeCheckMiss;

        [Slider(0f, 1f, 2, SliderAttribute.Display.None)]
        public float perfect_effect_offset
        {
            get => Storage.GetFloat(nameof(perfect_effect_offset), 0.75f);
            set => Storage.SetFloat(nameof(perfect_effect_offset), value);
        }

        [Slider(0f, 5f, 1, SliderAttribute.Display.None)]
        public float time_finish_offset
        {
            get => Storage.GetFloat(nameof(time_finish_offset), 1.5f);
            set => Storage.SetFloat(nameof(time_finish_offset), value);
        }

        /// <summary>
        /// The key "control_sensitivity" differs from the property name, so both the getter and the
        /// setter have to use that same text.
        /// </summary>
        [Slider(1f, 15f, SliderAttribute.Display.None)]
        public float controlSensitivity
        {
            get => Storage.GetFloat("control_sensitivity", 5f);
            set => Storage.SetFloat("control_sensitivity", value);
        }

        /// <summary>
        /// Not tagged as remote: to change the hit size in the tutorial as well as in normal play,
        /// this value has to be set in addition to hit_size_default.
        /// </summary>
        [Slider(0.1f, 2f, 1, SliderAttribute.Display.None)]
        public float hit_size_tutorial
        {
            get => Storage.GetFloat(nameof(hit_size_tutorial), 1.3f);
            set => Storage.SetFloat(nameof(hit_size_tutorial), value);
        }

        [Slider(0.5f, 2f, 1, SliderAttribute.Display.None)]
        public float revive_back_time
        {
            get => Storage.GetFloat(nameof(revive_back_time), 1f);
            set => Storage.SetFloat(nameof(revive_back_time), value);
        }

        // ---- computed values ----

        /// <summary>Attack line A as a world y (safe-area conversion of <see cref="a_offset"/>).</summary>
        public float AOffset => PlayerManager.CalculateYPercentSafe(a_offset);

        /// <summary>Attack line B as a world y (safe-area conversion of <see cref="attack_b_offset"/>).</summary>
        public float BOffset => PlayerManager.CalculateYPercentSafe(attack_b_offset);

        /// <summary>Attack line D as a world y.</summary>
        public float DOffset => PlayerManager.CalculateYPercent(attack_d_offset);

        /// <summary>Attack line M as a world y.</summary>
        public float MOffset => PlayerManager.CalculateYPercent(attack_m_offset);

        /// <summary>The fourth lane position.</summary>
        public float ControlLeft => SettingsManager.lines[3];

        /// <summary>The sixth lane position.</summary>
        public float ControlRight => SettingsManager.lines[5];

        /// <summary>Lives per run: 1 while the tutorial is pending, otherwise <see cref="lifes"/>.</summary>
        public int Lifes => LevelsManager.isTutorial ? 1 : lifes;

        /// <summary>
        /// Gives only the part before the dot; the number that completes "parameter.0" is not added
        /// here.
        /// </summary>
        public override string GetStorageKey() => StorageKeyName;

        /// <summary>
        /// Fills <see cref="DefaultValues"/> once: every public field tagged as a remote parameter, in declaration
        /// order, then every such property, each under its name with its current value.
        /// </summary>
        public void SaveDefaultValues()
        {
            // The first filled call wins. Without this guard, a call made after the remote
            // configuration has set lifes to 3 would record 3 as the default in place of the
            // earlier 1.
            if (DefaultValues.Count > 0) return;
            var record = TypeRegistry.Get(typeof(Parameter));
            // Fields come before properties, so the two bonus coin fields are entered first (100
            // and 500 when unchanged) and new_heath_bar_position follows.
            foreach (var member in record.fields.Concat(record.properties))
            {
                // Leaves out DefaultValues itself, the private cache field, the constants and
                // every untagged value.
                if (!IsRemoteParameter(member)) continue;
                // The value is read through the getter, so an entry already in the record takes
                // the place of the compiled default: with lifes stored as 2, the dictionary gets
                // 2, not 1.
                DefaultValues[member.name] = member.get(this)!;
            }
        }

        /// <summary>Replaces the record with one that holds only the compiled defaults.</summary>
        [Button, Group("Button Action ")]
        public void LoadParameterDefault()
        {
            // Resets the tuning values alone; ClearData runs the same call, but only after it has
            // deleted the stored preferences.
            SettingsManager.LoadParameterDefault();
        }

        /// <summary>The message shown once the stored data is cleared.</summary>
        public const string ClearDataMessage = "Stored data cleared. Restart the game to start from nothing: until then nothing of this run's progress is saved.";

        /// <summary>
        /// Deletes every stored preference, then returns to the compiled defaults. The records already in memory (coins,
        /// songs, weapons) are not written back by later saves (<see cref="SaveData.ForgetLoadedRecords"/>), so the
        /// next start begins from nothing; a message says a restart is needed.
        /// </summary>
        [Button]
        public void ClearData()
        {
            // The deletion comes first. On its own it would not last, because records still in
            // memory could be written out again by the next save.
            StorageManager.Clear();
            // Cuts the loaded records off from later saves, so the coins, songs and weapons of
            // this run can't bring the deleted data back.
            SaveData.ForgetLoadedRecords();
            // Tuning values return to the compiled defaults at once, so the rest of this run does
            // not go on with the old ones.
            SettingsManager.LoadParameterDefault();
            // Comes last, when the clearing is done. If there is no popup request to call, the
            // message is skipped and the data is still cleared. The empty callback means that
            // closing the popup does nothing more, so the restart is left to the player.
            Events.MessagePopupRequest?.Call(ClearDataMessage, () => { });
        }

        /// <summary>The song download cache's folder name under the data folder.</summary>
        public const string SongCacheFolder = "songs";

        /// <summary>
        /// Deletes the song download cache (the folder "songs" of the data folder) and everything in it; nothing when it
        /// is missing. Links inside it are removed, never followed; a data folder that is not set is refused.
        /// </summary>
        [Button]
        public void ClearFileDownloadData()
        {
            var data = Runtime.Current.DataPath;
            // Checked before any path is built, because GetFullPath throws on null or empty text
            // and would resolve a relative one against the current directory.
            if (string.IsNullOrWhiteSpace(data))
            {
                Quarn.Log.w("ClearFileDownloadData: no data folder is set; nothing deleted");
                return;
            }
            // Both paths are made absolute, so that the comparison below sees them without "." or
            // ".." parts.
            var root = Path.GetFullPath(data);
            var folder = Path.GetFullPath(Path.Combine(root, SongCacheFolder));
            // Deletes only a direct child of the data folder. For "/data/game/" the folder is
            // "/data/game/songs", its parent is "/data/game", and the root without its last
            // separator is the same text, so the check passes. When the data folder is the file
            // system root "/", the parent of "/songs" is "/" but the trimmed root is empty, so the
            // deletion is refused.
            if (!string.Equals(Path.GetDirectoryName(folder), root.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
            {
                Quarn.Log.w($"ClearFileDownloadData: {folder} is not directly under the data folder; nothing deleted");
                return;
            }
            var info = new DirectoryInfo(folder);
            // Has to come before the tree is walked: for a link, the listing in DeleteTree would
            // show the files of the folder it points at, and those would be deleted.
            if (info.LinkTarget is not null)
            {
                info.Delete(); // the link itself, not what it points at
                return;
            }
            // Also false when "songs" is a plain file, so such a file is left in place.
            if (!info.Exists) return;
            // Removes the "songs" folder itself too, not only its content, so code that saves a
            // song afterwards can't count on the folder being there.
            DeleteTree(info);
        }

        /// <summary>Deletes a folder and what it holds; a link inside is removed as a link.</summary>
        private static void DeleteTree(DirectoryInfo folder)
        {
            // An entry that can't be deleted throws out of the whole walk, as nothing is caught
            // here; what was deleted before it stays deleted, and a later call goes on with what
            // is left.
            foreach (var entry in folder.EnumerateFileSystemInfos())
            {
                // Only a real subfolder is entered. For "songs/a/b.mp3" the call for "songs"
                // enters "a", deletes "b.mp3" and then "a"; if "a" were a link, the else branch
                // would delete the link and leave its target's files alone.
                if (entry is DirectoryInfo sub && sub.LinkTarget is null) DeleteTree(sub);
                else entry.Delete();
            }
            // Must follow the loop, because this form of Delete accepts only an empty folder and
            // throws otherwise.
            folder.Delete();
        }

        /// <summary>A public instance field or property of the record that carries the remote-parameter tag.</summary>
        internal static bool IsRemoteParameter(MemberRecord member) =>
            !member.isStatic && member.access == MemberAccess.Public && member.tags.OfType<RemoteParameterAttribute>().Any();
    }
}
