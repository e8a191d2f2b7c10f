using System.Net;
using System.Security.Cryptography;
using System.Text;
using ContentServer.Files;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

/// <summary>A private key inside the served tree would go to anyone who asks for it.</summary>
public sealed class PrivateKeyTests
{
    private static readonly string EcKey = ECDsa.Create(ECCurve.NamedCurves.nistP256).ExportECPrivateKeyPem();
    private static readonly string Pkcs8Key = ECDsa.Create(ECCurve.NamedCurves.nistP256).ExportPkcs8PrivateKeyPem();
    private static readonly string PublicKey = ECDsa.Create(ECCurve.NamedCurves.nistP256).ExportSubjectPublicKeyInfoPem();

    public static TheoryData<string, string, bool> Roots => new()
    {
        // file, content, refused at start
        { "release.pem", Pkcs8Key, true },
        { "PC/GameLogic/HostPlay/release.pem", EcKey, true },
        { "PC/GameLogic/HostPlay/signing.key", "any content: the name says what it is", true },
        { "docs/notes.txt", "\r\n" + Pkcs8Key, true },
        { "certs/chain.pem", PublicKey + EcKey, true },
        { "platform/manifest-key.pem", PublicKey, false },
        { "docs/howto.txt", "keep the -----BEGIN PRIVATE KEY----- file out of the root", false },
        { ".keys/release.pem", EcKey, false }, // hidden: never served
    };

    [Theory]
    [MemberData(nameof(Roots))]
    public async Task A_root_holding_a_private_key_is_refused_at_start(string file, string content, bool refused)
    {
        var start = TestSite.StartAsync(s => s.Write(file, content));
        if (refused)
        {
            var error = await Assert.ThrowsAsync<ArgumentException>(() => start);
            Assert.Contains(file, error.Message);
            return;
        }
        await using var site = await start;
        using var response = await site.Http.GetAsync(file);
        Assert.Equal(file.StartsWith('.') ? HttpStatusCode.NotFound : HttpStatusCode.OK, response.StatusCode);
    }

    // The same files put in once the server runs: what the start refuses is never sent, whenever it came.
    [Theory]
    [MemberData(nameof(Roots))]
    public async Task A_file_the_start_refuses_is_never_sent_when_put_in_after_it(string file, string content, bool refused)
    {
        await using var site = await TestSite.StartAsync(s => s.Write("PC/fine.bin", "not a key"));
        site.Write(file, content);
        foreach (var method in new[] { HttpMethod.Get, HttpMethod.Head })
        {
            using var request = new HttpRequestMessage(method, file);
            using var response = await site.Http.SendAsync(request);
            Assert.Equal(refused || file.StartsWith('.') ? HttpStatusCode.NotFound : HttpStatusCode.OK, response.StatusCode);
            if (refused) Assert.DoesNotContain("PRIVATE", await response.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task A_file_beginning_with_a_private_key_is_never_sent()
    {
        // Below the levels scanned at start, and one put in after the start.
        await using var site = await TestSite.StartAsync(s => s.Write("a/b/c/d/e/deep.txt", Pkcs8Key));
        site.Write("PC/late.bin", Encoding.UTF8.GetBytes("\uFEFF" + EcKey));
        site.Write("PC/fine.bin", "not a key");

        foreach (var path in new[] { "a/b/c/d/e/deep.txt", "PC/late.bin" })
            foreach (var method in new[] { HttpMethod.Get, HttpMethod.Head })
            {
                using var request = new HttpRequestMessage(method, path);
                request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(40, 80);
                using var response = await site.Http.SendAsync(request);
                Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
                Assert.DoesNotContain("PRIVATE", await response.Content.ReadAsStringAsync());
            }
        Assert.Equal("not a key", await site.Http.GetStringAsync("PC/fine.bin"));
    }

    [SkippableFact]
    public async Task A_pipe_in_the_root_neither_holds_the_start_nor_a_request()
    {
        // Opening a named pipe waits for a writer: the start's scan and a request for it would hang.
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "named pipes of this kind are Unix's");
        var start = TestSite.StartAsync(s =>
        {
            s.Write("PC/fine.bin", "not a key");
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(s.Root, "PC", "pipe.pem"));
            mkfifo.WaitForExit();
        });
        var finished = await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.True(finished == start, "the start hung on the pipe");
        await using var site = await start;
        var get = site.Http.GetAsync("PC/pipe.pem");
        Assert.True(await Task.WhenAny(get, Task.Delay(TimeSpan.FromSeconds(30))) == get, "a request for the pipe hung");
        using var response = await get;
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("not a key", await site.Http.GetStringAsync("PC/fine.bin"));
    }

    [Theory]
    [InlineData("-----BEGIN PRIVATE KEY-----\n", true)]
    [InlineData("-----BEGIN OPENSSH PRIVATE KEY-----\n", true)]
    [InlineData("-----BEGIN ENCRYPTED PRIVATE KEY-----", true)]
    [InlineData("-----BEGIN PGP PRIVATE KEY BLOCK-----", true)]
    [InlineData(" \t\n-----BEGIN RSA PRIVATE KEY-----", true)]
    [InlineData("-----BEGIN PUBLIC KEY-----\n", false)]
    [InlineData("-----BEGIN CERTIFICATE-----\nPRIVATE KEY-----", false)]
    [InlineData("x-----BEGIN PRIVATE KEY-----", false)]
    [InlineData("-----BEGIN PRIVATE KEY", false)]
    public void A_private_key_header_is_told_from_other_beginnings(string head, bool key) =>
        Assert.Equal(key, PrivateKeys.BeginsWithKey(Encoding.ASCII.GetBytes(head)));
}
