namespace Engine;

/// <summary>
/// A data asset edited as a file and shipped with the application: loaded by <see cref="ResourceStore"/> from
/// JSON laid over the constructor's defaults (public fields; missing keys keep their defaults).
/// </summary>
public abstract class SettingsAsset : EngineObject;
