using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Statics;
using Color = Mirrorbeat.Engine.Rendering.Color;

namespace ZOQ;

/// <summary>
/// Widens the platform preference store (ints, floats, texts) to booleans, vectors, quaternions,
/// colours and arrays of all of these and of texts. Scalars pass straight through, optionally via
/// <see cref="EncryptedPlayerPrefs"/>; everything else is packed into a tagged byte block and stored
/// as one Base64 text entry under its key.
/// </summary>
/// <remarks>
/// The blocks are a storage format shared by every build: byte 0 is the <see cref="ArrayType"/> tag
/// and every 4-byte value is stored little-endian whatever the host's byte order. Main thread only:
/// the cursor <c>idx</c> and the scratch <c>byteBlock</c> are shared by every array operation.
/// A reader never throws on stored data; a rejected entry logs one error and reads as empty.
/// </remarks>
public static partial class ExpandedPlayerPrefs
{
    private const char Separator = '|';
    private const int BoolHeaderSize = 5;

    // A bool block written by this class holds exactly as many bits as its count. A larger count
    // is filled up with false, but only up to this many entries, so a damaged count cannot make a
    // read allocate gigabytes.
    private const int MaxPaddedBoolCount = 1 << 20;

    // Positions in byteBlock (native order) of the stored bytes 0..3 (little-endian order).
    [ProcessWide("scratch: every block operation sets it first")]
    private static int endianDiff1;
    [ProcessWide("scratch: every block operation sets it first")]
    private static int endianDiff2;

    // Cursor into the block being written or read; 1 is the byte after the tag.
    [ProcessWide("scratch: every block operation sets it first")]
    private static int idx;

    // One value's four bytes in the host's native order.
    [ProcessWide("scratch: every block operation fills it before reading it")]
    private static byte[]? byteBlock;

    // ---- Scalars and keys --------------------------------------------------------------------

    public static void SetString(string key, string value, bool shouldEncryptValue = false)
    {
        if (shouldEncryptValue)
        {
            EncryptedPlayerPrefs.SetString(key, value);
        }
        else
        {
            PlayerPrefs.SetString(key, value);
        }
    }

    public static string GetString(string key, string defaultValue = "", bool valueWasEncrypted = false) =>
        valueWasEncrypted ? EncryptedPlayerPrefs.GetString(key, defaultValue) : PlayerPrefs.GetString(key, defaultValue);

    public static void SetFloat(string key, float value, bool shouldEncryptValue = false)
    {
        if (shouldEncryptValue)
        {
            EncryptedPlayerPrefs.SetFloat(key, value);
        }
        else
        {
            PlayerPrefs.SetFloat(key, value);
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f, bool valueWasEncrypted = false) =>
        valueWasEncrypted ? EncryptedPlayerPrefs.GetFloat(key, defaultValue) : PlayerPrefs.GetFloat(key, defaultValue);

    public static void SetInt(string key, int value, bool shouldEncryptValue = false)
    {
        if (shouldEncryptValue)
        {
            EncryptedPlayerPrefs.SetInt(key, value);
        }
        else
        {
            PlayerPrefs.SetInt(key, value);
        }
    }

    public static int GetInt(string key, int defaultValue = 0, bool valueWasEncrypted = false) =>
        valueWasEncrypted ? EncryptedPlayerPrefs.GetInt(key, defaultValue) : PlayerPrefs.GetInt(key, defaultValue);

    /// <summary>
    /// Stores the int 1 or 0. Returns false when the store failed, on either path: an encrypted
    /// write passes on the encrypted store's own result.
    /// </summary>
    public static bool SetBool(string key, bool value, bool shouldEncryptValue = false)
    {
        try
        {
            if (shouldEncryptValue)
            {
                // The encrypted writer reports a failed store as false; passing that on keeps a
                // failure from reading as success.
                return EncryptedPlayerPrefs.SetBool(key, value);
            }
            else
            {
                return PlayerPrefs.SetInt(key, value ? 1 : 0);
            }
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>True exactly when the stored int is 1 (so a stored 2 reads as false).</summary>
    public static bool GetBool(string key, bool defaultValue = false, bool valueWasEncrypted = false) =>
        valueWasEncrypted
            ? EncryptedPlayerPrefs.GetBool(key, defaultValue)
            : PlayerPrefs.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static bool HasKey(string key, bool valueWasEncrypted) =>
        valueWasEncrypted ? EncryptedPlayerPrefs.HasKey(key) : PlayerPrefs.HasKey(key);

    public static void DeleteKey(string key, bool valueWasEncrypted = false)
    {
        if (valueWasEncrypted)
        {
            EncryptedPlayerPrefs.DeleteKey(key);
        }
        else
        {
            PlayerPrefs.DeleteKey(key);
        }
    }

    /// <summary>Deletes every key, encrypted or not.</summary>
    public static void DeleteAll() => PlayerPrefs.DeleteAll();

    public static void Save() => PlayerPrefs.Save();

    // ---- Vectors, quaternions, colours ---------------------------------------------------------
    // A single value is stored as a Float block of its components, not as a one-element array.

    public static bool SetVector2(string key, Vector2 vector) => SetFloatArray(key, [vector.X, vector.Y]);

    public static bool SetVector3(string key, Vector3 vector) => SetFloatArray(key, [vector.X, vector.Y, vector.Z]);

    public static bool SetQuaternion(string key, Quaternion quat) => SetFloatArray(key, [quat.X, quat.Y, quat.Z, quat.W]);

    public static bool SetColor(string key, Color color) => SetFloatArray(key, [color.r, color.g, color.b, color.a]);

    /// <summary>The stored vector; the zero vector when fewer than 2 floats are stored.</summary>
    public static Vector2 GetVector2(string key)
    {
        float[] f = GetFloatArray(key);
        return f.Length < 2 ? Vector2.Zero : new Vector2(f[0], f[1]);
    }

    public static Vector2 GetVector2(string key, Vector2 defaultValue) =>
        PlayerPrefs.HasKey(key) ? GetVector2(key) : defaultValue;

    /// <summary>The stored vector; the zero vector when fewer than 3 floats are stored.</summary>
    public static Vector3 GetVector3(string key)
    {
        float[] f = GetFloatArray(key);
        return f.Length < 3 ? Vector3.Zero : new Vector3(f[0], f[1], f[2]);
    }

    public static Vector3 GetVector3(string key, Vector3 defaultValue) =>
        PlayerPrefs.HasKey(key) ? GetVector3(key) : defaultValue;

    /// <summary>The stored quaternion; the identity when fewer than 4 floats are stored.</summary>
    public static Quaternion GetQuaternion(string key)
    {
        float[] f = GetFloatArray(key);
        return f.Length < 4 ? Quaternion.Identity : new Quaternion(f[0], f[1], f[2], f[3]);
    }

    public static Quaternion GetQuaternion(string key, Quaternion defaultValue) =>
        PlayerPrefs.HasKey(key) ? GetQuaternion(key) : defaultValue;

    /// <summary>The stored colour; (0, 0, 0, 0) when fewer than 4 floats are stored.</summary>
    public static Color GetColor(string key)
    {
        float[] f = GetFloatArray(key);
        return f.Length < 4 ? new Color(0, 0, 0, 0) : new Color(f[0], f[1], f[2], f[3]);
    }

    public static Color GetColor(string key, Color defaultValue) =>
        PlayerPrefs.HasKey(key) ? GetColor(key) : defaultValue;

    // ---- Numeric arrays ------------------------------------------------------------------------
    // Writers return false when the store failed, leaving the earlier entry in place. One-argument
    // readers return an empty array for a missing key or a rejected block. Defaulted readers return
    // defaultSize copies of defaultValue only when the key is missing altogether.

    public static bool SetFloatArray(string key, float[] floatArray) =>
        SetValue(key, floatArray, ArrayType.Float, 1, ConvertFromFloat);

    public static float[] GetFloatArray(string key)
    {
        var list = new List<float>();
        GetValue(key, list, ArrayType.Float, 1, ConvertToFloat);
        return [.. list];
    }

    public static float[] GetFloatArray(string key, float defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetFloatArray(key) : Filled(defaultValue, defaultSize);

    public static bool SetIntArray(string key, int[] intArray) =>
        SetValue(key, intArray, ArrayType.Int32, 1, ConvertFromInt);

    public static int[] GetIntArray(string key)
    {
        var list = new List<int>();
        GetValue(key, list, ArrayType.Int32, 1, ConvertToInt);
        return [.. list];
    }

    public static int[] GetIntArray(string key, int defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetIntArray(key) : Filled(defaultValue, defaultSize);

    public static bool SetVector2Array(string key, Vector2[] vector2Array) =>
        SetValue(key, vector2Array, ArrayType.Vector2, 2, ConvertFromVector2);

    public static Vector2[] GetVector2Array(string key)
    {
        var list = new List<Vector2>();
        GetValue(key, list, ArrayType.Vector2, 2, ConvertToVector2);
        return [.. list];
    }

    public static Vector2[] GetVector2Array(string key, Vector2 defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetVector2Array(key) : Filled(defaultValue, defaultSize);

    public static bool SetVector3Array(string key, Vector3[] vector3Array) =>
        SetValue(key, vector3Array, ArrayType.Vector3, 3, ConvertFromVector3);

    public static Vector3[] GetVector3Array(string key)
    {
        var list = new List<Vector3>();
        GetValue(key, list, ArrayType.Vector3, 3, ConvertToVector3);
        return [.. list];
    }

    public static Vector3[] GetVector3Array(string key, Vector3 defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetVector3Array(key) : Filled(defaultValue, defaultSize);

    public static bool SetQuaternionArray(string key, Quaternion[] quaternionArray) =>
        SetValue(key, quaternionArray, ArrayType.Quaternion, 4, ConvertFromQuaternion);

    public static Quaternion[] GetQuaternionArray(string key)
    {
        var list = new List<Quaternion>();
        GetValue(key, list, ArrayType.Quaternion, 4, ConvertToQuaternion);
        return [.. list];
    }

    public static Quaternion[] GetQuaternionArray(string key, Quaternion defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetQuaternionArray(key) : Filled(defaultValue, defaultSize);

    public static bool SetColorArray(string key, Color[] colorArray) =>
        SetValue(key, colorArray, ArrayType.Color, 4, ConvertFromColor);

    public static Color[] GetColorArray(string key)
    {
        var list = new List<Color>();
        GetValue(key, list, ArrayType.Color, 4, ConvertToColor);
        return [.. list];
    }

    public static Color[] GetColorArray(string key, Color defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetColorArray(key) : Filled(defaultValue, defaultSize);

    // ---- Bool arrays ---------------------------------------------------------------------------
    // Block: tag 2, the count as a little-endian int32, then the booleans 8 to a byte, element i
    // at bit (i mod 8) of byte 5 + i / 8, unused bits of the last byte 0.

    public static bool SetBoolArray(string key, bool[] boolArray)
    {
        ArgumentNullException.ThrowIfNull(boolArray);
        byte[] bytes = new byte[(boolArray.Length + 7) / 8 + BoolHeaderSize];
        bytes[0] = (byte)ArrayType.Bool;
        for (int i = 0; i < boolArray.Length; i++)
        {
            if (boolArray[i])
            {
                bytes[BoolHeaderSize + (i >> 3)] |= (byte)(1 << (i & 7));
            }
        }
        Initialize();
        ConvertInt32ToBytes(boolArray.Length, bytes);
        return SaveBytes(key, bytes);
    }

    public static bool[] GetBoolArray(string key)
    {
        if (!PlayerPrefs.HasKey(key))
        {
            return [];
        }
        if (!TryDecodeStored(PlayerPrefs.GetString(key), out byte[] bytes) || bytes.Length < BoolHeaderSize)
        {
            LogCorrupt(key);
            return [];
        }
        if (bytes[0] != (byte)ArrayType.Bool)
        {
            Log.Error(key + " is not a boolean array");
            return [];
        }
        Initialize();
        int count = ConvertBytesToInt32(bytes);
        long storedBits = (long)(bytes.Length - BoolHeaderSize) * 8;
        if (count < 0 || (count > storedBits && count > MaxPaddedBoolCount))
        {
            LogCorrupt(key);
            return [];
        }
        bool[] result = new bool[count];
        int readable = (int)Math.Min(count, storedBits);
        for (int i = 0; i < readable; i++)
        {
            result[i] = (bytes[BoolHeaderSize + (i >> 3)] & (1 << (i & 7))) != 0;
        }
        return result;
    }

    public static bool[] GetBoolArray(string key, bool defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetBoolArray(key) : Filled(defaultValue, defaultSize);

    // ---- Text arrays ---------------------------------------------------------------------------
    // Stored text: Base64(tag 3, one length byte per text) + "|" + the texts joined. Base64 never
    // contains "|", so the first one ends the header and the texts themselves may contain it.

    /// <summary>
    /// Stores the texts; false (and the earlier entry kept) when an entry is null, longer than
    /// 255 UTF-16 code units, or the store failed.
    /// </summary>
    public static bool SetStringArray(string key, string?[] stringArray)
    {
        ArgumentNullException.ThrowIfNull(stringArray);
        byte[] bytes = new byte[stringArray.Length + 1];
        bytes[0] = (byte)ArrayType.String;
        Initialize();
        foreach (string? text in stringArray)
        {
            if (text is null)
            {
                Log.Error("Can't save null entries in the string array when setting " + key);
                return false;
            }
            if (text.Length >= 256)
            {
                Log.Error("Strings cannot be longer than 255 characters when setting " + key);
                return false;
            }
            bytes[idx] = (byte)text.Length;
            idx++;
        }
        try
        {
            // False when the store refused the key or the texts (half of a surrogate pair).
            return PlayerPrefs.SetString(key, Convert.ToBase64String(bytes) + Separator + string.Concat(stringArray));
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static string[] GetStringArray(string key)
    {
        if (!PlayerPrefs.HasKey(key))
        {
            return [];
        }
        string stored = PlayerPrefs.GetString(key);
        int separator = stored.IndexOf(Separator, StringComparison.Ordinal);
        // The shortest header, one tag byte, is four Base64 characters.
        if (separator < 4
            || !TryDecodeStored(stored[..separator], out byte[] bytes)
            || bytes.Length == 0)
        {
            LogCorrupt(key);
            return [];
        }
        if (bytes[0] != (byte)ArrayType.String)
        {
            Log.Error(key + " is not a string array");
            return [];
        }
        Initialize();
        string[] result = new string[bytes.Length - 1];
        int position = separator + 1;
        for (int i = 0; i < result.Length; i++)
        {
            int length = bytes[idx];
            idx++;
            if (position + length > stored.Length)
            {
                LogCorrupt(key);
                return [];
            }
            result[i] = stored.Substring(position, length);
            position += length;
        }
        return result;
    }

    public static string[] GetStringArray(string key, string defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetStringArray(key) : Filled(defaultValue, defaultSize);

    // ---- Diagnostics ---------------------------------------------------------------------------

    /// <summary>Logs which kind of array is stored under the key; nothing when there is none.</summary>
    public static void ShowArrayType(string key)
    {
        string stored = PlayerPrefs.GetString(key);
        // A text array carries plain text after its header; only the header is Base64.
        int separator = stored.IndexOf(Separator, StringComparison.Ordinal);
        if (separator >= 0)
        {
            stored = stored[..separator];
        }
        if (!TryDecodeStored(stored, out byte[] bytes))
        {
            LogCorrupt(key);
            return;
        }
        if (bytes.Length == 0)
        {
            return;
        }
        byte tag = bytes[0];
        string name = tag <= (byte)ArrayType.Color
            ? ((ArrayType)tag).ToString()
            : tag.ToString(CultureInfo.InvariantCulture);
        Log.Info(key + " is a " + name + " array");
    }

    // ---- Building blocks -----------------------------------------------------------------------

    private static bool SetValue<T>(string key, T[] array, ArrayType arrayType, int vectorNumber, Action<T[], byte[], int> convert)
    {
        ArgumentNullException.ThrowIfNull(array);
        byte[] bytes = new byte[checked(4 * vectorNumber * array.Length + 1)];
        bytes[0] = (byte)arrayType;
        Initialize();
        for (int i = 0; i < array.Length; i++)
        {
            convert(array, bytes, i);
        }
        return SaveBytes(key, bytes);
    }

    private static void GetValue<T>(string key, List<T> list, ArrayType arrayType, int vectorNumber, Action<List<T>, byte[]> convert)
    {
        if (!PlayerPrefs.HasKey(key))
        {
            return;
        }
        // An entry of another type (an int, say) reads as the empty text, which has no tag byte
        // and so fails the length test below. C#'s remainder of -1 is -1, not 0.
        int elementSize = 4 * vectorNumber;
        if (!TryDecodeStored(PlayerPrefs.GetString(key), out byte[] bytes) || (bytes.Length - 1) % elementSize != 0)
        {
            LogCorrupt(key);
            return;
        }
        if (bytes[0] != (byte)arrayType)
        {
            Log.Error(key + " is not a " + arrayType + " array");
            return;
        }
        Initialize();
        int count = (bytes.Length - 1) / elementSize;
        for (int i = 0; i < count; i++)
        {
            convert(list, bytes);
        }
    }

    private static void ConvertFromInt(int[] array, byte[] bytes, int i) => ConvertInt32ToBytes(array[i], bytes);

    private static void ConvertFromFloat(float[] array, byte[] bytes, int i) => ConvertFloatToBytes(array[i], bytes);

    private static void ConvertFromVector2(Vector2[] array, byte[] bytes, int i)
    {
        ConvertFloatToBytes(array[i].X, bytes);
        ConvertFloatToBytes(array[i].Y, bytes);
    }

    private static void ConvertFromVector3(Vector3[] array, byte[] bytes, int i)
    {
        ConvertFloatToBytes(array[i].X, bytes);
        ConvertFloatToBytes(array[i].Y, bytes);
        ConvertFloatToBytes(array[i].Z, bytes);
    }

    private static void ConvertFromQuaternion(Quaternion[] array, byte[] bytes, int i)
    {
        ConvertFloatToBytes(array[i].X, bytes);
        ConvertFloatToBytes(array[i].Y, bytes);
        ConvertFloatToBytes(array[i].Z, bytes);
        ConvertFloatToBytes(array[i].W, bytes);
    }

    private static void ConvertFromColor(Color[] array, byte[] bytes, int i)
    {
        ConvertFloatToBytes(array[i].r, bytes);
        ConvertFloatToBytes(array[i].g, bytes);
        ConvertFloatToBytes(array[i].b, bytes);
        ConvertFloatToBytes(array[i].a, bytes);
    }

    private static void ConvertToInt(List<int> list, byte[] bytes) => list.Add(ConvertBytesToInt32(bytes));

    private static void ConvertToFloat(List<float> list, byte[] bytes) => list.Add(ConvertBytesToFloat(bytes));

    private static void ConvertToVector2(List<Vector2> list, byte[] bytes)
    {
        float x = ConvertBytesToFloat(bytes);
        float y = ConvertBytesToFloat(bytes);
        list.Add(new Vector2(x, y));
    }

    private static void ConvertToVector3(List<Vector3> list, byte[] bytes)
    {
        float x = ConvertBytesToFloat(bytes);
        float y = ConvertBytesToFloat(bytes);
        float z = ConvertBytesToFloat(bytes);
        list.Add(new Vector3(x, y, z));
    }

    private static void ConvertToQuaternion(List<Quaternion> list, byte[] bytes)
    {
        float x = ConvertBytesToFloat(bytes);
        float y = ConvertBytesToFloat(bytes);
        float z = ConvertBytesToFloat(bytes);
        float w = ConvertBytesToFloat(bytes);
        list.Add(new Quaternion(x, y, z, w));
    }

    private static void ConvertToColor(List<Color> list, byte[] bytes)
    {
        float r = ConvertBytesToFloat(bytes);
        float g = ConvertBytesToFloat(bytes);
        float b = ConvertBytesToFloat(bytes);
        float a = ConvertBytesToFloat(bytes);
        list.Add(new Color(r, g, b, a));
    }

    private static void Initialize()
    {
        if (BitConverter.IsLittleEndian)
        {
            endianDiff1 = 0;
            endianDiff2 = 0;
        }
        else
        {
            endianDiff1 = 3;
            endianDiff2 = 1;
        }
        byteBlock ??= new byte[4];
        idx = 1;
    }

    private static bool SaveBytes(string key, byte[] bytes)
    {
        try
        {
            return PlayerPrefs.SetString(key, Convert.ToBase64String(bytes));
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static void ConvertFloatToBytes(float f, byte[] bytes)
    {
        BitConverter.TryWriteBytes(Scratch, f);
        ConvertTo4Bytes(bytes);
    }

    private static void ConvertInt32ToBytes(int i, byte[] bytes)
    {
        BitConverter.TryWriteBytes(Scratch, i);
        ConvertTo4Bytes(bytes);
    }

    private static float ConvertBytesToFloat(byte[] bytes)
    {
        ConvertFrom4Bytes(bytes);
        return BitConverter.ToSingle(Scratch, 0);
    }

    private static int ConvertBytesToInt32(byte[] bytes)
    {
        ConvertFrom4Bytes(bytes);
        return BitConverter.ToInt32(Scratch, 0);
    }

    // Native order in byteBlock to little-endian order in the block, at the cursor.
    private static void ConvertTo4Bytes(byte[] bytes)
    {
        byte[] block = Scratch;
        bytes[idx] = block[endianDiff1];
        bytes[idx + 1] = block[1 + endianDiff2];
        bytes[idx + 2] = block[2 - endianDiff2];
        bytes[idx + 3] = block[3 - endianDiff1];
        idx += 4;
    }

    // Little-endian order in the block, at the cursor, to native order in byteBlock.
    private static void ConvertFrom4Bytes(byte[] bytes)
    {
        byte[] block = Scratch;
        block[endianDiff1] = bytes[idx];
        block[1 + endianDiff2] = bytes[idx + 1];
        block[2 - endianDiff2] = bytes[idx + 2];
        block[3 - endianDiff1] = bytes[idx + 3];
        idx += 4;
    }

    private static byte[] Scratch => byteBlock ??= new byte[4];

    private static void LogCorrupt(string key) => Log.Error("Corrupt preference file for " + key);

    private static bool TryDecodeStored(string text, out byte[] bytes)
    {
        byte[] buffer = new byte[(text.Length / 4 + 1) * 3];
        if (Convert.TryFromBase64String(text, buffer, out int written))
        {
            bytes = buffer[..written];
            return true;
        }
        bytes = [];
        return false;
    }

    private static T[] Filled<T>(T value, int size)
    {
        if (size <= 0)
        {
            return [];
        }
        T[] array = new T[size];
        Array.Fill(array, value);
        return array;
    }
}
