using System.Collections;
using System.Runtime.Serialization;
using Ilvex;
using Ilvex.Interop;
using Ilvex.Runtime;

namespace Orvane.Core;

/// <summary>Lets host code catch and inspect exceptions of script classes deriving from <see cref="Exception"/>.</summary>
public sealed class ExceptionAdapter : CrossTypeAdaptor
{
    public override Type HostBaseType => typeof(Exception);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    /// <summary>
    /// A script exception as host code sees it. Each overridable member runs the script's own accessor when the script
    /// class defines one; otherwise the exception's own value, so that the message given to the base constructor, the
    /// data the interpreter records (the script stack) and the stack trace are never lost.
    /// </summary>
    public sealed class Adaptor : Exception, IScriptAdaptor
    {
        private readonly ScriptObject instance;
        private readonly ScriptDomain appdomain;
        /// <summary>
        /// One cache for each script method looked up. The fields cannot be readonly, because they
        /// are passed by ref.
        /// </summary>
        private ScriptMethodCache _mMessage, _mData, _mBaseException, _mStackTrace, _mGetHelpLink, _mSetHelpLink,
            _mGetSource, _mSetSource, _mToString, _mObjectData;
        /// <summary>
        /// Reused by both setters to spare an allocation per call; it holds a value only while
        /// TrySet runs.
        /// </summary>
        private readonly object?[] _oneArgument = new object?[1];

        public Adaptor(ScriptDomain domain, ScriptObject instance)
        {
            appdomain = domain;
            this.instance = instance;
        }

        public ScriptObject Instance => instance;

        public ScriptDomain AppDomain => appdomain;

        private bool TryGet<T>(ref ScriptMethodCache cache, string name, out T? value)
        {
            var m = cache.Find(instance, name, 0);
            if (m is null)
            {
                value = default;
                return false;
            }
            // a script result (a script exception, a script dictionary) reaches host code as its host-side object
            value = (T?)appdomain.ToHost(appdomain.Invoke(m, instance, ScriptCallbacks.NoArguments), typeof(T));
            return true;
        }

        /// <summary>
        /// On false nothing has been stored, and the caller must set the base property itself.
        /// </summary>
        private bool TrySet(ref ScriptMethodCache cache, string name, object? value)
        {
            var m = cache.Find(instance, name, 1);
            if (m is null) return false;
            _oneArgument[0] = value;
            try
            {
                appdomain.Invoke(m, instance, _oneArgument);
            }
            finally
            {
                // Cleared even when the script setter throws, so that the array does not keep the
                // value alive.
                _oneArgument[0] = null;
            }
            return true;
        }

        /// <summary>
        /// A null from the script becomes an empty text here, not the base message.
        /// </summary>
        public override string Message => TryGet<string>(ref _mMessage, "get_Message", out var v) ? v ?? "" : base.Message;

        /// <summary>
        /// A null from the script counts as no answer, so callers still get the base dictionary.
        /// </summary>
        public override IDictionary Data => TryGet<IDictionary>(ref _mData, "get_Data", out var v) && v is not null ? v : base.Data;

        public override Exception GetBaseException() =>
            TryGet<Exception>(ref _mBaseException, nameof(GetBaseException), out var v) && v is not null ? v : base.GetBaseException();

        /// <summary>
        /// A null from the script is passed on and hides the base trace; ToString then leaves the
        /// stack out.
        /// </summary>
        public override string? StackTrace => TryGet<string>(ref _mStackTrace, "get_StackTrace", out var v) ? v : base.StackTrace;

        public override string? HelpLink
        {
            get => TryGet<string>(ref _mGetHelpLink, "get_HelpLink", out var v) ? v : base.HelpLink;
            set
            {
                if (!TrySet(ref _mSetHelpLink, "set_HelpLink", value)) base.HelpLink = value;
            }
        }

        public override string? Source
        {
            get => TryGet<string>(ref _mGetSource, "get_Source", out var v) ? v : base.Source;
            set
            {
                if (!TrySet(ref _mSetSource, "set_Source", value)) base.Source = value;
            }
        }

        [Obsolete("Formatter-based serialization is obsolete.")]
        public override void GetObjectData(SerializationInfo info, StreamingContext context)
        {
            var m = _mObjectData.Find(instance, nameof(GetObjectData), 2);
            if (m is not null) appdomain.Invoke(m, instance, [info, context]);
            else base.GetObjectData(info, context);
        }

        public override string ToString()
        {
            if (TryGet<string>(ref _mToString, nameof(ToString), out var text)) return text ?? "";
            // The base text would name the adaptor class, so the script type's name is used. Type
            // Game.LoadError with message "no file" gives "Game.LoadError: no file", then " ---> "
            // and any inner exception, then the stack on a new line.
            var message = Message;
            var result = string.IsNullOrEmpty(message) ? instance.Type.FullName : instance.Type.FullName + ": " + message;
            if (InnerException is { } inner) result += " ---> " + inner;
            return StackTrace is { } stack ? result + Environment.NewLine + stack : result;
        }
    }
}
