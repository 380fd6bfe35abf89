using System.Security.Cryptography;
using System.Text;

/// <summary>
/// What a recorded run can only be replayed on: this version of the game and the same content.
/// </summary>
public static class RunIdentity
{
    /// <summary>The game's version, as the package names it ("1.0.0").</summary>
    public static string Version { get; } = typeof(RunIdentity).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>
    /// SHA-256 over every document of the content folder (each one's path under the folder and
    /// its bytes, in path order, line ends read as one: a checkout that writes CRLF holds the
    /// same documents), as hexadecimal: the same documents give the same digest on any machine,
    /// and a change to any of them a different one.
    /// </summary>
    public static string ContentDigest(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var root = Path.GetFullPath(folder);
        var files = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(f => (Name: Path.GetRelativePath(root, f).Replace('\\', '/'), Path: f))
            .OrderBy(f => f.Name, StringComparer.Ordinal);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (name, path) in files)
        {
            var bytes = File.ReadAllBytes(path).Where(b => b != (byte)'\r').ToArray();
            hash.AppendData(Encoding.UTF8.GetBytes($"{name}\n{bytes.Length}\n"));
            hash.AppendData(bytes);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
