using System;
using System.Globalization;
using System.Linq;
using System.Security.Cryptography;
using System.Text;

namespace Vantor.Utils;

/// <summary>
/// MD5 of texts and AES-256-CBC texts in Base64 with the caller's key and IV, plus a time-stamped form whose IV is
/// derived from the stamp through a fixed letter table.
/// </summary>
public static class Encrypt
{
    /// <summary>Digits of the time stamp that opens a stamped text.</summary>
    public const int AES_IV_LETTER_LENGTH = 14;

    private const string DefaultIvLetters = "kQ7xWm2Rz9";
    private static string s_ivLetterTable = DefaultIvLetters;
    private static char[]? s_ivLetter;

    /// <summary>
    /// The ten characters, one per decimal digit, that turn a stamp into its IV text. A stamped text decrypts only
    /// under the table it was made with, so every build of the game must carry the same setting; it is read when
    /// the table is first used.
    /// </summary>
    public static string AesIvLetterTable
    {
        get => s_ivLetterTable;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // 14 letters must fit the 16-byte IV, so only single-byte (ASCII) letters are allowed.
            if (value.Length != 10 || value.Any(c => c > 0x7F))
                throw new ArgumentException("The IV letter table needs exactly ten ASCII characters.", nameof(value));
            s_ivLetterTable = value;
            s_ivLetter = null;
        }
    }

    private static char[] AES_IV_LETTER => s_ivLetter ??= s_ivLetterTable.ToCharArray();

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string MD5(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Hash.MD5Hash32(Encoding.UTF8.GetBytes(input));
    }

    /// <summary>Base64 of the AES-256-CBC (PKCS#7) ciphertext of the text's UTF-8 bytes under the key and IV texts.</summary>
    public static string AES_EncryptToBase64String(string plainText, string key, string iv)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        using var aes = Create(key, iv, out byte[] ivBytes);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), ivBytes, PaddingMode.PKCS7));
    }

    /// <summary>Decodes the Base64, decrypts under the key and IV texts and returns the UTF-8 text.</summary>
    public static string AES_DecryptFromBase64String(string encryptedText, string key, string iv)
    {
        ArgumentNullException.ThrowIfNull(encryptedText);
        using var aes = Create(key, iv, out byte[] ivBytes);
        byte[] cipher = Convert.FromBase64String(encryptedText);
        return Encoding.UTF8.GetString(aes.DecryptCbc(cipher, ivBytes, PaddingMode.PKCS7));
    }

    /// <summary>A 14-digit stamp of the local time followed by the Base64 ciphertext under the IV derived from it.</summary>
    public static string AES_EncryptToBase64String(string plainText, string key)
    {
        var now = DateTime.Now;
        string stamp = string.Create(CultureInfo.InvariantCulture,
            $"{now.Year:D4}{now.Month:D2}{now.Day:D2}{now.Hour:D2}{now.Minute:D2}{now.Second:D2}");
        return stamp + AES_EncryptToBase64String(plainText, key, IvFromStamp(stamp));
    }

    /// <summary>The inverse of the stamped form: the IV comes from the first 14 characters.</summary>
    public static string AES_DecryptFromBase64String(string encryptedText, string key)
    {
        ArgumentNullException.ThrowIfNull(encryptedText);
        if (encryptedText.Length < AES_IV_LETTER_LENGTH)
            throw new ArgumentException($"A stamped text starts with {AES_IV_LETTER_LENGTH} digits; this one is shorter.", nameof(encryptedText));
        string iv = IvFromStamp(encryptedText[..AES_IV_LETTER_LENGTH]);
        return AES_DecryptFromBase64String(encryptedText[AES_IV_LETTER_LENGTH..], key, iv);
    }

    private static string IvFromStamp(string stamp)
    {
        var letters = AES_IV_LETTER;
        var iv = new char[stamp.Length];
        for (int i = 0; i < stamp.Length; i++)
        {
            char c = stamp[i];
            iv[i] = letters[c is >= '0' and <= '9' ? c - '0' : 0];
        }
        return new string(iv);
    }

    private static Aes Create(string key, string iv, out byte[] ivBytes)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        byte[] keyBytes = ZeroFilled(key, 32, nameof(key));
        ivBytes = ZeroFilled(iv, 16, nameof(iv));
        var aes = Aes.Create();
        aes.Key = keyBytes;
        return aes;
    }

    private static byte[] ZeroFilled(string text, int size, string name)
    {
        var bytes = new byte[size];
        int count = Encoding.UTF8.GetByteCount(text);
        if (count > size) throw new ArgumentException($"The {name} text is longer than {size} UTF-8 bytes.", name);
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}
