using Ilvex;
using Ilvex.Interop;
using Ilvex.Runtime;
using Orvane.Json;

namespace Orvane.Core;

/// <summary>Lets script classes derive from the JSON mapper.</summary>
public sealed class JsonCodecAdapter : CrossTypeAdaptor
{
    public override Type HostBaseType => typeof(JsonMapper);

    public override Type AdaptorType => typeof(Adapter);

    public override object CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adapter(domain, instance);

    /// <summary>
    /// The host side of a script subclass of the mapper. It maps script instances by their script types, as the
    /// mapper's redirections do, so the subclass reads and writes the script's own classes.
    /// </summary>
    public sealed class Adapter : JsonMapper, IScriptAdaptor
    {
        private GuardedText _text;
        private readonly ScriptObject instance;
        private readonly ScriptDomain appdomain;

        public Adapter(ScriptDomain domain, ScriptObject instance)
        {
            appdomain = domain;
            this.instance = instance;
        }

        public ScriptObject Instance => instance;

        public ScriptDomain AppDomain => appdomain;

        public override string ToString() => _text.Of(instance);

        protected override Type TypeOf(object value) => ScriptJsonTypes.TypeOf(value) ?? base.TypeOf(value);

        protected override object CreateInstance(Type type) => ScriptJsonTypes.CreateInstance(type) ?? base.CreateInstance(type);

        protected override Array CreateArray(Type elementType, int length) => ScriptJsonTypes.CreateArray(elementType, length) ?? base.CreateArray(elementType, length);

        protected override IEnumerable<JsonMember> DescribeMembers(Type type) =>
            type is Ilvex.Reflection.ScriptReflectionType script ? ScriptJsonTypes.DescribeMembers(script) : base.DescribeMembers(type);
    }
}
