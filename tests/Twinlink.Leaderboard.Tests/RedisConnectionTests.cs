using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Twinlink.Leaderboard.Storage;
using Twinlink.Leaderboard.Testing;

namespace Twinlink.Leaderboard.Tests;

/// <summary>Two redis-servers that want a sign-in: one plain, with a password for the default user and a user of
/// its own, and one that takes only TLS, with a certificate from a test authority written beside it.</summary>
public sealed class SecuredRedisFixture : IDisposable
{
    public const string Password = "pass word:@/%", User = "scores", UserPassword = "their-secret";

    private readonly DirectoryInfo _certificates = Directory.CreateTempSubdirectory("twinlink-redis-tls-");

    public SecuredRedisFixture()
    {
        var program = LocalRedis.Find();
        if (program is null)
        {
            Missing = "redis-server is not installed";
            return;
        }
        string[] signIn = ["--requirepass", Password, "--user", User, "on", ">" + UserPassword, "~*", "&*", "+@all"];
        Plain = LocalRedis.Start(program, signIn);
        WriteCertificates();
        try
        {
            Tls = LocalRedis.Start(program, [.. signIn, "--tls-cert-file", File("server.crt"), "--tls-key-file", File("server.key"),
                "--tls-ca-cert-file", File("ca.crt"), "--tls-auth-clients", "no"], tls: true);
        }
        catch (InvalidOperationException)
        {
            Missing = "redis-server was built without TLS";
        }
    }

    public LocalRedis? Plain { get; }

    public LocalRedis? Tls { get; }

    public string? Missing { get; }

    public string File(string name) => Path.Combine(_certificates.FullName, name);

    public void Dispose()
    {
        Plain?.Dispose();
        Tls?.Dispose();
        _certificates.Delete(recursive: true);
    }

    private void WriteCertificates()
    {
        using var caKey = RSA.Create(2048);
        var caRequest = new CertificateRequest("CN=Twinlink test authority", caKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        using var ca = caRequest.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(2));

        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var server = request.Create(ca, DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1), RandomNumberGenerator.GetBytes(8));

        System.IO.File.WriteAllText(File("ca.crt"), ca.ExportCertificatePem());
        System.IO.File.WriteAllText(File("server.crt"), server.ExportCertificatePem());
        System.IO.File.WriteAllText(File("server.key"), key.ExportPkcs8PrivateKeyPem());
    }
}

/// <summary>A store reached by an address with a user, a password and TLS, and one whose server turns it away.</summary>
public sealed class RedisConnectionTests(SecuredRedisFixture redis) : IClassFixture<SecuredRedisFixture>
{
    private static readonly string Escaped = Uri.EscapeDataString(SecuredRedisFixture.Password);

    public enum Outcome { SignsIn, Refused, Away, RefusedOrAway }

    public static TheoryData<string, string, Outcome> SignIns() => new()
    {
        // the server, the address with HOST for its host and port, what comes of it
        { "plain", $"redis://:{Escaped}@HOST", Outcome.SignsIn },
        { "plain", $"redis://{SecuredRedisFixture.User}:{SecuredRedisFixture.UserPassword}@HOST/3", Outcome.SignsIn },
        { "plain", $"HOST,user={SecuredRedisFixture.User},password={SecuredRedisFixture.UserPassword}", Outcome.SignsIn },
        { "plain", "redis://HOST", Outcome.Refused },
        { "plain", "redis://:wrong@HOST", Outcome.Refused },
        { "plain", $"redis://{SecuredRedisFixture.User}:{Escaped}@HOST", Outcome.Refused },
        { "tls", $"rediss://:{Escaped}@HOST", Outcome.SignsIn },
        // A certificate that is not trusted is refused at the handshake, which the client reports either as a refusal
        // or as a connection that failed; plain text to a TLS port cannot be told from a server away. Either way the
        // store does not sign in: it is tried again, and requests answer 503.
        { "tls untrusted", $"rediss://:{Escaped}@HOST", Outcome.RefusedOrAway },
        { "tls", $"redis://:{Escaped}@HOST", Outcome.Away },
    };

    [SkippableTheory]
    [MemberData(nameof(SignIns))]
    public async Task A_store_signs_in_with_the_user_password_and_TLS_of_its_address_or_is_refused(string server, string address, Outcome outcome)
    {
        Needs.Met(redis.Missing);
        var host = (server == "plain" ? redis.Plain! : redis.Tls!).Address.Authority;
        var options = RedisAddress.Parse(address.Replace("HOST", host));
        if (server == "tls") options.TrustIssuer(redis.File("ca.crt"));

        if (outcome == Outcome.Refused)
        {
            var refused = await Assert.ThrowsAsync<RedisRefusedException>(() => RedisLeaderboardStore.ConnectAsync(options, Prefix()));
            Assert.DoesNotContain(SecuredRedisFixture.Password, refused.Message);
            Assert.DoesNotContain(SecuredRedisFixture.UserPassword, refused.Message);
            return;
        }
        if (outcome == Outcome.RefusedOrAway)
        {
            try
            {
                await using var notIn = await RedisLeaderboardStore.ConnectAsync(options, Prefix());
                Assert.False(notIn.Connected);
            }
            catch (RedisRefusedException)
            {
            }
            return;
        }
        await using var store = await RedisLeaderboardStore.ConnectAsync(options, Prefix());
        Assert.Equal(outcome == Outcome.SignsIn, store.Connected);
        if (outcome == Outcome.Away) return;
        var id = await store.AddPlayerAsync("Ann", [1, 2, 3]);
        Assert.Equal("Ann", (await store.FindPlayerAsync(id!.Value))!.Name);
    }

    [SkippableFact]
    public async Task A_store_that_does_not_answer_at_start_is_made_and_serves_once_it_answers()
    {
        Needs.Met(redis.Missing);
        var address = RedisAddress.Parse($"redis://:{Escaped}@{redis.Plain!.Address.Authority}");
        var admin = address.Clone();
        admin.AllowAdmin = true;
        await using (var pausing = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(admin))
            await pausing.GetDatabase().ExecuteAsync("CLIENT", "PAUSE", 3000, "ALL");

        await using var store = await RedisLeaderboardStore.ConnectAsync(address, Prefix());

        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            try
            {
                Assert.NotNull(await store.AddPlayerAsync("Ann", [1]));
                break;
            }
            catch (Exception e) when (DateTime.UtcNow < deadline && e is StackExchange.Redis.RedisException or StackExchange.Redis.RedisTimeoutException)
            {
                await Task.Delay(200);
            }
        }
    }

    [Theory]
    [InlineData("redis://db.example", "db.example:6379", null, false, null)]
    [InlineData("rediss://scores:p%40ss%3Aword@db.example:6380/2", "db.example:6380 (TLS, user scores, a password, database 2)", "p@ss:word", true, 2)]
    [InlineData("db.example:6381,password=x,ssl=true", "db.example:6381 (TLS, a password)", "x", true, null)]
    [InlineData("redis://[::1]:6382", "[::1]:6382", null, false, null)]
    public void An_address_gives_its_host_user_password_TLS_and_database(string address, string described, string? password, bool tls, int? db)
    {
        var options = RedisAddress.Parse(address);
        Assert.Equal((described, password, tls, db), (RedisAddress.Describe(options), options.Password, options.Ssl, options.DefaultDatabase));
        Assert.False(options.AbortOnConnectFail);
    }

    [Theory]
    [InlineData("redis://secret@db.example", "gives its password after a colon")]
    [InlineData("redis://db.example/scores", "is a database number")]
    [InlineData("redis://db.example?ssl=true", "takes no ?options")]
    [InlineData("http://db.example", "the store is sqlite, redis://")]
    [InlineData("db.example,pasword=x", "the Redis configuration cannot be read")]
    public void An_address_that_cannot_be_taken_as_it_is_is_refused(string address, string says)
    {
        var refused = Assert.Throws<ArgumentException>(() => RedisAddress.Parse(address));
        Assert.Contains(says, refused.Message, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task The_program_stops_with_64_when_the_store_its_environment_names_turns_it_away()
    {
        Needs.Met(redis.Missing);
        var (code, _, errors) = await ServerProcess.RunAsync(["--urls", $"http://127.0.0.1:{ServerProcess.FreePort()}"],
            new Dictionary<string, string> { ["STORE"] = $"redis://:wrong@{redis.Plain!.Address.Authority}" });
        Assert.Equal(64, code);
        Assert.Contains("turned the connection away", errors, StringComparison.Ordinal);
    }

    private static string Prefix() => "test" + Guid.NewGuid().ToString("N");
}
