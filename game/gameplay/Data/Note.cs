using Tavik.Application.Managers;
using Tavik.Application.Managers.MapData;

namespace Tavik.Application.Data
{
    /// <summary>Kinds of note.</summary>
    public enum NoteParam
    {
        None = 0,
        Coin = 1,
        Mood = 2,
        UnitLeft = 3,
        UnitRight = 4,
        LongLeft = 5,
        LongRight = 6,
        ShortLeft = 7,
        ShortRight = 8,
        StrongLeft = 9,
        StrongRight = 10,
        RotateShort = 11,
        RotateLong = 12,
        BossAppear = 13,
        BossWarringAppear = 14,
        BossStartAttack = 15,
        BossWarringAttack = 16,
        LevelCompleted = 17,
        EnterEnding = 18,
        Boom = 19,
    }

    /// <summary>The chart track a note comes from.</summary>
    public enum Track
    {
        none = 0,
        creep = 1,
        boss = 2,
    }

    /// <summary>A note's role in the boss fight.</summary>
    public enum AttackType
    {
        None = 0,
        Bullet = 1,
        Single = 2,
        Double = 3,
    }

    /// <summary>
    /// One entry of a level's chart. A new note has every field zero, false or empty.
    /// <para>
    /// A note stores times; its place on the road follows from them. <see cref="PositionY"/> is defined along the
    /// chain of previous notes and is kept once computed: the cached value is dropped whenever a time, speed, role or
    /// link of any note changes (<see cref="TimeAppear"/>, <see cref="TimeDiff"/>, <see cref="Speed"/>,
    /// <see cref="NoteType"/>, <see cref="PreNote"/>) or the current song's offset differs.
    /// </para>
    /// </summary>
    public class Note
    {
        /// <summary>Bumped by every change that can move a note on the road; a cached position of an older layout is stale.</summary>
        [Quarn.NoReset("a generation: only its changes matter")]
        private static int s_layout;

        /// <summary>Marks the notes of one walk along the chain, so that a chain that loops back is noticed.</summary>
        [Quarn.NoReset("a generation: only its changes matter")]
        private static int s_walk;

        private float _timeAppear;
        private NoteType _noteType;
        private float _timeDiff;
        private float _speed;
        private Note? _preNote;

        private int _cachedLayout = -1;
        private float _cachedOffset;
        private float _cachedY;
        private int _walkMark;

        /// <summary>A new note of a chart being built, as <c>new Note { TimeAppear = time, NoteType = type }</c> would make it.</summary>
        /// <remarks>
        /// The builder sets its fields without moving the layout per field: it calls <see cref="LayoutChanged"/> once
        /// when the chart is built, before any position is read.
        /// </remarks>
        internal Note(float timeAppear, NoteType noteType)
        {
            _timeAppear = timeAppear;
            _noteType = noteType;
        }

        public Note()
        {
        }

        /// <summary>Marks every cached position stale, after fields were set without it.</summary>
        internal static void LayoutChanged() => s_layout++;

        /// <summary>
        /// What the chart conversion gives a note: its speed and, after <paramref name="previous"/>, its place in the
        /// chain (both notes point at each other). Moves no layout: see <see cref="LayoutChanged"/>.
        /// </summary>
        internal void Chain(Note? previous, float speed)
        {
            _speed = speed;
            if (previous is null) return;
            _preNote = previous;
            previous.nextNote = this;
        }

        /// <summary>Sets the role without moving the layout (see <see cref="LayoutChanged"/>).</summary>
        internal void SetRole(NoteType role) => _noteType = role;

        /// <summary>Sets the speed without moving the layout (see <see cref="LayoutChanged"/>).</summary>
        internal void SetSpeed(float speed) => _speed = speed;

        /// <summary>Lane 0..5: 0..2 belong to the left gun, 3..5 to the right gun.</summary>
        public int Block;

        /// <summary>Time of the note in the chart, in seconds.</summary>
        public float TimeAppear
        {
            get => _timeAppear;
            set { _timeAppear = value; s_layout++; }
        }

        public NoteParam Param;

        public NoteType NoteType
        {
            get => _noteType;
            set { _noteType = value; s_layout++; }
        }

        public bool IsCrossed;
        public bool IsCollided;
        public bool IsMissed;

        /// <summary>The MIDI note name ("F8#") or the label of a generated note.</summary>
        public string? Label;

        /// <summary>Length of the MIDI note, or the lead time of a generated warning or start note, in seconds.</summary>
        public float Duration;

        /// <summary>The time correction shared by every note of the chart, in seconds.</summary>
        public float TimeDiff
        {
            get => _timeDiff;
            set { _timeDiff = value; s_layout++; }
        }

        public int NoteID;
        public int colorIndex;
        public Track track;
        public AttackType attackType;

        /// <summary>Runner speed of the note's colour section, in units per second.</summary>
        public float Speed
        {
            get => _speed;
            set { _speed = value; s_layout++; }
        }

        public Note? PreNote
        {
            get => _preNote;
            set { _preNote = value; s_layout++; }
        }

        public Note? nextNote;
        public List<Note>? linkNotes;
        public List<Note>? preAttackNotes;
        public bool sameNote;
        public bool IsEnding;
        public bool IsLastAttack;
        public bool IsFistAttack;
        public float EndingTime;

        /// <summary>
        /// The one time tolerance of the chart code: a and b are the same time when |a - b| is below a millionth of the
        /// larger magnitude (or below 8 times the smallest positive float, for values near zero).
        /// </summary>
        public static bool Approximately(float a, float b) =>
            MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

        // ---- kinds and sides ----

        public bool LeftSide => Block < 3;

        public bool RightSide => Block > 2;

        public bool UnitNote => Param is NoteParam.UnitLeft or NoteParam.UnitRight;

        /// <summary>A hold note, left or right.</summary>
        public bool LongNote => Param is NoteParam.LongLeft or NoteParam.LongRight;

        public bool ShortNote => Param is NoteParam.ShortLeft or NoteParam.ShortRight;

        public bool StrongNote => Param is NoteParam.StrongLeft or NoteParam.StrongRight;

        public bool RotateNote => Param is NoteParam.RotateShort or NoteParam.RotateLong;

        public bool NormalNote => Param is NoteParam.UnitLeft or NoteParam.UnitRight or NoteParam.StrongLeft or NoteParam.StrongRight;

        /// <summary>A unit, long, short or strong note.</summary>
        public bool IsValidNote2 => IsPlayableKind(Param);

        /// <summary>A chart note (role <see cref="NoteType.Note"/>) of no kind, a coin, or a unit, long, short or strong note.</summary>
        public bool IsValidNote => NoteType == NoteType.Note && (Param is NoteParam.None or NoteParam.Coin || IsPlayableKind(Param));

        /// <summary>A note the boss's health answers to: a playable note of a single or double attack.</summary>
        public bool IsAttackNote
        {
            get
            {
                if (Param == NoteParam.Mood || IsSignalKind(Param)) return false;
                return NoteType == NoteType.Note && attackType is AttackType.Single or AttackType.Double;
            }
        }

        public bool IsBulletNote => IsValidNote && attackType == AttackType.Bullet;

        public bool IsCreepNote => IsValidNote && track == Track.creep;

        /// <summary>A colour change, a gun signal, a boss or level signal, or a note that is not a chart note.</summary>
        public bool IsSignNote => Param == NoteParam.Mood || IsSignalKind(Param) || NoteType != NoteType.Note;

        /// <summary>As <see cref="IsSignNote"/>, without the two rotate signals.</summary>
        public bool IsSignNote2 => Param == NoteParam.Mood || Param is >= NoteParam.BossAppear and <= NoteParam.Boom || NoteType != NoteType.Note;

        public bool IsWarringNote => Param is NoteParam.BossWarringAppear or NoteParam.BossWarringAttack;

        public bool IsStartAttackNote => Param == NoteParam.BossStartAttack;

        /// <summary>Both notes lie on the left lanes, or both on the right lanes.</summary>
        public bool SameSide(Note note) => LeftSide == note.LeftSide;

        private static bool IsPlayableKind(NoteParam param) => param is >= NoteParam.UnitLeft and <= NoteParam.StrongRight;

        private static bool IsSignalKind(NoteParam param) => param is >= NoteParam.RotateShort and <= NoteParam.Boom;

        // ---- place and time ----

        /// <summary>The current song's chart offset in seconds; 0 without a current song.</summary>
        private static float SongOffset => SongsManager.currentItem?.offsetMidiAndroid ?? 0f;

        /// <summary>When the runner reaches the note: its time, the shared correction and the song's offset (none for the start note).</summary>
        public float TimeReal => RealTime(SongOffset);

        private float RealTime(float songOffset) =>
            _noteType == NoteType.Start ? _timeAppear + _timeDiff : _timeAppear + _timeDiff + songOffset;

        /// <summary>
        /// The x of the note's lane; 0 for the signal kinds that stand across the road, and for any note that is not a
        /// chart note, except a boss attack start, which always takes its lane.
        /// </summary>
        public float PositionX
        {
            get
            {
                switch (Param)
                {
                    case NoteParam.Mood:
                    case NoteParam.RotateShort:
                    case NoteParam.RotateLong:
                    case NoteParam.BossAppear:
                    case NoteParam.BossWarringAppear:
                    case NoteParam.BossWarringAttack:
                    case NoteParam.LevelCompleted:
                    case NoteParam.EnterEnding:
                    case NoteParam.Boom:
                        return 0f;
                    case NoteParam.BossStartAttack:
                        return LaneX(Block);
                }
                return NoteType != NoteType.Note ? 0f : LaneX(Block);
            }
        }

        private static float LaneX(int block)
        {
            var lines = SettingsManager.lines;
            return block >= 0 && block < lines.Length ? lines[block] : 0f;
        }

        /// <summary>
        /// The y of the note on the road: without a previous note its real time times its speed; otherwise the previous
        /// note's y plus the time between the two at this note's speed.
        /// </summary>
        public float PositionY
        {
            get
            {
                var offset = SongOffset;
                if (IsCached(offset)) return _cachedY;

                // Walk back to the first note whose place is known (or that has no previous note), then lay the
                // stretch out forward: no recursion, so a long chart cannot exhaust the stack.
                var walk = ++s_walk;
                var path = new List<Note>();
                var note = this;
                while (true)
                {
                    if (note._walkMark == walk) throw new InvalidOperationException("The chain of previous notes loops back on itself.");
                    note._walkMark = walk;
                    path.Add(note);
                    var previous = note._preNote;
                    if (previous is null || previous.IsCached(offset)) break;
                    note = previous;
                }

                var layout = s_layout;
                for (var i = path.Count - 1; i >= 0; i--)
                {
                    var n = path[i];
                    var previous = n._preNote;
                    var real = n.RealTime(offset);
                    n._cachedY = previous is null
                        ? real * n._speed
                        : previous._cachedY + (real - previous.RealTime(offset)) * n._speed;
                    n._cachedLayout = layout;
                    n._cachedOffset = offset;
                }
                return _cachedY;
            }
        }

        private bool IsCached(float offset) => _cachedLayout == s_layout && _cachedOffset.Equals(offset);

        /// <summary>Clears the crossed, collided and missed flags.</summary>
        public void Reset()
        {
            IsCrossed = false;
            IsCollided = false;
            IsMissed = false;
        }
    }
}
