using System.Globalization;
using System.Numerics;
using Engine;
using Quarn;
using Quarn.Entities;
using Quarn.Packages;
using SmartReference.Runtime;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities;
using Tavik.Application.Settings;
using Tavik.Application.l2;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;
using SongPlayType = Tavik.Application.Managers.AnalyticsManager.Events.SongEngagementEvents.SongPlayType;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;

namespace Tavik.Application.UI
{
    /// <summary>
    /// One song line of the song list: title and artist, cover, difficulty, lock or video icon, the song's boss with
    /// its rewards, stars and best score, the preview play/pause button, the like toggle and the Play action. A locked
    /// song is unlocked here: by coins, by a rewarded video (or a skip-it), or, boss-locked, only by defeating bosses
    /// of its chapter.
    /// </summary>
    public class ItemSongButton : Quarn.Entities.Button
    {
        public Node? forground;
        public Sprite? selectedSprite, unselectedSprite, bossSelectedSprite, bossUnselectedSprite;
        public UiImage? imageSelected, imageUnselected;
        public ButtonPreview previewButton = new();
        public Node? lockNode, lockIcon;

        /// <summary>The video symbol of an ADS song (and the skip-it symbol that stands in for it).</summary>
        public IconAds? iconAds;

        public global::Entities.TextAnimation? titleText;
        public UiText? artitsText;
        public int index;
        public SongItem? item;
        public Vector3 defaultPosition;
        public Node? cover;
        public ButtonToggleLike? _buttonToggleLike;
        public Node? highScoreNode;
        public AlertMark? notification;
        public Node? starsContainer;
        public UiText? highScore;
        public List<Tavik.Application.Entities.Star> stars = new();
        public Node? superEasyLabel, easyLabel, normalLabel, hardLabel, extremeLabel;
        public TargetPreview targetPreview = new();
        public UiImage? bossPreview, bossPreviewDisable;
        public Node? starAndScore, baseReward, bossDefeat, bossHpNode, skipItNode;
        public UiText? coinBossReward, skipBossReward, unlockHint, bossHpText;
        public Tavik.Application.Entities.TextPro? bossName;

        /// <summary>The coin price shown on the unlock button (the scene's own label of the coin unlock).</summary>
        public UiText? coinPrice;

        /// <summary>The button that carries <see cref="OnCoinUnlockClicked"/>; shown for a locked song sold for coins.</summary>
        public Quarn.Entities.Button? coinUnlockNode;

        /// <summary>The button that carries <see cref="OnPreviewButtonClicked"/> (the cover).</summary>
        public Quarn.Entities.Button? previewControl;

        /// <summary>The sign that a tap on the row plays its song.</summary>
        public Node? playHint;

        /// <summary>The row's locked look: a dark veil over the row while its song cannot be played.</summary>
        public Node? lockedShade;

        /// <summary>The reference canvas's width: a row not stretched by its list is as wide as the screen.</summary>
        public const float ReferenceWidth = 1080f;

        [NonSerialized] public BossItemInfo? _bossInfo;
        [NonSerialized] private Quarn.Event<int>.Subscriber? _onPreviewPlay, _onPreviewPause;

        /// <summary>The preview play/pause control of a row.</summary>
        [Serializable]
        public class ButtonPreview
        {
            public Node? playNode, pauseNode, backgroundChoose;
            public bool isPlay, isSelected;

            public void ChangeState(bool play)
            {
                isPlay = play;
                if (!isSelected) return;
                Show(playNode, !play);
                Show(pauseNode, play);
            }

            public void OnSelect(bool selected)
            {
                isSelected = selected;
                if (selected)
                {
                    Show(backgroundChoose, true);
                    return;
                }
                Show(playNode, false);
                Show(pauseNode, false);
                Show(backgroundChoose, false);
            }

            public void Reset()
            {
                isPlay = false;
                ChangeState(false);
                OnSelect(false);
            }

            /// <summary>Flips playing, shows it and calls <paramref name="action"/> with the new value.</summary>
            public void OnChangeState(Action<bool>? action)
            {
                isPlay = !isPlay;
                ChangeState(isPlay);
                action?.Invoke(isPlay);
            }
        }

        /// <summary>
        /// The four pictures of the song's targets (creeps, then bullets; normal, then strong). A class, not a value:
        /// a clone of the row re-points the references of serialisable objects to its own pictures, not those of a value.
        /// </summary>
        [Serializable]
        public class TargetPreview
        {
            public UiImage? target1, target2, target3, target4;

            public void UpdateTexture(SongItem song)
            {
                if (SettingsManager.creeps.creepDictionary.TryGetValue(song.creepId, out var creep))
                {
                    SongIcons.BindNoteIcon(creep, NoteParam.UnitLeft, target1, SongIcons.Creep);
                    SongIcons.BindNoteIcon(creep, NoteParam.StrongLeft, target2, SongIcons.CreepStrong);
                }
                if (SettingsManager.bullets.bulletDictionary.TryGetValue(song.bulletId, out var bullet))
                {
                    SongIcons.BindNoteIcon(bullet, NoteParam.UnitLeft, target3, SongIcons.Bullet);
                    SongIcons.BindNoteIcon(bullet, NoteParam.StrongLeft, target4, SongIcons.BulletStrong);
                }
            }
        }

        /// <summary>A button look with an icon and a label; no row uses it.</summary>
        [Serializable]
        public class ButtonBackgroud
        {
            public Quarn.Entities.Button? button;
            public UiImage? icon;
            public UiText? label;
            public Color colorActive = Color.White;
            public Color colorInactive = Color.White;
        }

        private static void Show(Node? node, bool on)
        {
            if (node is not null && node.sceneObject.ActiveSelf != on) node.sceneObject.SetActive(on);
        }

        private static void Show(Component? c, bool on)
        {
            if (c is not null && c.SceneObject.ActiveSelf != on) c.SceneObject.SetActive(on);
        }

        // ---- life cycle ----

        protected override void Awake()
        {
            base.Awake();
            defaultPosition = transform.LocalPosition;
            notification?.sceneObject.SetActive(false);
            pointerClick.AddListener(OnPlayClicked);
            coinUnlockNode?.pointerClick.AddListener(OnCoinUnlockClicked);
            previewControl?.pointerClick.AddListener(OnPreviewButtonClicked);
        }

        public override void OnCreate()
        {
            base.OnCreate();
            var rect = GetComponent<Engine.UI.RectTransform>();
            // A row stretched across its list already has the list's width.
            if (rect is not null && rect.AnchorMin.X == rect.AnchorMax.X)
                rect.SetSizeWithCurrentAnchors(Engine.UI.RectAxis.Horizontal, ReferenceWidth);
            transform.LocalPosition = defaultPosition;
            transform.LocalScale = Vector3.One;
            interactable = true;
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            _onPreviewPlay ??= OnPreviewPlay;
            _onPreviewPause ??= OnPreviewPause;
            GameEvents.PreviewPlay -= _onPreviewPlay;
            GameEvents.PreviewPlay += _onPreviewPlay;
            GameEvents.PreviewPause -= _onPreviewPause;
            GameEvents.PreviewPause += _onPreviewPause;
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            if (_onPreviewPlay is not null && GameEvents.PreviewPlay is not null) GameEvents.PreviewPlay -= _onPreviewPlay;
            if (_onPreviewPause is not null && GameEvents.PreviewPause is not null) GameEvents.PreviewPause -= _onPreviewPause;
            item?.coverSprite.Release();
        }

        // ---- filling ----

        /// <summary>Keeps the row index and the song, then the boss and the whole row.</summary>
        public void SetInfo(int rowIndex, SongItem song)
        {
            index = rowIndex;
            item = song;
            SetupBossInfo();
            UpdateInfo(song);
        }

        /// <summary>Looks up the boss record of the song's boss; the shared record is read, never changed.</summary>
        public void SetupBossInfo()
        {
            _bossInfo = item is null ? null : SongIcons.Find(SettingsManager.boss.bossDictionary, item.bossId, "boss")?.Info;
        }

        /// <summary>The kind of boss the row shows: the final song of a chapter has the super boss.</summary>
        public BossType ShownBossType => item is { isFinalGameOfChapter: true } ? BossType.SuperBoss : BossType.Boss;

        /// <summary>Refreshes the whole row for <paramref name="song"/>; nothing for none.</summary>
        public void UpdateInfo(SongItem? song)
        {
            if (song is null) return;
            targetPreview.UpdateTexture(song);
            SetBossItem(song);
            UpdateButton();
            SetTileText(song.name);
            SetArtisText(song.songArtist);
            Show(starAndScore, false);
            if (song.playCount > 0) Show(starAndScore, true);

            Show(superEasyLabel, false);
            Show(easyLabel, false);
            Show(normalLabel, false);
            Show(hardLabel, false);
            Show(extremeLabel, false);
            var label = song.level switch
            {
                SongItem.Level.SuperEasy => superEasyLabel,
                SongItem.Level.Easy => easyLabel,
                SongItem.Level.Normal => normalLabel,
                SongItem.Level.Hard => hardLabel,
                SongItem.Level.Extreme => extremeLabel,
                _ => null,
            };
            Show(label, true);

            if (song.IsUnlocked())
            {
                Show(starsContainer, true);
                UpdateStars(song);
                var best = song.highScore;
                Show(highScoreNode, best > 0);
                if (best > 0 && highScore is not null) highScore.Value = best.ToString("N0", CultureInfo.InvariantCulture);
            }
            else
            {
                Show(starsContainer, false);
                Show(highScoreNode, false);
            }
        }

        public void SetTileText(string text) => titleText?.SetText(text);

        public void SetArtisText(string text)
        {
            if (artitsText is not null) artitsText.Value = text;
        }

        /// <summary>The song's saved stars lit, with their animation on the current song's row.</summary>
        public void UpdateStars(SongItem song)
        {
            foreach (var star in stars) star.SetOff();
            var lit = System.Math.Min(song.stars, stars.Count);
            var animate = SongsManager.currentItem is { } current && current.id == song.id;
            for (var i = 0; i < lit; i++)
            {
                if (animate) stars[i].SetOnAnimation();
                else stars[i].SetOn();
            }
        }

        private static bool ChapterOpen(SongItem song) => song.chapterItem is { available: true } chapter && chapter.IsUnlocked();

        /// <summary>Lock and video icons, the preview button, the cover and the like toggle.</summary>
        public virtual void UpdateButton()
        {
            UpdatePlayButton();
            var song = item;
            previewButton.Reset();
            if (song is not null && MusicManager.GetMusicPreview() is { } player && player.source is { IsPlaying: true } &&
                MusicManager.GetPreviewReference()?.id == song.id)
            {
                previewButton.OnSelect(true);
                previewButton.ChangeState(true);
            }
            if (song is not null && cover is not null && cover.GetComponent<UiImage>() is { } coverImage)
                SongIcons.BindCover(song, coverImage);
            if (_buttonToggleLike is not null)
            {
                _buttonToggleLike.song = song;
                _buttonToggleLike.SetState(_buttonToggleLike.GetState());
            }
        }

        private void UpdatePlayButton()
        {
            Show(lockNode, false);
            Show(iconAds, false);
            var song = item;
            if (song is null) return;
            // The artist line stays: the row always names the song's artist.
            var locked = !song.IsUnlocked();
            Show(lockedShade, locked || song.IsComingSoon() || !ChapterOpen(song));
            Show(playHint, !locked && !song.IsComingSoon() && ChapterOpen(song));
            Show(coinUnlockNode, locked && !song.IsComingSoon() && ChapterOpen(song) && song.unlockType == BaseItem.UnlockType.CURRENCY);
            if (coinPrice is not null) coinPrice.Value = song.coin.ToString("N0", CultureInfo.InvariantCulture);
            if (!song.IsComingSoon() && ChapterOpen(song))
            {
                if (!locked) return;
                if (song.unlockType == BaseItem.UnlockType.ADS) Show(iconAds, true);
                else if (song.unlockType is BaseItem.UnlockType.BOSS or BaseItem.UnlockType.NONE) Show(lockNode, true);
                return;
            }
            Show(lockNode, true);
        }

        /// <summary>The boss block: picture, name, health, rewards and, for a boss-locked song, the unlock hint.</summary>
        private void SetBossItem(SongItem song)
        {
            Show(bossHpNode, false);
            Show(baseReward, false);
            Show(bossDefeat, false);
            Show(bossPreview, false);
            Show(bossPreviewDisable, false);
            SongIcons.BindBoss(_bossInfo, bossPreview, bossPreviewDisable);
            if (bossPreview is not null) bossPreview.Enabled = false;
            if (bossPreviewDisable is not null) bossPreviewDisable.Enabled = false;

            var name = _bossInfo?.name ?? string.Empty;
            bossName?.SetText(name);
            if (unlockHint is not null) unlockHint.Value = string.Empty;
            if (bossHpText is not null) bossHpText.Value = "Hp: <color=#5cdff7>" + song.bossHp.ToString(CultureInfo.InvariantCulture) + "</color>";

            if (song.defeatBossReceied)
            {
                Show(bossDefeat, true);
            }
            else
            {
                Show(baseReward, true);
                if (ChapterOpen(song)) Show(bossHpNode, true);
            }

            if (song.unlockType == BaseItem.UnlockType.BOSS)
            {
                SetSprites(bossSelectedSprite, bossUnselectedSprite);
                if (!song.IsUnlocked() && song.chapterItem is { } chapter && chapter.IsUnlocked())
                {
                    if (unlockHint is not null) unlockHint.Value = DefeatPreviousBossText(song);
                    bossName?.SetText("<sprite=1>" + name);
                }
            }
            else
            {
                SetSprites(selectedSprite, unselectedSprite);
            }

            if (coinBossReward is not null) coinBossReward.Value = string.Format(CultureInfo.InvariantCulture, "{0}", song.coinDefeatBoss);
            Show(skipItNode, false);
            if (song.skipIts > 0)
            {
                Show(skipItNode, true);
                if (skipBossReward is not null) skipBossReward.Value = song.skipIts.ToString(CultureInfo.InvariantCulture);
            }

            var dim = song.defeatBoss || song.chapterItem is not { available: true };
            if (bossPreviewDisable is not null) bossPreviewDisable.Enabled = dim;
            if (bossPreview is not null) bossPreview.Enabled = !dim;

            if (notification is not null) notification.transform.LocalScale = Vector3.One;
            if (song.defeatBoss && song.requestAlert)
            {
                song.requestAlert = false;
                song.Save();
            }
        }

        private void SetSprites(Sprite? selected, Sprite? unselected)
        {
            if (imageSelected is not null && selected is not null) imageSelected.Sprite = selected;
            if (imageUnselected is not null && unselected is not null) imageUnselected.Sprite = unselected;
        }

        /// <summary>"content_defeat_previous_boss" with the bosses still to defeat in the song's chapter and the plural ending.</summary>
        public static string DefeatPreviousBossText(SongItem song)
        {
            var left = song.bossUnlockNumber - SongsManager.CountDefeatFreeBossInChapter(song.chapterId);
            return L2.Text(K.content_defeat_previous_boss, string.Format(CultureInfo.InvariantCulture, "{0}", left), left > 1 ? "es" : string.Empty);
        }

        // ---- actions ----

        /// <summary>Play: a playable song is chosen, an ADS song is unlocked by video, a boss-locked song tells how many bosses are left.</summary>
        public void OnPlayClicked()
        {
            var song = item;
            if (song is null) return;
            if (song.chapterItem is not { available: true } chapter || song.IsComingSoon()) return;
            if (song.unlockType == BaseItem.UnlockType.BOSS && !song.IsUnlocked() && chapter.IsUnlocked())
            {
                GameEvents.Notification.Call(DefeatPreviousBossText(song), null);
                return;
            }
            if (song.IsUnlocked() && chapter.IsUnlocked())
            {
                SoundManager.OnButtonPlay();
                OnPointerClick2();
            }
            else if (song.unlockType == BaseItem.UnlockType.ADS && chapter.IsUnlocked())
            {
                OnVideoUnlockClicked();
            }
            else
            {
                return;
            }
            AnalyticsManager.Events.SongEngagementEvents.SongClick(SongPlayType.chapter);
        }

        /// <summary>The click step: a playable song asks the list to choose it (once per click).</summary>
        public void OnPointerClick2()
        {
            var song = item;
            if (song is null) return;
            if (!song.IsPlayable())
            {
                Shake();
                return;
            }
            song.requestAlert = false;
            notification?.SetAlert(false);
            GameEvents.StoreSongSelectButtonClicked.Call(index);
        }

        public virtual void Shake()
        {
        }

        public void OnLockButtonOnClick()
        {
        }

        /// <summary>Unlock by coins: pays and plays the song, or says there are not enough coins.</summary>
        public void OnCoinUnlockClicked()
        {
            var song = item;
            if (song is null) return;
            if (TryBuySong(song))
            {
                UpdateButton();
                // The Play action raises the selection once: raising it here too would load the song twice.
                OnPlayClicked();
                return;
            }
            Shake();
        }

        /// <summary>Pays the song's price and unlocks it; with too few coins raises the refusal and says so.</summary>
        public static bool TryBuySong(SongItem song)
        {
            if (CounterManager.coins < song.coin)
            {
                GameEvents.DeniedCoinsPurchase.Call();
                GameEvents.Notification.Call(L2.Text(K.content_not_enough_coin), null);
                return false;
            }
            CounterManager.ConsumeCurrency(song.coin);
            song.UnlockItem();
            song.Save();
            CounterManager.Save();
            return true;
        }

        /// <summary>Unlock by video: a skip-it when the player holds one, else a rewarded video.</summary>
        public void OnVideoUnlockClicked()
        {
            var song = item;
            if (song is null) return;
            SongVideoUnlock.Request(song, SkipItLocationChapter, iconAds, () => UnlockSong(song));
        }

        /// <summary>The skip-it spending place of the song list.</summary>
        public const string SkipItLocationChapter = "chapter";

        /// <summary>One more video toward the song; at its count the song unlocks and is chosen.</summary>
        private void UnlockSong(SongItem song)
        {
            if (!song.TryVideoUnlock()) return;
            if (!ReferenceEquals(item, song)) return;
            UpdateButton();
            OnPointerClick2();
        }

        // ---- preview ----

        public void OnPreviewButtonClicked()
        {
            var song = item;
            if (song is null || song.IsComingSoon()) return;
            song.newFeature = false;
            previewButton.OnChangeState(play =>
            {
                if (play)
                {
                    GameEvents.PreviewPlay.Call(song.id);
                    Log.i($"play preview {song.id}");
                    MusicManager.OnMusicPreviewChanged(song, MusicManager.PlayPreview);
                }
                else
                {
                    MusicManager.StopPreview();
                }
            });
        }

        private void OnPreviewPlay(int songId)
        {
            if (item is not null && item.id == songId)
            {
                previewButton.OnSelect(true);
                previewButton.ChangeState(true);
            }
            else
            {
                previewButton.Reset();
            }
        }

        private void OnPreviewPause(int songId) => previewButton.ChangeState(false);
    }

    /// <summary>A song's unlock by video, skip-it first, as the song rows and the boss labels ask for it.</summary>
    public static class SongVideoUnlock
    {
        /// <summary><paramref name="location"/> is both the skip-it spending place and the video's location.</summary>
        public static void Request(SongItem song, string location, IconAds? icon, Action rewarded)
        {
            Log.i(" OnVideoUnlockClicked - ");
            var info = new Dictionary<string, object>
            {
                ["reward"] = "song_unlock",
                ["song_name"] = song.name,
                ["location"] = location,
            };
            SkipItFirst.Claim(location, icon, info, _ => rewarded(),
                onResult: (watched, status) => Log.i($" Incentivized Result - {watched} {status}"));
        }
    }

    /// <summary>The pictures of the song list: the song's cover, the boss's badge and the targets' note icons, drawn ones where the package has none.</summary>
    public static class SongIcons
    {
        public static Sprite Creep => UiStyle.Circle;
        public static Sprite CreepStrong => UiStyle.Crown;
        public static Sprite Bullet => UiStyle.Bolt;
        public static Sprite BulletStrong => UiStyle.Warning;

        /// <summary>The settings entry of <paramref name="id"/>; a missing one gives the first entry with an error logged, an empty table none.</summary>
        public static T? Find<T>(Dictionary<int, T> map, int id, string kind) where T : class
        {
            if (map.TryGetValue(id, out var found)) return found;
            Log.e(string.Format(CultureInfo.InvariantCulture, " {0} {1} not found", kind, id));
            foreach (var first in map.Values) return first;
            return null;
        }

        /// <summary>The song's cover picture, or a cover drawn for the song when it has none.</summary>
        public static void BindCover(SongItem song, UiImage image) => Bind(song.coverSprite, image, UiCovers.For(song));

        /// <summary>The note icon of <paramref name="kind"/> of an element, or <paramref name="fallback"/>.</summary>
        public static void BindNoteIcon(ElementSettings element, NoteParam kind, UiImage? image, Sprite fallback)
        {
            if (image is null) return;
            if (element.Note.TryGetValue(kind, out var data)) Bind(data.noteIcon, image, fallback);
            else Bind(null, image, fallback);
        }

        /// <summary>
        /// Shows the referenced sprite on <paramref name="image"/> (hidden until it has loaded, as the asset loader
        /// binds sprites), or <paramref name="fallback"/> when there is no reference or the package has no such picture.
        /// </summary>
        public static void Bind(SmartReference<Sprite>? reference, UiImage image, Sprite fallback)
        {
            if (reference is null || string.IsNullOrEmpty(reference.path))
            {
                image.OverrideSprite = fallback;
                if (!image.SceneObject.ActiveSelf) image.SceneObject.SetActive(true);
                return;
            }
            image.SceneObject.SetActive(false);
            reference.LoadAsync(sprite =>
            {
                if (!EngineObject.IsAlive(image)) return;
                image.OverrideSprite = sprite ?? fallback;
                image.SceneObject.SetActive(true);
            });
        }

        /// <summary>The boss's picture on both images, which then show; the badge where the boss has no picture.</summary>
        public static void BindBoss(BossItemInfo? boss, UiImage? image, UiImage? disabled)
        {
            void Set(Sprite? sprite)
            {
                foreach (var target in new[] { image, disabled })
                {
                    if (target is null || !EngineObject.IsAlive(target)) continue;
                    target.OverrideSprite = sprite ?? UiStyle.Skull;
                    target.SceneObject.SetActive(true);
                }
            }
            if (boss is not null && !string.IsNullOrEmpty(boss.sprite.path))
            {
                boss.sprite.LoadAsync(Set);
                return;
            }
            Set(UiStyle.Skull);
        }
    }
}
