using System.Text;

namespace Zavo.Engine.Resources;

/// <summary>Text or raw bytes; the text is the bytes read as UTF-8 (a leading byte-order mark is skipped).</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;

    public TextAsset(string name, byte[] bytes)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    public ReadOnlyMemory<byte> Bytes
    {
        get
        {
            ThrowIfReleased();
            return _bytes;
        }
    }

    public string Text
    {
        get
        {
            ThrowIfReleased();
            var span = _bytes.AsSpan();
            return Encoding.UTF8.GetString(span.StartsWith(Encoding.UTF8.Preamble) ? span[Encoding.UTF8.Preamble.Length..] : span);
        }
    }
}
