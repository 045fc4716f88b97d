/*
 * Checks the XXTEA routines in their byte, text, Base64 and file forms. Vector files supply known
 * ciphers and bad length words, while the other tests work out sizes, key handling and round trips
 * from data built in place. The byte form serves as the reference that the text and Base64 forms
 * must match. No test depends on another or on their order.
 */
using System.Text;
using Ostra.Algorithm;

namespace Game.Tests.Boot;

public class XxteaTests
{
    /// <summary>
    /// Each line of the vector file holds key, plain data and cipher in hex, split by single
    /// spaces, and becomes one test case. The file is looked up beside the test binaries.
    /// </summary>
    public static IEnumerable<object[]> KnownAnswers()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Vectors", "xxtea_vectors.txt");
        foreach (string line in File.ReadLines(file))
        {
            string[] parts = line.Split(' ');
            yield return new object[] { Hex(parts[0]), Hex(parts[1]), Hex(parts[2]) };
        }
    }

    /// <summary>
    /// A "-" stands for no bytes. Other text must be an even number of hex digits, or FromHexString
    /// throws and the cases cannot be built.
    /// </summary>
    private static byte[] Hex(string text) => text == "-" ? Array.Empty<byte>() : Convert.FromHexString(text);

    [Theory]
    [MemberData(nameof(KnownAnswers))]
    public void Encrypts_and_decrypts_the_reference_vectors(byte[] key, byte[] plain, byte[] cipher)
    {
        // The copies are made before the calls, so work done in place on the arguments would show
        // in the comparison below.
        byte[] plainCopy = (byte[])plain.Clone();
        byte[] cipherCopy = (byte[])cipher.Clone();

        Assert.Equal(cipher, XXTEA.Encrypt(plain, key));
        Assert.Equal(plain, XXTEA.Decrypt(cipher, key));
        // Integer division rounds up to whole words and one word is added for the length: 5 bytes
        // give 8 / 4 + 1 = 3 words, so 12 bytes. This fits only non-empty data, since empty data
        // gets no length word.
        Assert.Equal(4 * ((plain.Length + 3) / 4 + 1), cipher.Length);
        // The caller's buffers are never changed.
        Assert.Equal(plainCopy, plain);
        Assert.Equal(cipherCopy, cipher);
    }

    [Fact]
    public void Empty_data_stays_empty_both_ways()
    {
        Assert.Empty(XXTEA.Encrypt(Array.Empty<byte>(), "key"));
        Assert.Empty(XXTEA.Decrypt(Array.Empty<byte>(), "key")!);
        Assert.Equal("", XXTEA.EncryptToBase64String("", "key"));
    }

    /// <summary>
    /// The rows sit on both sides of word borders: 4 bytes fill one word and give 8 with the length
    /// word, 5 bytes need a second and give 12.
    /// </summary>
    [Theory]
    [InlineData(1, 8)]
    [InlineData(4, 8)]
    [InlineData(5, 12)]
    [InlineData(8, 12)]
    [InlineData(9, 16)]
    public void Encrypted_length_is_whole_words_plus_the_length_word(int length, int expected)
    {
        Assert.Equal(expected, XXTEA.Encrypt(new byte[length], "0123456789ab").Length);
    }

    [Fact]
    public void Round_trips_every_length_from_one_up()
    {
        // The fixed seed makes a failure repeat with the same data. Lengths 1 to 300 pass through
        // each remainder of four, so the length word has to cut off zero to three padding bytes.
        var random = new Random(7);
        for (int length = 1; length <= 300; length++)
        {
            var data = new byte[length];
            random.NextBytes(data);
            Assert.Equal(data, XXTEA.Decrypt(XXTEA.Encrypt(data, "0123456789ab"), "0123456789ab"));
        }
    }

    [Fact]
    public void Long_keys_are_cut_and_short_keys_zero_padded_to_sixteen_bytes()
    {
        byte[] data = Encoding.UTF8.GetBytes("the scripts of the game");
        byte[] twenty = Encoding.ASCII.GetBytes("0123456789abcdefWXYZ");
        // The slice keeps the first 16 bytes, so equal ciphers show that the trailing "WXYZ" has
        // no effect.
        Assert.Equal(XXTEA.Encrypt(data, twenty[..16]), XXTEA.Encrypt(data, twenty));

        byte[] three = { 1, 2, 3 };
        byte[] padded = new byte[16];
        three.CopyTo(padded, 0);
        Assert.Equal(XXTEA.Encrypt(data, padded), XXTEA.Encrypt(data, three));
        Assert.Equal(data, XXTEA.Decrypt(XXTEA.Encrypt(data, three), padded));
    }

    public static IEnumerable<object?[]> LengthWordCases()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Vectors", "xxtea_length_words.txt");
        foreach (string line in File.ReadLines(file))
        {
            string[] parts = line.Split(' ');
            // The word "none" becomes null, a refused cipher, which is a different expectation
            // from "-", an empty result.
            yield return new object?[] { Hex(parts[0]), Hex(parts[1]), parts[2] == "none" ? null : Hex(parts[2]) };
        }
    }

    [Theory]
    [MemberData(nameof(LengthWordCases))]
    public void A_length_word_out_of_range_decrypts_to_none(byte[] key, byte[] cipher, byte[]? plain)
    {
        Assert.Equal(plain, XXTEA.Decrypt(cipher, key));
        if (plain is null)
        {
            // The byte form reports a bad length word by returning null; the text form throws
            // instead.
            Assert.Throws<InvalidDataException>(() => XXTEA.DecryptToString(cipher, key));
        }
    }

    /// <summary>
    /// One word has room for the length word alone and no data, so zero is the only length that
    /// fits. Input shorter than four bytes is filled up to a word, which is why a single 0 also
    /// counts as empty.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0 }, true)]
    [InlineData(new byte[] { 0, 0, 0, 0 }, true)]
    [InlineData(new byte[] { 0, 0, 1 }, false)]
    [InlineData(new byte[] { 9, 9, 9, 9 }, false)]
    public void One_word_runs_no_cycles_and_only_zero_bytes_give_an_empty_result(byte[] data, bool empty)
    {
        byte[]? plain = XXTEA.Decrypt(data, "0123456789ab");
        // Comparing with an empty array keeps an empty result apart from null, which means the
        // cipher was refused.
        if (empty) Assert.Equal(Array.Empty<byte>(), plain);
        else Assert.Null(plain);
    }

    [Fact]
    public void Text_forms_agree_with_the_byte_forms()
    {
        const string key = "Sample-Key12";
        // The text has 17 characters but 21 UTF-8 bytes, as the first two take three bytes each. A
        // length counted in characters would cut off its end.
        const string text = "主城 music, line 2\n";
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        byte[] keyBytes = Encoding.UTF8.GetBytes(key);
        byte[] cipher = XXTEA.Encrypt(bytes, keyBytes);

        Assert.Equal(cipher, XXTEA.Encrypt(text, key));
        Assert.Equal(cipher, XXTEA.Encrypt(text, keyBytes));
        Assert.Equal(cipher, XXTEA.Encrypt(bytes, key));
        string base64 = Convert.ToBase64String(cipher);
        Assert.Equal(base64, XXTEA.EncryptToBase64String(text, key));
        Assert.Equal(base64, XXTEA.EncryptToBase64String(bytes, keyBytes));
        Assert.Equal(base64, XXTEA.EncryptToBase64String(text, keyBytes));
        Assert.Equal(base64, XXTEA.EncryptToBase64String(bytes, key));

        Assert.Equal(bytes, XXTEA.DecryptBase64String(base64, key));
        Assert.Equal(bytes, XXTEA.DecryptBase64String(base64, keyBytes));
        Assert.Equal(text, XXTEA.DecryptToString(cipher, key));
        Assert.Equal(text, XXTEA.DecryptToString(cipher, keyBytes));
        Assert.Equal(text, XXTEA.DecryptBase64StringToString(base64, key));
        Assert.Equal(text, XXTEA.DecryptBase64StringToString(base64, keyBytes));
    }

    [Fact]
    public void Abc_encrypts_to_twelve_base64_characters_ending_in_padding()
    {
        // Three bytes become one data word plus the length word, 8 bytes in all. Base64 turns
        // these into 12 characters with exactly one "=", because 8 leaves a remainder of 2 when
        // divided by 3.
        string base64 = XXTEA.EncryptToBase64String("abc", "any key at all");
        Assert.Equal(12, base64.Length);
        Assert.EndsWith("=", base64);
        Assert.DoesNotContain("==", base64);
    }

    [Fact]
    public void Decrypt_of_a_text_round_trips_when_the_cipher_is_valid_utf8()
    {
        // Find a key whose cipher of a short text is itself valid UTF-8 (ASCII) so the text form can carry it.
        const string text = "ok";
        byte[] plain = Encoding.UTF8.GetBytes(text);
        // The cipher has 8 bytes, and if they behave like random ones, about one key in 256 gives
        // only ASCII. The limit is thus far beyond what is needed, and the fixed key names make
        // each run find the same key.
        for (int i = 0; i < 200_000; i++)
        {
            string key = "key" + i;
            byte[] cipher = XXTEA.Encrypt(plain, key);
            // Bytes below 0x80 survive decoding to text and encoding back unchanged; others could
            // be replaced on the way and spoil the cipher.
            if (cipher.All(b => b < 0x80))
            {
                Assert.Equal(text, XXTEA.Decrypt(Encoding.UTF8.GetString(cipher), key));
                return;
            }
        }
        Assert.Fail("no key gave an ASCII cipher text");
    }

    [Fact]
    public void Bad_input_gives_clear_errors()
    {
        Assert.Throws<FormatException>(() => XXTEA.DecryptBase64String("not base64!", "k"));
        // The casts pick the overload, since a bare null would fit both the byte and the text
        // form.
        Assert.Throws<ArgumentNullException>(() => XXTEA.Encrypt((byte[])null!, "k"));
        Assert.Throws<ArgumentNullException>(() => XXTEA.Encrypt("x", (string)null!));
        Assert.Throws<ArgumentNullException>(() => XXTEA.Decrypt((byte[])null!, "k"));
        // A new GUID as the name makes sure that no such file exists.
        Assert.Throws<FileNotFoundException>(() => XXTEA.DecryptFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".lua"), "k"));
    }

    [Fact]
    public void DecryptFile_reads_an_encrypted_module()
    {
        string path = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".lua");
        try
        {
            File.WriteAllBytes(path, XXTEA.Encrypt("return 42", "Sample-Key12"));
            Assert.Equal("return 42", XXTEA.DecryptFile(path, "Sample-Key12"));
        }
        finally
        {
            // File.Delete accepts a missing file, so the cleanup also works when the write above
            // failed.
            File.Delete(path);
        }
    }
}
