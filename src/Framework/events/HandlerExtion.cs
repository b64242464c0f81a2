using Engine;

namespace Framework.Core.MessageQueue;

public static class HandlerExtion
{
    /// <summary>
    /// Adds a <typeparamref name="T"/> to <paramref name="go"/> unless it has one, and settles the new
    /// handler's <c>Behaviour</c> and instance id at once.
    /// </summary>
    public static void MakeExist<T>(this SceneObject go) where T : HandlerBase
    {
        if (go.GetComponent<T>() != null) return;
        _ = go.AddComponent<T>().InstanceId;
    }
}
