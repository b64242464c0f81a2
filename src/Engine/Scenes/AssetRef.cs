namespace Engine;

/// <summary>
/// How a stored tree or asset names an asset that lives in a bundle: the bundle's name, the asset's
/// (lower-cased) path inside it and the full name of the asset's type. Stored as
/// <c>{"bundle": "ui_login.ab", "asset": "assets/patchresources/ui/login/icon.png", "type": "Engine.Sprite"}</c>.
/// </summary>
public readonly record struct AssetRef(string Bundle, string Path, string Type)
{
    /// <summary>A reference kept beside a loaded asset (weak tables hold reference types).</summary>
    internal sealed record Box(AssetRef Value);
}

/// <summary>
/// Turns stored asset references into loaded assets (reading) and loaded assets into references (writing).
/// </summary>
public interface IAssetResolver
{
    /// <summary>The loaded asset the reference names, or null when its bundle is not loaded or lacks it.</summary>
    EngineObject? Resolve(AssetRef reference, Type type);

    /// <summary>The stored reference of an asset, or null when the asset belongs to no bundle.</summary>
    AssetRef? ReferenceOf(EngineObject asset);
}
