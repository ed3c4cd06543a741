namespace Orvane.Core;

/// <summary>Shared constants of the framework.</summary>
public static class ConstMgr
{
    /// <summary>Folder of the plain assembly, relative to the project folder.</summary>
    public const string DLLSourceFolder = "Assets/HotUpdateResources/Main/Dll/Hidden~/";
    /// <summary>Folder of the plain symbol file, relative to the project folder.</summary>
    public const string PdbSourceFolder = "Assets/HotUpdateResources/Main/Dll/Hidden~/";
    /// <summary>Asset folder of the encrypted assembly.</summary>
    public const string DLLBytesFolder = "Assets/HotUpdateResources/Main/Dll/";
    /// <summary>Asset folder of the packaged symbol file.</summary>
    public const string PdbBytesFolder = "Assets/HotUpdateResources/Main/Dll/";
    public const string MainHotDLLName = ScriptContract.AssemblyName;
    /// <summary>Name suffix offered to script code; the shell itself never reads it.</summary>
    public const string ExprFlag = "_expr";
    public const string DLLExtension = ".dll";
    public const string PdbExtension = ".pdb";
    public const string BytesExtension = ".bytes";
    /// <summary>Factor from bytes to mebibytes (1/1048576).</summary>
    public const float Bytes2Mb = 9.536743e-7f;

    /// <summary>One shared real-time wait of 0.001 seconds (the name is historical: it is not one second).</summary>
    public static readonly Orvane.Engine.WaitRealtime WaitFor1Sec = new(0.001f);

    /// <summary>The empty result of the AES operations on failure.</summary>
    public static readonly byte[] NullBytes = Array.Empty<byte>();
    /// <summary>Empty argument list for script calls.</summary>
    public static readonly object[] NullObjects = Array.Empty<object>();
}
