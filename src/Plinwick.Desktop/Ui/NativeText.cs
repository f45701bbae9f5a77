using System.Text;

namespace Plinwick.Desktop;

/// <summary>
/// Native UTF-8 bytes of a text, rebuilt only when the text changes, so that drawing a label each
/// frame allocates nothing.
/// </summary>
public sealed class NativeText
{
    private string _text = string.Empty;
    private byte[] _bytes = { 0 };

    public string text => _text;

    /// <summary>The zero-terminated bytes of <paramref name="value"/>.</summary>
    public byte[] Get(string value)
    {
        if (!ReferenceEquals(value, _text) && value != _text)
        {
            _text = value;
            var n = Encoding.UTF8.GetByteCount(value);
            if (_bytes.Length < n + 1) _bytes = new byte[n + 1];
            Encoding.UTF8.GetBytes(value, 0, value.Length, _bytes, 0);
            _bytes[n] = 0;
        }
        return _bytes;
    }
}
