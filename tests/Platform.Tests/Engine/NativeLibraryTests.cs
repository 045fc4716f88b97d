using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Services;
using NativeLibrary = Platform.Services.NativeLibrary;

namespace Platform.Tests.Engine;

public unsafe class NativeLibraryTests
{
    [Fact]
    public void A_real_library_is_loaded_by_name_and_its_entries_called_with_utf8_texts()
    {
        var libc = NativeLibrary.Load("libc.so.6");
        var strlen = (delegate* unmanaged[Cdecl]<IntPtr, nuint>)libc.GetEntry("strlen");
        using var text = NativeText.Borrow("héllo 中");
        // strlen counts bytes, not characters: é takes 2 and 中 takes 3, and with the four other
        // letters and the space that makes 10.
        Assert.Equal((nuint)10, strlen(text.Pointer));
        // Loading the same name twice gives the same object.
        Assert.Same(libc, NativeLibrary.Load("libc.so.6"));
    }

    [Fact]
    public void A_missing_library_or_entry_is_an_error_that_names_them()
    {
        var noLibrary = Assert.Throws<NativeLibraryException>(() => NativeLibrary.Load("NoSuchLibrary" + Guid.NewGuid().ToString("N")));
        Assert.Contains("NoSuchLibrary", noLibrary.Message);
        var noEntry = Assert.Throws<NativeLibraryException>(() => NativeLibrary.Load("libc.so.6").GetEntry("no_such_entry_here"));
        Assert.Contains("no_such_entry_here", noEntry.Message);
        Assert.Contains("libc.so.6", noEntry.Message);
    }

    [Fact]
    public void A_stand_in_library_answers_through_c_calling_convention_entries()
    {
        string name = "StandIn" + Guid.NewGuid().ToString("N");
        // The entry is the address of Greet. The pointer type must repeat its exact signature and
        // calling convention, here and in the cast below, since the compiler cannot check a raw
        // IntPtr.
        NativeLibrary.RegisterStandIn(name, new Dictionary<string, IntPtr>
        {
            ["greet"] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr>)&Greet,
        });
        try
        {
            var library = NativeLibrary.Load(name);
            Assert.True(library.IsStandIn);
            var greet = (delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr>)library.GetEntry("greet");
            using (var who = NativeText.Borrow("玩家"))
            {
                // Greet allocates the answer and TakeReturned turns it into a string. The borrowed
                // name must stay alive during the call, hence the using block.
                Assert.Equal("hello 玩家!", NativeText.TakeReturned(greet(who.Pointer, NativeText.Bool(true))));
                Assert.Equal("hello 玩家", NativeText.TakeReturned(greet(who.Pointer, NativeText.Bool(false))));
            }
            // A null name makes Greet return a null pointer, which must come back as null and not
            // as an empty string.
            Assert.Null(NativeText.TakeReturned(greet(IntPtr.Zero, 0)));
            Assert.Throws<NativeLibraryException>(() => library.GetEntry("absent"));
        }
        finally
        {
            NativeLibrary.RemoveStandIn(name);
        }
    }

    /// <summary>
    /// Callable only through its address, not from C# code directly. An exception must not leave
    /// it, as it would end the process.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static IntPtr Greet(IntPtr name, int excited)
    {
        string? who = Marshal.PtrToStringUTF8(name);
        return who is null ? IntPtr.Zero : NativeText.Allocate("hello " + who + (NativeText.Bool(excited) ? "!" : ""));
    }
}
