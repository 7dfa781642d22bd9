namespace Vexa.Log;

public static class DebugDefine
{
    /// <summary>UDP port the remote log records go to.</summary>
    public const int UTP_PORT = 9621;
}
