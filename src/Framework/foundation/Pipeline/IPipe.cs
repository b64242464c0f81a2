namespace Framework.Pipeline;

/// <summary>One handler of a <see cref="Pipeline{T}"/>; it decides itself whether to pass on to <see cref="next"/>.</summary>
public interface IPipe<T>
{
    IPipe<T>? next { get; set; }

    /// <summary>Processes <paramref name="input"/> and returns the result of the whole remaining chain.</summary>
    T Handle(T input);
}
