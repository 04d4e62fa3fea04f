/*
 * Shows the boss's health during a run, and separately defines a stand-alone fill bar with the
 * same class name in another namespace; the two share no state. The boss bar is fed along two
 * paths. Damage events animate the number and the glow through tween chains, while LateUpdate
 * reads the boss's hit points each frame and eases both fills towards the current ratio. A refresh
 * through UpdateData restores colours, icons and easing factors, so it has to run before a bar
 * that showed a destroyed boss is used again. The left-aligned variant changes only the setting it
 * checks and the pivot it passes on.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn.Application.Controllers;
using Quarn.Entities;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using GameEvents = Tavik.Application.Events;
using PerfectType = Tavik.Application.Entities.Character.PerfectType;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Panels
{
    /// <summary>
    /// The boss's health: its name, its kind, its hit points as a number and as two bars, a front bar that follows
    /// quickly and a back bar that trails. It appears two seconds after the boss is asked to appear, shakes while the
    /// front bar moves, flashes red on every hit, counts the number down and greys out when the boss is destroyed.
    /// This one is centred; <see cref="HealthBar2"/> is the left-aligned placement.
    /// </summary>
    public class HealthBar : Panel
    {
        public UiText? bossName;
        public UiText? healthValue;
        public UiImage? bossIcon;
        public UiImage? subBossIcon;
        public Node? bossIconNode;
        public Node? bossDestroyed;
        public UiImage? displayed;
        public UiImage? subtracted;
        public Node? root;
        public Node? shake;
        public UiImage? glowBg;
        public UiImage? glowIcon;
        public Color blueColor = UiStyle.Cyan;
        public Color redColor = UiStyle.Red;
        public Color whiteColor = UiStyle.White;

        /// <summary>
        /// Set by a lethal hit and cleared by UpdateData. While it is true the fills keep draining
        /// but LateUpdate no longer shakes the bar.
        /// </summary>
        [NonSerialized] public bool _bossIsDestroyed;
        /// <summary>
        /// The ratio of current to maximum hit points that both fills chase: 300 of 1200 gives
        /// 0.25.
        /// </summary>
        [NonSerialized] public float targetHp = 1f;
        [NonSerialized] public float alpha = 1f;
        /// <summary>
        /// Share of the remaining gap the back fill closes per LateUpdate call, so its speed
        /// follows the frame rate. At 0.02 a gap of 0.5 shrinks by only 0.01 in the first frame,
        /// which makes it trail.
        /// </summary>
        [NonSerialized] public float _healthRedFactor = 0.02f;
        /// <summary>
        /// The same share for the front fill. At 0.7 a drop from 1 to 0.5 shows 0.65 after one
        /// frame and 0.545 after two.
        /// </summary>
        [NonSerialized] public float _healthBlueFactor = 0.7f;
        [NonSerialized] public TweenSequence? sequenceGlow;
        [NonSerialized] public TweenSequence? sequenceText;
        [NonSerialized] private readonly TweenChain _textChain = new();
        [NonSerialized] private readonly TweenChain _glowChain = new();

        /// <summary>Seconds between the appearance request and the bar.</summary>
        public const float AppearDelay = 2f;

        /// <summary>
        /// Reads the placement setting in the opposite sense to HealthBar2, so at most one of the
        /// two is available for the same setting.
        /// </summary>
        public override bool IsShowAvailable() => BossHasHp() && !SettingsManager.parameter.new_heath_bar_position;

        /// <summary>
        /// The pattern fails on a null boss, so having no boss counts as having no hit points.
        /// </summary>
        protected static bool BossHasHp() => BossManager.MasterBoss is { } boss && boss.HaveHp();

        public override void Subscribe()
        {
            // Detaching first keeps a repeated Subscribe from attaching the handlers twice, which
            // would run each hit's animation twice.
            Unsubscribe();
            GameEvents.PreTakeDamage += OnPreTakeDamage;
            GameEvents.BossAppearRequest += OnBossAppearRequest;
        }

        public override void Unsubscribe()
        {
            GameEvents.PreTakeDamage -= OnPreTakeDamage;
            GameEvents.BossAppearRequest -= OnBossAppearRequest;
        }

        public void OnBossAppearRequest()
        {
            // A missing song or a missing bossHp counts as 0, so no bar is scheduled for a song
            // without boss hit points.
            if (!((SongsManager.currentItem?.bossHp ?? 0) > 0)) return;
            // The panel travels as the callback's argument, which lets the lambda be static and
            // capture nothing.
            Tweens.DelayedCall(AppearDelay, static me =>
            {
                var bar = (HealthBar)me;
                bar.root?.Activate();
                // Runs after the activation and has the last word on visibility, because it sets
                // the root object from BossManager.bossShow.
                bar.UpdateData();
                bar.UpdatePlacement();
            }, this, this);
        }

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            UpdateData();
        }

        /// <summary>
        /// Brings the whole display back to the state of a fresh boss. Without a boss the name is
        /// empty, the number is 0 and the super boss icon is off.
        /// </summary>
        public void UpdateData()
        {
            root?.sceneObject.SetActive(BossManager.bossShow);
            var boss = BossManager.MasterBoss;
            var data = boss?.data;
            if (bossName is not null) bossName.Value = data?.name ?? string.Empty;
            bossIconNode?.sceneObject.SetActive(data?.bossType == BossType.SuperBoss);
            bossDestroyed?.sceneObject.SetActive(!BossManager.bossLive);
            // Undoes the grey that OnBossDestroyed puts on both icons.
            if (subBossIcon is not null) subBossIcon.Color = Color.White;
            if (bossIcon is not null) bossIcon.Color = Color.White;
            if (healthValue is not null)
            {
                // Written without grouping: 1250 appears as 1250 here, while the count-down after
                // a hit writes 1,250.
                ShowDigits(healthValue, boss?.GetCurrentHp() ?? 0);
                healthValue.Color = blueColor;
            }
            _bossIsDestroyed = false;
            alpha = 1f;
            var parameter = SettingsManager.parameter;
            // The factors are read from the settings only here, so a changed setting takes effect
            // at the next refresh.
            _healthRedFactor = parameter.heathbar_red_factor;
            _healthBlueFactor = parameter.heathbar_blue_factor;
            // Needed after a destroyed boss, whose glow was faded to fully transparent.
            if (glowBg is not null) glowBg.Color = whiteColor;
            if (glowIcon is not null) glowIcon.Color = whiteColor;
        }

        /// <summary>Re-anchors the bar at the stored height (the developer's attack popup moves it).</summary>
        public void UpdateUI() => UpdatePlacement();

        private void UpdatePlacement()
        {
            var rect = root?.GetComponent<RectTransform>();
            if (rect is not null) UpdateRoot(rect);
            // Clears the offset left by the last shaken frame, since LateUpdate only ever sets new
            // random offsets.
            SetShake(Vector2.Zero);
        }

        /// <summary>
        /// The point where a placement differs: a pivot of (0.5, 1) hangs the bar from the middle
        /// of its top edge.
        /// </summary>
        public virtual void UpdateRoot(RectTransform rect) => Place(rect, new Vector2(0.5f, 1f));

        /// <summary>
        /// Pins the bar to one height by giving both Y anchors the same stored value. The X anchors
        /// are kept, so the horizontal position comes from them together with the pivot.
        /// </summary>
        protected static void Place(RectTransform rect, Vector2 pivot)
        {
            var y = SettingsManager.parameter.health_bar_offsset;
            rect.AnchorMin = rect.AnchorMin with { Y = y };
            rect.AnchorMax = rect.AnchorMax with { Y = y };
            rect.Pivot = pivot;
            rect.AnchoredPosition = Vector2.Zero;
            var screen = Runtime.Current.Screen;
            var cut = screen.Height - screen.SafeArea.Height;
            // Shifts the bar by an eighth of the height lost to the safe area: a loss of 80 gives
            // a Y offset of 10. A loss of 1 or less leaves it at zero.
            if (cut > 1f) rect.AnchoredPosition = new Vector2(0f, 0.125f * cut);
        }

        /// <summary>The number as the hit counts it down: grouped digits, no decimals.</summary>
        public static string FormatHp(float value) => value.ToString("N0", CultureInfo.InvariantCulture);

        /// <summary>
        /// Computes the remaining hit points itself as current minus damage: 500 with 120 damage
        /// counts down to 380. The hpBefore argument is used only when there is no boss to ask.
        /// </summary>
        public void OnPreTakeDamage(int hpBefore, int damage, PerfectType judgement)
        {
            var boss = BossManager.MasterBoss;
            var hp = boss?.GetCurrentHp() ?? hpBefore;
            // Exactly 0 left is already lethal. This branch returns early because OnBossDestroyed
            // ends the running sequences and sets the final look itself.
            if (hp - damage <= 0)
            {
                OnBossDestroyed();
                return;
            }
            // Ends the previous hit's animation first; otherwise two quick hits would write the
            // same number and colours at once.
            StopTweens(false);
            KillSequences();
            // The fields keep what Ensure returns so that KillSequences can find and end it at the
            // next hit.
            sequenceText = _textChain.Ensure(this);
            sequenceGlow = _glowChain.Ensure(this);
            var text = healthValue;
            if (text is not null)
            {
                // Three steps in a row, half a second in all: to red in 0.125 s, the count in 0.25
                // s, back to blue in 0.125 s.
                _textChain.AppendValue(this, text, null, GetTextColor, SetTextColor, redColor, 0.125f, Eases.Default);
                // There is no getter because the label holds text, so the count needs its explicit
                // start value.
                _textChain.AppendValue(this, text, null, null, SetTextHp, (float)(hp - damage), 0.25f, Eases.Default, start: (float)hp);
                _textChain.AppendValue(this, text, null, GetTextColor, SetTextColor, blueColor, 0.125f, Eases.Default);
            }
            var bg = glowBg;
            var icon = glowIcon;
            // Both images are required, since the steps below colour them in pairs.
            if (bg is not null && icon is not null)
            {
                // Joined steps run beside the one before them, so background and icon turn red
                // together. The glow then rises from half to full alpha, falls back and returns to
                // white, 0.75 s in total.
                _glowChain.AppendValue(this, bg, null, GetImageColor, SetImageColor, redColor, 0.125f, Eases.Default);
                _glowChain.AppendValue(this, icon, null, GetImageColor, SetImageColor, redColor, 0.125f, Eases.Default, join: true);
                _glowChain.AppendValue(this, this, null, null, GlowAlphaSetter, 1f, 0.25f, Eases.Default, start: 0.5f);
                _glowChain.AppendValue(this, this, null, null, GlowAlphaSetter, 0.5f, 0.25f, Eases.Default, start: 1f);
                _glowChain.AppendValue(this, bg, null, GetImageColor, SetImageColor, whiteColor, 0.125f, Eases.Default);
                _glowChain.AppendValue(this, icon, null, GetImageColor, SetImageColor, whiteColor, 0.125f, Eases.Default, join: true);
            }
        }

        // The chains reuse their sequences and tweens from hit to hit; the accessors capture nothing.
        private static readonly Func<object, Color> GetTextColor = static o => ((UiText)o).Color;
        private static readonly Action<object, object?, Color> SetTextColor = static (o, _, c) => ((UiText)o).Color = c;
        private static readonly Action<object, object?, float> SetTextHp = static (o, _, v) => ShowHp((UiText)o, v);

        /// <summary>
        /// Shows <paramref name="value"/> as <see cref="FormatHp"/> writes it, from characters: the count-down shows a
        /// new value most frames, and which values it passes depends on the frame times, so it makes no string of them.
        /// </summary>
        private static void ShowHp(UiText text, float value)
        {
            // An int's hit points need at most 14 characters with sign and commas. A float too
            // long for the buffer makes TryFormat return false, and the string path below takes
            // over.
            Span<char> chars = stackalloc char[48];
            if (value.TryFormat(chars, out var length, "N0", CultureInfo.InvariantCulture)) text.SetValue(chars[..length]);
            else text.Value = FormatHp(value);
        }

        /// <summary>The plain digits of <paramref name="value"/>, from characters.</summary>
        private static void ShowDigits(UiText text, int value)
        {
            // The longest int, -2147483648, has 11 characters, so the formatting cannot run out of
            // room and its result is not checked.
            Span<char> chars = stackalloc char[16];
            value.TryFormat(chars, out var length, default, CultureInfo.InvariantCulture);
            text.SetValue(chars[..length]);
        }

        private static readonly Func<object, Color> GetImageColor = static o => ((UiImage)o).Color;
        private static readonly Action<object, object?, Color> SetImageColor = static (o, _, c) => ((UiImage)o).Color = c;
        private static readonly Action<object, object?, float> GlowAlphaSetter = static (o, _, v) => ((HealthBar)o).SetGlowAlpha(v);

        private void SetGlowAlpha(float value)
        {
            alpha = value;
            if (glowBg is null || glowIcon is null) return;
            // The background's colour is copied to the icon too, so both images share one hue as
            // well as one alpha during the pulse.
            var color = glowBg.Color.WithAlpha(value);
            glowBg.Color = color;
            glowIcon.Color = color;
        }

        private void KillSequences()
        {
            // One live sequence is enough to end both, which keeps the number and the glow from
            // running on from different hits.
            if (sequenceGlow is { IsAlive: true } || sequenceText is { IsAlive: true })
            {
                sequenceGlow?.Kill();
                sequenceText?.Kill();
            }
        }

        /// <summary>
        /// Final look for a lethal hit. It leaves the fills alone: LateUpdate drains them as the
        /// boss's own hit points fall.
        /// </summary>
        private void OnBossDestroyed()
        {
            _bossIsDestroyed = true;
            bossDestroyed?.Activate();
            var grey = Color.FromBytes(150, 150, 150);
            if (subBossIcon is not null) subBossIcon.Color = grey;
            if (bossIcon is not null) bossIcon.Color = grey;
            // Must come before the 0 is written, or a count-down still running would overwrite it.
            KillSequences();
            sequenceText = _textChain.Ensure(this);
            sequenceGlow = _glowChain.Ensure(this);
            if (healthValue is not null)
            {
                healthValue.Value = "0";
                healthValue.Color = redColor;
            }
            var bg = glowBg;
            var icon = glowIcon;
            if (bg is null || icon is null) return;
            _glowChain.AppendValue(this, bg, null, GetImageColor, SetImageColor, Color.Clear, 0.125f, Eases.Default);
            _glowChain.AppendValue(this, icon, null, GetImageColor, SetImageColor, Color.Clear, 0.125f, Eases.Default, join: true);
        }

        protected override void LateUpdate()
        {
            base.LateUpdate();
            // Outside the game state, for example during a pause, the fills and the shake stand
            // still.
            if (!GlobalStateMachine.IsGameState()) return;
            var boss = BossManager.MasterBoss;
            if (boss is null) return;
            // The cast keeps the fraction in the division.
            var ratio = boss.GetCurrentHp() / (float)boss.GetMaxHp();
            if (!CameraAspect.Approximately(targetHp, ratio)) targetHp = ratio;
            if (displayed is not null && !CameraAspect.Approximately(displayed.FillAmount, targetHp))
            {
                displayed.FillAmount = Math.Clamp(displayed.FillAmount + (targetHp - displayed.FillAmount) * _healthBlueFactor, 0f, 1f);
                // The shake lasts exactly as long as the front fill is still catching up, and
                // stops once the fill is approximately at the target.
                if (!_bossIsDestroyed)
                {
                    // Only X and Y of the random point are used, so the offset is never longer
                    // than 10 units.
                    var p = InsideUnitSphere() * 10f;
                    SetShake(new Vector2(p.X, p.Y));
                }
            }
            if (subtracted is not null && !CameraAspect.Approximately(subtracted.FillAmount, targetHp))
                subtracted.FillAmount = Math.Clamp(subtracted.FillAmount + (targetHp - subtracted.FillAmount) * _healthRedFactor, 0f, 1f);
        }

        /// <summary>The shake node's place in UI units (its anchored position).</summary>
        private void SetShake(Vector2 position)
        {
            var rect = shake?.GetComponent<RectTransform>();
            if (rect is not null) rect.AnchoredPosition = position;
        }

        /// <summary>
        /// Draws points in a cube until one lies inside the unit sphere. About 52% do, so all 16
        /// tries fail roughly 7 times in a million; the zero vector then means one frame without an
        /// offset.
        /// </summary>
        private static Vector3 InsideUnitSphere()
        {
            var random = Runtime.Current.Random;
            for (var i = 0; i < 16; i++)
            {
                var p = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
            return Vector3.Zero;
        }
    }

    /// <summary>The left-aligned placement of the boss's health bar.</summary>
    public class HealthBar2 : HealthBar
    {
        public override bool IsShowAvailable() => BossHasHp() && SettingsManager.parameter.new_heath_bar_position;

        /// <summary>
        /// A pivot X of 0 makes the bar extend to the right from its anchor.
        /// </summary>
        public override void UpdateRoot(RectTransform rect) => Place(rect, new Vector2(0f, 1f));
    }
}

namespace Tavik.Application.Entities
{
    /// <summary>
    /// A self-contained health bar: a fill whose colour runs from the low to the high colour as the health grows,
    /// with a border and a background.
    /// </summary>
    public class HealthBar : Behaviour
    {
        /// <summary>
        /// Kept within 0 to 1 by the property. Writing the field directly skips both the clamp and
        /// the redraw, so SetMaterialData has to follow.
        /// </summary>
        public float _healthNormalized = 1f;
        public float _lowHealthThreshold = 0.2f;
        public Color _lowHealthColor = UiStyle.Red;
        public Color _highHealthColor = UiStyle.Green;
        public float _fillWaveAmplitude;
        public float _fillWaveFrequency;
        public float _fillWaveSpeed;
        public Color _backgroundColor = UiStyle.Track;
        public float _borderWidth = 4f;
        public Color _borderColor = UiStyle.Line;

        /// <summary>The fill that draws the bar.</summary>
        public UiImage? renderer;

        public float HealthNormalized
        {
            get => _healthNormalized;
            set
            {
                var v = Math.Clamp(value, 0f, 1f);
                // A nearly equal value is dropped without a redraw, so very small steps leave the
                // stored value as it was.
                if (CameraAspect.Approximately(v, _healthNormalized)) return;
                _healthNormalized = v;
                ApplyFill();
            }
        }

        /// <summary>
        /// Draws the initial value, which the setter would not do: assigning 1 to a bar already at
        /// 1 returns early.
        /// </summary>
        protected override void Start() => SetMaterialData();

        public void SetMaterialData() => ApplyFill();

        private void ApplyFill()
        {
            if (renderer is null) return;
            renderer.FillAmount = _healthNormalized;
            renderer.Color = FillColor(_healthNormalized);
        }

        /// <summary>The fill colour at <paramref name="health"/>: the low colour up to the threshold, then towards the high colour.</summary>
        public Color FillColor(float health)
        {
            if (health <= _lowHealthThreshold) return _lowHealthColor;
            // Rescales the range above the threshold to 0 to 1: with a threshold of 0.2, a health
            // of 0.6 gives 0.4 / 0.8 = 0.5, halfway between the colours. The lower limit keeps the
            // divisor above zero when the threshold is 1.
            var t = (health - _lowHealthThreshold) / MathF.Max(1e-4f, 1f - _lowHealthThreshold);
            return Color.Lerp(_lowHealthColor, _highHealthColor, t);
        }

        public void Activate() => SceneObject.SetActive(true);

        public void Deactivate() => SceneObject.SetActive(false);
    }
}
