using Engine;

namespace Framework.Utilities;

/// <summary>
/// A component that exists once. The first access finds it on an active object of the loaded scenes or
/// creates it on a new object named after the type's full name; only a created one is kept across scene
/// loads, and only while the game runs. A destroyed instance counts as absent and is replaced.
/// </summary>
public class ComponentSingleton<T> : Component where T : Component
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = SceneObject.FindFirst<T>();
            if (_instance == null)
            {
                var host = new SceneObject(typeof(T).FullName!);
                if (App.IsPlaying) host.KeepAcrossLoads();
                _instance = host.AddComponent<T>();
            }
            return _instance;
        }
    }

    /// <summary>Destroys, at once, the object that carries the instance found in the scenes, and forgets it.</summary>
    public static void DestroySelf()
    {
        _instance = SceneObject.FindFirst<T>(includeInactive: true);
        if (_instance != null) DestroyAtOnce(_instance.SceneObject);
        _instance = null;
    }
}
