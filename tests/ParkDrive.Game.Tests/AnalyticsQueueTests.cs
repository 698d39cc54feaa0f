/*
 * Simulates runs that die without a flush or shutdown and checks what the next run delivers. An
 * accepted event is first appended to a queue file, and a flush moves it on to events.jsonl and
 * empties the queue. A kill is played by abandoning one service and creating another over the same
 * directory, sometimes after editing the files to match the moment of death.
 */
using ParkDrive.Engine;
using ParkDrive.Platform.Analytics;
using ParkDrive.Engine.Content;

namespace GameTests;

/// <summary>A process killed at any moment keeps every accepted event but the one being written.</summary>
public sealed class AnalyticsQueueTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "pd-aq-" + Guid.NewGuid().ToString("N"));
    string Events => Path.Combine(m_dir, "analytics", "events.jsonl");
    string Queue => Path.Combine(m_dir, "analytics", AnalyticsJournal.FileName);

    public void Dispose()
    {
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Background flushing is off, so events leave the queue file just when a test calls Flush or
    /// Shutdown.
    /// </summary>
    AnalyticsService Service() => new(new AnalyticsServiceOptions
    {
        DataDir = m_dir, ContentDir = ResourceStore.FindContentDir(), BackgroundFlush = false, RemoteDelaySeconds = 0,
    });

    /// <summary>
    /// Ids carry on from the given index; the check expects an unbroken run starting at E0.
    /// </summary>
    static void Add(AnalyticsService s, int from, int count)
    {
        for (int i = from; i < from + count; i++) Assert.True(s.AddDesignEvent("Queue:E" + i, i));
    }

    public static TheoryData<string, int> Kills => new()
    {
        // where the previous run was killed (it never flushed at exit), events it had accepted
        { "before anything was written out", 5 },
        { "after a batch was written out", 5 },
        { "between writing a batch out and noting it", 3 },
        { "in the middle of writing an event", 4 },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public void The_next_start_writes_out_what_a_killed_run_accepted_once_each(string when, int accepted)
    {
        var killed = Service();
        switch (when)
        {
            case "before anything was written out":
                Add(killed, 0, 5);
                break;
            case "after a batch was written out":
                Add(killed, 0, 3);
                Assert.True(killed.Flush());
                Add(killed, 3, 2);
                break;
            case "between writing a batch out and noting it":
                Add(killed, 0, 3);
                // The three events now sit in both files, so the next start must recognise them as
                // written rather than deliver them twice.
                File.WriteAllText(Events, File.ReadAllText(Queue)); // the batch is out, its note never came
                break;
            case "in the middle of writing an event":
                Add(killed, 0, 4);
                // This fifth line is cut off inside its id; it is dropped, and the four whole
                // events before it survive.
                File.AppendAllText(Queue, "{\"seq\":5,\"ts\":17000,\"kind\":\"design\",\"id\":\"Queue:E");
                break;
        }
        // (the killed run's service is simply abandoned: no flush, no shutdown)

        var next = Service();
        Assert.True(next.Flush());
        var ids = File.ReadAllLines(Events).Select(l => { Assert.True(JsonlFileSink.TryReadLine(l, out var e)); return e!.Id; }).ToList();
        // Compares content and order, so a lost, repeated or reordered event fails here.
        Assert.Equal(Enumerable.Range(0, accepted).Select(i => "Queue:E" + i), ids);
        Assert.Equal(0, new FileInfo(Queue).Length); // everything delivered: the queue is empty again
        next.Shutdown();
    }

    [Fact]
    public void Each_event_is_on_disk_the_moment_it_is_accepted()
    {
        var s = Service();
        for (int i = 0; i < 20; i++)
        {
            Assert.True(s.AddDesignEvent("Queue:Now" + i));
            // One line per event, already readable before any flush has run.
            Assert.Equal(i + 1, File.ReadAllLines(Queue).Length);
        }
        s.Shutdown();
        Assert.Equal(20, File.ReadAllLines(Events).Length);
    }
}
