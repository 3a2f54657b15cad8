using Quadrun.Runtime.Storage;

namespace Quadrun.Runtime.Platform;

/// <summary>
/// Shipped text files read once per process: a file's text is kept beside its size and time of last
/// change, and handed out again while both are unchanged, so a new game (there are several at once in
/// a leaderboard check) does not read and decode the same files again. A file changed on disk shows a
/// new size or time and is read afresh.
/// </summary>
public static class ResourceTexts
{
    private readonly record struct Known(long Length, DateTime Written, string Text);

    private static readonly Dictionary<string, Known> s_known = new(StringComparer.Ordinal);
    private const int MaxKnown = 256;

    /// <summary>
    /// The text of the file at <paramref name="path"/> (UTF-8, a leading byte-order mark dropped), or
    /// null with <paramref name="problem"/> set when it is not a readable regular file of at most
    /// <paramref name="maxBytes"/> bytes.
    /// </summary>
    public static string? Read(string path, int maxBytes, out string problem)
    {
        problem = "";
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (info.Exists && NativeFiles.IsRegularFile(path))
            {
                // The size and time are taken before the read: a change made during the read shows next time.
                long length = info.Length;
                DateTime written = info.LastWriteTimeUtc;
                lock (s_known)
                    if (s_known.TryGetValue(path, out var known) && known.Length == length && known.Written == written && length <= maxBytes) return known.Text;
                var read = PlayerFile.Read(path, maxBytes);
                if (!read.HasBytes) { problem = read.Problem; return null; }
                string text = Decode(read.Bytes);
                lock (s_known)
                {
                    if (s_known.Count >= MaxKnown && !s_known.ContainsKey(path)) s_known.Clear();
                    s_known[path] = new Known(length, written, text);
                }
                return text;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
        // Not a regular file: the reader says what it is.
        var other = PlayerFile.Read(path, maxBytes);
        if (other.HasBytes) return Decode(other.Bytes);
        problem = other.Problem;
        return null;
    }

    private static string Decode(byte[] bytes)
    {
        var text = new System.Text.UTF8Encoding(false).GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }
}
