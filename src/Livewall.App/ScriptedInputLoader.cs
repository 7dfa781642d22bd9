using Livewall.Engine;

namespace Livewall.App;

/// <summary>A scripted input file that cannot be used.</summary>
public sealed class InputScriptException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Loads --input FILE as the run's only input source.</summary>
internal static class ScriptedInputLoader
{
    public static IInputSource Load(string path) =>
        throw new InputScriptException($"cannot read input script {path}: scripted input is not in this build yet");
}
