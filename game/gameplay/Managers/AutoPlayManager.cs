using Quarn;
using Quarn.Application.Controllers;
using Tavik.Application.Data;
using Tavik.Application.Entities;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// Plays a level by itself (a developer aid, the parameter <c>AutoPlay</c>): steers each gun to the coming note of
    /// its side, and starts a prepared level as both thumbs would.
    /// </summary>
    [StaticState]
    public static partial class AutoPlayManager
    {
        /// <summary>How far ahead of the runner a note draws its gun, in units.</summary>
        public const float PlayerDistance = 5.0f;

        public static List<Note> _leftNote = new();
        public static List<Note> _rightNote = new();
        public static int _indexLeftNote;
        public static int _indexRightNote;

        /// <summary>Autoplay for this run only (the app's option), whatever the stored parameter says.</summary>
        public static bool forced;

        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static AutoPlayManager()
        {
            Subscribe();
        }

        /// <summary>Subscribes the handlers, once each; logged, not thrown, when the events are not bound yet.</summary>
        internal static void Subscribe()
        {
            try
            {
                Events.NoteDataLoaded -= OnNoteDataLoaded;
                Events.NoteDataLoaded += OnNoteDataLoaded;
                Events.ReviveAt -= OnReviveAt;
                Events.ReviveAt += OnReviveAt;
                Quarn.Events.Reset -= OnReset;
                Quarn.Events.Reset += OnReset;
                Quarn.Events.Update -= OnUpdate;
                Quarn.Events.Update += OnUpdate;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        internal static void ResetForTests()
        {
            _leftNote = new List<Note>();
            _rightNote = new List<Note>();
            _indexLeftNote = 0;
            _indexRightNote = 0;
            forced = false;
        }

        /// <summary>Autoplay is on: the stored parameter or this run's option.</summary>
        public static bool IsEnabled => forced || SettingsManager.parameter.AutoPlay;

        /// <summary>The chart's playable notes by side, in chart order.</summary>
        private static void OnNoteDataLoaded()
        {
            _indexLeftNote = 0;
            _indexRightNote = 0;
            _leftNote ??= new List<Note>();
            _rightNote ??= new List<Note>();
            _leftNote.Clear();
            _rightNote.Clear();
            foreach (var note in LevelsManager.noteDatas)
            {
                if (!note.IsValidNote) continue;
                if (note.LeftSide) _leftNote.Add(note);
                else _rightNote.Add(note);
            }
        }

        private static void OnReset()
        {
            _indexLeftNote = 0;
            _indexRightNote = 0;
        }

        private static void OnReviveAt(Note? note)
        {
            if (note is null) return;
            if (note.LeftSide) _indexLeftNote = System.Math.Max(0, _indexLeftNote - 1);
            else _indexRightNote = System.Math.Max(0, _indexRightNote - 1);
        }

        private static void OnUpdate()
        {
            if (!IsEnabled) return;
            if (GlobalStateMachine.IsPrepareState())
            {
                StartLevel();
                return;
            }
            if (!GlobalStateMachine.IsGameState()) return;
            var runner = PlayerManager.player;
            if (runner is null) return;
            _indexLeftNote = Steer(runner, runner.GetGunLeft(), _leftNote, _indexLeftNote);
            _indexRightNote = Steer(runner, runner.GetGunRight(), _rightNote, _indexRightNote);
        }

        /// <summary>A prepared level starts as if both thumbs went down, once the notes within reach are on the road.</summary>
        private static void StartLevel()
        {
            if (NotesManager.AllowSpawn()) return;
            if (!ControlManager.isPointLeftDown) Events.PointerLeftDown.Call();
            if (!ControlManager.isPointRightDown && GlobalStateMachine.IsPrepareState()) Events.PointerRightDown.Call();
        }

        /// <summary>Sends the gun to the side's next note once it is near, and moves on once the runner has passed it.</summary>
        private static int Steer(Player runner, Gun? gun, List<Note> notes, int index)
        {
            if (index < 0 || index >= notes.Count) return index;
            var note = notes[index];
            var y = runner.GetPositionY();
            var noteY = note.PositionY;
            if (noteY > y + PlayerDistance) return index;
            var x = note.PositionX;
            if (gun is not null && x != runner.GetPositionX()) MoveGun(gun, x);
            var length = note.LongNote ? note.Duration * runner.GetSpeed() : 1f;
            return y >= noteY + length ? index + 1 : index;
        }

        private static void MoveGun(Gun gun, float x) => gun.MoveTo(x);
    }
}
