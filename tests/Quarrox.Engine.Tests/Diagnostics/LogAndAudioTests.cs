/*
 * Covers how log lines reach their sinks and what the silent audio player remembers. The logging
 * tests write through DebugLog or open FileLogSink directly, then read back what was kept in
 * memory or on disk; the audio test drives SilentAudio alone. The tests share no state, and those
 * that touch the disk use a fresh temporary name and delete it in a finally block.
 */
using Quarrox.Engine.Audio;
using Quarrox.Engine.Diagnostics;

namespace Quarrox.Engine.Tests.Diagnostics;

public class LogAndAudioTests
{
    private sealed class BrokenSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("disk gone");
    }

    [Fact]
    public void A_broken_sink_never_stops_the_others_or_the_caller_and_verbose_lines_wait_to_be_asked_for()
    {
        var kept = new MemoryLogSink();
        // The throwing sink is passed first, so a log that went through them in that order and let
        // the exception out would leave the second one empty.
        var log = new DebugLog(new BrokenSink(), kept);
        log.Warning("[Ads] not init");
        log.Verbose("NB: 3");
        Assert.Equal(new[] { (LogLevel.Warning, "[Ads] not init") }, kept.Lines);
        log.VerboseEnabled = true;
        log.Verbose("NB: 3");
        Assert.Equal((LogLevel.Verbose, "NB: 3"), kept.Lines[^1]);
    }

    [Fact]
    public void The_file_sink_appends_across_runs()
    {
        var path = Path.Combine(Path.GetTempPath(), $"quarrox-log-{Guid.NewGuid():N}.log");
        try
        {
            // Each sink is disposed before the next opens the same path, so the second open must
            // append.
            using (var sink = new FileLogSink(path)) new DebugLog(sink).Info("first run");
            using (var sink = new FileLogSink(path)) new DebugLog(sink).Error("second run");
            Assert.Equal(new[] { "first run", "ERROR: second run" }, File.ReadAllLines(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public async Task A_log_path_that_is_a_pipe_or_a_folder_is_refused_at_once_and_never_opened()
    {
        var dir = Directory.CreateTempSubdirectory("quarrox-log-");
        try
        {
            var pipe = Path.Combine(dir.FullName, "quarrox.log");
            Assert.Null(Quarrox.Testing.Tool.Run("mkfifo", pipe));
            // Opening a pipe for writing waits for a reader that never comes.
            foreach (var (path, said) in new[] { (pipe, "a pipe"), (dir.FullName, "a folder") })
            {
                // Run on another thread under a time limit, so an open that blocks fails the test
                // instead of hanging it.
                var (sink, error) = await Task.Run(() => (FileLogSink.TryOpen(path, out var e), e)).WaitAsync(TimeSpan.FromSeconds(20));
                Assert.Null(sink);
                Assert.Contains(said, error);
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Silent_audio_remembers_what_it_was_asked_and_stays_bounded()
    {
        var audio = new SilentAudio(new[] { "Sounds/Pop" });
        Assert.False(audio.IsAvailable);
        Assert.True(audio.HasClip("Sounds/Pop"));
        Assert.False(audio.HasClip("Sounds/Nope"));
        for (int i = 0; i < 10_000; i++) audio.PlayOneShot("Sounds/Pop", 0.5f, 1.1f);
        Assert.InRange(audio.Played.Count, 1, 4096);
        Assert.Equal(("Sounds/Pop", 0.5f, 1.1f), audio.Played[^1]);
        audio.PlayMusic("Music/Theme");
        audio.PauseMusic();
        Assert.False(audio.IsMusicPlaying);
        audio.ResumeMusic();
        Assert.True(audio.IsMusicPlaying);
        // Stopping drops the track, unlike pausing: the resume that follows has nothing to start.
        audio.StopMusic();
        audio.ResumeMusic();
        Assert.False(audio.IsMusicPlaying);
    }
}
