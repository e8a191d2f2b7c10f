/*
 * Checks how ContentSource.Choose turns parsed arguments and build settings into a server root, a
 * key and the embedded flag. One table lists combinations that give a source, the other those that
 * must throw an ArgumentException with a single-line message. The last test uses the settings file
 * found beside the test binaries instead of made-up ones.
 */
using TamselApp;
using TamselGame;

namespace EndToEnd.Tests;

/// <summary>Which server a start goes to: the command line, else the build settings, else (a build naming neither) the embedded default.</summary>
public sealed class ContentSourceTests
{
    private const string Key = "MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAE";

    public static TheoryData<string[], string, string, string?, string?> Choices => new()
    {
        // arguments, settings' DefaultCdnRoot and ManifestPublicKey, the root and key chosen (null root: embedded)
        { [], "", "", null, null },
        { [], "https://cdn.example.test", Key, "https://cdn.example.test/", Key },
        { [], " https://cdn.example.test/ ", Key, "https://cdn.example.test/", Key },
        { ["--cdn-root", "http://127.0.0.1:8080"], "", "", "http://127.0.0.1:8080/", null },
        { ["--cdn-root", "http://127.0.0.1:8080"], "https://cdn.example.test", Key, "http://127.0.0.1:8080/", Key },
        { ["--cdn-root", "http://127.0.0.1:8080"], "", Key, "http://127.0.0.1:8080/", Key },
    };

    [Theory, MemberData(nameof(Choices))]
    public void A_start_goes_to_the_command_line_then_the_build_settings_then_the_embedded_default(string[] args, string root, string key, string? chosenRoot, string? chosenKey)
    {
        var source = ContentSource.Choose(AppOptions.Parse(args), new BuildSettings { DefaultCdnRoot = root, ManifestPublicKey = key });
        Assert.Equal((chosenRoot, chosenKey), (source.CdnRoot, source.TrustedKey));
        // The embedded flag must agree with the root: set exactly when no root was chosen.
        Assert.Equal(chosenRoot is null, source.Embedded);
    }

    /// <summary>
    /// In the settings, root and key must come together. The last row fails for another reason:
    /// --config cannot be combined with a root from the settings, just as with --cdn-root.
    /// </summary>
    public static TheoryData<string[], string, string, string> Refused => new()
    {
        // arguments, settings' DefaultCdnRoot and ManifestPublicKey, what the one line says
        { [], "https://cdn.example.test", "", "name a DefaultCdnRoot but no ManifestPublicKey" },
        { [], "", Key, "name a ManifestPublicKey but no DefaultCdnRoot" },
        { [], "ftp://cdn.example.test", Key, "DefaultCdnRoot is not an http(s) address" },
        { ["--config", "serverStatus=1"], "https://cdn.example.test", Key, "this build goes to https://cdn.example.test/, whose own document counts" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void Half_a_server_in_the_build_settings_is_refused_in_one_line(string[] args, string root, string key, string message)
    {
        var ex = Assert.Throws<ArgumentException>(() => ContentSource.Choose(AppOptions.Parse(args), new BuildSettings { DefaultCdnRoot = root, ManifestPublicKey = key }));
        Assert.Contains(message, ex.Message);
        Assert.DoesNotContain("\n", ex.Message);
    }

    [Fact]
    public void The_shipped_settings_name_no_server_so_a_development_run_takes_the_embedded_default()
    {
        // Reads from the test's output directory, so the Resources folder has to be present there.
        var settings = ContentSource.ReadBuildSettings(Path.Combine(AppContext.BaseDirectory, "Resources"));
        Assert.True(ContentSource.Choose(AppOptions.Parse([]), settings).Embedded);
        Assert.NotNull(ContentSource.FindEmbeddedServer());
    }
}
