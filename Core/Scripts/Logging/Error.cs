namespace Quarn.Util
{
    /// <summary>The exception that stands for a logged error; it carries the call stack captured where the error was logged.</summary>
    public class Error : Exception
    {
        public readonly System.Diagnostics.StackTrace? stack;

        public Error(string message, System.Diagnostics.StackTrace? stack) : base(message)
        {
            this.stack = stack;
        }

        public override string? StackTrace => stack is not null ? stack.ToString() : base.StackTrace;
    }
}
