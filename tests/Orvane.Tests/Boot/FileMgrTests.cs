/*
 * Runs the file helpers against a temporary folder. Successful calls are checked by their effect
 * on disk; failing ones are logged as exceptions and give null or false, so callers have to check
 * the result.
 */
using Orvane.Core;
using Orvane.Tests.Support;

namespace Orvane.Tests.Boot;

public class FileMgrTests
{
    [Fact]
    public void Files_are_written_read_and_deleted_and_directories_deleted_with_their_contents()
    {
        using var project = new TempProject();
        var file = Path.Combine(project.Folder, "a.bin");
        Assert.False(FileMgr.HasFile(file));
        Assert.True(FileMgr.BytesToFile([5, 6], file));
        Assert.True(FileMgr.BytesToFile([7], file)); // replaced
        Assert.True(FileMgr.HasFile(file));
        Assert.Equal([7], FileMgr.FileToBytes(file));
        FileMgr.Delete(file);
        Assert.False(File.Exists(file));

        var dir = Path.Combine(project.Folder, "d");
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        File.WriteAllBytes(Path.Combine(dir, "sub", "x"), [1]);
        // An existing directory does not count as a file, although Delete accepts both.
        Assert.False(FileMgr.HasFile(dir));
        FileMgr.Delete(dir);
        Assert.False(Directory.Exists(dir));
        FileMgr.Delete(dir); // nothing there: nothing happens
    }

    [Fact]
    public void Failures_are_logged_as_exceptions_and_give_an_empty_result()
    {
        using var project = new TempProject();
        using var log = new LogCapture();
        Assert.Null(FileMgr.FileToBytes(Path.Combine(project.Folder, "missing.bin")));
        // Missing parent directories are not created, so the write fails.
        Assert.False(FileMgr.BytesToFile([1], Path.Combine(project.Folder, "no", "such", "dir", "x.bin")));
        // Exactly two exceptions are expected, in the order of the calls: first the read, then the
        // write.
        Assert.Collection(log.Exceptions,
            e => Assert.IsType<FileNotFoundException>(e),
            e => Assert.IsType<DirectoryNotFoundException>(e));
    }
}
