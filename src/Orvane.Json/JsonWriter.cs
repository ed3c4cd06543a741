using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Orvane.Json;

/// <summary>Writes JSON text; what exporters receive. Property names go before their values inside objects.</summary>
public sealed class JsonWriter : IDisposable
{
    // Keeps every letter readable (Chinese included) and still escapes what is unsafe inside markup.
    private static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.Create(UnicodeRanges.All);

    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly Utf8JsonWriter _writer;

    public JsonWriter(bool indented = false)
    {
        _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = indented, Encoder = Encoder, SkipValidation = false });
    }

    public void WriteObjectStart() => _writer.WriteStartObject();
    public void WriteObjectEnd() => _writer.WriteEndObject();
    public void WriteArrayStart() => _writer.WriteStartArray();
    public void WriteArrayEnd() => _writer.WriteEndArray();
    public void WritePropertyName(string name) => _writer.WritePropertyName(name);

    public void Write(string? value)
    {
        if (value is null) _writer.WriteNullValue();
        else _writer.WriteStringValue(value);
    }

    public void Write(bool value) => _writer.WriteBooleanValue(value);
    public void Write(int value) => _writer.WriteNumberValue(value);
    public void Write(long value) => _writer.WriteNumberValue(value);
    public void Write(ulong value) => _writer.WriteNumberValue(value);
    public void Write(decimal value) => _writer.WriteNumberValue(value);

    /// <summary>Writes the shortest text that reads back as the same 64-bit number.</summary>
    public void Write(double value)
    {
        if (!double.IsFinite(value)) throw new JsonException($"JSON has no form for the number {value}; write it as text or leave it out.");
        _writer.WriteNumberValue(value);
    }

    /// <summary>Writes the shortest text that reads back as the same 32-bit number (0.1f is written 0.1).</summary>
    public void Write(float value)
    {
        if (!float.IsFinite(value)) throw new JsonException($"JSON has no form for the number {value}; write it as text or leave it out.");
        _writer.WriteNumberValue(value);
    }

    public void WriteNull() => _writer.WriteNullValue();

    /// <summary>Depth of open objects and arrays.</summary>
    public int Depth => _writer.CurrentDepth;

    /// <summary>The text written so far; every object and array must be closed.</summary>
    public override string ToString()
    {
        _writer.Flush();
        return Encoding.UTF8.GetString(_buffer.WrittenSpan);
    }

    internal ReadOnlySpan<byte> WrittenUtf8
    {
        get { _writer.Flush(); return _buffer.WrittenSpan; }
    }

    public void Dispose() => _writer.Dispose();
}
