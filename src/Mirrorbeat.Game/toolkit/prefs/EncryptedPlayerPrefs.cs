using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Statics;

namespace ZOQ;

/// <summary>
/// Stores text, int, float and bool preferences with both the key name and the value
/// enciphered, so the entries cannot be read as plain text in the preference file.
/// </summary>
/// <remarks>
/// Stored form of a text t: Base64(S + DES-CBC-PKCS#7(UTF-8 of t)), where S is the UTF-8 salt,
/// the DES key is the first 8 bytes of PBKDF2-HMAC-SHA1(password, S, 555) and the IV is the first
/// 8 bytes of S. Every entry is a text entry under the enciphered key name; numbers and booleans are
/// turned into text with the current culture first. Main thread only: the settings are shared
/// static state without locks.
/// </remarks>
public static class EncryptedPlayerPrefs
{
    /// <summary>
    /// The password used when the program never calls <see cref="Initialize"/>. Public so a host
    /// can tell whether a deployment configured its own pair; it is never written to the log.
    /// </summary>
    public const string DefaultPassword = "TQMslowly47!Door!HatBasket";

    /// <summary>
    /// The salt used when the program never calls <see cref="Initialize"/>. Public so a host can
    /// tell whether a deployment configured its own pair; it is never written to the log.
    /// </summary>
    public const string DefaultSalt = "BOLTEdUnHaM!!Pepperplank";

    /// <summary>
    /// When false, keys and values pass through unchanged (stored in plain text). Entries written
    /// in one mode are not found in the other.
    /// </summary>
    public static bool useSecure = true;

    private const int Iterations = 555;
    private const int DesBlockSize = 8;

    static EncryptedPlayerPrefs() => ClassState.Register(typeof(EncryptedPlayerPrefs), ResetForTests,
        nameof(useSecure), nameof(strPassword), nameof(strSalt), nameof(hasSetPassword));

    private static string strPassword = DefaultPassword;
    private static string strSalt = DefaultSalt;
    private static bool hasSetPassword;

    /// <summary>
    /// Sets the password and salt in force. The salt must encode to at least 8 UTF-8 bytes,
    /// otherwise every encipherment fails and values are stored in plain text.
    /// </summary>
    public static void Initialize(string newPassword, string newSalt)
    {
        strPassword = newPassword;
        strSalt = newSalt;
        hasSetPassword = true;
    }

    public static void SetString(string key, string value)
    {
        CheckIfPasswordHasBeenSet();
        PlayerPrefs.SetString(Encrypt(key, strPassword), Encrypt(value, strPassword));
    }

    public static void SetInt(string key, int value) =>
        SetString(key, value.ToString(CultureInfo.CurrentCulture));

    /// <summary>
    /// Stores the float as its general text with at most 7 significant digits, so values with up to
    /// 6 significant digits (0.1, 0.75, 1234.5) read back exactly and others to float precision.
    /// </summary>
    public static void SetFloat(string key, float value) =>
        SetString(key, value.ToString("G7", CultureInfo.CurrentCulture));

    /// <summary>Stores 1 or 0; false when anything failed on the way (a full store, for one).</summary>
    public static bool SetBool(string key, bool value)
    {
        try
        {
            SetInt(key, value ? 1 : 0);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static string GetString(string key, string defaultValue) =>
        Decrypt(GetStoredEncryptedString(key, defaultValue), strPassword);

    public static int GetInt(string key, int defaultValue) =>
        int.TryParse(GetString(key, ""), NumberStyles.Integer, CultureInfo.CurrentCulture, out int value)
            ? value
            : defaultValue;

    /// <summary>
    /// Parses with the current culture's decimal separator and no group separators, so a value
    /// written under another locale ("1.5" read as German) falls back to the default instead of
    /// being misread as 15.
    /// </summary>
    public static float GetFloat(string key, float defaultValue) =>
        float.TryParse(GetString(key, ""), NumberStyles.Float, CultureInfo.CurrentCulture, out float value)
            ? value
            : defaultValue;

    public static bool GetBool(string key, bool defaultValue) => GetInt(key, defaultValue ? 1 : 0) == 1;

    public static bool HasKey(string key)
    {
        CheckIfPasswordHasBeenSet();
        return PlayerPrefs.HasKey(Encrypt(key, strPassword));
    }

    public static void DeleteKey(string key)
    {
        CheckIfPasswordHasBeenSet();
        PlayerPrefs.DeleteKey(Encrypt(key, strPassword));
    }

    /// <summary>Deletes every entry of the store, enciphered or not.</summary>
    public static void DeleteAll() => PlayerPrefs.DeleteAll();

    public static void Save()
    {
        CheckIfPasswordHasBeenSet();
        PlayerPrefs.Save();
    }

    /// <summary>Puts the class back in its start-of-run state (pair unset, secure mode on).</summary>
    internal static void ResetForTests()
    {
        strPassword = DefaultPassword;
        strSalt = DefaultSalt;
        hasSetPassword = false;
        useSecure = true;
    }

    // A missing key yields the enciphered default, which Decrypt turns back into the default.
    private static string GetStoredEncryptedString(string key, string defaultValue)
    {
        CheckIfPasswordHasBeenSet();
        return PlayerPrefs.GetString(Encrypt(key, strPassword), Encrypt(defaultValue, strPassword));
    }

    private static void CheckIfPasswordHasBeenSet()
    {
        if (hasSetPassword)
        {
            return;
        }
        Log.Warning("Set Your Own Password & Salt!!!");
        Initialize(DefaultPassword, DefaultSalt);
    }

    private static byte[] GetIV() => Encoding.UTF8.GetBytes(strSalt);

    private static string Encrypt(string strPlain, string password)
    {
        if (!useSecure)
        {
            return strPlain;
        }
        try
        {
            byte[] salt = GetIV();
            using DES des = CreateCipher(password, salt);
            byte[] cipherText = des.EncryptCbc(Encoding.UTF8.GetBytes(strPlain), salt.AsSpan(0, DesBlockSize), PaddingMode.PKCS7);

            byte[] output = new byte[salt.Length + cipherText.Length];
            salt.CopyTo(output, 0);
            cipherText.CopyTo(output, salt.Length);
            return Convert.ToBase64String(output);
        }
        catch (Exception e)
        {
            // The exception texts come from the runtime or from CreateCipher and never quote the
            // password, the salt or the plain text.
            Log.Warning("Encrypt Exception: " + e.Message);
            return strPlain;
        }
    }

    private static string Decrypt(string strEncrypt, string password)
    {
        if (!useSecure)
        {
            return strEncrypt;
        }
        try
        {
            byte[] data = Convert.FromBase64String(strEncrypt);
            int saltLength = GetIV().Length;
            if (data.Length < saltLength)
            {
                throw new CryptographicException("The stored value is shorter than its salt.");
            }

            // The salt that travels with the value, not the one in force, keys the cipher.
            byte[] storedSalt = data.AsSpan(0, saltLength).ToArray();
            using DES des = CreateCipher(password, storedSalt);
            byte[] plain = des.DecryptCbc(data.AsSpan(saltLength), storedSalt.AsSpan(0, DesBlockSize), PaddingMode.PKCS7);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e)
        {
            Log.Warning("Decrypt Exception: " + e.Message);
            return strEncrypt;
        }
    }

    private static DES CreateCipher(string password, byte[] salt)
    {
        if (salt.Length < DesBlockSize)
        {
            throw new CryptographicException("The salt must encode to at least 8 bytes.");
        }
        byte[] key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA1, DesBlockSize);
        DES des = DES.Create();
        try
        {
            des.Key = key;
        }
        catch
        {
            des.Dispose();
            throw;
        }
        return des;
    }
}
