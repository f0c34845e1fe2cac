/*
 * Feeds generated garbage to the preference readers and checks that they neither throw nor flood
 * the log. The plain test plants an entry under one key and runs the readers of PrefReaders.All
 * over it; the encrypted test overwrites the entry behind an enciphered name. RandomStoredText
 * builds the texts from RandomBlock, RandomText and Mutate, all drawing from the one Random passed
 * down, so the order of the draws decides the data.
 */
using System.Text;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Prefs;

/// <summary>
/// Stored data comes from disk and may be anything. Every reader must survive random, truncated
/// and mutated entries without throwing, logging at most one error per read.
/// </summary>
public sealed class PrefsFuzzTests : PrefsTestBase
{
    private const string Key = "fuzz";

    [Fact]
    public void No_reader_throws_or_logs_more_than_one_error_on_random_stored_data()
    {
        // The fixed seed makes a run repeatable, so the round number in a failure message leads
        // back to the same entry.
        var random = new Random(20240611);
        for (int round = 0; round < 3000; round++)
        {
            PlantRandomEntry(random);
            foreach ((string name, Func<string, int> read) in PrefReaders.All)
            {
                // Cleared before each reader, so the limit of one error applies to a single read
                // and not to the round.
                Sink.Clear();
                try
                {
                    read(Key);
                }
                catch (Exception e)
                {
                    // Rethrown as a failure that names the reader, the round and the entry, which
                    // the bare exception would not tell.
                    Assert.Fail($"{name} threw {e.GetType().Name} on round {round}: {Describe()}");
                }
                Assert.True(Sink.Count(LogLevel.Error) <= 1, $"{name} logged {Sink.Count(LogLevel.Error)} errors on round {round}: {Describe()}");
            }
        }
    }

    [Fact]
    public void The_encrypted_readers_never_throw_on_random_stored_values()
    {
        var random = new Random(77);
        EncryptedPlayerPrefs.Initialize("fuzz password", "fuzz salt value");
        EncryptedPlayerPrefs.SetString(Key, "seed");
        // The enciphered name cannot be known in advance, so one seed write creates the entry and
        // the store then reveals its name.
        string name = Assert.Single(Store.Keys);
        for (int round = 0; round < 500; round++)
        {
            PlayerPrefs.SetString(name, RandomStoredText(random));
            // Must follow the write: text with half a surrogate pair is refused with an error,
            // which would otherwise count against the readers. The earlier entry then stays and is
            // simply read again.
            Sink.Clear();

            EncryptedPlayerPrefs.GetString(Key, "d");
            EncryptedPlayerPrefs.GetInt(Key, 1);
            EncryptedPlayerPrefs.GetFloat(Key, 1f);
            EncryptedPlayerPrefs.GetBool(Key, true);

            // The four reads share this limit, so it bounds their total and not each one.
            Assert.True(Sink.Lines.Count <= 4);
            Assert.Equal(0, Sink.Count(LogLevel.Error));
        }
    }

    private void PlantRandomEntry(Random random)
    {
        // Two draws in twelve plant a number where the readers expect text; the other ten plant
        // text.
        switch (random.Next(12))
        {
            case 0:
                PlayerPrefs.SetInt(Key, random.Next());
                break;
            case 1:
                PlayerPrefs.SetFloat(Key, random.NextSingle());
                break;
            default:
                PlayerPrefs.SetString(Key, RandomStoredText(random));
                break;
        }
    }

    private static string RandomStoredText(Random random)
    {
        byte[] block = RandomBlock(random);
        string base64 = Convert.ToBase64String(block);
        return random.Next(7) switch
        {
            0 => base64,
            1 => base64[..random.Next(base64.Length + 1)], // truncated
            2 => base64 + "|" + RandomText(random), // text-array shaped
            3 => base64[..random.Next(base64.Length + 1)] + "|" + RandomText(random),
            4 => RandomText(random), // arbitrary characters, separators and lone surrogates included
            5 => Encoding.Latin1.GetString(block), // raw bytes as text
            _ => Mutate(random, base64),
        };
    }

    // Mostly real tags and plausible lengths, so the fuzz reaches past the first checks.
    private static byte[] RandomBlock(Random random)
    {
        // Half the blocks have 0 to 11 bytes and half 0 to 79, so very short and empty ones come
        // up often.
        byte[] block = new byte[random.Next(random.Next(2) == 0 ? 12 : 80)];
        random.NextBytes(block);
        if (block.Length > 0 && random.Next(4) != 0)
        {
            block[0] = (byte)random.Next(9);
        }
        // Five bytes are needed for the tag and the four-byte length after it; without the check
        // the slice would throw on a shorter block. The length drawn runs from -4 to 199, so it
        // can be negative or disagree with the bytes that follow.
        if (block.Length >= 5 && block[0] == 2 && random.Next(2) == 0)
        {
            BitConverter.TryWriteBytes(block.AsSpan(1, 4), random.Next(-4, 200));
        }
        return block;
    }

    private static string RandomText(Random random)
    {
        const string alphabet = "|=+/ AZaz09\n\t\uD83C\uDFB5é";
        var sb = new StringBuilder();
        int length = random.Next(40);
        for (int i = 0; i < length; i++)
        {
            // About one character in three is any UTF-16 unit. The alphabet is indexed by unit
            // too, so its surrogate pair is usually picked apart.
            sb.Append(random.Next(3) == 0 ? (char)random.Next(0x10000) : alphabet[random.Next(alphabet.Length)]);
        }
        return sb.ToString();
    }

    private static string Mutate(Random random, string text)
    {
        // An empty block gives an empty text, which has no character to replace.
        if (text.Length == 0)
        {
            return "=";
        }
        char[] chars = text.ToCharArray();
        chars[random.Next(chars.Length)] = "|=+/A!"[random.Next(6)];
        return new string(chars);
    }

    private string Describe() =>
        Store.TryGetEntry(Key, out PreferenceEntry e) ? e.ToString() : "(no entry)";
}
