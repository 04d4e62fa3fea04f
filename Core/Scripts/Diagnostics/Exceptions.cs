namespace Quarn.Exceptions
{
    /// <summary>The framework's own exception; built with a message, it carries that message.</summary>
    public class Exception : System.Exception
    {
        public Exception()
        {
        }

        public Exception(string message) : base(message)
        {
        }
    }

    public class InvalidComponentException : Exception
    {
        public InvalidComponentException()
        {
        }

        /// <summary>The component is not kept.</summary>
        public InvalidComponentException(Engine.Component component)
        {
        }
    }

    public class NotSupportedDependency : Exception
    {
        /// <summary>The dependency names are not kept.</summary>
        public NotSupportedDependency(IEnumerable<string> dependencies)
        {
        }
    }

    public class NotSupportedNativeDependency : NotSupportedDependency
    {
        public NotSupportedNativeDependency() : base(Array.Empty<string>())
        {
        }
    }

    public class NotSupportedPublisherDependency : NotSupportedDependency
    {
        public NotSupportedPublisherDependency() : base(Array.Empty<string>())
        {
        }
    }

    public class TooEarlyAccessException : Exception
    {
    }
}
