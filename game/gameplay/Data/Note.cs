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

    /// <summary>One entry of a level's chart. A new note has every field zero, false or empty.</summary>
    public class Note
    {
        public int Block;
        public float TimeAppear;
        public NoteParam Param;
        public NoteType NoteType;
        public bool IsCrossed;
        public bool IsCollided;
        public bool IsMissed;
        public string? Label;
        public float Duration;
        public float TimeDiff;
        public int NoteID;
        public int colorIndex;
        public Track track;
        public AttackType attackType;
        public float Speed;
        public Note? PreNote;
        public Note? nextNote;
        public List<Note>? linkNotes;
        public List<Note>? preAttackNotes;
        public bool sameNote;
        public bool IsEnding;
        public bool IsLastAttack;
        public bool IsFistAttack;
        public float EndingTime;

        /// <summary>A hold note, left or right.</summary>
        public bool LongNote => Param is NoteParam.LongLeft or NoteParam.LongRight;

        /// <summary>A note the boss's health answers to: a playable note of a single or double attack.</summary>
        public bool IsAttackNote
        {
            get
            {
                if (Param == NoteParam.Mood || Param is >= NoteParam.RotateShort and <= NoteParam.Boom) return false;
                return NoteType == NoteType.Note && attackType is AttackType.Single or AttackType.Double;
            }
        }
    }
}
