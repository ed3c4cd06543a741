using System.Buffers;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Orvane.Core;

/// <summary>
/// Read-only, seekable stream over an AES-ECB encrypted assembly image. The ciphertext is copied once into
/// one unmanaged block; every read decrypts only the 16-byte blocks that cover it (plus at most one more)
/// through a pooled scratch array, so the plain image never exists whole in memory. The key is kept
/// masked except during a decrypting read. Not safe for concurrent use.
/// </summary>
public sealed unsafe class OrvStream : Stream
{
    /// <summary>
    /// Borrowed from _block and valid only until Dispose, which sets it to null.
    /// </summary>
    private byte* _buffer;
    /// <summary>
    /// Set to 0 by the constructor and not changed afterwards, so Position and Length equal the raw
    /// fields.
    /// </summary>
    private int _origin;
    private int _position;
    private int _length;
    private int _capacity;
    /// <summary>
    /// UTF-8 bytes of the chosen key. They are in masked form between reads, so code that hands
    /// them to the cipher must call Xor before and after.
    /// </summary>
    private readonly byte[] _key;
    private readonly string? _defaultKey;
    private bool _encrypted;
    private bool _isOpen;

    /// <summary>Largest position or seek offset accepted.</summary>
    public const int MemStreamMaxLength = int.MaxValue;

    // Owns the unmanaged ciphertext copy; if the stream is dropped without Dispose the handle's own
    // finaliser gives the block back.
    private readonly NativeBlock _block;

    /// <summary>Observer of every block-wise decryption (stream, aligned start, bytes decrypted); for diagnostics.</summary>
    internal static Action<OrvStream, int, int>? DecryptObserver { get; set; }

    public OrvStream(byte[] ciphertext, string key)
    {
        _defaultKey = OrvaneSettings.DefaultStreamKey;
        _encrypted = true;
        ArgumentNullException.ThrowIfNull(ciphertext);
        ArgumentNullException.ThrowIfNull(key);

        // The key is chosen before anything is allocated, so a failed construction leaves nothing behind.
        _key = Encoding.UTF8.GetBytes(ChooseKey(key));

        _block = new NativeBlock((nuint)ciphertext.Length);
        _buffer = _block.Pointer;
        ciphertext.AsSpan().CopyTo(new Span<byte>(_buffer, ciphertext.Length));
        _origin = 0;
        _position = 0;
        _length = ciphertext.Length;
        _capacity = ciphertext.Length;
        _isOpen = true;

        try
        {
            CheckImage();
        }
        catch
        {
            _isOpen = false;
            _block.Dispose();
            _buffer = null;
            CryptographicOperations.ZeroMemory(_key);
            throw;
        }
        Xor();
    }

    /// <summary>
    /// Refuses an image that cannot be the packaged form: AES with PKCS#7 gives whole blocks whose last one
    /// ends in k bytes of value k (1 to 16). Only the last block is decrypted. This catches a truncated or
    /// damaged file and, almost always, a wrong key, before the interpreter reads a single byte.
    /// </summary>
    private void CheckImage()
    {
        if (_length == 0 || _length % 16 != 0)
            throw new InvalidDataException(
                $"The encrypted assembly image has {_length} bytes; the packaged form is a non-empty whole number of 16-byte blocks. The file is truncated or not an encrypted assembly: pack it again.");
        var last = new byte[16];
        new ReadOnlySpan<byte>(_buffer + _length - 16, 16).CopyTo(last);
        var plain = CryptoMgr.AesDecrypt(last, _key, 0, 16, CipherMode.ECB, PaddingMode.None);
        if (plain.Length != 16)
            throw new InvalidDataException(
                $"The key of {_key.Length} bytes cannot decrypt the assembly image (AES takes 16, 24 or 32 bytes); see the cipher error before this one.");
        int k = plain[15];
        bool padded = k is >= 1 and <= 16;
        for (int i = 16 - k; padded && i < 16; i++) padded = plain[i] == k;
        CryptographicOperations.ZeroMemory(plain);
        if (!padded)
            throw new InvalidDataException(
                "The assembly image does not end in valid padding: the key does not match the one it was packed with, or the file is truncated or damaged. Check the key, then download or pack the assembly again.");
    }

    private string ChooseKey(string key) => EffectiveKey(key, _defaultKey);

    /// <summary>
    /// The key a stream opened with <paramref name="key"/> decrypts with: that key when it has at least 16
    /// characters, else the boot component's key when that has, else the setting DefaultStreamKey.
    /// </summary>
    internal static string EffectiveKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return EffectiveKey(key, OrvaneSettings.DefaultStreamKey);
    }

    private static string EffectiveKey(string key, string? defaultKey)
    {
        if (key.Length >= 16) return key;
        var boot = InitOrvane.Instance;
        if (boot == null || boot.key is null)
            throw new InvalidOperationException(
                $"The stream key has {key.Length} characters (16 are needed) and there is no boot component key to use instead.");
        if (boot.key.Length >= 16) return boot.key;
        if (defaultKey is null)
            throw new InvalidOperationException(
                $"Neither the given key nor the boot component's key has 16 characters, and the setting DefaultStreamKey is not set " +
                $"(settings file {OrvaneSettings.SettingsFilePath} or variable {OrvaneSettings.EnvironmentVariableFor(nameof(OrvaneSettings.DefaultStreamKey))}).");
        return defaultKey;
    }

    /// <summary>True: reads decrypt. False: reads copy the stored bytes unchanged.</summary>
    public bool Encrypted
    {
        get => _encrypted;
        set => _encrypted = value;
    }

    public override bool CanRead => _isOpen;
    public override bool CanSeek => _isOpen;
    public override bool CanWrite => false;

    public int Capacity
    {
        get
        {
            CheckOpen();
            return _capacity - _origin;
        }
    }

    public override long Length
    {
        get
        {
            CheckOpen();
            return _length - _origin;
        }
    }

    public override long Position
    {
        get
        {
            CheckOpen();
            return _position - _origin;
        }
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "value < 0 is invalid");
            CheckOpen();
            if (value > MemStreamMaxLength) throw new ArgumentOutOfRangeException(nameof(value), "value > stream length is invalid");
            // The cast cannot lose bits after the two range checks. A position past the end is
            // accepted, and reads from there return 0.
            _position = _origin + (int)value;
        }
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        CheckOpen();
        if (offset > MemStreamMaxLength) throw new ArgumentOutOfRangeException(nameof(offset), "offset > stream length is invalid");
        int position;
        switch (origin)
        {
            case SeekOrigin.Begin:
                if (offset < 0) throw new IOException("offset < 0 from the beginning of stream is invalid");
                position = _origin + (int)offset;
                break;
            case SeekOrigin.Current:
            case SeekOrigin.End:
                int basis = origin == SeekOrigin.Current ? _position : _length;
                position = unchecked(basis + (int)offset);
                // The two tests catch different overflows. A sum above int.MaxValue wraps to a
                // negative position and fails the first; an offset such as -4294967296 casts to 0
                // and looks harmless, but the 64-bit sum in the second test is negative. With
                // length 112, End and -4 give 108.
                if (position < _origin || basis + offset < _origin)
                    throw new IOException("offset is before the stream which is invalid");
                break;
            default:
                throw new ArgumentException("invalid seek origin");
        }
        _position = position;
        return _position;
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        int n = _length - _position;
        if (n > count) n = count;
        // Returns before the arguments are checked, so at the end of the stream, or with a count
        // of zero or less, even a null buffer gives 0.
        if (n < 1) return 0;

        if (buffer is null) throw new NullReferenceException("The destination of OrvStream.Read is null.");
        if (offset < 0 || offset >= buffer.Length)
            throw new IndexOutOfRangeException($"Offset {offset} lies outside the destination of {buffer.Length} bytes.");
        // Tests the full count, not the clamped n: the destination must have room for everything
        // asked for, even when fewer bytes remain.
        if (buffer.Length - offset < count)
            throw new ArgumentOutOfRangeException(nameof(count),
                $"The destination holds {buffer.Length - offset} bytes from offset {offset}; {count} were asked for.");

        fixed (byte* destination = &buffer[offset])
            Deliver(n, destination);
        return n;
    }

    public override int Read(Span<byte> buffer)
    {
        int n = _length - _position;
        if (n > buffer.Length) n = buffer.Length;
        if (n < 1) return 0;
        fixed (byte* destination = buffer)
            Deliver(n, destination);
        return n;
    }

    public override int ReadByte()
    {
        byte b;
        return Read(new Span<byte>(&b, 1)) == 1 ? b : -1;
    }

    private void Deliver(int n, byte* destination)
    {
        if (!_isOpen) throw new ObjectDisposedException(nameof(OrvStream), "stream is closed");
        if (_encrypted)
        {
            Xor();
            try
            {
                // A local copy, so the stream position stays put during decryption; it moves only
                // after success, and a failed read leaves it where it was.
                int start = _position;
                GetBytesAt(ref start, ref n, ref destination);
            }
            catch (Exception e)
            {
                Log.PrintError(e);
                throw;
            }
            finally
            {
                // Runs on failure too. A skipped toggle would leave the key inverted for later
                // reads, which would then decrypt with the masked bytes.
                Xor();
            }
        }
        else
        {
            new ReadOnlySpan<byte>(_buffer + _position, n).CopyTo(new Span<byte>(destination, n));
        }
        _position += n;
    }

    /// <summary>Decrypts the blocks covering [start, start + count) and copies that range to the destination.</summary>
    private void GetBytesAt(ref int start, ref int count, ref byte* destination)
    {
        // Rounds down to a block boundary, since ECB blocks decrypt independently but only whole.
        // For start 20 and count 10, aligned is 16, span is 32 and o is 4, so plain bytes 4 to 13
        // are delivered.
        int aligned = start & ~15;
        // Always at least count + 17 bytes: the head of the first block, the bytes asked for and one block more.
        int span = (int)Math.Min((count + 32L) & ~15L, int.MaxValue & ~15);
        byte[] scratch = ArrayPool<byte>.Shared.Rent(span);
        byte[] plain;
        try
        {
            Array.Clear(scratch, 0, span);
            // Near the end fewer bytes exist than the rounded span, so it is cut to the stored
            // ciphertext. Without padding AES needs a multiple of 16 here, which holds when the
            // whole ciphertext is one.
            span = Math.Min(span, _length - aligned);
            new ReadOnlySpan<byte>(_buffer + aligned, span).CopyTo(scratch);
            plain = CryptoMgr.AesDecrypt(scratch, _key, 0, span, CipherMode.ECB, PaddingMode.None);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
        DecryptObserver?.Invoke(this, aligned, plain.Length);

        int o = start - aligned;
        // CryptoMgr reports failure as an empty array, not an exception. Even o = 0 meets this
        // test then, which turns the failure into an error for the reader.
        if (o >= plain.Length)
            throw new IndexOutOfRangeException(
                $"Bytes {start}..{start + count} of the assembly could not be decrypted (see the cipher error before this one).");
        new ReadOnlySpan<byte>(plain, o, count).CopyTo(new Span<byte>(destination, count));
    }

    /// <summary>Toggles the masking of the key: byte i ^= i mod 256. Its own inverse.</summary>
    private void Xor()
    {
        for (int i = 0; i < _key.Length; i++) _key[i] ^= (byte)(i & 0xFF);
    }

    /// <summary>
    /// Logs without throwing, so Length, Position and Seek still answer after disposal; Deliver is
    /// where a closed stream throws.
    /// </summary>
    private void CheckOpen()
    {
        if (!_isOpen) Log.PrintError("stream is closed");
    }

    public override void Flush() { }

    public override void SetLength(long value) => throw new NotImplementedException();

    public override void Write(byte[] buffer, int offset, int count) =>
        throw new NotSupportedException("OrvStream does not support write method!");

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // Cleared before the block is freed, so a later read stops in Deliver before it
            // touches the pointer.
            _isOpen = false;
            _block.Dispose();
            _buffer = null;
            CryptographicOperations.ZeroMemory(_key);
        }
        base.Dispose(disposing);
    }

    private sealed class NativeBlock : SafeHandle
    {
        /// <summary>
        /// An empty ciphertext still gets one byte, so the handle holds a real address. Memory from
        /// AlignedAlloc must be released with AlignedFree, as ReleaseHandle does.
        /// </summary>
        public NativeBlock(nuint size) : base(IntPtr.Zero, ownsHandle: true) =>
            SetHandle((IntPtr)NativeMemory.AlignedAlloc(size == 0 ? 1 : size, 1));

        public byte* Pointer => (byte*)handle;
        public override bool IsInvalid => handle == IntPtr.Zero;

        protected override bool ReleaseHandle()
        {
            NativeMemory.AlignedFree((void*)handle);
            return true;
        }
    }
}
