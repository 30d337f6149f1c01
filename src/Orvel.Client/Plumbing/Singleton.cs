namespace Orvel.Client.Plumbing;

/// <summary>A lazily created, process-wide instance of <typeparamref name="T"/>.</summary>
/// <remarks>Main thread only.</remarks>
public class Singleton<T>
    where T : class, new()
{
    private static T? _instance;

    /// <summary>The instance, made with T's parameterless constructor on first use.</summary>
    public static T Instance() => _instance ??= new T();

    /// <summary>Forgets the instance; the next <see cref="Instance"/> makes a new one.</summary>
    public static void Release() => _instance = null;
}
