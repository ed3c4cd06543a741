namespace Orvane.Engine;

/// <summary>A scene or template file that cannot be loaded. Names the file, the object path and the field at fault.</summary>
public sealed class SceneFormatException : Exception
{
    public SceneFormatException(string file, string? objectPath, string? field, string problem, Exception? inner = null)
        : base(Compose(file, objectPath, field, problem), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    /// <summary>The file (or stream name) that failed.</summary>
    public string File { get; }

    /// <summary>Slash-separated path of the scene object at fault, or null for a file-level problem.</summary>
    public string? ObjectPath { get; }

    /// <summary>The component and field at fault ("Type.field"), or null.</summary>
    public string? Field { get; }

    /// <summary>What is wrong, without the location.</summary>
    public string Problem { get; }

    private static string Compose(string file, string? objectPath, string? field, string problem)
    {
        var where = file;
        if (objectPath is not null) where += $", object \"{objectPath}\"";
        if (field is not null) where += $", field {field}";
        return $"{where}: {problem}";
    }
}
