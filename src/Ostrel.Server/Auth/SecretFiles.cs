using System.Security.Cryptography;

namespace Ostrel.Server.Auth;

/// <summary>
/// Keys kept in files of the server folder: read when there, made from the system's random source on first
/// start, written only for the owner. What a key file holds is never logged.
/// </summary>
public static class SecretFiles
{
    /// <summary>The bytes of a key file, made with <paramref name="size"/> random bytes when it does not exist yet.</summary>
    public static byte[] ReadOrCreateBytes(string file, int size)
    {
        if (File.Exists(file))
        {
            var text = File.ReadAllText(file).Trim();
            byte[] bytes;
            try { bytes = Convert.FromBase64String(text); }
            catch (FormatException) { throw new ServerStartException($"the key file {file} does not hold Base64 text"); }
            if (bytes.Length < 32) throw new ServerStartException($"the key file {file} holds fewer than 32 bytes");
            return bytes;
        }
        var key = RandomNumberGenerator.GetBytes(size);
        Write(file, Convert.ToBase64String(key));
        return key;
    }

    /// <summary>The text of a key file, made as random URL-safe text when it does not exist yet.</summary>
    public static string ReadOrCreateText(string file)
    {
        if (File.Exists(file))
        {
            var text = File.ReadAllText(file).Trim();
            if (text.Length < 16) throw new ServerStartException($"the key file {file} holds fewer than 16 characters");
            return text;
        }
        var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        Write(file, key);
        return key;
    }

    private static void Write(string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(file, options);
        using var writer = new StreamWriter(stream);
        writer.Write(text + "\n");
    }
}

/// <summary>The server cannot start: the message says why.</summary>
public sealed class ServerStartException(string message) : Exception(message);
