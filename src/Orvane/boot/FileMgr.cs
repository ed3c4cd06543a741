using Orvane.Engine;

namespace Orvane.Core;

/// <summary>File-system helpers that never throw: failures go to the engine log as exceptions.</summary>
public static class FileMgr
{
    public static bool HasFile(string path) => File.Exists(path);

    /// <summary>Deletes the file at <paramref name="path"/>, then the directory at that path with all its contents.</summary>
    public static void Delete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>The whole file, or none when it cannot be read.</summary>
    public static byte[]? FileToBytes(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return null;
        }
    }

    /// <summary>Writes (creates or replaces) the file; false when it cannot be written.</summary>
    public static bool BytesToFile(byte[] bytes, string path)
    {
        try
        {
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return false;
        }
    }
}
