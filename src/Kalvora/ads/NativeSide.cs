namespace Assets.Scripts.Utils;

/// <summary>Which host the collection runs in: its advertising and sharing go through a native side only on Android.</summary>
public enum NativePlatform { Android, IOS, Desktop }

/// <summary>
/// The host application's native side: static helper classes found by package and class name, each
/// with a "getInstance" and methods called with no arguments. Answers come back through
/// <see cref="JavaInvokeCShape"/>.
/// </summary>
public interface INativeSide
{
    /// <summary>Calls method on the helper "package.className"; the typed result, or default when unknown.</summary>
    T Call<T>(string className, string method);
    void Call(string className, string method);
}
