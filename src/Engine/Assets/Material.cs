namespace Engine;

/// <summary>How to draw a surface: a shader, its main texture, a tint and named numbers for the shader.</summary>
public sealed class Material : EngineObject
{
    public Shader? Shader;
    public Texture? MainTexture;
    public ColorRgba Color = ColorRgba.White;
    public Dictionary<string, float> Floats = [];
}

/// <summary>A shader's source as shipped; the host compiles it when it draws with it.</summary>
public sealed class Shader : EngineObject
{
    public string Source = "";
}

/// <summary>A compute shader's source as shipped.</summary>
public sealed class ComputeShader : EngineObject
{
    public string Source = "";
}

/// <summary>A scene stored in a bundle: the tree that <see cref="Scenes.Load"/> builds when the scene is loaded by its path.</summary>
public sealed class SceneAsset : EngineObject
{
    internal SceneAsset(string path, string json)
    {
        Path = path;
        Json = json;
    }

    /// <summary>The scene's path inside its bundle (lower case).</summary>
    public string Path { get; }

    internal string Json { get; }
}
