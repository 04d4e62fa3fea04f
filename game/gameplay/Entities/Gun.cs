using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Tweening;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Attributes;
using Quarn.Entities;
using ShowCase;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities.Store;
using Tavik.Application.Managers;
using Tavik.Application.Managers.MapData;
using Engine.Animation;
using AnimationState = Engine.Animation.AnimationState;
using GameEvents = Tavik.Application.Events;

namespace Tavik.Application.Entities
{
    /// <summary>
    /// One of the runner's two guns. Its sight slides sideways inside the gun's control range as the thumb of its side
    /// drags; the body turns to point at it; the hit box travels with the sight and hands a touched note its hit. The
    /// gun shows the one of its three models (unit, short, strong) that fits the next note on its side, switching
    /// shortly before that note arrives, and plays show-off animations in long gaps.
    /// </summary>
    public class Gun : Entity
    {
        /// <summary>The layer of the notes' hit boxes.</summary>
        public const string FodderLayerName = "Fodder";

        /// <summary>The runner; its state gates hits.</summary>
        public Player? player;

        /// <summary>The model now shown, one of <see cref="modes"/>.</summary>
        public GunModel? model;

        /// <summary>The sight; its local x is the aim, its world x what the judgement reads.</summary>
        public Transform? sighGrass;

        /// <summary>Draws the sight (shown and hidden with every other shape below the sight but the hit area).</summary>
        public MeshShape? sighGrassMeshRenderer;

        /// <summary>The models, by gun index (0 unit, 1 short, 2 strong).</summary>
        public GunModel[] modes = Array.Empty<GunModel>();

        /// <summary>The muzzle part that pulses on each shot.</summary>
        public Node? _flyHead;

        /// <summary>The pivot that turns toward the sight; the shown model hangs below it.</summary>
        public GunRotate? _rotate;

        /// <summary>The gun's own player and its hover clip.</summary>
        public AnimationPlayer? animationPlayer;
        public AnimationClip? flyAnim;

        /// <summary>Gun index of the model now shown (-1: none yet).</summary>
        public int index = -1;

        /// <summary>Each model's local rotation and position under the gun as authored, by gun index.</summary>
        public Quaternion[] _quaternions = Array.Empty<Quaternion>();
        public Vector3[] _positions = Array.Empty<Vector3>();

        /// <summary>The negated local position of the pivot.</summary>
        public Vector3 orgPosition;

        /// <summary>The x bounds of the sight.</summary>
        public float controlRangeLeft;
        public float controlRangeRight;

        [NonSerialized] public AnimationState flyAnimState;

        /// <summary>Every skin group below the gun, inactive ones included.</summary>
        [NonSerialized] public GunSet[] gunSets = Array.Empty<GunSet>();

        /// <summary>The wanted sight x.</summary>
        public float targetX;

        public float flyHeadScaleDefault = 1f;

        /// <summary>The gun index last asked for by a switch.</summary>
        public int currentGunIndex = -1;

        /// <summary>The long-note review and the long-gap review.</summary>
        [NonSerialized] public SequenceHandle idleApAnim;
        [NonSerialized] public SequenceHandle idleApAnim2;

        [NonSerialized] private bool _subscribed;
        [NonSerialized] private int _noteCursor;
        [NonSerialized] private int _pendingGunIndex;
        [NonSerialized] private bool _switchPending;
        [NonSerialized] private float _switchLeft;
        [NonSerialized] private Action? _startReview2;
        [NonSerialized] private Behaviour[] _sightShapes = Array.Empty<Behaviour>();
        [NonSerialized] private readonly List<BoxCollider> _handedContacts = new(8);
        [NonSerialized] private bool _pulsing;
        [NonSerialized] private float _pulseTime;
        [NonSerialized] private float _pulseFrom;

        // ---- creation ----

        /// <summary>Gathers the skin groups and records the pivot, the models' placements, the middle of the range and the muzzle's scale.</summary>
        protected override void Awake()
        {
            base.Awake();
            gunSets = sceneObject.GetComponentsInChildren<GunSet>(includeInactive: true).ToArray();
            orgPosition = _rotate is not null ? -_rotate.Transform.LocalPosition : Vector3.Zero;
            _quaternions = new Quaternion[modes.Length];
            _positions = new Vector3[modes.Length];
            for (var k = 0; k < modes.Length; k++)
            {
                if (modes[k] is null) continue;
                _quaternions[k] = modes[k].transform.LocalRotation;
                _positions[k] = modes[k].transform.LocalPosition;
            }
            targetX = (controlRangeLeft + controlRangeRight) * 0.5f;
            if (_flyHead is not null) flyHeadScaleDefault = _flyHead.transform.LocalScale.X;
            player ??= sceneObject.GetComponentInParent<Player>(includeInactive: true);
            GatherSightShapes();
        }

        /// <summary>The sight's renderer and every other shape below the sight, the hit area's excepted (its trigger decides).</summary>
        private void GatherSightShapes()
        {
            var list = new List<Behaviour>();
            if (sighGrassMeshRenderer is not null) list.Add(sighGrassMeshRenderer);
            if (sighGrass is not null)
            {
                foreach (var shape in sighGrass.SceneObject.GetComponentsInChildren<MeshShape>(includeInactive: true))
                    if (!ReferenceEquals(shape, sighGrassMeshRenderer) && !IsHitArea(shape)) list.Add(shape);
                foreach (var line in sighGrass.SceneObject.GetComponentsInChildren<LineShape>(includeInactive: true))
                    if (!IsHitArea(line)) list.Add(line);
            }
            _sightShapes = list.ToArray();
        }

        private static bool IsHitArea(Behaviour shape) =>
            shape.SceneObject.GetComponentInParent<Quarn.Application.Entities.GunTrigger>(includeInactive: true) is not null;

        /// <summary>On the first frame: the node's creation, then <see cref="ResetGun"/>.</summary>
        protected override void Start()
        {
            base.Start();
            OnCreate();
        }

        public override void OnCreate()
        {
            base.OnCreate();
            ResetGun();
        }

        // ---- subscriptions ----

        /// <summary>Listens to the events of both guns and binds the global-state methods (idempotent).</summary>
        public override void Subscribe()
        {
            if (_subscribed) Unsubscribe();
            base.Subscribe();
            _subscribed = true;
            GameEvents.PlayerCrashed += OnPlayerCrashed;
            GameEvents.SwitchGun += OnSwitchGun;
            GameEvents.ChangedSkinWeapon += OnChangedSkinWeapon;
            Quarn.Events.Reset += ResetGun;
            GameEvents.ReviveAt += ProgressGun;
            GameEvents.ResumeAt += ProgressGun;
            GameEvents.Pause += OnPause;
            GameEvents.PlayerFinished += OnPlayerFinished;
            GameEvents.NodeCross += OnStartNodeCross;
            SubscribeToGlobalStateAttribute.Subscribe(this);
        }

        /// <summary>Removes exactly what <see cref="Subscribe"/> added.</summary>
        public override void Unsubscribe()
        {
            base.Unsubscribe();
            if (!_subscribed) return;
            _subscribed = false;
            GameEvents.PlayerCrashed -= OnPlayerCrashed;
            GameEvents.SwitchGun -= OnSwitchGun;
            GameEvents.ChangedSkinWeapon -= OnChangedSkinWeapon;
            Quarn.Events.Reset -= ResetGun;
            GameEvents.ReviveAt -= ProgressGun;
            GameEvents.ResumeAt -= ProgressGun;
            GameEvents.Pause -= OnPause;
            GameEvents.PlayerFinished -= OnPlayerFinished;
            GameEvents.NodeCross -= OnStartNodeCross;
            SubscribeToGlobalStateAttribute.Unsubscribe(this);
        }

        // ---- operations of the two sides ----

        /// <summary>The long-note and long-gap reviews after <paramref name="currentNote"/>, <paramref name="nextNote"/> being the next playable note on this side.</summary>
        public virtual void ReviewOnLongDuration(Note currentNote, Note nextNote)
        {
            ArgumentNullException.ThrowIfNull(currentNote);
            ArgumentNullException.ThrowIfNull(nextNote);
            var parameter = SettingsManager.parameter;
            if (LevelsManager.isTutorial && !parameter.anim_gun_tutorial_enable) return;
            if (currentNote.RotateNote)
            {
                SelectGun(0, true);
                if (currentNote.Param == NoteParam.RotateLong) LongNoteReview(currentNote, nextNote);
                else model?.ChangeState<GunModel.Dance>();
                return;
            }
            if (ChangeGun(currentNote, nextNote)) return;
            idleApAnim2.Kill();
            var gap = nextNote.TimeReal - currentNote.TimeReal;
            var check = parameter.time_check_review;
            if (gap < check) return;
            var reviewLength = model?.clips.review?.Length ?? 0f;
            var r = MathF.Min(check, reviewLength / parameter.speedReview);
            var wait = gap - r - 0.3f;
            // Kept only through a handle: the sequence goes back to the pool when it ends.
            var sequence = Tweens.Sequence(recyclable: true);
            if (wait > 0f) sequence.AppendInterval(wait);
            sequence.AppendCallback(_startReview2 ??= StartReview2);
            sequence.AppendInterval(r);
            idleApAnim2 = new SequenceHandle(sequence);
        }

        private void StartReview2()
        {
            if (model is not null && model.IsState<GunModel.Idle>()) model.ChangeState<GunModel.Review2>();
        }

        /// <summary>Fast-switches to the first gun note on this side after <paramref name="note"/> that is not crossed yet.</summary>
        public virtual void ProgressGun(Note note)
        {
        }

        /// <summary>Sets the control range of this side, forgets the shown model, shows model 0 with its change animation and stops the gun's tweens.</summary>
        public virtual void ResetGun()
        {
            index = -1;
            SelectGun(0, true);
            StopTweens(false);
        }

        /// <summary>Forwarded by the hit box: a note's box touched in a live run gets its hit from this gun.</summary>
        public virtual void OnTriggerEnter(BoxCollider other)
        {
            ArgumentNullException.ThrowIfNull(other);
            Contact(other);
        }

        /// <summary>
        /// A lasting contact that was not handed to its note yet (it began outside a live run, say a note already under
        /// the sight when play starts) is handed over as soon as the run is live; each touch is handed over once.
        /// </summary>
        public void OnTriggerStay(BoxCollider other)
        {
            ArgumentNullException.ThrowIfNull(other);
            if (!_handedContacts.Contains(other)) Contact(other);
        }

        /// <summary>A touch ended: the next touch of that box is a new one.</summary>
        public void OnTriggerExit(BoxCollider other) => _handedContacts.Remove(other);

        /// <summary>
        /// Accepted only in the game state, with the runner in its normal state, for a box on the note layer: the note
        /// entity on that box or above it gets <c>OnHitWithGun</c> and decides whether the hit counts.
        /// </summary>
        private void Contact(BoxCollider other)
        {
            if (!GlobalStateMachine.IsGameState()) return;
            if (!IsRunnerNormal()) return;
            if (!EngineObject.IsAlive(other.SceneObject)) return;
            if (!string.Equals(Layers.LayerToName(other.SceneObject.Layer), FodderLayerName, StringComparison.Ordinal)) return;
            var note = other.SceneObject.GetComponentInParent<BaseNote>();
            if (note is null) return;
            _handedContacts.Add(other);
            note.OnHitWithGun(this);
        }

        private bool IsRunnerNormal()
        {
            var runner = player ?? PlayerManager.player;
            return runner is not null && runner.GetState() == Character.State.Normal;
        }

        /// <summary>Turns the pivot toward the sight at <paramref name="target"/>.</summary>
        public virtual void UpdateGunRotate(float target)
        {
        }

        /// <summary>Puts the sight back on its side's middle lane.</summary>
        public virtual void ResetPosition()
        {
        }

        /// <summary>In the tutorial and the prepare screen only: the sight hides and the model idles.</summary>
        public virtual void OnPointerUp()
        {
            if (!GlobalStateMachine.IsTutorialState() && !GlobalStateMachine.IsPrepareState()) return;
            SetSightVisible(false);
            model?.ChangeState<GunModel.Idle>();
        }

        /// <summary>In the tutorial and the prepare screen only: the sight shows and the model idles.</summary>
        public virtual void OnPointerDown()
        {
            if (!GlobalStateMachine.IsTutorialState() && !GlobalStateMachine.IsPrepareState()) return;
            SetSightVisible(true);
            model?.ChangeState<GunModel.Idle>();
        }

        // ---- aiming ----

        /// <summary>A drag of this side's thumb, in screen pixels: moves the wanted sight x (not clamped here).</summary>
        protected void OnPointerMove(Vector2 delta)
        {
            if (!IsDragState()) return;
            targetX += delta.X * SettingsManager.parameter.controlSensitivity * 0.01f * AimSensitivity;
        }

        private static float AimSensitivity => PlayerManager.sensitivity;

        private static bool IsDragState() =>
            GlobalStateMachine.IsGameState() || GlobalStateMachine.IsTutorialState() || GlobalStateMachine.IsMenuState()
            || GlobalStateMachine.IsPrepareState() || GlobalStateMachine.IsPreReviveState();

        /// <summary>Each frame of an aiming state: the wanted x is clamped into the range, the sight follows at once, the body turns.</summary>
        protected override void Update()
        {
            base.Update();
            StepPulse();
            StepPendingSwitch();
            if (!IsDragState() || sighGrass is null) return;
            var x = targetX < controlRangeLeft ? controlRangeLeft : targetX > controlRangeRight ? controlRangeRight : targetX;
            if (float.IsNaN(x)) x = sighGrass.LocalPosition.X;
            targetX = x;
            SetSightX(x);
            UpdateGunRotate(sighGrass.LocalPosition.X);
        }

        /// <summary>Sets the wanted x and the sight to <paramref name="x"/> without clamping, then turns the gun.</summary>
        public void MoveTo(float x)
        {
            targetX = x;
            SetSightX(x);
            UpdateGunRotate(x);
        }

        private void SetSightX(float x)
        {
            if (sighGrass is null) return;
            var p = sighGrass.LocalPosition;
            sighGrass.LocalPosition = new Vector3(x, p.Y, p.Z);
        }

        /// <summary>The turn for sight x <paramref name="t"/> seen from the bound <paramref name="from"/> toward the other bound <paramref name="to"/>.</summary>
        protected float TurnAngle(float t, float from, float to)
        {
            var a = (_rotate?.rotateY ?? -7f) * (MathF.PI / 180f);
            var x0 = _rotate?.x ?? 0f;
            var u = t > 0f ? t + x0 : t - x0;
            return MathF.Atan((u - from) / ((from - to) / MathF.Tan(a))) * (180f / MathF.PI);
        }

        /// <summary>Shows or hides the sight's shapes.</summary>
        public void SetSightVisible(bool visible)
        {
            foreach (var shape in _sightShapes)
                if (EngineObject.IsAlive(shape)) shape.Enabled = visible;
        }

        // ---- models ----

        /// <summary>Shows model <paramref name="i"/> at once (nothing when it is already shown); <paramref name="changeState"/> plays its change animation.</summary>
        public void SelectGun(int i, bool changeState)
        {
            if (i == index) return;
            if (i < 0 || i >= modes.Length || modes[i] is null) return;
            index = i;
            for (var k = 0; k < modes.Length; k++)
            {
                var m = modes[k];
                if (m is null) continue;
                m.sceneObject.SetActive(k == i);
                m.ChangeState<GunModel.None>();
                m.transform.SetParent(transform, true);
            }
            var shown = modes[i];
            if (_rotate is not null)
            {
                shown.transform.SetParent(_rotate.Transform, true);
                shown.transform.LocalPosition = orgPosition + _positions[i];
                shown.transform.LocalRotation = _quaternions[i];
            }
            model = shown;
            shown.Activate();
            if (changeState) shown.ChangeState<GunModel.Change>();
        }

        /// <summary>Switches to model <paramref name="i"/> shortly before a note <paramref name="duration"/> seconds away (at once for 0).</summary>
        public void SwitchGun(int i, float duration, Note? note = null)
        {
            currentGunIndex = i;
            if (Note.Approximately(duration, 0f))
            {
                SelectGun(i, true);
                return;
            }
            var wait = duration - 0.5f;
            if (wait < 0f)
            {
                wait = duration * 0.5f;
                if (MathF.Abs(wait) > 0.1f) wait = 0.1f;
            }
            if (note is not null && note.LongNote) wait = duration - 0.05f;
            StopSequences();
            _pendingGunIndex = i;
            _switchLeft = wait;
            _switchPending = true;
        }

        /// <summary>Whether a switch waits for its time.</summary>
        public bool IsSwitchPending => _switchPending;

        /// <summary>The pending switch counts down in game time, frame by frame (so that a switch allocates nothing).</summary>
        private void StepPendingSwitch()
        {
            if (!_switchPending) return;
            _switchLeft -= Time.DeltaTime;
            if (_switchLeft > 0f) return;
            _switchPending = false;
            SelectGun(_pendingGunIndex, true);
        }

        /// <summary>Drops the pending switch.</summary>
        public void StopPendingSwitch() => _switchPending = false;

        /// <summary>Starts the switch the next note asks for; false (and nothing happens) when the current note is of the same kind.</summary>
        public bool ChangeGun(Note currentNote, Note nextNote)
        {
            ArgumentNullException.ThrowIfNull(currentNote);
            ArgumentNullException.ThrowIfNull(nextNote);
            int gun;
            if (nextNote.ShortNote)
            {
                if (currentNote.ShortNote) return false;
                gun = 1;
            }
            else if (nextNote.LongNote)
            {
                if (currentNote.LongNote) return false;
                gun = 1;
            }
            else if (nextNote.StrongNote)
            {
                if (currentNote.StrongNote) return false;
                gun = 2;
            }
            else
            {
                if (currentNote.UnitNote) return false;
                gun = 0;
            }
            SwitchGun(gun, nextNote.TimeAppear - currentNote.TimeAppear, currentNote);
            return true;
        }

        /// <summary>For a gun note: the model it needs, at once.</summary>
        public void SwitchFastGun(Note nextNote)
        {
            ArgumentNullException.ThrowIfNull(nextNote);
            if (!IsGunNote(nextNote)) return;
            var gun = nextNote.LongNote || nextNote.ShortNote ? 1 : nextNote.StrongNote ? 2 : 0;
            SwitchGun(gun, 0f);
        }

        /// <summary>A note the guns shoot: <c>UnitLeft</c> to <c>StrongRight</c>.</summary>
        public static bool IsGunNote(Note note) => note.Param is >= NoteParam.UnitLeft and <= NoteParam.StrongRight;

        /// <summary>The shared part of both sides' <see cref="ProgressGun"/>.</summary>
        protected void ProgressGunOnSide(Note note, bool left)
        {
            var notes = LevelsManager.noteDatas;
            var start = IndexOfNote(note) + 1;
            for (var i = start; i < notes.Count; i++)
            {
                var n = notes[i];
                if (!IsGunNote(n) || n.IsCrossed || (left ? !n.LeftSide : !n.RightSide)) continue;
                SwitchFastGun(n);
                return;
            }
        }

        /// <summary>The note's place in the level's notes (-1 when it is not there), searched from where the last search ended.</summary>
        private int IndexOfNote(Note note)
        {
            var notes = LevelsManager.noteDatas;
            if (_noteCursor < 0 || _noteCursor > notes.Count) _noteCursor = 0;
            for (var i = _noteCursor; i < notes.Count; i++)
                if (ReferenceEquals(notes[i], note)) return _noteCursor = i;
            for (var i = 0; i < _noteCursor && i < notes.Count; i++)
                if (ReferenceEquals(notes[i], note)) return _noteCursor = i;
            return -1;
        }

        /// <summary>The review check of one side on a crossed note.</summary>
        protected void ReviewCheck(Note note, bool left)
        {
            if (note.Param is NoteParam.Coin or NoteParam.Mood || note.IsSignNote2) return;
            if (left ? !note.LeftSide : !note.RightSide) return;
            var notes = LevelsManager.noteDatas;
            var at = IndexOfNote(note);
            if (at < 0) return;
            for (var i = at + 1; i < notes.Count; i++)
            {
                var n = notes[i];
                if ((left ? n.LeftSide : n.RightSide) && n.IsValidNote)
                {
                    ReviewOnLongDuration(note, n);
                    return;
                }
            }
        }

        private void LongNoteReview(Note currentNote, Note nextNote)
        {
            SelectGun(0, true);
            idleApAnim.Kill();
            var shown = model;
            var clipsOf = shown?.idleApClips;
            var start = clipsOf?.start;
            var dance = clipsOf?.dance;
            var end = clipsOf?.end;
            var startLength = start?.Length ?? 0f;
            var danceLength = dance?.Length ?? 0f;
            var endLength = end?.Length ?? 0f;
            var n = danceLength > 0f ? (int)((nextNote.TimeAppear - currentNote.TimeAppear - startLength - endLength) / danceLength) : 1;
            if (n <= 0) n = 1;
            var player = shown?.animationPlayer;
            // Kept only through a handle: the sequence goes back to the pool when it ends. A missing clip or player
            // leaves its step out (it would do nothing).
            var sequence = Tweens.Sequence(recyclable: true);
            if (player is not null && start is not null) sequence.AppendCallback(CrossFadeQuickly, player, start);
            sequence.AppendInterval(startLength);
            if (player is not null && dance is not null) sequence.AppendCallback(CrossFadeQuickly, player, dance);
            sequence.AppendInterval(n * danceLength);
            if (player is not null && end is not null) sequence.AppendCallback(CrossFadeQuickly, player, end);
            sequence.AppendInterval(endLength);
            if (nextNote.StrongNote) sequence.AppendCallback(static (gun, _) => ((Gun)gun).SelectGun(2, true), this);
            else if (nextNote.LongNote) sequence.AppendCallback(static (gun, _) => ((Gun)gun).SelectGun(1, true), this);
            else shown?.ChangeState<GunModel.Idle>();
            idleApAnim = new SequenceHandle(sequence);
        }

        private static readonly Action<object, object?> CrossFadeQuickly =
            static (player, clip) => ((Engine.Animation.AnimationPlayer)player).CrossFade((Engine.Animation.AnimationClip)clip!, 0.01f);

        /// <summary>Stops the pending switch and both reviews.</summary>
        public void StopSequences()
        {
            StopPendingSwitch();
            idleApAnim.Kill();
            idleApAnim2.Kill();
        }

        // ---- shots ----

        /// <summary>A hit or a held note's step on this side: the muzzle pulses and the model fires (restarting a fire already playing).</summary>
        protected void Shoot()
        {
            PulseMuzzle();
            if (model is null) return;
            model.ChangeState<GunModel.None>();
            model.ChangeState<GunModel.Fire>();
        }

        /// <summary>
        /// The muzzle's tweens stop, then its scale runs three chained steps: to 0.3 × its scale in 0.025 s (linear),
        /// to 1.5 × in 0.05 s (exponential ease-out), back in 0.25 s (linear). The steps are timed here, frame by frame,
        /// so that a shot allocates nothing.
        /// </summary>
        private void PulseMuzzle()
        {
            if (_flyHead is null) return;
            _flyHead.StopTweens(false);
            _pulseFrom = _flyHead.transform.LocalScale.X;
            _pulseTime = 0f;
            _pulsing = true;
        }

        private const float PulseIn = 0.025f;
        private const float PulseOut = 0.05f;
        private const float PulseBack = 0.25f;

        /// <summary>The muzzle's scale <paramref name="t"/> seconds into a pulse that started at <paramref name="from"/>.</summary>
        public static float PulseScale(float t, float from, float rest)
        {
            if (t < PulseIn) return from + (0.3f * rest - from) * (t / PulseIn);
            t -= PulseIn;
            if (t < PulseOut) return 0.3f * rest + 1.2f * rest * Eases.Evaluate(Ease.OutExpo, t / PulseOut);
            t -= PulseOut;
            if (t < PulseBack) return 1.5f * rest - 0.5f * rest * (t / PulseBack);
            return rest;
        }

        private void StepPulse()
        {
            if (!_pulsing || _flyHead is null) return;
            _pulseTime += Time.DeltaTime;
            var scale = PulseScale(_pulseTime, _pulseFrom, flyHeadScaleDefault);
            if (_pulseTime >= PulseIn + PulseOut + PulseBack) _pulsing = false;
            _flyHead.transform.LocalScale = new Vector3(scale);
        }

        /// <summary>Starts the hover animation unless it is playing.</summary>
        public void PlayFlyAnim()
        {
            if (animationPlayer is null || flyAnim is null) return;
            if (flyAnimState.IsValid) return;
            flyAnimState = animationPlayer.CrossFade(flyAnim, 0.2f);
        }

        // ---- skins ----

        private void OnChangedSkinWeapon(WeaponItem item, int skinId) => ApplySkin(item);

        /// <summary>Puts the item's current skin on every skin group of the item's gun type.</summary>
        public void ApplySkin(WeaponItem item)
        {
            ArgumentNullException.ThrowIfNull(item);
            Log.i("SetMaterial {0}", item);
            var skin = item.GetCurrentSkin(SettingsManager.items.weaponSkinConfig);
            if (skin is null) return;
            foreach (var set in gunSets) set.SetMaterial(skin.weaponMaterials, item.weaponType);
        }

        // ---- events of both guns ----

        private void OnPlayerCrashed() => model?.ChangeState<GunModel.Idle>();

        private void OnSwitchGun(int i, float duration)
        {
            if (GlobalStateMachine.IsStoreState() || GlobalStateMachine.IsEquipmentState())
            {
                if (i == currentGunIndex) return;
                SwitchGun(i, duration);
                StopTweens(false);
                model?.ChangeState<GunModel.StoreReview>();
                return;
            }
            SwitchGun(i, duration);
        }

        private void OnPause() => StopSequences();

        private void OnPlayerFinished()
        {
            SelectGun(0, true);
            StopSequences();
            model?.ChangeState<GunModel.Idle>();
        }

        private void OnStartNodeCross(Note note)
        {
            if (note.NoteType == NoteType.Start) ProgressGun(note);
        }

        // ---- global states ----

        /// <summary>The bound of the range nearer the road's middle.</summary>
        protected virtual float InnerBound => targetX;

        [SubscribeToGlobalState]
        protected virtual void GlobalStateMenuEnter()
        {
            SetSightVisible(false);
            SwitchGun(0, 0f);
            StopTweens(false);
            model?.ChangeState<GunModel.Review>();
        }

        [SubscribeToGlobalState]
        protected virtual void GlobalStateTutorialEnter() => GlobalStateMenuEnter();

        [SubscribeToGlobalState]
        protected virtual void GlobalStatePrepareEnter()
        {
            SetSightVisible(false);
            StopPendingSwitch();
            SelectGun(0, true);
            ResetPosition();
        }

        [SubscribeToGlobalState]
        protected virtual void GlobalStateGameEnter()
        {
            SetSightVisible(true);
            StopTweens(false);
            model?.ChangeState<GunModel.Idle>();
        }

        [SubscribeToGlobalState]
        protected virtual void GlobalStateStoreEnter() => MoveTo(InnerBound);

        [SubscribeToGlobalState]
        protected virtual void GlobalStateStoreExit()
        {
            StopTweens(false);
            Activate();
        }

        [SubscribeToGlobalState]
        protected virtual void GlobalStateEquipmentExit()
        {
            StopTweens(false);
            Activate();
        }
    }
}
