using Microsoft.Extensions.Logging;

namespace Frostride.Engine;

/// <summary>
/// A world without a window: built from scene builders, stepped on the virtual clock, with
/// every log line kept. Tests and benchmarks drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public World World { get; }
    public LogRecorder Log { get; } = new();
    readonly ILoggerFactory _factory;

    public const float DefaultFrame = 1f / 60f;

    public HeadlessHost(string name = "headless", int seed = 1, Action<ILoggingBuilder>? logging = null)
    {
        _factory = Microsoft.Extensions.Logging.LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(LogLevel.Debug);
            b.AddProvider(Log);
            logging?.Invoke(b);
        });
        World = new World(new WorldOptions { Name = name, Seed = seed, LoggerFactory = _factory });
    }

    /// <summary>Registers a scene builder.</summary>
    public HeadlessHost WithScene(string name, Action<Scene> builder)
    {
        World.Scenes.Register(name, builder);
        return this;
    }

    /// <summary>Loads a scene at once (single).</summary>
    public Scene? Load(string name) => World.Scenes.LoadScene(name);

    public void StepFrames(int frames, float frameSeconds = DefaultFrame)
    {
        for (int i = 0; i < frames; i++) World.Step(frameSeconds);
    }

    public void StepSeconds(float seconds, float frameSeconds = DefaultFrame) => World.StepSeconds(seconds, frameSeconds);

    /// <summary>Steps until the condition holds or the time runs out; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds, float frameSeconds = DefaultFrame) =>
        Stepping.Until(condition, (int)MathF.Ceiling(maxSeconds / frameSeconds), () => World.Step(frameSeconds));

    public void Dispose()
    {
        World.Dispose();
        _factory.Dispose();
    }
}
