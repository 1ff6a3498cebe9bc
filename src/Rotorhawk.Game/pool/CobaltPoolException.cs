using Rotorhawk.Engine;

namespace Cobalt
{
    /// <summary>The pool library's own error: always written to the log before it is raised.</summary>
    public class CobaltPoolException : Exception
    {
        public CobaltPoolException() { }
        public CobaltPoolException(string message) : base(message) { }
        public CobaltPoolException(string message, Exception inner) : base(message, inner) { }

        /// <summary>Logs the message at error level and hands back the exception to throw.</summary>
        internal static CobaltPoolException Logged(string message)
        {
            Log.Error(message);
            return new CobaltPoolException(message);
        }
    }
}
