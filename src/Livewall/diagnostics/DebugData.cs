using Livewall.Engine;
using Livewall.Engine.Util;

namespace Vexa.Log;

/// <summary>One remote log record. The wire form is the engine's compact JSON, keys in field order.</summary>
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

    public string ToJson() => JsonRecord.Write(this);
}
