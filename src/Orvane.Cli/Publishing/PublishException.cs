namespace Orvane.Cli.Publishing;

/// <summary>A publish that cannot go on; the message is one line that says what to do.</summary>
public sealed class PublishException(string message, string? details = null) : Exception(message)
{
    /// <summary>Longer output behind the message (the build's errors), shown below it.</summary>
    public string? Details { get; } = details;
}
