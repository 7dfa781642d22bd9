using Livewall.Engine;

namespace Livewall.App;

/// <summary>A scripted input file that cannot be used.</summary>
public sealed class InputScriptException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Loads --input FILE as the run's only input source.</summary>
internal static class ScriptedInputLoader
{
    public static IInputSource Load(string path)
    {
        try { return ScriptedInput.Load(path); }
        catch (FormatException ex) { throw new InputScriptException(ex.Message, ex); }
    }
}
