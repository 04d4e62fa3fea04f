using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.Tweening;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Attributes;
using Quarn.Packages.Pools.Managers;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers.MapData;
using Tavik.Managers;
using AudioReference = Tavik.Audio.Reference;
using MusicNode = Tavik.Audio.Entities.Music;
using TabCategory = Tavik.Application.Panels.TabBar.TabCategory;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// The game's four music players: the song player (the run's music clock, <see cref="GetPlayBackTime"/>), the
    /// ending player, the looping preview player of the song list and the looping background player of the menu tabs.
    /// The song player is silenced by volume only, so its clock keeps running; it is heard again through the next
    /// <c>Play</c>.
    /// </summary>
    [StaticState]
    public static partial class MusicManager
    {
        /// <summary>Seconds between a preview request and the fetch of its audio.</summary>
        public const float PREVIEW_DELAY = 1.0f;

        public static AudioReference? musicReference;
        public static MusicNode? music;
        public static MusicNode? musicBg;
        public static AudioReference? musicBgReference;
        public static MusicNode? musicEnding;
        public static AudioReference? musicEndingReference;
        public static AudioReference? musicPreviewReference;
        public static MusicNode? musicPreview;

        /// <summary>The pending wait before a preview is fetched, or none.</summary>
        public static Tween? musicPreviewTween;

        // Every request counts up its own number; a result that arrives after a newer request of its kind is dropped.
        private static int songRequest;
        private static int previewRequest;
        private static int backgroundRequest;

        private static Action<bool>? audioConfigurationHandler;

        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static MusicManager()
        {
            Log.i("Static constructor of MusicManager is called");
            Subscribe();
        }

        /// <summary>Subscribes the handlers, once each; logged, not thrown, when the events are not bound yet.</summary>
        internal static void Subscribe()
        {
            try
            {
                Events.MusicChanged -= OnMusicChanged;
                Events.MusicChanged += OnMusicChanged;
                Quarn.Events.Reset -= OnReset;
                Quarn.Events.Reset += OnReset;
                Events.Pause -= OnPause;
                Events.Pause += OnPause;
                Events.Resume -= OnResume;
                Events.Resume += OnResume;
                Events.PlayerCrashed -= SilenceSongAndEnding;
                Events.PlayerCrashed += SilenceSongAndEnding;
                Events.NodeCross -= OnNodeCross;
                Events.NodeCross += OnNodeCross;
                Quarn.Events.IncentivizedHidden -= OnAdHidden;
                Quarn.Events.IncentivizedHidden += OnAdHidden;
                Quarn.Events.InterstitialHidden -= OnAdHidden;
                Quarn.Events.InterstitialHidden += OnAdHidden;
                Quarn.Events.IncentivizedShowed -= OnPause;
                Quarn.Events.IncentivizedShowed += OnPause;
                Quarn.Events.InterstitialShowed -= OnPause;
                Quarn.Events.InterstitialShowed += OnPause;
                Events.EnterEnding -= OnEnterEnding;
                Events.EnterEnding += OnEnterEnding;
                Events.TabBarSelected -= OnTabBarSelected;
                Events.TabBarSelected += OnTabBarSelected;
                Events.PlayerFinished -= SilenceSongAndEnding;
                Events.PlayerFinished += SilenceSongAndEnding;
                Quarn.Events.ApplicationLoaded -= OnApplicationLoaded;
                Quarn.Events.ApplicationLoaded += OnApplicationLoaded;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
            try
            {
                if (audioConfigurationHandler is not null) AudioSettings.OnAudioConfigurationChanged -= audioConfigurationHandler;
                audioConfigurationHandler = OnAudioConfigurationChanged;
                AudioSettings.OnAudioConfigurationChanged += audioConfigurationHandler;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        /// <summary>For tests: no players, no pending preview, no requests.</summary>
        internal static void ResetForTests()
        {
            musicPreviewTween?.Kill(false);
            musicPreviewTween = null;
            music = musicBg = musicEnding = musicPreview = null;
            musicReference = musicBgReference = musicEndingReference = musicPreviewReference = null;
            songRequest = previewRequest = backgroundRequest = 0;
        }

        // ---- players ----

        public static MusicNode? GetMusic() => music;

        public static MusicNode? GetMusicEnding() => musicEnding;

        public static MusicNode? GetMusicPreview() => musicPreview;

        public static AudioReference? GetPreviewReference() => musicPreviewReference;

        /// <summary>The song player's playback time in seconds: the run's music clock; 0 without a song player.</summary>
        public static float GetPlayBackTime() => music is null ? 0f : music.GetPlaybackTime();

        /// <summary>The ending player's playback time in seconds; 0 without one.</summary>
        public static float GetEndingPlayBackTime() => musicEnding is null ? 0f : musicEnding.GetPlaybackTime();

        private static void Init() => (music, musicReference) = CreatePlayer();

        private static void InitPreview() => (musicPreview, musicPreviewReference) = CreatePlayer();

        private static void InitLastChance() => (musicEnding, musicEndingReference) = CreatePlayer();

        private static void InitBgm() => (musicBg, musicBgReference) = CreatePlayer();

        private static (MusicNode?, AudioReference) CreatePlayer()
        {
            var node = PoolsManager.CreateElement<MusicNode>();
            if (node is null) Log.e("There is no pool of music nodes; a music player is missing.");
            return (node, new AudioReference());
        }

        private static void OnApplicationLoaded()
        {
            Init();
            InitPreview();
            InitLastChance();
            InitBgm();
        }

        // ---- the song ----

        /// <summary>True when the current song's audio file is not the one loaded into the song player.</summary>
        public static bool ShouldMusicDownload() => ShouldMusicDownload(SongsManager.currentItem);

        private static bool ShouldMusicDownload(SongItem? song) => song is null || song.fileMp3 != musicReference?.path;

        /// <summary>Loads the song player's audio for <paramref name="song"/> and reports the outcome once.</summary>
        private static void OnMusicChanged(SongItem song, Action<bool, string>? action)
        {
            ArgumentNullException.ThrowIfNull(song);
            var request = ++songRequest;
            if (ShouldMusicDownload(song))
            {
                DownloadMusic.Instance.Download(song.fileMp3, song.version, _ => { }, (clip, _, message) =>
                {
                    if (request != songRequest)
                    {
                        Log.w($"The audio of {song.fileMp3} arrived after a newer song request; it is dropped.");
                        return;
                    }
                    if (clip is not null)
                    {
                        NewMethod(song, clip);
                        action?.Invoke(true, "OK");
                    }
                    else
                    {
                        action?.Invoke(false, message);
                    }
                }, false);
                return;
            }

            var reference = musicReference!;
            reference.ReloadAudioClip();
            if (music is not null)
            {
                music.LoadClip(reference, 1.0, 1.0, false);
                music.Activate();
                music.SetVolume(0);
                music.Play(0f);
            }
            action?.Invoke(true, "OK");
        }

        /// <summary>Installs a freshly loaded clip into the song player, which then runs silently from 0.</summary>
        private static void NewMethod(SongItem song, AudioClip clip)
        {
            musicReference ??= new AudioReference();
            musicReference.BackUp(clip, song.fileMp3, song.id);
            if (music is null) return;
            music.LoadClip(musicReference, 1.0, 1.0, false);
            music.SetVolume(0);
            music.Play(0f);
        }

        /// <summary>Starts the song audibly from <paramref name="position"/>; a negative position leaves it as it is.</summary>
        private static void Play(float position)
        {
            Log.i($"Play music: {position}");
            if (position < 0f || music is null) return;
            music.Activate();
            music.SetVolume(1);
            music.Play(position);
        }

        private static void IncrementVolume(bool animation) => music?.SetVolume(1);

        private static void DecrementVolume(bool animation) => music?.SetVolume(0);

        private static void OnReset() => music?.Reset();

        private static void OnPause()
        {
            musicPreview?.Pause();
            SilenceSongAndEnding();
        }

        private static void OnResume() => musicPreview?.Resume();

        private static void OnAdHidden()
        {
            AudioManager.FixAudioAfterAd();
            musicPreview?.Resume();
        }

        private static void SilenceSongAndEnding()
        {
            music?.SetVolume(0);
            musicEnding?.SetVolume(0);
        }

        private static void OnNodeCross(Note note)
        {
            if (note.NoteType == NoteType.Start) Play(note.TimeReal);
        }

        // ---- the ending ----

        private static void OnEnterEnding()
        {
            if (BossManager.bossLive) StartEndingMusic();
        }

        private static void StartEndingMusic() => PlayMusicEnding(0f);

        /// <summary>Plays the ending clip from <paramref name="position"/>.</summary>
        public static void PlayMusicEnding(float position)
        {
            if (musicEnding is null || musicEndingReference is null) return;
            musicEnding.LoadClip(musicEndingReference, 1.0, 1.0, false);
            musicEnding.SetVolume(1);
            musicEnding.Play(position);
            Log.i($"Play ending music at {(musicEndingReference.clip?.Name)} {CurrentEndingAddress()}");
        }

        private static string CurrentEndingAddress()
        {
            try
            {
                return SettingsManager.ending.Current.clip.path;
            }
            catch (Exception failure)
            {
                Log.e(failure);
                return string.Empty;
            }
        }

        // ---- previews ----

        /// <summary>Requests the preview of <paramref name="song"/>: only the last request within a second fetches audio.</summary>
        public static void OnMusicPreviewChanged(SongItem song, Action? action)
        {
            ArgumentNullException.ThrowIfNull(song);
            musicPreview?.Stop();
            musicPreviewTween?.Kill(false);
            var request = ++previewRequest;
            musicPreviewTween = Tweens.DelayedCall(PREVIEW_DELAY, () =>
            {
                musicPreviewTween = null;
                DownloadMusic.Instance.Download(song.filePreview, song.version, _ => { }, (clip, _, _) =>
                {
                    if (clip is null) return;
                    if (request != previewRequest)
                    {
                        Log.d($"The preview of {song.filePreview} arrived after a newer request; it is dropped.");
                        return;
                    }
                    Preview(song, action, clip);
                }, true);
            });
        }

        private static void Preview(SongItem song, Action? action, AudioClip clip)
        {
            var reference = musicPreviewReference ??= new AudioReference();
            reference.UnloadAudioData();
            reference.clip = clip;
            reference.id = song.id;
            clip.Name = song.name;
            musicPreview?.LoadClip(reference, 1.0, 1.0, true);
            action?.Invoke();
        }

        /// <summary>Plays the loaded preview from its start while the song list shows; otherwise stops the preview player.</summary>
        public static void PlayPreview()
        {
            if (musicPreview is null) return;
            if (GlobalStateMachine.IsSongState())
            {
                musicPreview.Activate();
                musicPreview.Play(0f);
            }
            else
            {
                musicPreview.Stop();
            }
        }

        /// <summary>Stops the preview player and raises <c>PreviewPause</c> with the previewed song's id.</summary>
        public static void StopPreview()
        {
            musicPreview?.Stop();
            Events.PreviewPause.Call(musicPreviewReference?.id ?? 0);
        }

        private static void StopPreviewAndWait()
        {
            musicPreviewTween?.Kill(false);
            musicPreviewTween = null;
            ++previewRequest;
            musicPreview?.Stop();
            musicPreviewReference?.UnloadAudioData();
        }

        // ---- background music ----

        private static void OnTabBarSelected(TabCategory category)
        {
            var settings = SettingsManager.musicSettings;
            switch (category)
            {
                case TabCategory.Weapons:
                    PlayBg(settings.weapon.path);
                    break;
                case TabCategory.Shop:
                    PlayBg(settings.shop.path);
                    break;
                case TabCategory.Menu:
                    PlayBg(settings.home.path);
                    break;
                default:
                    ++backgroundRequest;
                    musicBg?.Stop();
                    break;
            }
        }

        /// <summary>Loads the clip at <paramref name="address"/> and plays it, looping, on the background player.</summary>
        private static void PlayBg(string address)
        {
            if (!SettingsManager.parameter.bgm_enable) return;
            var request = ++backgroundRequest;
            PlayBgWhenLoaded(address, request).Forget();
        }

        private static async Task PlayBgWhenLoaded(string address, int request)
        {
            var clip = await LoadAudioAsset(address);
            {
                if (request != backgroundRequest) return;
                var reference = musicBgReference ??= new AudioReference();
                // The package may hand out the same clip again: its samples are the ones about to play.
                if (!ReferenceEquals(reference.clip, clip)) reference.UnloadAudioData();
                reference.clip = clip;
                if (clip is null) return;
                musicBg?.Stop();
                Log.i($"Play bgm {clip.Name}");
                musicBg?.Play(reference, 1.0, 1.0, true);
            }
        }

        private static void StopBackground()
        {
            ++backgroundRequest;
            musicBg?.Stop();
            musicBgReference?.UnloadAudioData();
        }

        /// <summary>The audio clip at <paramref name="address"/> of the asset package, read now; none when missing or not audio.</summary>
        private static AudioClip? LoadAudioAssetNow(string address)
        {
            var package = Engine.Assets.AssetPackages.Current.DefaultPackage;
            if (package is null || string.IsNullOrEmpty(address) || !package.Contains(address)) return null;
            return WithData(package.Load<object>(address).Result as AudioClip);
        }

        /// <summary>
        /// The clip with its samples: the package hands out the same clip while it is held, also after a run released
        /// its samples, so released samples are decoded again here.
        /// </summary>
        private static AudioClip? WithData(AudioClip? clip)
        {
            if (clip is { LoadState: AudioDataLoadState.Unloaded } && !clip.LoadAudioData())
                Log.w($"The samples of {clip.Name} could not be loaded again.");
            return clip;
        }

        /// <summary>The audio clip at <paramref name="address"/> of the asset package; none when missing or not audio.</summary>
        private static async Task<AudioClip?> LoadAudioAsset(string address)
        {
            var package = Engine.Assets.AssetPackages.Current.DefaultPackage;
            if (package is null || string.IsNullOrEmpty(address) || !package.Contains(address)) return null;
            try
            {
                return WithData(await package.LoadAsync<object>(address).Task as AudioClip);
            }
            catch (Exception failure)
            {
                Log.e(failure);
                return null;
            }
        }

        // ---- the audio device ----

        private static void OnAudioConfigurationChanged(bool deviceWasChanged)
        {
            Log.d(deviceWasChanged ? "Device was changed" : "Reset was called");
            if (!deviceWasChanged) return;
            var configuration = AudioSettings.GetConfiguration();
            AudioSettings.Reset(configuration with
            {
                SpeakerMode = AudioSpeakerMode.Mono,
                DspBufferSize = 256,
                SampleRate = 15360,
            });
        }

        // ---- global states ----

        [SubscribeToGlobalState]
        private static void GlobalStateSongExit()
        {
            musicPreviewTween?.Kill(false);
            musicPreviewTween = null;
            ++previewRequest;
            musicPreview?.Stop();
            musicPreviewReference?.UnloadAudioData();
        }

        [SubscribeToGlobalState]
        private static void GlobalStateMenuEnter()
        {
            try
            {
                SettingsManager.ending.RandomEndingData();
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
            music?.SetVolume(0);
        }

        [SubscribeToGlobalState]
        private static void GlobalStateMenuExit()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStateLoadingEnter()
        {
            StopPreviewAndWait();
            StopBackground();
        }

        [SubscribeToGlobalState]
        private static void GlobalStatePrepareEnter()
        {
            StopPreviewAndWait();
            StopBackground();
        }

        [SubscribeToGlobalState]
        private static void GlobalStateGameEnter()
        {
            if (music is not null) Play(music.GetLastPosition());
        }

        [SubscribeToGlobalState]
        private static void GlobalStateGameExit()
        {
            music?.SetVolume(0);
            musicEnding?.Stop();
        }

        [SubscribeToGlobalState]
        private static void GlobalStateReviveEnter()
        {
            music?.SetVolume(0);
        }

        [SubscribeToGlobalState]
        private static void GlobalStateFinishEnter()
        {
            musicEndingReference?.UnloadAudioData();
        }
    }
}
