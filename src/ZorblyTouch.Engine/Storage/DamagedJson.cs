namespace ZorblyTouch.Engine;

/// <summary>Small mendings of JSON files that a fault left damaged, shared by the readers of the saves.</summary>
public static class DamagedJson
{
    /// <summary>
    /// A machine that crashed while writing can leave zero bytes in a file. Outside texts they stand
    /// between entries and hold nothing, so they become blanks; inside a text they are damage to that
    /// text, which is left for its reader to drop. True when there were any.
    /// </summary>
    public static bool BlankZeros(byte[] bytes)
    {
        if (bytes.AsSpan().IndexOf((byte)0) < 0) return false;
        bool inText = false, escaped = false;
        for (int i = 0; i < bytes.Length; i++)
        {
            byte b = bytes[i];
            if (inText)
            {
                if (escaped) escaped = false;
                else if (b == (byte)'\\') escaped = true;
                else if (b == (byte)'"') inText = false;
            }
            else if (b == (byte)'"') inText = true;
            else if (b == 0) bytes[i] = (byte)' ';
        }
        return true;
    }

    /// <summary>The bytes after a UTF-8 byte order mark, which an editor may put at the start.</summary>
    public static ReadOnlySpan<byte> WithoutByteOrderMark(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes;
}
