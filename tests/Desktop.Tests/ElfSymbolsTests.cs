using System.Runtime.InteropServices;
using Zarvell.Engine.Raylib;

namespace Zarvell.Desktop.Tests;

/// <summary>The function symbols read from an ELF file's symbol table (the GLFW functions raylib does not export are found so).</summary>
public sealed class ElfSymbolsTests
{
    private static readonly string[] _names = ["GetWindowHandle", "InitWindow", "DrawText", "glfwSetMouseButtonCallback", "glfwGetMonitorWorkarea"];

    [SkippableFact]
    public void The_raylib_library_s_functions_are_found_where_the_loaded_library_has_them()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the Linux library is an ELF file");
        Assert.True(NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out nint library));
        try
        {
            string path = Path.Combine(Path.GetDirectoryName(typeof(Raylib_cs.Raylib).Assembly.Location)!, "runtimes", "linux-x64", "native", "libraylib.so");
            var values = ElfSymbols.FunctionValues(path, _names, out string why);

            Assert.True(values is not null, why);
            Assert.Equal(_names.Order(), values.Keys.Order());
            Assert.Equal(_names.Length, values.Values.Distinct().Count());

            // Every exported function sits at the same distance from its symbol value: where the library is loaded.
            nint bias = NativeLibrary.GetExport(library, "InitWindow") - (nint)values["InitWindow"];
            Assert.NotEqual(0, (long)values["glfwGetMonitorWorkarea"]);
            foreach (string exported in new[] { "GetWindowHandle", "DrawText" })
            {
                Assert.Equal(bias, NativeLibrary.GetExport(library, exported) - (nint)values[exported]);
            }
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }

    public static TheoryData<string, byte[]> NotElf => new()
    {
        { "is not an ELF file", "not an ELF file at all, only text"u8.ToArray() },
        { "is not an ELF file", [] },
        { "is not a 64-bit little-endian ELF file", [0x7F, (byte)'E', (byte)'L', (byte)'F', 1, 1, .. new byte[58]] },
        { "has no section headers", [0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, .. new byte[58]] },
    };

    [Theory]
    [MemberData(nameof(NotElf))]
    public void A_file_that_is_not_a_64_bit_elf_file_gives_no_symbols_and_says_why(string reason, byte[] bytes)
    {
        string path = Path.Combine(Path.GetTempPath(), $"zarvell-elf-{Guid.NewGuid():N}.so");
        File.WriteAllBytes(path, bytes);
        try
        {
            Assert.Null(ElfSymbols.FunctionValues(path, _names, out string why));
            Assert.Contains(reason, why, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
