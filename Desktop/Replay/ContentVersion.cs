/*
 * Turns a resource folder into a short fingerprint by hashing each file's relative path and bytes
 * with SHA-256, and remembers the result per full root path for the life of the process.
 */
using System.Security.Cryptography;
using System.Text;

namespace Orvex.Desktop.Replay;

/// <summary>The content a build plays: a fingerprint of every file under the resource folder (paths and bytes).</summary>
public static class ContentVersion
{
    private static readonly Dictionary<string, string> CACHE = new(StringComparer.Ordinal);

    public static string Of(string resourceRoot)
    {
        string root = Path.GetFullPath(resourceRoot);
        lock (CACHE)
        {
            if (CACHE.TryGetValue(root, out string? known))
            {
                return known;
            }
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            // Enumeration order is not guaranteed and separators vary by platform, so forward
            // slashes and an ordinal sort keep equal content at an equal fingerprint.
            foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                         .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
                         .Order(StringComparer.Ordinal))
            {
                hash.AppendData(Encoding.UTF8.GetBytes(file));
                hash.AppendData(File.ReadAllBytes(Path.Combine(root, file)));
            }
            // Twelve hex digits are the first 6 of the 32 hash bytes.
            string version = Convert.ToHexString(hash.GetHashAndReset())[..12];
            CACHE[root] = version;
            return version;
        }
    }
}
