using System.Buffers.Binary;

namespace TurnLab.Engine.Raylib.UI;

/// <summary>
/// A look at a font file's table directory before the window library parses it: the library
/// trusts the file and takes the process down on a damaged one, so a file that is not a whole
/// TrueType or OpenType font never reaches it.
/// </summary>
internal static class FontFileCheck
{
    private static readonly string[] RequiredTables = ["cmap", "head", "hhea", "hmtx"];

    public static bool IsWholeFont(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            var length = file.Length;
            Span<byte> header = stackalloc byte[12];
            if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
            {
                return false;
            }

            var version = BinaryPrimitives.ReadUInt32BigEndian(header);
            if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) // 1.0, "true", "OTTO"
            {
                return false;
            }

            var tableCount = BinaryPrimitives.ReadUInt16BigEndian(header[4..]);
            if (tableCount is 0 or > 200)
            {
                return false;
            }

            var directory = new byte[tableCount * 16];
            if (file.ReadAtLeast(directory, directory.Length, throwOnEndOfStream: false) < directory.Length)
            {
                return false;
            }

            var tags = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < tableCount; i++)
            {
                var entry = directory.AsSpan(i * 16, 16);
                var offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
                var size = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
                if ((long)offset + size > length)
                {
                    return false;
                }

                tags.Add(System.Text.Encoding.ASCII.GetString(entry[..4]));
            }

            return Array.TrueForAll(RequiredTables, tags.Contains)
                && ((tags.Contains("glyf") && tags.Contains("loca")) || tags.Contains("CFF "));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
