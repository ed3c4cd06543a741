/*
 * Walks up from the test binaries to the folder holding Orvane.slnx and builds source paths from
 * it.
 */
namespace Orvane.Engine.Testing;

/// <summary>Finds files of the repository from the test's output folder.</summary>
internal static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string Font => Path.Combine(Root, "src", "Orvane.Shell", "Data", "Fonts", "wqy-microhei.ttc");

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Orvane.slnx"))) dir = dir.Parent;
        // Null means the walk passed the filesystem root; as Root's initializer runs this, callers
        // see a TypeInitializationException.
        return dir?.FullName ?? throw new InvalidOperationException("the repository root (Orvane.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
