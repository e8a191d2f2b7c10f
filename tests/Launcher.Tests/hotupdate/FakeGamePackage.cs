using Engine;
using TamselGame.Launcher;

namespace Launcher.Tests.hotupdate;

/// <summary>
/// A package served from a content folder on disk. It records every request and release, and
/// finishes each load one frame after it was asked, as a real package does.
/// </summary>
internal sealed class FakeGamePackage : IGamePackage
{
    private readonly string _contentDir;

    public FakeGamePackage(string contentDir) => _contentDir = contentDir;

    public List<string> Events { get; } = new();

    /// <summary>Runs when a file is asked for, before anything else happens (tests check the order of other work here).</summary>
    public Action<string>? OnRequest { get; set; }

    /// <summary>Replaces a file's bytes (a tampered module, say).</summary>
    public Dictionary<string, byte[]> Overrides { get; } = new();

    public IGameFileLoad LoadTextAsset(string location)
    {
        OnRequest?.Invoke(location);
        Events.Add("load " + location);
        var path = Path.Combine(_contentDir, location);
        byte[]? bytes = Overrides.TryGetValue(location, out var o) ? o : File.Exists(path) ? File.ReadAllBytes(path) : null;
        return new Load(this, location, bytes, EngineContext.Current.FrameCount);
    }

    public void LoadScene(string location, SceneLoadMode mode, bool suspendLoad, int priority)
    {
        Events.Add($"scene {location} {mode} suspend={suspendLoad} priority={priority}");
        var file = Path.Combine(_contentDir, location + ".scene.json");
        SceneManager.LoadScene(SceneData.Parse(File.ReadAllBytes(file), file), location, mode);
    }

    public IEnumerable<string> Loads => Events.Where(e => e.StartsWith("load ")).Select(e => e[5..]);

    private sealed class Load : IGameFileLoad
    {
        private readonly FakeGamePackage _owner;
        private readonly string _location;
        private readonly byte[]? _bytes;
        private readonly long _askedInFrame;
        private bool _released;

        public Load(FakeGamePackage owner, string location, byte[]? bytes, long frame)
        {
            _owner = owner;
            _location = location;
            _bytes = bytes;
            _askedInFrame = frame;
        }

        public bool IsDone => EngineContext.Current.FrameCount > _askedInFrame;

        public byte[]? Bytes => IsDone && !_released ? _bytes : null;

        public string Error => IsDone && _bytes is null ? $"no asset '{_location}'" : "";

        public void Release()
        {
            if (_released) return;
            _released = true;
            _owner.Events.Add("release " + _location);
        }
    }
}
