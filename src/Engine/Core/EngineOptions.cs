namespace Engine;

/// <summary>How an engine instance is set up; the app fills it from the command line.</summary>
public sealed class EngineOptions
{
    private readonly Dictionary<Type, object> _layers = new();

    /// <summary>Settings, cache, logs and crash reports live here.</summary>
    public string DataDir { get; set; } = Path.Combine(Path.GetTempPath(), "tamsel-engine");

    /// <summary>The built-in resources folder.</summary>
    public string ResourcesDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    public bool Headless { get; set; } = true;

    public int ScreenWidth { get; set; } = 540;

    public int ScreenHeight { get; set; } = 960;

    public string AppVersion { get; set; } = "1.0.0";

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.PC;

    public IClock Clock { get; set; } = new RealClock();

    /// <summary>The date and time of day (time stamps, end times); tests fix it to test a moment exactly.</summary>
    public TimeProvider WallClock { get; set; } = TimeProvider.System;

    /// <summary>How this engine's web requests travel; null: HTTP (see <see cref="WebRequest.Transport"/>).</summary>
    public IWebTransport? WebTransport { get; set; }

    /// <summary>The Java side of this engine; null: none (see <see cref="JavaBridge.Backend"/>).</summary>
    public IJavaBackend? JavaBackend { get; set; }

    /// <summary>
    /// The options of a layer above the engine (the launcher's run overrides, say), one object per
    /// type, made on first use. The engine knows nothing of them; it only carries them.
    /// </summary>
    public T Layer<T>() where T : class, new()
    {
        lock (_layers)
        {
            if (!_layers.TryGetValue(typeof(T), out var value)) _layers.Add(typeof(T), value = new T());
            return (T)value;
        }
    }
}
