/*
 * Checks the texts shown during a download: the file counter, the transfer speed and the time
 * left. The clock is set by hand, so speeds come from exact sample times and the tests need no
 * waiting.
 */
using Orvane.Core;

namespace Orvane.Tests.Assets;

public class DownloadProgressTests
{
    private sealed class SteppedClock : TimeProvider
    {
        public long Now;
        /// <summary>
        /// At 1000 ticks a second, Now counts milliseconds.
        /// </summary>
        public override long TimestampFrequency => 1000;
        public override long GetTimestamp() => Now;
    }

    [Theory]
    [InlineData(0, 1, "正在下载第1/1个文件，总进度0.00B/1.00KB")]
    [InlineData(0, 3, "正在下载第1/3个文件，总进度0.00B/1.00KB")]
    [InlineData(2, 3, "正在下载第3/3个文件，总进度0.00B/1.00KB")]
    [InlineData(3, 3, "正在下载第3/3个文件，总进度0.00B/1.00KB")]
    public void The_file_counter_names_the_file_in_progress_from_one_and_stops_at_the_total(int finished, int total, string line)
    {
        // The number shown is finished + 1, capped at the total: 2 of 3 finished shows 3, and 3 of
        // 3 also shows 3, not 4.
        Assert.Equal(line, AssetMgr.ProgressLine(finished, total, 0, 1024));
    }

    [Fact]
    public void Speed_and_time_left_follow_the_last_seconds_of_the_download()
    {
        var clock = new SteppedClock();
        var rate = new TransferRate(clock);
        const long total = 10 * 1024 * 1024;

        rate.Add(0);
        Assert.Equal("", rate.Describe(0, total)); // one sample: no speed yet
        clock.Now = 200;
        rate.Add(100_000);
        Assert.Equal("", rate.Describe(100_000, total)); // 0.2 s is too short to tell

        // 1 MiB/s for four seconds.
        for (var second = 1; second <= 4; second++)
        {
            clock.Now = second * 1000;
            rate.Add(second * 1024L * 1024);
        }
        // 6 of the 10 MiB remain, which at 1 MiB/s takes 6 seconds.
        Assert.Equal("，速度1.00MB/s，剩余6秒", rate.Describe(4 * 1024L * 1024, total));

        // The link slows to 100 KiB/s; after the window has passed, only the slow part counts.
        long done = 4 * 1024L * 1024;
        for (var second = 5; second <= 12; second++)
        {
            clock.Now = second * 1000;
            done += 100 * 1024;
            rate.Add(done);
        }
        // 4896 of 10240 KiB are done; the other 5344 KiB at 100 KiB/s take 53.44 seconds, which is
        // rounded up to 54.
        Assert.Equal("，速度100.00KB/s，剩余54秒", rate.Describe(done, total)); // 5.2 MiB left

        // A stall gives a speed of zero and no time left.
        clock.Now = 20_000;
        rate.Add(done);
        Assert.Equal("，速度0.00B/s", rate.Describe(done, total));
    }

    [Theory]
    [InlineData(0.2, "1秒")]
    [InlineData(59, "59秒")]
    [InlineData(65, "1分05秒")]
    [InlineData(3600 + 120, "1小时02分")]
    [InlineData(400 * 3600, "超过99小时")]
    public void Time_left_reads_in_seconds_minutes_or_hours(double seconds, string text)
    {
        // Part seconds round up, so 0.2 reads as 1 second. From an hour on the seconds are
        // dropped: 3720 gives 1 hour 02 minutes.
        Assert.Equal(text, TransferRate.Duration(seconds));
    }
}
