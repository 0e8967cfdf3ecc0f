/*
 * Checks the text helpers for MD5 and AES against fixed reference values, by round trips and by
 * the errors they must raise. AES has two forms: one takes key and IV as texts, the other takes
 * only a key and puts a 14-digit time stamp before the Base64 text. The stamp's digits pick the IV
 * letters from a ten-letter table, so decryption can rebuild the IV from the text itself.
 */
using System.Security.Cryptography;
using System.Text;
using Vantor.Utils;

namespace Utils.Tests.Crypto;

public sealed class EncryptTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    public void MD5_texts_match_the_reference_digests(string input, string expected)
    {
        Assert.Equal(expected, Encrypt.MD5(input));
        // The string form must equal the hash of the UTF-8 bytes, both as lower-case hex.
        Assert.Equal(expected, Hash.MD5Hash32(Encoding.UTF8.GetBytes(input)));
    }

    // Reference ciphertexts made with an independent AES implementation (key and IV texts zero-filled to 32 and 16 bytes).
    [Theory]
    [InlineData("Hello, 世界", "my secret key", "iv-text", "9+2A8hUwXCUTB8SNHSKH3g==")]
    [InlineData("abc", "", "", "k3nBefZLfyFTjUOuYwSDjg==")]
    public void AES_texts_match_reference_ciphertexts(string plain, string key, string iv, string expected)
    {
        Assert.Equal(expected, Encrypt.AES_EncryptToBase64String(plain, key, iv));
        Assert.Equal(plain, Encrypt.AES_DecryptFromBase64String(expected, key, iv));
    }

    /// <summary>
    /// Each row passes one limit by a single byte (33 over 32, 17 over 16) and keeps the other
    /// value at its limit, so ParamName must name the one at fault.
    /// </summary>
    [Theory]
    [InlineData(33, 16, "key")]
    [InlineData(32, 17, "iv")]
    public void Keys_and_ivs_longer_than_the_cipher_takes_are_refused(int keyBytes, int ivBytes, string param)
    {
        var e = Assert.Throws<ArgumentException>(() =>
            Encrypt.AES_EncryptToBase64String("x", new string('k', keyBytes), new string('v', ivBytes)));
        Assert.Equal(param, e.ParamName);
    }

    [Fact]
    public void A_full_length_multibyte_key_is_accepted()
    {
        // Twelve characters make exactly 32 UTF-8 bytes, so the limit has to be counted in bytes,
        // and a key that just reaches it is accepted.
        string key = new string('界', 10) + "ab"; // 30 + 2 bytes
        string text = Encrypt.AES_EncryptToBase64String("plain", key, "0123456789abcdef");
        Assert.Equal("plain", Encrypt.AES_DecryptFromBase64String(text, key, "0123456789abcdef"));
    }

    [Fact]
    public void Wrong_key_or_bad_base64_fails_decryption()
    {
        string text = Encrypt.AES_EncryptToBase64String("some plain text", "right", "iv");
        // A wrong key normally shows up as broken padding. A few wrong keys would pass that check
        // by chance, but key, IV and text are fixed here, so the outcome is the same on each run.
        Assert.Throws<CryptographicException>(() => Encrypt.AES_DecryptFromBase64String(text, "wrong", "iv"));
        Assert.Throws<FormatException>(() => Encrypt.AES_DecryptFromBase64String("not base64!", "right", "iv"));
    }

    [Fact]
    public void Stamped_text_opens_with_the_local_time_and_round_trips()
    {
        DateTime before = DateTime.Now;
        string text = Encrypt.AES_EncryptToBase64String("stamped plain", "k");
        DateTime after = DateTime.Now;

        Assert.Equal(Encrypt.AES_IV_LETTER_LENGTH, 14);
        var stamp = DateTime.ParseExact(text[..14], "yyyyMMddHHmmss", null);
        // The stamp drops fractions of a second: taken at 12:00:05.7 it reads 12:00:05, which is
        // earlier than before. The extra second on the lower bound allows for that.
        Assert.InRange(stamp, before.AddSeconds(-1), after);
        Assert.Equal("stamped plain", Encrypt.AES_DecryptFromBase64String(text, "k"));
    }

    [Fact]
    public void Stamp_selects_the_iv_through_the_letter_table()
    {
        string text = Encrypt.AES_EncryptToBase64String("a plain text of more than one block", "k");
        string letters = Encrypt.AesIvLetterTable;
        // Each stamp digit is an index into the table, so '3' picks letters[3]; the 14 digits give
        // a 14-letter IV. Encrypting with that explicit IV must reproduce the part after the
        // stamp.
        string iv = new string(text[..14].Select(c => letters[c - '0']).ToArray());
        Assert.Equal(Encrypt.AES_EncryptToBase64String("a plain text of more than one block", "k", iv), text[14..]);

        // Another stamp gives another IV: the first block no longer decrypts to the plain text.
        string altered = (text[0] == '1' ? '2' : '1') + text[1..];
        string? result = null;
        // Either outcome is accepted: an exception leaves result null, and a decryption that
        // succeeds must give a different text. This needs the table's entries 1 and 2 to differ.
        try { result = Encrypt.AES_DecryptFromBase64String(altered, "k"); }
        catch (CryptographicException) { }
        Assert.NotEqual("a plain text of more than one block", result);
    }

    [Fact]
    public void Stamped_text_shorter_than_its_stamp_is_refused()
    {
        // Four characters cannot hold the 14-digit stamp, so no IV can be derived.
        Assert.Throws<ArgumentException>(() => Encrypt.AES_DecryptFromBase64String("2024", "k"));
    }

    /// <summary>
    /// The rows have 5 characters, 11 characters, and ten of which the last is not ASCII; each
    /// digit from 0 to 9 needs exactly one single-byte letter. The table is static, so a value
    /// wrongly accepted here would also affect other tests.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("0123456789é")]
    [InlineData("012345678é")]
    public void Letter_table_setting_needs_ten_ascii_characters(string table)
    {
        Assert.Throws<ArgumentException>(() => Encrypt.AesIvLetterTable = table);
    }
}
