using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// A component of which one instance lives for the run: found in the scenes or made on demand, kept across
/// scene changes; a second one made meanwhile removes its own object.
/// </summary>
/// <typeparam name="T">The component type.</typeparam>
public abstract class MonoSingleton<T> : Behaviour
    where T : MonoSingleton<T>
{
    /// <summary>The held instance, or none.</summary>
    public static T? instance;

    /// <summary>Set once the instance was destroyed on purpose; no new one is made after that.</summary>
    public static bool destroyed;

    /// <summary>The instance: found or created on first use; none once destroyed.</summary>
    public static T? Instance
    {
        get
        {
            if (instance == null && !destroyed)
            {
                instance = Corvanta.Engine.Object.FindFirst<T>();
                if (instance == null)
                {
                    var go = new GameObject(typeof(T).Name);
                    var root = GameObject.Find("MonoSingletonRoot");
                    if (root != null)
                    {
                        go.transform.SetParent(root.transform, false);
                    }
                    else
                    {
                        Corvanta.Engine.Object.DontDestroyOnLoad(go);
                    }

                    instance = go.AddComponent<T>();
                }
            }

            return destroyed ? null : instance;
        }
    }

    /// <summary>Destroys the instance's object, marks it destroyed and forgets it.</summary>
    public static void DestroyInstance()
    {
        if (instance != null)
        {
            Corvanta.Engine.Object.Destroy(instance.gameObject);
        }

        destroyed = true;
        instance = null;
    }

    /// <summary>Whether an instance is held.</summary>
    public static bool HaveInstance() => instance != null;

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (instance != null && instance != this && instance.gameObject != gameObject)
        {
            Corvanta.Engine.Object.Destroy(gameObject);
            return;
        }

        instance ??= (T)this;
        if (instance.transform.parent == null)
        {
            Corvanta.Engine.Object.DontDestroyOnLoad(instance.gameObject);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (instance != null && instance.gameObject == gameObject)
        {
            instance = null;
        }

        base.OnDestroy();
    }
}
