using System.Runtime.CompilerServices;
using Orvane.Core.DO_NOT_USE;
using Orvane.Engine;

namespace Orvane.Core;

// The record pool: one unmanaged block of MaxSize records and one usage byte per record, shared by the class.
public sealed unsafe partial class LifeCycleMgr
{
    /// <summary>Number of records in the pool.</summary>
    public const int MaxSize = 30000;

    internal const string PoolFullMessage = "LifeCycleMgr: LifeCycleItem is full!";

    internal const string PoolReleasedMessage =
        "LifeCycleMgr: the item pool was released when the lifecycle manager was destroyed; " +
        "nothing can be registered or removed any more. Call LifeCycleMgr.Initialize() to start a new manager.";

    private static LifeCycleItem* _itemList;
    private static byte* _usageList;

    /// <summary>Serialises the claiming of records (scan, mark, fill); shared by the whole class.</summary>
    internal static SpinLock CreateLock = new(enableThreadOwnerTracking: false);

    internal static readonly Func<bool> AlwaysTrueCondition = static () => true;

    /// <summary>
    /// One pin of the shared always-true condition, held for the process and shared by every record that
    /// has that condition; records neither take nor release it, and a pass need not call it.
    /// </summary>
    internal static readonly ulong AlwaysTrueHandle = RuntimePins.Pin(AlwaysTrueCondition);

    /// <summary>What a pass reads of each record (same index as the record); see <see cref="LifeCycleItemView"/>.</summary>
    internal static readonly LifeCycleItemView[] Views = new LifeCycleItemView[MaxSize];

    static LifeCycleMgr() => SetUpPool();

    /// <summary>The block of <see cref="MaxSize"/> records; null once the pool is released.</summary>
    public static LifeCycleItem* ItemList => _itemList;

    /// <summary>One byte per record: 0 = free, 1 = in use; null once the pool is released.</summary>
    public static byte* UsageList => _usageList;

    /// <summary>True while the pool exists.</summary>
    public static bool PoolExists => _itemList != null;

    /// <summary>Number of records in use (a scan of the usage bytes).</summary>
    public static int RecordsInUse =>
        _usageList == null ? 0 : MaxSize - new ReadOnlySpan<byte>(_usageList, MaxSize).Count((byte)0);

    private static void SetUpPool()
    {
        var taken = false;
        try
        {
            CreateLock.Enter(ref taken);
            if (_itemList != null) return;
            var items = (LifeCycleItem*)NativeMem.Alloc((long)MaxSize * sizeof(LifeCycleItem), 4, NativeMemKind.Persistent);
            byte* usage;
            try { usage = (byte*)NativeMem.Alloc(MaxSize, 4, NativeMemKind.Persistent); }
            catch { NativeMem.Free(items); throw; }
            _usageList = usage;
            _itemList = items;
        }
        finally
        {
            if (taken) CreateLock.Exit(useMemoryBarrier: false);
        }
    }

    /// <summary>Marks the lowest free record as in use and returns its index. Call under <see cref="CreateLock"/>.</summary>
    internal static int ClaimLowestFreeRecord()
    {
        if (_usageList == null) throw new InvalidOperationException(PoolReleasedMessage);
        var index = new ReadOnlySpan<byte>(_usageList, MaxSize).IndexOf((byte)0);
        if (index < 0) throw new InvalidOperationException(PoolFullMessage);
        _usageList[index] = 1;
        return index;
    }

    /// <summary>The index of a record known to be in the pool (a record taken from one of the lists).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int IndexOfListedRecord(LifeCycleItem* item) =>
        (int)((nuint)((byte*)item - (byte*)_itemList) / (nuint)sizeof(LifeCycleItem));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int IndexOfRecord(LifeCycleItem* item)
    {
        if (_itemList == null) throw new InvalidOperationException(PoolReleasedMessage);
        var offset = (byte*)item - (byte*)_itemList;
        var index = offset / sizeof(LifeCycleItem);
        if ((ulong)index >= MaxSize || offset % sizeof(LifeCycleItem) != 0)
            throw new ArgumentOutOfRangeException(nameof(item), "The record does not belong to the lifecycle manager's pool.");
        return (int)index;
    }

    /// <summary>
    /// Frees both blocks. Records still in use are not run; their pins are released so the objects they
    /// kept alive can be collected.
    /// </summary>
    private static void ReleasePool()
    {
        var taken = false;
        try
        {
            CreateLock.Enter(ref taken);
            if (_itemList == null) return;
            for (var i = 0; i < MaxSize; i++)
                if (_usageList[i] != 0) _itemList[i].Dispose();
            NativeMem.Free(_itemList);
            NativeMem.Free(_usageList);
            _itemList = null;
            _usageList = null;
        }
        finally
        {
            if (taken) CreateLock.Exit(useMemoryBarrier: false);
        }
    }
}
