using System.Runtime.InteropServices;
using Tapblade.Desktop.Rendering;

namespace Tapblade.Desktop.Tests;

public class ResidentPagesTests
{
    [Theory]
    [InlineData("7f1a-7f2b r-xp 00000000 fe:00 1234   /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", true)]
    [InlineData("7f1a-7f2b r--p 00001000 fe:00 1234   /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", true)]  // read-only data: copied pages are told apart page by page
    [InlineData("7f1a-7f2b r--s 00000000 fe:00 1234   /opt/Tapblade folder/Tapblade", true)]               // the program file read as a whole, a space in the folder
    [InlineData("7f1a-7f2b rw-p 00001000 fe:00 1234   /usr/lib/x86_64-linux-gnu/libc.so.6", false)]        // a library's data: written by the process
    [InlineData("7f1a-7f2b rw-p 00000000 00:00 0", false)]                                                  // anonymous memory
    [InlineData("55c0-55c2 rw-p 00000000 00:00 0                          [heap]", false)]
    [InlineData("7ffd-7ffe r-xp 00000000 00:00 0                          [vdso]", false)]
    [InlineData("55c0-55c2 r-xs 000c1000 00:01 27834                      /memfd:doublemapper (deleted)", false)] // the runtime's code heap
    [InlineData("7f1a-7f2b r--p 00000000 fe:00 1234   /opt/Tapblade/old.so (deleted)", false)]
    [InlineData("7f1a-7f2b r--s 00000000 00:05 9      /dev/dri/card0", false)]
    [InlineData("7f1a-7f2b ---p 00000000 fe:00 1234   /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", false)]  // a guard gap, never touched
    [InlineData("7f1a-7f2b", false)]
    public void Only_mappings_of_files_the_process_cannot_write_are_let_go(string line, bool letGo)
    {
        Assert.Equal(letGo, ResidentPages.Mapping.Parse(line)?.OnlyReadFromFile ?? false);
    }

    [Theory]
    [InlineData("7f1a-7f2b r-xp 00000000 fe:00 1234   /opt/Tapblade/Tapblade", true)]          // the program file's assemblies, mapped by the runtime
    [InlineData("7f1a-7f2b r--p 00000000 fe:00 1234   /usr/share/dotnet/shared/Microsoft.NETCore.App/10.0.0/System.Private.CoreLib.dll", true)]
    [InlineData("7f1a-7f2b r-xp 00000000 fe:00 1234   /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", false)] // the system's loader relocated it once
    [InlineData("7f1a-7f2b r-xp 00000000 fe:00 1234   /opt/Tapblade/libraylib.so", false)]
    [InlineData("7f1a-7f2b r--s 00000000 fe:00 1234   /opt/Tapblade/Tapblade", false)]          // shared: the file's pages in any case
    public void Mappings_the_runtime_makes_itself_wait_a_pass(string line, bool waits)
    {
        Assert.Equal(waits, ResidentPages.Mapping.Parse(line)!.Value.MappedByRuntime);
    }

    [Fact]
    public void Pages_the_process_wrote_stay_and_the_files_own_come_back_as_they_were()
    {
        if (!OperatingSystem.IsLinux()) return;
        var page = Environment.SystemPageSize;
        const int Pages = 4100; // more than one read of the page table
        int[] written = [1, 4097];
        // Named as a library: private mappings of other files (the runtime's own assemblies) are left alone.
        var file = Path.Combine(Path.GetTempPath(), $"tapblade-pages-{Guid.NewGuid():N}.so");
        try
        {
            var bytes = new byte[Pages * page];
            for (var i = 0; i < Pages; i++) bytes.AsSpan(i * page, page).Fill(Content(i));
            File.WriteAllBytes(file, bytes);
            using var handle = File.OpenHandle(file);
            var fd = (int)handle.DangerousGetHandle();
            // As a library is loaded: a private mapping, pages relocated (written) and then made read-only.
            var lib = mmap(0, (nuint)bytes.Length, ProtRead | ProtWrite, MapPrivate, fd, 0);
            var whole = mmap(0, (nuint)bytes.Length, ProtRead, MapShared, fd, 0);
            Assert.True(lib != -1 && whole != -1);
            try
            {
                foreach (var i in written) Marshal.WriteByte(lib + i * page, 0xEE);
                Assert.Equal(0, mprotect(lib, (nuint)bytes.Length, ProtRead));
                for (var i = 0; i < Pages; i++) { _ = Marshal.ReadByte(lib + i * page); _ = Marshal.ReadByte(whole + i * page); }
                Assert.True(Resident(lib) && Resident(whole));

                Assert.True(ResidentPages.LetGo() >= (2 * Pages - written.Length) * (long)page);

                // Residency first: reading a page brings its neighbours back too.
                for (var i = 0; i < Pages; i++)
                {
                    Assert.True(written.Contains(i) == Resident(lib + i * page), $"page {i}: only a written page stays");
                    Assert.False(Resident(whole + i * page), $"page {i} of the shared read-only mapping is let go");
                }
                for (var i = 0; i < Pages; i++)
                {
                    Assert.Equal(written.Contains(i) ? 0xEE : Content(i), Marshal.ReadByte(lib + i * page));
                    Assert.Equal(Content(i), Marshal.ReadByte(whole + i * page + page - 1));
                }
                // The process itself (the runtime, the test host, their libraries) runs on.
                GC.Collect();
                Assert.Equal("[1,2]", System.Text.Json.JsonSerializer.Serialize(new[] { 1, 2 }));
            }
            finally
            {
                _ = munmap(lib, (nuint)bytes.Length);
                _ = munmap(whole, (nuint)bytes.Length);
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static byte Content(int page) => (byte)(page % 251 + 1);

    private static bool Resident(nint address)
    {
        using var pagemap = File.OpenRead("/proc/self/pagemap");
        pagemap.Position = address / Environment.SystemPageSize * 8;
        var entry = new byte[8];
        pagemap.ReadExactly(entry);
        return (BitConverter.ToUInt64(entry) & (1UL << 63)) != 0;
    }

    private const int ProtRead = 1, ProtWrite = 2, MapShared = 1, MapPrivate = 2;

    [DllImport("libc", SetLastError = true)]
    private static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, long offset);

    [DllImport("libc", SetLastError = true)]
    private static extern int mprotect(nint addr, nuint length, int prot);

    [DllImport("libc", SetLastError = true)]
    private static extern int munmap(nint addr, nuint length);
}
