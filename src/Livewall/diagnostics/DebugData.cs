using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Livewall.Engine;

namespace Vexa.Log;

/// <summary>One remote log record. The wire form is compact JSON with the keys in field order.</summary>
public sealed class DebugData
{
    public string ID = "";
    public int Count;
    public string Condition = "";
    public string StackTrace = "";
    public LogType Type;
    public string Tiem = "";

    public DebugData()
    {
        Count = 1;
    }

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        // Log text is mostly Chinese; keep it readable on the wire. The record is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Writes the record as UTF-8 JSON into <paramref name="buffer"/>.</summary>
    public void WriteJson(IBufferWriter<byte> buffer)
    {
        using var w = new Utf8JsonWriter(buffer, WriterOptions);
        w.WriteStartObject();
        w.WriteString("ID", ID);
        w.WriteNumber("Count", Count);
        w.WriteString("Condition", Condition);
        w.WriteString("StackTrace", StackTrace);
        w.WriteNumber("Type", (int)Type);
        w.WriteString("Tiem", Tiem);
        w.WriteEndObject();
    }

    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        WriteJson(buffer);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
