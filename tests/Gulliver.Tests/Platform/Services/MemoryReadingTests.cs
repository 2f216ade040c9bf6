using System.Runtime;
using Gulliver.Platform.Services;

namespace Gulliver.Tests.Platform.Services;

[Collection(WholeProcess.Name)]
public class MemoryReadingTests
{
    [Fact]
    public void Memory_readings_make_no_garbage_between_collections_and_never_show_less_reserved_than_allocated()
    {
        var app = new AppServices();

        long allocated;
        // no collection may run in between, or the reading would rightly be taken afresh; entering
        // the region collects once, so the first reading in it is taken afresh
        Assert.True(GC.TryStartNoGCRegion(1 << 20));
        try
        {
            _ = app.ReservedMemory;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long sum = 0;
            for (int i = 0; i < 10; i++) sum += app.ReservedMemory + app.AllocatedMemory;
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(sum > 0);
        }
        finally
        {
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
        Assert.Equal(0, allocated);

        // a heap that grew since the last collection still shows at least what it holds
        var held = new byte[64 << 20];
        Assert.True(app.ReservedMemory >= app.AllocatedMemory);
        GC.Collect();
        Assert.True(app.ReservedMemory >= app.AllocatedMemory);
        GC.KeepAlive(held);
    }

    [Fact]
    public void After_a_collection_the_reading_is_taken_afresh_off_the_reading_thread()
    {
        var app = new AppServices();
        _ = app.ReservedMemory;
        GC.Collect();

        long before = GC.GetAllocatedBytesForCurrentThread();
        long reading = app.ReservedMemory;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(reading >= app.AllocatedMemory);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (app.CommittedReadings == 0 && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
        Assert.Equal(1, app.CommittedReadings);
    }
}
