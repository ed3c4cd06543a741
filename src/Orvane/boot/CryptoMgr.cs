using System.Security.Cryptography;
using System.Text;

namespace Orvane.Core;

/// <summary>
/// AES helpers on byte arrays and Base64 text. They never throw for a cipher failure: the failure is
/// written to the framework error log and the result is <see cref="ConstMgr.NullBytes"/>.
/// </summary>
public static class CryptoMgr
{
    public static string EncryptStr(string value, string key) =>
        Convert.ToBase64String(AesEncrypt(Encoding.UTF8.GetBytes(value), key, CipherMode.ECB, PaddingMode.PKCS7));

    /// <summary>Invalid Base64 input throws <see cref="FormatException"/>; a failed decryption gives the empty text.</summary>
    public static string DecryptStr(string value, string key) =>
        Encoding.UTF8.GetString(AesDecrypt(Convert.FromBase64String(value), key, CipherMode.ECB, PaddingMode.PKCS7));

    public static byte[] AesEncrypt(byte[] data, string key, CipherMode mode = CipherMode.ECB, PaddingMode padding = PaddingMode.PKCS7) =>
        AesEncrypt(data, Encoding.UTF8.GetBytes(key), mode, padding);

    public static byte[] AesDecrypt(byte[] data, string key, CipherMode mode = CipherMode.ECB, PaddingMode padding = PaddingMode.PKCS7) =>
        AesDecrypt(data, Encoding.UTF8.GetBytes(key), mode, padding);

    public static byte[] AesEncrypt(byte[] data, byte[] key, CipherMode mode = CipherMode.ECB, PaddingMode padding = PaddingMode.PKCS7) =>
        AesEncrypt(data, key, 0, data?.Length ?? 0, mode, padding);

    public static byte[] AesDecrypt(byte[] data, byte[] key, CipherMode mode = CipherMode.ECB, PaddingMode padding = PaddingMode.PKCS7) =>
        AesDecrypt(data, key, 0, data?.Length ?? 0, mode, padding);

    public static byte[] AesEncrypt(byte[] data, byte[] key, int offset, int length, CipherMode mode, PaddingMode padding) =>
        Transform(data, key, offset, length, mode, padding, encrypt: true);

    public static byte[] AesDecrypt(byte[] data, byte[] key, int offset, int length, CipherMode mode, PaddingMode padding) =>
        Transform(data, key, offset, length, mode, padding, encrypt: false);

    private static byte[] Transform(byte[] data, byte[] key, int offset, int length, CipherMode mode, PaddingMode padding, bool encrypt)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            ArgumentNullException.ThrowIfNull(key);
            // A fresh cipher object per call: no key schedule outlives the call.
            using var aes = Aes.Create();
            aes.Key = key;
            var input = new ReadOnlySpan<byte>(data, offset, length);
            if (mode == CipherMode.ECB)
                return encrypt ? aes.EncryptEcb(input, padding) : aes.DecryptEcb(input, padding);

            aes.Mode = mode;
            aes.Padding = padding;
            aes.IV = new byte[aes.BlockSize / 8];
            using var transform = encrypt ? aes.CreateEncryptor() : aes.CreateDecryptor();
            return transform.TransformFinalBlock(data, offset, length);
        }
        catch (Exception e)
        {
            Log.PrintError(e);
            return ConstMgr.NullBytes;
        }
    }
}
