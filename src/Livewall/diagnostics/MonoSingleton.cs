using Livewall.Engine;

namespace Vexa.Log;

/// <summary>Base of a component with one process-wide instance, found in the loaded scenes or created on first use.</summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    private static T? instance;

    /// <summary>The one instance; main thread. A destroyed instance counts as none and is looked up again.</summary>
    public static T Instance
    {
        get
        {
            if (!EngineObject.IsAlive(instance))
            {
                var found = FindObjectOfType<T>();
                if (found is null)
                {
                    var go = new GameObject("_" + typeof(T).Name);
                    found = go.AddComponent<T>();
                }
                instance = found;
                instance.Init();
            }
            return instance!;
        }
    }

    /// <summary>Runs once when the instance is first found or created.</summary>
    public virtual void Init()
    {
    }
}
