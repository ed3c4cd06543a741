using System.Text.Json;

namespace Orvane.Json;

/// <summary>A JSON text that does not fit the type it is read into, or a value that has no JSON form.</summary>
public sealed class JsonMappingException : JsonException
{
    public JsonMappingException(string message, string? memberPath = null, Exception? inner = null)
        : base(memberPath is null ? message : memberPath + ": " + message, inner)
    {
        MemberPath = memberPath;
        Reason = message;
    }

    /// <summary>Where the problem is, as member names and indexes from the top ("items[2].price"); none at the top.</summary>
    public string? MemberPath { get; }

    /// <summary>The message without the path.</summary>
    public string Reason { get; }

    internal JsonMappingException Under(string outer) =>
        new(Reason, MemberPath is null ? outer : MemberPath.StartsWith('[') ? outer + MemberPath : outer + "." + MemberPath, this);
}
