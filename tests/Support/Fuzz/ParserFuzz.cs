using System.Diagnostics;
using System.Text;
using CsCheck;

namespace TestSupport.Fuzz;

/// <summary>What a fuzz run did: cases tried, how many the parser took and how long it took.</summary>
public sealed record FuzzSummary(string Parser, int Cases, int Accepted, TimeSpan Elapsed)
{
    public override string ToString() => $"{Parser}: {Cases} cases ({Accepted} accepted) in {Elapsed.TotalMilliseconds:0} ms";
}

/// <summary>
/// The contract every parser of outside input keeps, checked over the JSON test suite and over
/// generated inputs: each case ends, within a generous time, in a result or in the parser's own
/// clear error (never another exception), and an input that is refused changes nothing.
/// </summary>
public sealed class ParserFuzz
{
    /// <summary>Generated cases per parser in a normal test run; FUZZ_ITERATIONS raises it for a long run.</summary>
    public static long Iterations(long normal) =>
        long.TryParse(Environment.GetEnvironmentVariable("FUZZ_ITERATIONS"), out var n) && n > 0 ? n : normal;

    /// <summary>Time one case may take before it counts as a hang.</summary>
    public static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(10);

    private readonly string _name;
    private readonly Action<byte[]> _parse;
    private readonly Func<Exception, bool> _isClearError;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private int _cases;
    private int _accepted;

    /// <param name="name">the parser, for messages</param>
    /// <param name="parse">reads one input; returns normally when it took it</param>
    /// <param name="isClearError">true for the parser's own documented error</param>
    public ParserFuzz(string name, Action<byte[]> parse, Func<Exception, bool> isClearError)
    {
        _name = name;
        _parse = parse;
        _isClearError = isClearError;
    }

    /// <summary>State the parser must leave untouched when it refuses an input (e.g. a configuration snapshot).</summary>
    public Func<string>? State { get; init; }

    /// <summary>The valid documents must be taken: otherwise the mutations would only ever test the error path of a broken seed.</summary>
    public ParserFuzz AcceptsAll(IEnumerable<byte[]> documents)
    {
        foreach (var doc in documents)
        {
            var error = RunBounded(doc);
            if (error is not null) throw new InvalidOperationException($"{_name}: a valid document was refused: {error}");
        }
        return this;
    }

    /// <summary>
    /// Every file of the JSON test suite: a result or the clear error, and the files that are not
    /// JSON at all ("n_") never taken, unless the format deliberately allows comments and trailing commas.
    /// </summary>
    public ParserFuzz JsonTestSuite(bool allowsCommentsAndTrailingCommas = false)
    {
        foreach (var file in JsonTestSuiteFiles())
        {
            var bytes = File.ReadAllBytes(file);
            bool taken = Case(bytes);
            if (taken && !allowsCommentsAndTrailingCommas && Path.GetFileName(file).StartsWith("n_", StringComparison.Ordinal))
                throw new Xunit.Sdk.XunitException($"{_name} took {Path.GetFileName(file)}, which is not JSON");
        }
        return this;
    }

    /// <summary>Generated inputs; a failure shrinks to a small input and prints the seed that reproduces it.</summary>
    public ParserFuzz Sample(Gen<byte[]> inputs, long iterations)
    {
        inputs.Sample(bytes => { Case(bytes); }, iter: Iterations(iterations), threads: 1, print: Show);
        return this;
    }

    /// <summary>Cases so far and the time since the fuzz was made; tests write it to their output.</summary>
    public FuzzSummary Summary() => new(_name, _cases, _accepted, _watch.Elapsed);

    /// <summary>One input; true when the parser took it.</summary>
    private bool Case(byte[] input)
    {
        Interlocked.Increment(ref _cases);
        var before = State?.Invoke();
        var error = RunBounded(input);
        if (error is null)
        {
            Interlocked.Increment(ref _accepted);
            return true;
        }
        if (!_isClearError(error))
            throw new Xunit.Sdk.XunitException($"{_name} failed with {error.GetType().Name} instead of its own error: {error.Message}\ninput: {Show(input)}\n{error}");
        if (string.IsNullOrWhiteSpace(error.Message))
            throw new Xunit.Sdk.XunitException($"{_name} refused an input without saying why\ninput: {Show(input)}");
        if (State is not null && State() != before)
            throw new Xunit.Sdk.XunitException($"{_name} refused an input ({error.Message}) but changed its state\ninput: {Show(input)}");
        return false;
    }

    private Exception? RunBounded(byte[] input)
    {
        Exception? caught = null;
        var work = Task.Run(() =>
        {
            try { _parse(input); }
            catch (Exception ex) { caught = ex; }
        });
        if (!work.Wait(CaseLimit))
            throw new Xunit.Sdk.XunitException($"{_name} did not finish within {CaseLimit.TotalSeconds} s\ninput: {Show(input)}");
        return caught;
    }

    /// <summary>The input as text with control and non-ASCII bytes escaped, shortened when long.</summary>
    public static string Show(byte[] input)
    {
        var sb = new StringBuilder();
        foreach (var b in input.AsSpan(0, Math.Min(input.Length, 400)))
            sb.Append(b is >= 0x20 and < 0x7F and not (byte)'\\' ? ((char)b).ToString() : $"\\x{b:X2}");
        if (input.Length > 400) sb.Append($"… ({input.Length} bytes)");
        return sb.ToString();
    }

    /// <summary>The files of the JSON test suite (tests/testdata/JSONTestSuite/test_parsing).</summary>
    public static string[] JsonTestSuiteFiles() =>
        Directory.GetFiles(InRepository("tests/testdata/JSONTestSuite/test_parsing") ?? throw new DirectoryNotFoundException("tests/testdata/JSONTestSuite/test_parsing"), "*.json")
            .Order(StringComparer.Ordinal).ToArray();

    /// <summary>A file or folder of the repository (a path with "/"), found from the test's folder upwards; null when it is not there.</summary>
    public static string? InRepository(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine([dir.FullName, .. relative.Split('/')]);
            if (File.Exists(path) || Directory.Exists(path)) return path;
        }
        return null;
    }
}
