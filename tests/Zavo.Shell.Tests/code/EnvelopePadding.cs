using System.Text;

namespace Zavo.Shell.Tests.Code;

/// <summary>Grows a signed envelope with an ignored member of multi-byte characters to an exact UTF-8 length.</summary>
internal static class EnvelopePadding
{
    public static string Pad(string envelope, int utf8Bytes, string wide)
    {
        var head = envelope[..^1] + ",\"pad\":\"";
        const string Tail = "\"}";
        var room = utf8Bytes - Encoding.UTF8.GetByteCount(head + Tail);
        var wideBytes = Encoding.UTF8.GetByteCount(wide);
        var padded = head + string.Concat(Enumerable.Repeat(wide, room / wideBytes)) + new string('a', room % wideBytes) + Tail;
        Assert.Equal(utf8Bytes, Encoding.UTF8.GetByteCount(padded));
        return padded;
    }
}
