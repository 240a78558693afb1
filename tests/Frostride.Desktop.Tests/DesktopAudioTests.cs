/*
 * Checks the sound side of the desktop program on a headless host: the dumped WAV file and its log
 * lines, the master volume, and the playing of one named clip. The dump tests parse launch
 * options, start the audio on the host's world with no device, step frames, and dispose the audio
 * before judging the result. Frames stand for time: 90 of them make 1.5 seconds.
 */
using System.Buffers.Binary;
using Frostride.Desktop;
using Frostride.Game.Content;
using Frostride.Game.Core;

namespace Frostride.Desktop.Tests;

public class DesktopAudioTests
{
    [Fact]
    public void A_headless_dump_is_a_valid_wav_as_long_as_the_run()
    {
        string path = Path.Combine(Path.GetTempPath(), $"frostride-dump-{Guid.NewGuid():N}.wav");
        try
        {
            var options = LaunchOptions.Parse(new[] { "--headless", "--audio-dump", path }, out _)!;
            using (var host = new HeadlessHost())
            {
                // Disposed before the log is read, so the closing line about the written file is
                // there to be found.
                using (DesktopAudio.Start(host.World, options, new GameConfig(), withDevice: false))
                    host.StepFrames(90);
                Assert.True(host.Log.Contains("audio: wrote 1.5 s to"));
            }
            var b = File.ReadAllBytes(path);
            Assert.Equal("RIFF"u8.ToArray(), b[..4]);
            Assert.Equal("WAVE"u8.ToArray(), b[8..12]);
            // 1.5 s at 48000 sample frames a second is 72000, at 4 bytes each; offset 40 of the
            // 44-byte header holds the size of the data.
            Assert.Equal(72000u * 4, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(40)));
            Assert.Equal(44 + 72000 * 4, b.Length);
        }
        finally { File.Delete(path); }
    }

    /// <summary>A dump to <paramref name="path"/> over <paramref name="frames"/> frames; the whole log.</summary>
    static (bool failed, LogRecorder log) Dump(string path, int frames)
    {
        var options = LaunchOptions.Parse(new[] { "--headless", "--audio-dump", path }, out _)!;
        var host = new HeadlessHost();
        var audio = DesktopAudio.Start(host.World, options, new GameConfig(), withDevice: false);
        host.StepFrames(frames);
        audio.Dispose();
        // A failed dump must not hold up the world, so the full number of frames has to have run.
        Assert.Equal(frames, host.World.Time.FrameCount);
        host.Dispose();
        return (audio.DumpFailed, host.Log);
    }

    [Fact]
    public void A_dump_to_a_full_disk_is_reported_once_and_stopped_while_the_game_plays_on()
    {
        // On Linux this device opens normally but refuses writes as a full disk would; where it is
        // missing, the test passes without checking anything.
        if (!File.Exists("/dev/full")) return;
        var (failed, log) = Dump("/dev/full", 120);
        Assert.True(failed);
        Assert.Equal(1, log.Count("audio: cannot write /dev/full"));
        Assert.False(log.Contains("audio: wrote"));
        Assert.False(log.Contains("failed"));
    }

    [Fact]
    public void A_dump_that_cannot_be_opened_is_one_line_and_a_failure()
    {
        var file = Path.Combine(Path.GetTempPath(), $"frostride-{Guid.NewGuid():N}");
        File.WriteAllText(file, "");
        try
        {
            // A path below a regular file cannot be created, so the dump fails at opening, not at
            // writing.
            var (failed, log) = Dump(Path.Combine(file, "dump.wav"), 10);
            Assert.True(failed);
            Assert.Equal(1, log.Count("audio: cannot write"));
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Zero is a case of its own: silence must arrive as 0, not be taken for an unset volume.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void The_master_volume_comes_from_the_settings(float volume)
    {
        using var host = new HeadlessHost();
        var config = new GameConfig { Audio = { Volume = volume } };
        using (DesktopAudio.Start(host.World, LaunchOptions.Parse(Array.Empty<string>(), out _)!, config, withDevice: false))
            Assert.Equal(volume, host.World.Audio.MasterVolume);
    }

    [Fact]
    public void Play_sound_plays_the_clip_once_and_quits_after_it()
    {
        using var host = new HeadlessHost();
        SoundPlayer.Start(host.World, Sounds.PopSound);
        float length = SoundBank.Default[Sounds.PopSound]!.Length;
        var source = host.World.FindObjectOfType<AudioSource>();
        host.StepFrames(2);
        source = host.World.FindObjectOfType<AudioSource>();
        Assert.True(source!.IsPlaying);
        Assert.True(host.StepUntil(() => host.World.QuitRequested, 3f));
        // The run must end 0.2 to 0.35 s after the clip's own length, counted from the start of
        // the world.
        Assert.InRange(host.World.Time.RealtimeSinceStartup, length + 0.2, length + 0.35);
    }

    /// <summary>
    /// Names match by exact case: motorIdle is known, MotorIdle is not.
    /// </summary>
    [Theory]
    [InlineData("motorIdle", true)]
    [InlineData("BGMusic3", true)]
    [InlineData("list", false)]
    [InlineData("MotorIdle", false)]
    public void Play_sound_knows_the_bank_names(string name, bool known) => Assert.Equal(known, SoundPlayer.IsKnown(name));
}
