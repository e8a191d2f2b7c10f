/*
 * Runs the app's command-line entry point in-process with chosen arguments and checks the exit
 * code, the two text streams and the options that come out. Most tests go through Run, whose
 * callback takes the place of starting the app and keeps the parsed options, so a null there means
 * the start was never reached. Two data tables feed the theories for refused and accepted
 * arguments. The token test calls AppOptions.Parse directly instead, because it has to supply its
 * own environment lookup.
 */
using TamselApp;

namespace EndToEnd.Tests;

/// <summary>The app's command line: every option keeps its meaning, a bad one is refused with its reason and the usage.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Ran stays null unless Program.Run gets as far as calling the callback. The callback returns
    /// 0, so any other code was decided by Program.Run itself.
    /// </summary>
    private static (int Code, string Output, string Error, AppOptions? Ran) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        AppOptions? ran = null;
        int code = TamselApp.Program.Run(args, output, error, o => { ran = o; return 0; });
        return (code, output.ToString(), error.ToString(), ran);
    }

    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--bogus-option", "7"], "'--bogus-option'" },
        { ["stray"], "'stray'" },
        { ["--data-dir"], "--data-dir" },
        { ["--cdn-root", "ftp://example.test/"], "--cdn-root" },
        { ["--cdn-root", "http://example.test/?q=1"], "--cdn-root" },
        { ["--screen", "540"], "--screen" },
        { ["--screen", "10x10"], "--screen" },
        { ["--exit-after", "0"], "--exit-after" },
        { ["--exit-after", "soon"], "--exit-after" },
        { ["--automation", "0.0.0.0:4800"], "loopback" },
        { ["--automation", "[::ffff:127.0.0.1]:4800"], "127.0.0.1:4800" },
        { ["--automation-token", ""], "--automation-token" },
        { ["--channel", "pelora"], "--channel" },
        { ["--config", "serverStatus"], "KEY=VALUE" },
        // Names are read exactly: a key the launcher never reads is refused with the ones it does.
        { ["--config", "serverstatus=1"], "--config has no key 'serverstatus' (known: cdnRoot, logApiUrl, apkVersion, serverStatus," },
        // A server of one's own serves its own document: changing the embedded one would be ignored.
        { ["--cdn-root", "http://127.0.0.1:8080/", "--config", "serverStatus=1"], "--config changes the embedded server's configuration document" },
        { ["--automation", "example.test:4800"], "loopback" },
    };

    public static TheoryData<string[], string?, string?> AcceptedSpellings => new()
    {
        // arguments, the root they give, the automation address they give
        { ["--cdn-root", "http://127.0.0.1:8080"], "http://127.0.0.1:8080/", null },
        { ["--cdn-root", "http://127.0.0.1:8080/"], "http://127.0.0.1:8080/", null },
        { ["--cdn-root", "https://cdn.example.test/root"], "https://cdn.example.test/root/", null },
        { ["--automation", "localhost:4800"], null, "127.0.0.1:4800" },
        { ["--automation", "LOCALHOST:4800"], null, "127.0.0.1:4800" },
        { ["--automation", "[::1]:4800"], null, "[::1]:4800" },
    };

    [Theory]
    [MemberData(nameof(AcceptedSpellings))]
    public void Both_spellings_of_a_root_and_localhost_are_accepted(string[] args, string? root, string? automation)
    {
        var (code, _, error, o) = Run(args);
        // The captured error text is the failure message, so a refused row shows its reason.
        Assert.True(code == 0, error);
        Assert.Equal(root, o!.CdnRoot);
        Assert.Equal(automation, o.Automation?.ToString());
    }

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_prints_its_error_and_the_usage_and_gives_2(string[] args, string mentioned)
    {
        var (code, output, error, ran) = Run(args);

        Assert.Equal(2, code);
        // A refused command line must not reach the start, and the next check keeps standard
        // output empty, since both the errors and the usage belong on the error stream.
        Assert.Null(ran);
        Assert.Equal("", output);
        var lines = error.Split('\n');
        Assert.StartsWith("error: ", lines[0]);
        // Only the leading error lines are searched. The usage after them names options too, so
        // searching the whole text would let a row such as "--data-dir" pass on the usage alone.
        // Aggregate throws on an empty sequence, but the check above has already ensured one error
        // line.
        Assert.Contains(mentioned, lines.TakeWhile(l => l.StartsWith("error: ")).Aggregate((a, b) => a + b));
        Assert.Contains("Usage:", error);
        Assert.Contains("--data-dir", error);
    }

    [Fact]
    public void Each_error_gets_its_own_line()
    {
        // Three separate mistakes: an unknown option, a size that is no size, and a negative time.
        // The count of 3 shows that parsing goes on after the first error and that "-1" adds no
        // second error of its own.
        var (code, _, error, _) = Run("--bogus", "--screen", "big", "--exit-after", "-1");
        Assert.Equal(2, code);
        Assert.Equal(3, error.Split('\n').Count(l => l.StartsWith("error: ")));
    }

    [Fact]
    public void Help_lists_every_option_and_runs_nothing()
    {
        var (code, output, error, ran) = Run("--help");
        Assert.Equal(0, code);
        Assert.Null(ran);
        Assert.Equal("", error);
        // The options are taken from the command itself, so a newly added one is checked here
        // without a change to this test.
        foreach (var option in AppOptions.CreateCommand().Options)
            Assert.Contains(option.Name, output);
        // Defaults are written one way, in the descriptions.
        Assert.DoesNotContain("[default:", output);
    }

    [Fact]
    public void Every_option_keeps_its_meaning()
    {
        // The arguments also cover a capital X in the size and a --config key given twice with
        // another key between.
        var (code, _, error, o) = Run("--headless", "--data-dir", "data",
            "--screen", "1536X2048", "--log-file", "log.jsonl", "--exit-after", "2.5", "--automation", "[::1]:4800",
            "--channel", "23", "--device-sdk", "sdk.json", "--config", "serverStatus=1", "--config", "statusPrompt=a=b",
            "--config", "serverStatus=0", "--screenshot-dir", "shots", "--automation-token", "t0k");

        Assert.True(code == 0, error);
        Assert.NotNull(o);
        Assert.True(o.Headless);
        // Relative paths are expected as absolute ones, resolved against the current directory, so
        // the check holds wherever the tests run.
        Assert.Equal(Path.GetFullPath("data"), o.DataDir);
        Assert.Equal((1536, 2048), (o.ScreenWidth, o.ScreenHeight));
        Assert.Equal(Path.GetFullPath("log.jsonl"), o.LogFile);
        Assert.Equal(2.5, o.ExitAfter);
        Assert.Equal("[::1]:4800", o.Automation!.ToString());
        Assert.Equal(23, o.Channel);
        Assert.Equal(Path.GetFullPath("sdk.json"), o.DeviceSdkFile);
        Assert.Equal(Path.GetFullPath("shots"), o.ScreenshotFolder);
        Assert.Equal("t0k", o.AutomationToken);
        // The value may hold "=", and a later --config of the same key wins.
        Assert.Equal(new Dictionary<string, string> { ["serverStatus"] = "0", ["statusPrompt"] = "a=b" }, o.ConfigOverrides);
    }

    // The token can come from the environment, where other users of the machine cannot read it.
    [Theory]
    [InlineData(null, "from-env", "from-env")]
    [InlineData("from-option", "from-env", "from-option")]
    [InlineData(null, "", null)]
    [InlineData(null, null, null)]
    public void The_automation_token_comes_from_the_option_else_the_environment(string? option, string? variable, string? token)
    {
        // A null option leaves the argument out altogether; an empty one would be refused, as
        // BadCommandLines shows.
        string[] args = option is null ? [] : ["--automation-token", option];
        // The lookup is passed in, so the test neither reads nor changes the process's real
        // environment. It answers for one variable name only, and an empty value must count as no
        // token.
        var o = AppOptions.Parse(args, name => name == AppOptions.AutomationTokenVariable ? variable : null);
        Assert.Equal(token, o.AutomationToken);
    }

    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var (_, _, _, o) = Run();
        Assert.NotNull(o);
        Assert.False(o.Headless);
        Assert.Equal(AppOptions.DefaultDataDir(), o.DataDir);
        Assert.Null(o.CdnRoot);
        Assert.Equal((540, 960), (o.ScreenWidth, o.ScreenHeight));
        Assert.Null(o.Automation);
        Assert.Null(o.AutomationToken);
        // The default screenshot folder follows the data directory instead of being a fixed path.
        Assert.Equal(Path.Combine(o.DataDir, "screenshots"), o.ScreenshotFolder);
        Assert.Empty(o.ConfigOverrides);
    }
}
