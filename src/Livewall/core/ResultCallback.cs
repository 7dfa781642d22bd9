using Livewall.Engine;
using Livewall.Platform;

namespace Common;

/// <summary>
/// The object through which the host answers: a local implementation of the Java interface
/// "lib.common.media.ResultCallback". Its creator sets <see cref="OnResult"/> before handing it to the host.
/// </summary>
public sealed class ResultCallback : AndroidJavaProxy
{
    public const string JavaInterfaceName = HostMethods.ResultCallback.Interface;

    public Action<string>? OnResult;

    public ResultCallback() : base(JavaInterfaceName)
    {
    }

    /// <summary>Called by the host on a host thread; only logs and hands the string to the action.</summary>
    public void onResult(string path)
    {
        Log.Info("onResult ");
        OnResult?.Invoke(path);
    }
}
