using Busline.Engine;

namespace Busline.Game;

/// <summary>One instance per type: found in the loaded scenes, or created on a new object named after the type.</summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    protected static T? instance;

    public static T Instance
    {
        get
        {
            if (!Exists(instance))
            {
                instance = GameObject.FindObjectOfType<T>();
                if (!Exists(instance))
                {
                    instance = null;
                    var created = new GameObject(typeof(T).Name).AddComponent<T>();
                    if (!Exists(instance)) instance = created;
                }
            }
            return instance!;
        }
    }

    /// <summary>Creation step: a second instance destroys its own object, the first registers itself.</summary>
    protected override void Awake()
    {
        if (Exists(instance) && !ReferenceEquals(instance, this)) Destroy(gameObject);
        else instance = (T)(Component)this;
    }
}

/// <summary>Makes its object persistent, so it survives every later scene load.</summary>
public sealed class DontDestroy : Component
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);
}
