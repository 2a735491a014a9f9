namespace ZorblyTouch.Engine;

/// <summary>Reads the game's side files only when they are what they should be: a plain file of a sane size.</summary>
public static class RegularFile
{
    /// <summary>
    /// The whole content of <paramref name="path"/>, or null: with <paramref name="problem"/> null
    /// when nothing is there, else saying why it was not read. A link, a pipe, a device, a socket or
    /// a folder is never opened, nor a file over <paramref name="maxBytes"/>.
    /// </summary>
    public static byte[]? TryRead(string path, int maxBytes, out string? problem)
    {
        problem = null;
        if (FileKinds.IsLink(path))
        {
            problem = FileKinds.Describe(path, FileKinds.Of(path)) + ", not a file of its own";
            return null;
        }
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing) return null;
        if (kind != FileKind.Regular)
        {
            problem = FileKinds.Describe(path, kind) + ", not a regular file";
            return null;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > maxBytes)
            {
                problem = $"{stream.Length} bytes, more than the {maxBytes} it may hold";
                return null;
            }
            // Read to the end rather than trust the length: a file that grows meanwhile stops at the limit.
            var buffer = new byte[(int)stream.Length];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total < buffer.Length) Array.Resize(ref buffer, total);
            return buffer;
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "could not be read: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// Moves a file that could not be used out of the way, beside itself as
    /// <c>NAME.corrupt-DATE-TIME</c>, so that it is neither read again nor written over; returns
    /// where it went, or null (with <paramref name="why"/>) when it could not be moved.
    /// </summary>
    public static string? MoveAside(string path, DateTime now, out string? why)
    {
        why = null;
        string aside = path + ".corrupt-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = path + ".corrupt-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                // A folder in the file's place moves as a folder.
                if (Directory.Exists(path) && !FileKinds.IsLink(path))
                {
                    Directory.Move(path, aside);
                    return aside;
                }
            }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { e = d; }
            why = e.Message;
            return null;
        }
    }
}
