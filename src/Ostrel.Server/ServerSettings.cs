using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Ostrel.Server;

/// <summary>
/// The server's settings, from the command line (<c>--folder DIR</c>), environment (<c>OSTREL_FOLDER</c>) or
/// appsettings. Secrets are never given a default: the token key and the publisher key are read from their
/// settings, or generated into files in the server folder on first start.
/// </summary>
public sealed record ServerSettings
{
    /// <summary>The server folder: the database and storage (cloud.db, storage/) and the generated key files.</summary>
    public string Folder { get; init; } = DefaultFolder;

    /// <summary>A PostgreSQL connection string for the database instead of SQLite in the folder (storage stays in the folder).</summary>
    public string? Database { get; init; }

    /// <summary>The publisher's key (content tool); null reads or makes <see cref="PublisherKeyFile"/>.</summary>
    public string? PublisherKey { get; init; }

    /// <summary>Where the publisher's key is kept when it is not given; default publisher.key in the folder.</summary>
    public string? PublisherKeyFile { get; init; }

    /// <summary>The token signing key file (32 random bytes, made on first start); default token.key in the folder.</summary>
    public string? TokenKeyFile { get; init; }

    /// <summary>How long a device's access token is good for.</summary>
    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>How long a refresh token keeps a device's user.</summary>
    public TimeSpan RefreshTokenLifetime { get; init; } = TimeSpan.FromDays(180);

    /// <summary>Largest JSON body (database writes, configuration, analytics batches).</summary>
    public int MaxJsonBytes { get; init; } = 1 << 20;

    /// <summary>Largest storage upload.</summary>
    public long MaxUploadBytes { get; init; } = 512L << 20;

    /// <summary>Remote configuration fetches one user may make within <see cref="FetchWindow"/>.</summary>
    public int FetchLimit { get; init; } = 60;

    public TimeSpan FetchWindow { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Anonymous sign-ins one client address may make per minute (sign-in needs no credentials, so it is bounded).</summary>
    public int SignInsPerMinute { get; init; } = 30;

    /// <summary>How many change records are kept: a stream that resumes from an older id gets the current value instead.</summary>
    public long ChangesKept { get; init; } = 10_000;

    /// <summary>A comment sent on an idle stream this often, so proxies and clients see it is alive.</summary>
    public TimeSpan StreamHeartbeat { get; init; } = TimeSpan.FromSeconds(15);

    public static string DefaultFolder => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "ostrel-server");

    public string PublisherKeyPath => PublisherKeyFile ?? Path.Combine(Folder, "publisher.key");
    public string TokenKeyPath => TokenKeyFile ?? Path.Combine(Folder, "token.key");

    /// <summary>Reads the settings; a value that cannot be used is an error naming the setting.</summary>
    public static ServerSettings From(IConfiguration c)
    {
        var d = new ServerSettings();
        return new ServerSettings
        {
            Folder = Path.GetFullPath(c["folder"] ?? d.Folder),
            Database = Empty(c["db"]),
            PublisherKey = Empty(c["publisher-key"]),
            PublisherKeyFile = Empty(c["publisher-key-file"]),
            TokenKeyFile = Empty(c["token-key-file"]),
            AccessTokenLifetime = Minutes(c, "token-minutes", d.AccessTokenLifetime),
            FetchLimit = (int)Number(c, "fetch-limit", d.FetchLimit, 1, 100_000),
            MaxUploadBytes = (long)Number(c, "max-upload-mib", d.MaxUploadBytes >> 20, 1, 1 << 20) << 20,
            ChangesKept = (long)Number(c, "changes-kept", d.ChangesKept, 100, 100_000_000),
            SignInsPerMinute = (int)Number(c, "signins-per-minute", d.SignInsPerMinute, 1, 1_000_000),
        };
    }

    private static string? Empty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static TimeSpan Minutes(IConfiguration c, string key, TimeSpan fallback) =>
        c[key] is null ? fallback : TimeSpan.FromMinutes(Number(c, key, 0, 1, 24 * 60));

    private static double Number(IConfiguration c, string key, double fallback, double min, double max)
    {
        var s = c[key];
        if (s is null) return fallback;
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new ArgumentException($"--{key}: a number from {min} to {max}, got \"{s}\"");
        return v;
    }
}
