/*
 * Tests the lookup of function offsets in 64-bit little-endian ELF files. One test reads the real
 * raylib library from the test output, and the others hand in 128-byte buffers with bad headers
 * that must raise InvalidDataException.
 */
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class ElfSymbolsTests
{
    [Fact]
    public void The_window_librarys_file_lists_its_callback_setters_and_an_export()
    {
        string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var symbols = ElfSymbols.Read(File.ReadAllBytes(library), ["InitWindow", "glfwSetMouseButtonCallback", "noSuchFunction"]);
        // A name that is not in the file is left out of the result without an error.
        Assert.Equal(["InitWindow", "glfwSetMouseButtonCallback"], symbols.Keys.Order(StringComparer.Ordinal));
        Assert.All(symbols.Values, offset => Assert.True(offset > 0));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x7f, (byte)'E', (byte)'L', (byte)'F', 1, 1, 0, 0 })]
    public void Anything_but_a_64_bit_little_endian_file_is_refused(byte[] start)
    {
        // Padded to 128 bytes, so the refusal comes from the header's content and not from a short
        // file.
        var bytes = new byte[128];
        start.CopyTo(bytes, 0);
        Assert.Throws<InvalidDataException>(() => ElfSymbols.Read(bytes, ["InitWindow"]));
    }

    [Fact]
    public void Section_tables_outside_the_file_are_refused()
    {
        var bytes = new byte[128];
        "\u007fELF"u8.CopyTo(bytes);
        bytes[4] = 2;
        bytes[5] = 1;
        // The header places the section table at byte 1000, with one entry of 64 bytes, far past
        // the 128 bytes present.
        BitConverter.GetBytes(1000UL).CopyTo(bytes, 0x28);
        BitConverter.GetBytes((ushort)64).CopyTo(bytes, 0x3A);
        BitConverter.GetBytes((ushort)1).CopyTo(bytes, 0x3C);
        Assert.Throws<InvalidDataException>(() => ElfSymbols.Read(bytes, ["InitWindow"]));
    }
}
