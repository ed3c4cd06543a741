/*
 * Checks the AES helpers on whole arrays, on ranges and on text. The first tests fix the cipher,
 * the padding and the Base64 form with known values and round trips. The others fix how failures
 * behave: a cipher error is logged once and gives the shared empty array, while malformed Base64
 * is thrown to the caller.
 */
using System.Security.Cryptography;
using System.Text;
using Orvane.Core;
using Orvane.Tests.Support;

namespace Orvane.Tests.Boot;

public class CryptoMgrTests
{
    [Fact]
    public void Ecb_without_padding_matches_the_published_aes128_vector()
    {
        // FIPS-197 appendix C.1
        var key = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");
        var plain = Convert.FromHexString("00112233445566778899aabbccddeeff");
        // The input is exactly one block. Without padding the output is one block as well; PKCS7
        // would append a second.
        var cipher = CryptoMgr.AesEncrypt(plain, key, CipherMode.ECB, PaddingMode.None);
        Assert.Equal("69c4e0d86a7b0430d8cdb78070b4c55a", Convert.ToHexStringLower(cipher));
        Assert.Equal(plain, CryptoMgr.AesDecrypt(cipher, key, CipherMode.ECB, PaddingMode.None));
    }

    [Fact]
    public void Ranged_form_transforms_only_the_range_and_pkcs7_adds_one_to_sixteen_bytes()
    {
        var key = Encoding.UTF8.GetBytes("0123456789abcdef");
        var data = Enumerable.Range(0, 64).Select(i => (byte)i).ToArray();
        // The numbers are offset and count: 16 and 32 cover bytes 16 to 47, the same as the slice
        // 16..48.
        var ranged = CryptoMgr.AesEncrypt(data, key, 16, 32, CipherMode.ECB, PaddingMode.None);
        Assert.Equal(CryptoMgr.AesEncrypt(data[16..48], key, CipherMode.ECB, PaddingMode.None), ranged);

        foreach (var length in new[] { 0, 1, 15, 16, 17 })
        {
            var encrypted = CryptoMgr.AesEncrypt(new byte[length], "0123456789abcdef");
            // PKCS7 pads even a full block: 0 and 15 bytes give 16, while 16 and 17 give 32.
            Assert.Equal((length / 16 + 1) * 16, encrypted.Length);
        }
    }

    [Fact]
    public void String_forms_round_trip_through_base64()
    {
        var text = "热更新 scripts ✓";
        var encrypted = CryptoMgr.EncryptStr(text, "0123456789abcdef");
        Assert.Equal(text, Encoding.UTF8.GetString(CryptoMgr.AesDecrypt(Convert.FromBase64String(encrypted), "0123456789abcdef")));
        Assert.Equal(text, CryptoMgr.DecryptStr(encrypted, "0123456789abcdef"));
        // Decoding fails before any decryption and is not turned into an empty result.
        Assert.Throws<FormatException>(() => CryptoMgr.DecryptStr("not base64!", "0123456789abcdef"));
    }

    /// <summary>
    /// The cases are functions so that each failure happens inside the test, after the log capture
    /// has started. In the padding case the decrypted block ends in 0, which is not a valid PKCS7
    /// count.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Failures => new()
    {
        { "key of 20 bytes", () => CryptoMgr.AesEncrypt(new byte[16], "01234567890123456789") },
        { "length not a block multiple without padding", () => CryptoMgr.AesDecrypt(new byte[17], "0123456789abcdef", CipherMode.ECB, PaddingMode.None) },
        { "bad padding", () => CryptoMgr.AesDecrypt(CryptoMgr.AesEncrypt(new byte[16], "0123456789abcdef", CipherMode.ECB, PaddingMode.None), "0123456789abcdef") },
        { "no data", () => CryptoMgr.AesEncrypt(null!, "0123456789abcdef") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_cipher_failure_logs_one_framework_error_and_returns_the_shared_empty_array(string _, Func<byte[]> operation)
    {
        using var log = new LogCapture();
        var result = operation();
        // The very same instance is required, so callers may recognise a failure by reference.
        Assert.Same(ConstMgr.NullBytes, result);
        var error = Assert.Single(log.Errors);
        Assert.StartsWith(Log.ErrorPrefix, error);
    }

    [Fact]
    public void Decrypting_text_with_the_wrong_key_gives_the_empty_text()
    {
        using var log = new LogCapture();
        var encrypted = CryptoMgr.EncryptStr("some text that is long enough", "0123456789abcdef");
        // Removing the padding fails, and the empty array that results decodes to empty text.
        Assert.Equal("", CryptoMgr.DecryptStr(encrypted, "fedcba9876543210"));
        Assert.Single(log.Errors);
    }
}
