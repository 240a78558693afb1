/*
 * Measures the two heavy parts of the game's sound: synthesising the bank and mixing voices. The
 * bank bench restarts itself in a child process limited to four cores when the machine has more,
 * relays the child's output and returns the child's figure. The mixer bench builds a world with a
 * listener and 32 sources, mixes blocks directly on the calling thread, and turns the time per
 * block into a share of the block's playing time.
 */
using System.Diagnostics;
using System.Numerics;
using Frostride.Engine;
using Frostride.Game.Content;

namespace Frostride.Bench;

public static class AudioBenches
{
    /// <summary>Players' machines have a few cores, not fifteen: the build is timed with four.</summary>
    const int Cores = 4;

    [Bench("soundbank-build", "milliseconds to synthesise the whole sound bank, cold (as at start-up), on four cores")]
    public static string SoundBankBuild()
    {
        // The child run sets the variable, which stops it from starting a child of its own. On 16
        // processors without the variable a child is started; on four or fewer the build is timed
        // here.
        if (Environment.ProcessorCount > Cores && Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_CORES") == null)
            return OnFourCores("soundbank-build");
        var sw = Stopwatch.StartNew();
        // This first build is the returned figure, so nothing may build the bank earlier in the
        // process or it would no longer be cold.
        var bank = SoundBank.Build();
        double cold = sw.Elapsed.TotalMilliseconds;
        var warm = new double[3];
        for (int i = 0; i < warm.Length; i++)
        {
            sw.Restart();
            SoundBank.Build();
            warm[i] = sw.Elapsed.TotalMilliseconds;
        }
        // Sorting puts the median of the three warm builds at index 1.
        Array.Sort(warm);
        double seconds = bank.Clips.Sum(c => (double)c.Length);
        long bytes = bank.Clips.Sum(c => (long)c.Pcm.Length * sizeof(short));
        Console.WriteLine($"{bank.Names.Count} clips, {seconds:0.0} s of audio, {bytes / 1048576.0:0.0} MB; warm build {warm[1]:0} ms on {Environment.ProcessorCount} cores");
        return $"{cold:0} ms";
    }

    [Bench("mixer", "share of one core spent mixing 32 playing voices (looping, pitched, placed, some in reverb)")]
    public static string Mixer()
    {
        var bank = SoundBank.Default;
        using var world = new World();
        var ear = world.CreateObject("ear");
        ear.AddComponent<AudioListener>();
        string[] names = { Sounds.MotorIdle, Sounds.MotorRunning, Sounds.DriveingOnWood, Sounds.SportEventAudiense, Sounds.CheeringBackgroundSound, Sounds.BGMusic, Sounds.WalkingInWater, Sounds.SnowMobileFlying };
        // The fixed seed gives the same positions and pitches in each run, which keeps figures
        // comparable.
        var rng = new Random(3);
        for (int i = 0; i < 32; i++)
        {
            var o = world.CreateObject($"source {i}");
            o.Transform.Position = new Vector3(rng.NextSingle() * 60 - 30, 0, rng.NextSingle() * 60 - 30);
            // Sources 0 and 16 get the cave, 8 and 24 the arena. These four are also among the
            // eight unplaced sources, as each index divisible by 4 has a spatial blend of 0.
            if (i % 8 == 0) o.AddComponent<AudioReverbFilter>().ReverbPreset = i % 16 == 0 ? AudioReverbPreset.Cave : AudioReverbPreset.Arena;
            var s = o.AddComponent<AudioSource>();
            s.Clip = bank[names[i % names.Length]];
            s.Loop = true;
            s.Pitch = 0.8f + rng.NextSingle() * 1.6f;
            s.Volume = 0.3f;
            s.SpatialBlend = i % 4 == 0 ? 0f : 1f;
            s.MinDistance = 2f;
            s.Play();
        }
        world.Audio.Clocked = false;
        var block = new float[AudioMixer.BlockFrames * AudioMixer.Channels];
        double ms = Program.TimeMs(() => world.Audio.Mix(block), 2000, warmup: 500);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) world.Audio.Mix(block);
        // Whole-number division: fewer than 1000 bytes over the 1000 blocks prints as 0.
        long perBlock = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000;
        double blockSeconds = (double)AudioMixer.BlockFrames / AudioMixer.SampleRate;
        Console.WriteLine($"{world.Audio.ActiveVoices} voices, {ms * 1000:0.0} µs per {AudioMixer.BlockFrames}-frame block, garbage per block: {perBlock} bytes");
        // Time spent over time played: 0.1 ms of work for a block that lasts 20 ms would be 0.5 %.
        return $"{ms / 1000 / blockSeconds * 100:0.00} % of one core";
    }

    /// <summary>
    /// Runs a benchmark again in a child process held to four cores (by affinity, and with the
    /// runtime told so, as it sizes its thread pool by the processor count); its figure is ours.
    /// </summary>
    static string OnFourCores(string name)
    {
        // When the process runs under the dotnet host, the assembly's path has to be the first
        // argument, before the bench name; an own executable needs only the name.
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.ArgumentList.Add(name);
        psi.Environment["DOTNET_PROCESSOR_COUNT"] = Cores.ToString();
        psi.Environment["FROSTRIDE_BENCH_CORES"] = Cores.ToString();
        using var child = Process.Start(psi);
        if (child == null) return "failed: could not start the four-core run";
        // The mask is (1 << 4) - 1 = 15, the first four processors. If it can't be set the run
        // goes on, still held by the processor count in its environment.
        try { if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) child.ProcessorAffinity = (IntPtr)((1 << Cores) - 1); }
        catch (Exception e) when (e is PlatformNotSupportedException or System.ComponentModel.Win32Exception or InvalidOperationException) { }
        // Each line is echoed only once another follows, so the last one is held back:
        // "soundbank-build: 900 ms" is returned as "900 ms" and not printed here. Reading to the
        // end before waiting also keeps a full pipe from blocking the child.
        string? line, last = null;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            if (last != null) Console.WriteLine(last);
            last = line;
        }
        child.WaitForExit();
        string prefix = name + ": ";
        return last != null && last.StartsWith(prefix, StringComparison.Ordinal) ? last[prefix.Length..] : "failed: the four-core run gave no figure";
    }
}
