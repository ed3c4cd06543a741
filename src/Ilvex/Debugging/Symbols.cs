/*
 * Maps an IL offset in a script method to a source file and line through a portable PDB. The
 * provider turns a symbol stream into a reader; each lookup takes the method's visible sequence
 * points from a cache, loaded on first use, and picks one by offset. A stream that is not a
 * portable PDB throws, while a method whose symbols cannot be read just has no location.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Ilvex.Debugging
{

/// <summary>Source locations of a script assembly's IL.</summary>
public interface ISymbolReader
{
    /// <summary>The source line in force at an IL offset of a method, if the symbols know it.</summary>
    bool TryGetLocation(int methodToken, int ilOffset, out string file, out int line);
}

/// <summary>Opens debug symbols for a loaded assembly.</summary>
public interface ISymbolReaderProvider
{
    ISymbolReader GetSymbolReader(MetadataReader assembly, Stream symbols);
}

/// <summary>Reads portable PDB streams.</summary>
public sealed class PortablePdbReaderProvider : ISymbolReaderProvider
{
    public ISymbolReader GetSymbolReader(MetadataReader assembly, Stream symbols)
    {
        try
        {
            // Prefetching reads the metadata during this call, so later lookups do not need the
            // stream, which stays the caller's to close.
            var provider = MetadataReaderProvider.FromPortablePdbStream(symbols, MetadataStreamOptions.PrefetchMetadata | MetadataStreamOptions.LeaveOpen);
            return new Ilvex.Debugging.PortablePdbSymbols(provider);
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            throw new BadImageFormatException($"The symbol stream is not a portable PDB: {e.Message}", e);
        }
    }
}

}

namespace Ilvex.Debugging
{
    internal sealed class PortablePdbSymbols : ISymbolReader
    {
        /// <summary>
        /// Owns the memory the reader points into, so it must live as long as the reader.
        /// </summary>
        private readonly MetadataReaderProvider _provider;
        private readonly MetadataReader _reader;
        private readonly Dictionary<int, (int Offset, string File, int Line)[]> _cache = new();

        public PortablePdbSymbols(MetadataReaderProvider provider)
        {
            _provider = provider;
            _reader = provider.GetMetadataReader();
        }

        public bool TryGetLocation(int methodToken, int ilOffset, out string file, out int line)
        {
            file = "";
            line = 0;
            (int Offset, string File, int Line)[] points;
            // Loading under the lock reads a method once even with concurrent lookups; the stored
            // array is not changed afterwards, so the search runs outside.
            lock (_cache)
            {
                if (!_cache.TryGetValue(methodToken, out points!))
                {
                    points = Load(methodToken);
                    _cache[methodToken] = points;
                }
            }
            var best = -1;
            // Points are in ascending offset order, so the last match is the nearest: with offsets
            // 0, 5 and 12, offset 7 gives index 1.
            for (var i = 0; i < points.Length; i++)
                if (points[i].Offset <= ilOffset) best = i;
            if (best < 0) return false;
            file = points[best].File;
            line = points[best].Line;
            return true;
        }

        private (int, string, int)[] Load(int methodToken)
        {
            try
            {
                // Debug information rows parallel method definition rows: token 0x06000003 is row
                // 3 in both tables.
                var row = MetadataTokens.GetRowNumber(MetadataTokens.EntityHandle(methodToken));
                var h = MetadataTokens.MethodDebugInformationHandle(row);
                var info = _reader.GetMethodDebugInformation(h);
                var list = new List<(int, string, int)>();
                foreach (var sp in info.GetSequencePoints())
                {
                    // Without hidden points, an offset inside one resolves to the visible line
                    // before it.
                    if (sp.IsHidden) continue;
                    var doc = _reader.GetString(_reader.GetDocument(sp.Document).Name);
                    list.Add((sp.Offset, doc, sp.StartLine));
                }
                return [.. list];
            }
            catch (Exception e) when (e is BadImageFormatException or ArgumentException or InvalidOperationException)
            {
                // The caller caches this empty result too, so a failed method is not read again.
                return [];
            }
        }
    }
}
