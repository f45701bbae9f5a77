/*
 * Checks the two calls that tune the native heap on Linux, one for how large buffers are kept and
 * one that returns freed memory; on other systems both tests return without checking anything.
 */
namespace Plinwick.Desktop.Tests.Window;

public sealed unsafe class NativeHeapTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("MALLOC_MMAP_THRESHOLD_", false)]
    [InlineData("MALLOC_TRIM_THRESHOLD_", false)]
    public void The_heap_keeps_large_buffers_apart_unless_the_environment_chose(string? chosen, bool applied)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (chosen != null) Environment.SetEnvironmentVariable(chosen, "262144");
            Assert.Equal(applied, NativeHeap.KeepLargeBuffersApart());
        }
        finally
        {
            // The environment belongs to the whole test process, so a variable left set would
            // change the result of later cases.
            if (chosen != null) Environment.SetEnvironmentVariable(chosen, null);
        }
    }

    [Fact]
    public void Freed_boot_buffers_can_be_handed_back()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Small blocks freed below a live one sit in the middle of the heap, where only a trim returns them.
        var blocks = new nint[256];
        for (var i = 0; i < blocks.Length; i++) blocks[i] = (nint)System.Runtime.InteropServices.NativeMemory.Alloc(64 * 1024);
        // Allocated last and kept live until after the trim, so that freeing the blocks does not
        // simply shrink the heap from its top.
        var keep = (nint)System.Runtime.InteropServices.NativeMemory.Alloc(64 * 1024);
        unsafe
        {
            foreach (var b in blocks)
            {
                // Writing makes the pages resident, 16 MiB over the 256 blocks, so there is real
                // memory to give back.
                new Span<byte>((void*)b, 64 * 1024).Fill(1);
                System.Runtime.InteropServices.NativeMemory.Free((void*)b);
            }
        }
        Assert.True(NativeHeap.Trim());
        unsafe { System.Runtime.InteropServices.NativeMemory.Free((void*)keep); }
    }
}
