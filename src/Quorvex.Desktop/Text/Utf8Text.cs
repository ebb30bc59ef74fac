using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Quorvex.Desktop.Text;

/// <summary>
/// A piece of text kept as a NUL-terminated UTF-8 buffer for raylib, re-encoded only when
/// its value changes: Raylib-cs's string overloads encode (and allocate) on every call.
/// </summary>
internal sealed unsafe class Utf8Text : IDisposable
{
    private byte* _buffer;
    private int _capacity;
    private string _value = "";

    public Utf8Text(string value = "")
    {
        Set(value);
    }

    public string Value => _value;

    public sbyte* Pointer => (sbyte*)_buffer;

    /// <summary>Takes a new value; costs nothing when it equals the current one.</summary>
    public void Set(string value)
    {
        if (_buffer != null && string.Equals(value, _value, StringComparison.Ordinal))
            return;
        int needed = Encoding.UTF8.GetByteCount(value) + 1;
        if (needed > _capacity)
        {
            NativeMemory.Free(_buffer);
            _capacity = Math.Max(needed, 32);
            _buffer = (byte*)NativeMemory.Alloc((nuint)_capacity);
        }
        int written = Encoding.UTF8.GetBytes(value, new Span<byte>(_buffer, _capacity));
        _buffer[written] = 0;
        _value = value;
    }

    public Vector2 Measure(Font font, float size, float spacing) => Raylib.MeasureTextEx(font, Pointer, size, spacing);

    public void Draw(Font font, Vector2 position, float size, float spacing, Color color) =>
        Raylib.DrawTextEx(font, Pointer, position, size, spacing, color);

    public void Dispose()
    {
        NativeMemory.Free(_buffer);
        _buffer = null;
        _capacity = 0;
    }
}
