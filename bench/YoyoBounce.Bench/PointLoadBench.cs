using System.Diagnostics;

namespace YoyoBounce.Bench;

using YoyoBounce.Engine.Storage;
using YoyoBounce.PlayerData;

/// <summary>
/// The points label calls <c>pointLoad</c> every frame, so one call must stay cheap: goal under 20 µs and
/// under 1 KiB allocated per call. The file is really opened and read every time, so a change on disk
/// shows on the very next call; the benchmark checks that too.
/// </summary>
public static class PointLoadBench
{
    const int Batch = 100;

    public static (double medianMicros, double bytesPerCall) Measure(bool quick)
    {
        string previousFolder = DataFolder.Path;
        string folder = Directory.CreateTempSubdirectory("yoyo-bench-").FullName;
        try
        {
            DataFolder.Path = folder;
            var writer = new DataHandler { points = 1234 };
            writer.pointSave();
            var label = new DataHandler();

            int warmup = quick ? 2_000 : 20_000;
            for (int i = 0; i < warmup; i++) label.pointLoad();
            if (label.points != 1234) throw new InvalidOperationException("pointLoad did not read the points file");

            int batches = quick ? 50 : 500;
            var perCall = new double[batches];
            for (int b = 0; b < batches; b++)
            {
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < Batch; i++) label.pointLoad();
                perCall[b] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / Batch;
            }
            Array.Sort(perCall);
            double median = perCall[batches / 2];

            int counted = quick ? 1_000 : 10_000;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < counted; i++) label.pointLoad();
            double bytesPerCall = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)counted;

            // Same semantics as re-reading the file: a save shows on the next call.
            writer.points = 4321;
            writer.pointSave();
            label.pointLoad();
            if (label.points != 4321) throw new InvalidOperationException("pointLoad missed a change to the points file");

            return (median, bytesPerCall);
        }
        finally
        {
            DataFolder.Path = previousFolder;
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
