namespace Tavik.Application.Managers.MapData
{
    /// <summary>The role of a note in its chart.</summary>
    public enum NoteType
    {
        None = 0,
        Note = 1,
        Start = 2,
        Finish = 3,
    }
}
