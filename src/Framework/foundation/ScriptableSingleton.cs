using Engine;

namespace Framework.Utilities;

/// <summary>
/// A settings asset loaded on first use from the engine's resources by the type's short name, then cached.
/// A missing asset gives null and is looked up again on the next access.
/// </summary>
public class ScriptableSingleton<T> : SettingsAsset where T : SettingsAsset
{
    private static T? m_instance;

    public static T? Instance
    {
        get
        {
            if (m_instance == null) m_instance = ResourceStore.Load<T>(typeof(T).Name);
            return m_instance;
        }
    }
}
